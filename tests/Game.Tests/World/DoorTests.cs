/*
 * Tests a door's life from lock to rest: keys, movement, sounds, the navigation obstacle,
 * collision with its user, and use by NPCs. Most tests build a leaf with DoorFixture, call Toggle
 * and then step frames with Settle until the leaf is still. Two kinds of state must be kept apart:
 * IsOpen is the state the door is heading for and changes at once, while IsOpened, IsClosed and
 * IsInProgress describe where the leaf is now. Since a moving door refuses use, each toggle that
 * should succeed needs the previous move to have finished.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.World;
using static Game.Tests.Characters.InventoryDefs;
using static Game.Tests.World.DoorFixture;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class DoorTests
{
    /// <summary>
    /// Spawns the player 1.5 from the origin, inside the door's trigger radius of 2, with a fresh
    /// inventory. Scrap serves as the key item, and with 0 keys nothing is added.
    /// </summary>
    private static CharacterControl PlayerWithItems(TriggerFixture f, int keys)
    {
        var p = f.Spawn(true, new Vector3(0f, 0f, 1.5f), "Player");
        p.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), p);
        if (keys > 0) p.Inventory.Add(Scrap.ToInventory(keys));
        return p;
    }

    /// <summary>
    /// Sums the counts over all stacks of the item, so the result does not depend on how the
    /// inventory splits them.
    /// </summary>
    private static int Held(CharacterControl c, Item kind) => c.Inventory!.Items.Where(i => i.Id == kind.id).Sum(i => i.Count);

    /// <summary>
    /// The last row holds two pieces of Scrap but the door names no key, so it stays locked and
    /// nothing is consumed.
    /// </summary>
    public static TheoryData<bool, int, bool, string, bool, int> Locks => new()
    {
        // key set, keys held, consume key, the sound, unlocked, keys left
        { true, 2, true, "unlocked", true, 1 },
        { true, 1, false, "unlocked", true, 1 },
        { true, 0, true, "locked", false, 0 },
        { false, 2, true, "locked", false, 2 },
    };

    [Theory, MemberData(nameof(Locks))]
    public void A_locked_door_unlocks_for_its_key_without_moving_and_the_next_use_opens_it(bool keySet, int keys, bool consume, string sound, bool unlocked, int left)
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, keys);
        var played = new List<string>();
        var door = Door(f, Template(played), setup: d =>
        {
            d.IsLocked = true;
            d.Key = keySet ? new KeyTemplate { Item = Scrap } : null;
            d.ConsumeKey = consume;
        });
        f.Characters.Step();

        // Unlocking uses up this call: it returns false, as does a refusal, because the leaf does
        // not move. The sound and IsLocked tell the two apart.
        Assert.False(door.Toggle(p));
        Assert.Equal(new[] { sound }, played);
        Assert.Equal(!unlocked, door.IsLocked);
        Assert.Equal(left, Held(p, Scrap));
        Settle(f, door);
        Assert.True(door.IsClosed);
        Assert.False(door.IsOpen);

        // Drops the sound of the first use, so that the list below holds the second use alone, in
        // order.
        played.Clear();
        Assert.Equal(unlocked, door.Toggle(p));
        Settle(f, door);
        Assert.Equal(unlocked, door.IsOpened);
        Assert.Equal(unlocked ? new[] { "open", "rattle open", "final open" } : new[] { "locked" }, played);
    }

    [Fact]
    public void A_moving_door_refuses_every_use_silently_and_keeps_its_direction()
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var played = new List<string>();
        var door = Door(f, Template(played, timeToOpen: 1f));
        Assert.True(door.CanActivate(p));

        Assert.True(door.Toggle(p));
        // At 0.4 s of a 1 s swing the leaf is well away from both poses.
        f.StepSeconds(0.4f);
        Assert.True(door.IsInProgress);
        Assert.False(door.CanActivate(p));
        played.Clear();
        Assert.False(door.Toggle(p));
        Assert.Empty(played);
        // IsOpen already names the direction of the swing, so staying true shows that the refused
        // use did not turn the door round.
        Assert.True(door.IsOpen);

        Settle(f, door);
        Assert.True(door.IsOpened);
        Assert.True(door.CanActivate(p));
    }

    /// <summary>
    /// The curves are chosen to miss the pose: one stops at 0.8, which is 72 of the 90 degrees, and
    /// one passes it at 1.3. Opening times of 0 and below must still end in a finished move.
    /// </summary>
    public static TheoryData<string, float, float[], bool> Moves => new()
    {
        // case, time to open, curve keys (time, value pairs; none is linear), open at the end
        { "linear", 1f, new float[0], true },
        { "a curve ending below 1", 1f, new[] { 0f, 0f, 1f, 0.8f }, true },
        { "a curve that overshoots", 0.5f, new[] { 0f, 0f, 0.5f, 1.3f, 1f, 1f }, true },
        { "no opening time", 0f, new float[0], true },
        { "a negative opening time", -1f, new float[0], true },
    };

    [Theory, MemberData(nameof(Moves))]
    public void Every_move_ends_exactly_at_its_pose_with_one_rest_so_the_door_never_sticks(string name, float timeToOpen, float[] keys, bool _)
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var played = new List<string>();
        var template = Template(played, timeToOpen: timeToOpen);
        var curve = new AnimationCurve();
        // Takes the numbers in pairs of time and value. An empty array adds no keys, and the door
        // then moves linearly.
        for (int i = 0; i + 1 < keys.Length; i += 2) curve.AddKey(keys[i], keys[i + 1]);
        template.OpenCurve = template.CloseCurve = curve;
        var door = Door(f, template);

        // Three rounds open, close and open again, so the second and third also prove that the
        // move before left the door usable.
        for (int round = 0; round < 3; round++)
        {
            played.Clear();
            Assert.True(door.Toggle(p), $"{name}: round {round} was refused");
            float took = Settle(f, door);
            // A negative opening time counts as 0, and 0.1 s is allowed for whole frames.
            Assert.True(took <= Math.Max(timeToOpen, 0f) + 0.1f, $"{name}: took {took} s");
            Assert.False(door.IsInProgress, name);
            Assert.Equal(door.IsOpen, door.IsOpened);
            // Compared with no tolerance: the leaf must be set to the pose itself at the end, not
            // left wherever the curve stopped.
            Assert.Equal(0.0, DoorTrigger.AngleDegrees(door.IsOpen ? Quaternion.Euler(0f, 90f, 0f) : Quaternion.identity, door.transform.localRotation));
            Assert.Equal(1, played.Count(s => s.StartsWith("final", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// With a final distance of 30 the door counts as at rest while up to 30 of its 90 degrees
    /// remain. IsDirty clears at that point, with the final sound and the obstacle's switch, while
    /// the leaf moves on and IsInProgress stays true.
    /// </summary>
    [Fact]
    public void A_door_comes_to_rest_once_within_its_final_distance_before_it_reaches_its_pose()
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var played = new List<string>();
        var door = Door(f, Template(played, timeToOpen: 1f, finalDistance: 30f));
        var obstacle = door.GetComponent<NavMeshObstacle>()!;
        Assert.True(obstacle.enabled);

        door.Toggle(p);
        while (door.IsDirty) f.Characters.Step();
        Assert.True(door.IsInProgress, "rested before the pose");
        Assert.False(obstacle.enabled);
        Assert.Equal(new[] { "open", "rattle open", "final open" }, played);
        Settle(f, door);
        // Reaching the pose afterwards must not count as a second rest.
        Assert.Equal(1, played.Count(s => s == "final open"));

        door.Toggle(p);
        Settle(f, door);
        Assert.True(obstacle.enabled);
        Assert.Equal(1, played.Count(s => s == "final close"));
    }

    /// <summary>
    /// The obstacle is off only for a door that starts open with switching on. In the last row
    /// switching is off, so it stays enabled although the door is open.
    /// </summary>
    public static TheoryData<bool, bool, bool> Obstacles => new()
    {
        // authored open, switching on, obstacle enabled after start
        { false, true, true },
        { true, true, false },
        { true, false, true },
    };

    [Theory, MemberData(nameof(Obstacles))]
    public void At_start_the_obstacle_follows_the_authored_state_and_the_leaf_snaps_to_it_without_a_sound(bool open, bool auto, bool enabled)
    {
        using var f = new TriggerFixture();
        var played = new List<string>();
        var door = Door(f, Template(played), setup: d => { d.IsOpen = open; d.AutoDisableNavmeshObstacle = auto; });
        // A single frame is far less than the 1 s opening time, so a leaf already at its open pose
        // was placed there and did not swing.
        f.Characters.Step();
        Assert.Equal(enabled, door.GetComponent<NavMeshObstacle>()!.enabled);
        Assert.Equal(open, door.IsOpened);
        Assert.Empty(played);
    }

    [Fact]
    public void Without_switching_the_obstacle_is_left_alone_by_every_rest()
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var door = Door(f, Template(new List<string>()), setup: d => d.AutoDisableNavmeshObstacle = false);
        var obstacle = door.GetComponent<NavMeshObstacle>()!;
        // Disabled by hand because coming to rest closed would normally enable it. After one
        // opening and one closing, an obstacle still disabled shows that neither rest touched it.
        obstacle.enabled = false;
        door.Toggle(p);
        Settle(f, door);
        door.Toggle(p);
        Settle(f, door);
        Assert.False(obstacle.enabled);
    }

    /// <summary>
    /// A swinging leaf is closed up to about a degree, yet 89.5 of 90 degrees is not open. On the 2
    /// unit track both ends have some tolerance: 0.05 from an end counts as there, 0.15 does not.
    /// </summary>
    public static TheoryData<bool, float, bool, bool> Thresholds => new()
    {
        // sliding, how far from closed (degrees, or distance along the track), closed, opened
        { false, 0f, true, false },
        { false, 0.9f, true, false },
        { false, 1.1f, false, false },
        { false, 89.5f, false, false },
        { false, 90f, false, true },
        { true, 0.05f, true, false },
        { true, 0.15f, false, false },
        { true, 1.95f, false, true },
        { true, 1.85f, false, false },
    };

    /// <summary>
    /// The leaf is posed by hand and read without a step in between, so the door cannot move it
    /// first. In progress means neither closed nor opened, so just one of the three holds.
    /// </summary>
    [Theory, MemberData(nameof(Thresholds))]
    public void A_leaf_is_closed_within_a_degree_and_open_only_at_its_pose(bool slide, float along, bool closed, bool opened)
    {
        using var f = new TriggerFixture();
        var door = Door(f, Template(new List<string>()), setup: d =>
        {
            d.Slide = slide;
            d.ClosedPosition = Vector3.zero;
            d.OpenPosition = new Vector3(2f, 0f, 0f);
        });
        if (slide) door.transform.localPosition = new Vector3(along, 0f, 0f);
        else door.transform.localRotation = Quaternion.Euler(0f, along, 0f);
        Assert.Equal((closed, opened, !closed && !opened), (door.IsClosed, door.IsOpened, door.IsInProgress));
    }

    [Fact]
    public void A_sliding_door_slides_between_its_positions_and_a_locked_one_is_held_closed()
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var open = new Vector3(0f, 0f, -2.5f);
        // Authored both open and locked, to show that the lock wins: after one frame the leaf is
        // closed.
        var door = Door(f, Template(new List<string>(), timeToOpen: 0.5f), setup: d => { d.Slide = true; d.OpenPosition = open; d.IsOpen = true; d.IsLocked = true; });
        f.Characters.Step();
        Assert.True(door.IsClosed, "a locked door is driven closed");
        door.IsLocked = false;
        // Toggle reverses IsOpen, so the authored true has to be cleared for the next use to open
        // the door.
        door.IsOpen = false;
        Assert.True(door.Toggle(p));
        f.StepSeconds(0.25f);
        Assert.True(door.IsInProgress);
        f.StepSeconds(0.5f);
        Assert.Equal(open, door.transform.localPosition);
        // Build gives each door a 90 degree rotation; a sliding one must ignore it and only move.
        Assert.Equal(Quaternion.identity, door.transform.localRotation);
    }

    [Fact]
    public void A_single_use_door_leaves_the_pending_triggers_after_its_first_toggle()
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var door = Door(f, Template(new List<string>(), singleUse: true), new Vector3(0f, 0f, 1f));
        f.Characters.Step(3);
        // Makes sure the door was pending at first, without which its absence after the toggle
        // would prove nothing.
        Assert.Contains(door, p.Fields.PendingGameObjectTriggers);
        door.Toggle(p);
        Settle(f, door);
        f.Characters.Step(3);
        Assert.DoesNotContain(door, p.Fields.PendingGameObjectTriggers);
        Assert.False(door.CanActivate(p));
    }

    // Walks the player's controller from where it stands 3 units along -z over half a second; the z it reached.
    private static float WalkThrough(TriggerFixture f, CharacterController cc)
    {
        for (int i = 0; i < 30; i++)
        {
            cc.Move(new Vector3(0f, 0f, -0.1f));
            f.Characters.Step();
        }
        return cc.transform.position.z;
    }

    /// <summary>
    /// The capsule reaches from 0.1 to 1.9 in height with a radius of 0.35, so it meets the panel
    /// but starts clear of the ground.
    /// </summary>
    private static CharacterController Controller(CharacterControl c)
    {
        var cc = c.gameObject.AddComponent<CharacterController>();
        cc.center = new Vector3(0f, 1f, 0f);
        cc.height = 1.8f;
        cc.radius = 0.35f;
        c.controller = cc;
        return cc;
    }

    /// <summary>
    /// Covers both sides of the exception: the leaf ignores the player who set it moving, only
    /// while it moves, and an NPC's toggle grants no such pass to either of them.
    /// </summary>
    [Fact]
    public void A_swinging_leaf_lets_its_player_user_through_and_a_resting_one_does_not()
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var npc = f.Spawn(false, new Vector3(0f, 0f, -1.5f), "Raider");
        var door = Door(f, Template(new List<string>(), timeToOpen: 2f));
        var leaf = door.DoorCollider!;
        var cc = Controller(p);
        var npcController = Controller(npc);
        // Puts the player in front of the middle of the panel, whose centre is at x 1.5, so that
        // the walk along -z runs straight into it.
        p.transform.position = new Vector3(1.5f, 0f, 1.5f);
        f.Characters.Step();

        // at rest the leaf stops the player
        Assert.InRange(WalkThrough(f, cc), 0.2f, 0.6f);

        door.Toggle(p);
        f.StepSeconds(0.1f);
        Assert.True(door.IsInProgress);
        Assert.True(Physics.GetIgnoreCollision(leaf, cc));
        // The walk takes half a second of the 2 s swing, so the leaf is moving throughout. From
        // about 0.4, where the panel's half thickness of 0.05 and the radius stopped the player, 3
        // free units would lead to about -2.6.
        float reached = WalkThrough(f, cc);
        Assert.True(reached < -1f, $"walked through the swinging leaf only to {reached}");
        Settle(f, door);
        f.Characters.Step();
        // Once the leaf rests the pass must be withdrawn, or the player could walk through the
        // closed or open door from then on.
        Assert.False(Physics.GetIgnoreCollision(leaf, cc));

        // an NPC's toggle lets nobody through
        door.Toggle(npc);
        f.StepSeconds(0.3f);
        Assert.True(door.IsInProgress);
        Assert.False(Physics.GetIgnoreCollision(leaf, cc));
        Assert.False(Physics.GetIgnoreCollision(leaf, npcController));
    }

    /// <summary>
    /// Repeats the use a hundred times to catch state left over from one move to the next. The
    /// player opens on even turns and the NPC closes on odd ones.
    /// </summary>
    [Fact]
    public void Toggled_a_hundred_times_by_the_player_and_by_an_npc_the_door_never_sticks()
    {
        using var f = new TriggerFixture();
        var p = PlayerWithItems(f, 0);
        var npc = f.Spawn(false, new Vector3(0f, 0f, -1.5f), "Raider");
        var played = new List<string>();
        var template = Template(played, timeToOpen: 0.3f, finalDistance: 2f);
        // The opening curve first overshoots to 94.5 degrees and ends at 87.3, still 2.7 short of
        // the pose and so outside the final distance of 2. The door can only come to rest if the
        // end of the move sets the pose.
        template.OpenCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.7f, 1.05f), new Keyframe(1f, 0.97f));
        var door = Door(f, template);
        for (int i = 0; i < 100; i++)
        {
            var who = i % 2 == 0 ? p : npc;
            Assert.True(door.Toggle(who), $"toggle {i} was refused");
            Settle(f, door);
            Assert.Equal(door.IsOpen, door.IsOpened);
            Assert.Equal(!door.IsOpen, door.IsClosed);
        }
        // One final sound per toggle: none skipped, none played twice.
        Assert.Equal(100, played.Count(s => s.StartsWith("final", StringComparison.Ordinal)));
    }
    /// <summary>
    /// The door ends open in both rows, so IsOpen alone cannot show what the NPC did; IsUsed tells
    /// whether it acted.
    /// </summary>
    [Theory]
    // the door open at the start, whether the NPC at it opens it
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_npc_at_a_closed_door_opens_it_and_never_closes_an_open_one(bool openAtStart, bool opens)
    {
        using var f = new TriggerFixture();
        var npc = f.Spawn(false, new Vector3(0f, 0f, -1f), "Raider");
        var brain = Game.Tests.AI.BrainFixture.Brain(npc);
        brain.enabled = false;   // the doors step is called by hand
        var door = Door(f, Template(new List<string>(), timeToOpen: 0.3f), setup: d =>
        {
            d.GameObjectTriggerTemplate = new GameObjectTriggerTemplate { TriggerType = GameTriggerType.DoorOpen };
            d.IsOpen = openAtStart;
        });
        Settle(f, door);
        // The door must be within the NPC's reach in both rows, or leaving an open one alone would
        // pass for the wrong reason.
        Assert.Contains(door, npc.Fields.PendingGameObjectTriggers);

        brain.UpdatePOIs();
        f.StepSeconds(2f);
        Settle(f, door);

        Assert.Equal(openAtStart || opens, door.IsOpen);
        Assert.Equal(opens, door.IsUsed);
    }
}
