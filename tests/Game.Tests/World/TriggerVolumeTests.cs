/*
 * Tests the shared behaviour of trigger volumes: which colliders are targets, how entry and exit
 * resize the sphere, how long a touch lasts and who may interact. TriggerEnter lets an accepted
 * target through to OnEnter, which RecordingTrigger writes to its Log, while refused colliders are
 * remembered in Ignored and as ignored physics pairs. The tests hand over contacts themselves,
 * using HitBox to pick a body part, except the last one, where the player is moved through the
 * volume and physics reports the contacts.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Tests.Characters;
using Game.World;
using static Game.Tests.World.TriggerFixture;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class TriggerVolumeTests
{
    /// <summary>A trigger that records which characters entered, stayed and left.</summary>
    public sealed class RecordingTrigger : PlayerTriggerBehavior
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Writes the root object's name, which is the name the test gave at spawning. A direct
        /// call is logged too, so the log shows target checks only when contacts come through
        /// TriggerEnter or physics.
        /// </summary>
        public override void OnEnter(CharacterControl? character)
        {
            base.OnEnter(character);
            Log.Add("enter " + character?.transform.root.name);
        }

        public override void OnExit(CharacterControl? character)
        {
            base.OnExit(character);
            Log.Add("exit " + character?.transform.root.name);
        }
    }

    /// <summary>
    /// Body part and kind of character are separate conditions: AITrigger admits an NPC's torso but
    /// still not its arms, and the player needs no flag. Accepting one part only keeps a body of
    /// several hit boxes from entering several times.
    /// </summary>
    public static TheoryData<bool, bool, HitPart, bool> Targets => new()
    {
        // the player's collider or an NPC's, AITrigger, the body part, whether it enters
        { true, false, HitPart.Torso, true },
        { true, false, HitPart.Arms, false },
        { true, false, HitPart.Head, false },
        { false, false, HitPart.Torso, false },
        { false, true, HitPart.Torso, true },
        { false, true, HitPart.Arms, false },
    };

    [Theory, MemberData(nameof(Targets))]
    public void Only_a_torso_is_a_target_and_only_the_players_without_AI_trigger(bool player, bool ai, HitPart part, bool enters)
    {
        using var f = new TriggerFixture();
        var c = f.Spawn(player, name: "Walker");
        var t = f.Trigger<RecordingTrigger>(setup: x => x.AITrigger = ai);
        t.TriggerEnter(HitBox(c, part));
        Assert.Equal(enters ? new[] { "enter Walker" } : Array.Empty<string>(), t.Log);
    }

    /// <summary>
    /// Refusal is remembered per collider, not per character, so the player's arm does not block
    /// the torso that follows. For the same reason AITrigger has to be set before the first
    /// contact: switching it on later does not bring back an NPC torso already refused.
    /// </summary>
    [Fact]
    public void The_players_arm_then_torso_enters_once_and_a_rejected_npc_stays_rejected_for_good()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true, name: "Player");
        var npc = f.Spawn(false, new Vector3(3, 0, 0), name: "Npc");
        var t = f.Trigger<RecordingTrigger>();

        t.TriggerEnter(HitBox(player, HitPart.Arms));
        t.TriggerEnter(HitBox(player, HitPart.Torso));
        Assert.Equal(new[] { "enter Player" }, t.Log);

        var torso = HitBox(npc, HitPart.Torso);
        t.TriggerEnter(torso);
        Assert.Contains(torso.GetInstanceID(), t.Ignored);
        Assert.True(Physics.GetIgnoreCollision(t.Collider!, torso));
        t.AITrigger = true;
        t.TriggerEnter(torso);
        Assert.Equal(new[] { "enter Player" }, t.Log);
    }

    /// <summary>
    /// The first trigger is added by hand and no step runs, so it has not started and refuses even
    /// the player's torso. The second is started and refuses the wall for having no hit box, which
    /// also puts the wall into its memory.
    /// </summary>
    [Fact]
    public void A_trigger_that_has_not_started_and_a_collider_without_a_hit_box_see_no_target()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        var go = new GameObject("Unstarted");
        go.AddComponent<SphereCollider>().isTrigger = true;
        var idle = go.AddComponent<RecordingTrigger>();
        Assert.False(idle.ValidateTarget(HitBox(player, HitPart.Torso), out _));

        var t = f.Trigger<RecordingTrigger>();
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        Assert.False(t.ValidateTarget(wall, out var none));
        Assert.Null(none);
        Assert.Contains(wall.GetInstanceID(), t.Ignored);
    }

    /// <summary>
    /// The memory has a limit so that it cannot grow with every collider met. On reaching it the
    /// set starts afresh, and forgetting is harmless to the result because a forgotten collider is
    /// judged again by the same rules.
    /// </summary>
    [Fact]
    public void Rejected_colliders_past_the_limit_start_the_memory_again_and_stay_rejected()
    {
        using var f = new TriggerFixture();
        var npc = f.Spawn(false);
        var t = f.Trigger<RecordingTrigger>();
        var torso = HitBox(npc, HitPart.Torso);
        Assert.False(t.ValidateTarget(torso, out _));
        var walls = new List<Collider>();
        for (int i = 0; i < UnitTrigger.MaxIgnored + 10; i++)
        {
            var wall = new GameObject("Wall").AddComponent<BoxCollider>();
            walls.Add(wall);
            Assert.False(t.ValidateTarget(wall, out _));
            // The lower bound of 1 shows that the wall which triggers a restart is itself
            // remembered afterwards.
            Assert.InRange(t.Ignored.Count, 1, UnitTrigger.MaxIgnored);
        }
        // The torso was remembered first, so its absence proves that the set was emptied and did
        // not merely stop accepting entries.
        Assert.DoesNotContain(torso.GetInstanceID(), t.Ignored);
        Assert.False(t.ValidateTarget(torso, out var none));   // judged again: an NPC is still not this trigger's target
        Assert.Null(none);
        Assert.False(t.ValidateTarget(walls[0], out _));
        Assert.Empty(t.Log);
    }

    /// <summary>
    /// The wider sphere keeps a character at the edge from flickering in and out. Radius 2 becomes
    /// 2 * 1.5 = 3 once; the second entry must not widen it further to 4.5. The first exit restores
    /// 2 although B is still inside, so the width does not follow the number of occupants.
    /// </summary>
    [Fact]
    public void The_first_entry_widens_the_sphere_by_half_and_the_first_of_two_exits_restores_it()
    {
        using var f = new TriggerFixture();
        var a = f.Spawn(false, name: "A");
        var b = f.Spawn(false, new Vector3(2, 0, 0), name: "B");
        var t = f.Trigger<RecordingTrigger>(radius: 2f, setup: x => x.AITrigger = true);
        var sphere = (SphereCollider)t.Collider!;

        t.TriggerEnter(HitBox(a, HitPart.Torso));
        Assert.Equal(3f, sphere.radius);
        t.TriggerEnter(HitBox(b, HitPart.Torso));
        Assert.Equal(3f, sphere.radius);
        t.TriggerExit(HitBox(a, HitPart.Torso));
        Assert.Equal(2f, sphere.radius);
        Assert.Equal(2f, t.GetRadius());
    }

    /// <summary>
    /// The limit of 0.1 seconds is inclusive: a touch exactly that old still counts, and one of
    /// 0.11 does not.
    /// </summary>
    public static TheoryData<float, bool> TouchAges => new()
    {
        { 0.05f, true },
        { 0.1f, true },
        { 0.11f, false },
    };

    [Theory, MemberData(nameof(TouchAges))]
    public void A_touch_lasts_a_tenth_of_a_second_after_the_last_contact(float age, bool touching)
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        var t = f.Trigger<RecordingTrigger>();
        t.OnStay(player);
        // The loop below advances by whole frames and shortens the last one to land on the wanted
        // age; the margin of 1e-6 ends it despite float rounding.
        float at = Time.time;
        while (Time.time - at < age - 1e-6f) f.Characters.Rt.StepSeconds(MathF.Min(CharacterFixture.Frame, age - (Time.time - at)), CharacterFixture.Frame);
        Assert.Equal(touching, t.IsTouching(player));
        Assert.False(t.IsTouching(null));
    }

    /// <summary>
    /// While the volume is empty the snapshot reads the live position, (2, 0, 2) after the first
    /// move. Entry holds that value through the move to (5, 0, 5), with a zero vector as forward,
    /// so code using it while occupied must not expect a direction there. Exit makes it live again.
    /// </summary>
    [Fact]
    public void The_snapshot_follows_an_empty_volume_and_freezes_at_the_point_of_entry_while_someone_is_inside()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        var t = f.Trigger<RecordingTrigger>(new Vector3(1, 0, 1));
        t.transform.position = new Vector3(2, 0, 2);
        Assert.Equal(new Vector3(2, 0, 2), t.transformSnapshot.position);

        t.OnEnter(player);
        t.transform.position = new Vector3(5, 0, 5);
        Assert.Equal(new Vector3(2, 0, 2), t.transformSnapshot.position);
        Assert.Equal(Vector3.zero, t.transformSnapshot.forward);
        t.OnExit(player);
        Assert.Equal(new Vector3(5, 0, 5), t.transformSnapshot.position);
    }

    /// <summary>
    /// The rows with AllowCombatUse set show that the flag lifts the combat ban alone; death,
    /// rolling and burning still refuse.
    /// </summary>
    public static TheoryData<string, bool, bool> Interactions => new()
    {
        // the character's state, AllowCombatUse, whether it may interact
        { "calm", false, true },
        { "in combat", false, false },
        { "in combat", true, true },
        { "dead", true, false },
        { "rolling", true, false },
        { "burning", true, false },
    };

    [Theory, MemberData(nameof(Interactions))]
    public void Combat_death_rolling_and_burning_stop_a_character_from_interacting(string state, bool combatUse, bool may)
    {
        using var f = new TriggerFixture();
        var c = f.Spawn(true);
        var t = f.Trigger<RecordingTrigger>(setup: x => x.AllowCombatUse = combatUse);
        // Combat and rolling are recognised by a recent timestamp, so setting it to the current
        // time is enough. "calm" has no case and leaves the character as spawned.
        switch (state)
        {
            case "in combat": c.Timings.lastAlert = Time.time; break;
            case "dead": c.Flags.IsDead = true; break;
            case "rolling": c.Timings.rollTime = Time.time; break;
            case "burning": c.Flags.IsBurning = true; break;
        }
        Assert.Equal(may, t.CanInteract(c));
    }

    [Fact]
    public void The_use_point_rises_from_the_sphere_and_a_copy_shows_its_sources_name()
    {
        using var f = new TriggerFixture();
        var t = f.Trigger<RecordingTrigger>(new Vector3(1, 0, 2), setup: x => x.UseHeightOffset = 0.5f, name: "Crate(Clone)");
        ((SphereCollider)t.Collider!).center = Vector3.zero;
        // With the sphere's own centre set to zero, the height comes from UseHeightOffset alone:
        // (1, 0, 2) raised by 0.5.
        Assert.Equal(new Vector3(1, 0.5f, 2), t.Center);
        Assert.Equal("Crate", t.GetDisplayName());
    }

    [Fact]
    public void The_player_walking_through_a_real_trigger_enters_once_and_leaves_beyond_the_widened_radius()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true, new Vector3(-5, 0, 0), name: "Player");
        var t = f.Trigger<RecordingTrigger>(new Vector3(0, 1, 0), radius: 1f);
        var root = player.transform.parent!;
        float entered = float.NaN, left = float.NaN;
        // A step of 0.125 is exact in binary, so the positions carry no rounding error and the
        // walk ends at 5.
        for (float x = -5f; x <= 5f; x += 0.125f)
        {
            root.position = new Vector3(x, 0, 0);
            player.transform.position = root.position;
            // The move is made through transforms, so physics has to take over the new positions
            // before the step looks for contacts.
            Physics.SyncTransforms();
            f.Characters.Step();
            if (t.Log.Count == 1 && float.IsNaN(entered)) entered = x;
            if (t.Log.Count == 2 && float.IsNaN(left)) left = x;
        }
        Assert.Equal(new[] { "enter Player", "exit Player" }, t.Log);
        // the torso met the sphere of radius 1 on the way in and left the one of 1.5 on the way out
        Assert.True(left - 0f > -entered + 0.4f, $"entered at {entered}, left at {left}");
    }
}
