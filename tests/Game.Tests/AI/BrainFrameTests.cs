/*
 * Checks the parts of an NPC brain's frame one by one, by calling its methods directly on
 * characters from a combat fixture. A test places the characters, sets flags and timers on them,
 * calls one brain method and reads the result from the brain or from the character, since the two
 * share the state. Ranges are computed from the character's own aggro values, so the cases hold
 * whatever those are. Where time matters the fixture is stepped and absolute times are compared.
 */
using Engine;
using Engine.Physics;
using Engine.Trees;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using static Game.Tests.AI.BrainFixture;

namespace Game.Tests.AI;

/// <summary>The brain's frame: the nearby list, the tree's cadence, the mode, the memory of remote attackers, the NPC step's gate and the sight cone.</summary>
[Collection(RuntimeCollection.Name)]
public class BrainFrameTests
{
    /// <summary>
    /// The bound is strict: at a share of 1 the other is left out, at 0.999 it is in. Death does
    /// not remove anyone, while the world map empties the list even for someone close by.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool> NearbyCases => new()
    {
        // name, distance as a share of R, other dead, world map, other listed
        { "exactly at R", 1f, false, false, false },
        { "just inside R", 0.999f, false, false, true },
        { "a dead one inside", 0.5f, true, false, true },
        { "on the world map", 0.1f, false, true, false },
    };

    [Theory]
    [MemberData(nameof(NearbyCases))]
    public void The_nearby_list_holds_everyone_strictly_inside_the_scaled_aggro_range_the_character_and_the_dead_included(string name, float share, bool dead, bool map, bool listed)
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        // Spawned at a provisional spot and moved below, because the range can be worked out only
        // once the first character exists.
        var other = f.Npc(2, new Vector3(0f, 0f, 50f), name: "Other");
        var brain = c.AiControl!;
        float r = c.Fields.AggroRange * c.AggroDistanceModifier;
        other.transform.position = new Vector3(0f, 0f, r * share);
        if (dead) other.Flags.IsDead = true;
        if (map) f.Level.GameStatus = GameStatus.Map;

        brain.UpdateManaged();

        Assert.True(listed == brain.Characters.Contains(other), name);
        Assert.Equal(!map, brain.Characters.Contains(c));   // the character itself at distance 0, except on the map
        // The brain sits on an object of its own, which the update keeps at the character's
        // position.
        Assert.Equal(brain.transform.position, c.transform.position);
    }

    [Fact]
    public void A_dead_character_s_brain_object_is_switched_off_until_it_is_made_ready_again()
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        var brain = c.AiControl!;
        // Each memory gets an arbitrary entry, so that the empty checks at the end prove a reset.
        brain.TargetHistory[7] = new TargetHistoryInfo();
        brain.TargetHistoryOrder.Add(7);
        brain.SeenDeadBodies.Add(9);
        c.Flags.IsDead = true;
        brain.UpdateManaged();
        Assert.False(brain.gameObject.activeSelf);
        Assert.Empty(brain.Characters);

        // The dead flag is still set at this point: the call by itself turns the object on again
        // and wipes the memories.
        brain.Inititalize();
        Assert.True(brain.gameObject.activeSelf);
        Assert.Empty(brain.TargetHistory);
        Assert.Empty(brain.TargetHistoryOrder);
        Assert.Empty(brain.SeenDeadBodies);
    }

    /// <summary>
    /// Notes the game time of each tick and succeeds at once, so the entries show when the tree was
    /// run.
    /// </summary>
    private sealed class CountTicks : TreeTask
    {
        /// <summary>
        /// Static, so it outlives a single case and has to be cleared before the next one measures.
        /// </summary>
        public static readonly List<float> Times = new();
        public override TaskResult OnUpdate()
        {
            Times.Add(Time.time);
            return TaskResult.Success;
        }
    }

    /// <summary>
    /// A reaction time of 0.6 gives gaps from 0.65, but 0.1 gives them from 0.30 and not 0.15, so
    /// quick reactions are held to a floor. The upper bounds leave room for the random part and for
    /// one frame of 0.005. Bounds of zero mark the cases in which the tree must not tick at all.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, float, float> TreeCases => new()
    {
        // name, tree flag, has tree, alarmed, reaction time, shortest and longest gap (a 5 ms frame added)
        { "alarmed, quick", true, true, true, 0.1f, 0.30f, 0.356f },
        { "alarmed, slow", true, true, true, 0.6f, 0.65f, 0.706f },
        { "calm", true, true, false, 0.1f, 1f, 1.006f },
        { "no flag", false, true, true, 0.1f, 0f, 0f },
        { "no tree", true, false, true, 0.1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(TreeCases))]
    public void The_tree_ticks_once_a_second_or_at_the_reaction_time_plus_a_little_while_alarmed_even_with_its_object_off(string name, bool flag, bool hasTree,
        bool alarmed, float reaction, float shortest, float longest)
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        c.CharacterTemplate!.AIUpdate = false;   // only this test's calls tick the tree
        var brain = c.AiControl!;
        // A fixed seed makes the random part of the gaps the same on each run.
        brain.Random.Seed(42);
        if (hasTree)
        {
            var tree = new GameObject("Tree").AddComponent<BehaviorTree>();
            tree.asset = new BehaviorTreeAsset(new CountTicks());
            AIControl.BindBehaviorTree(c, tree);
            // Binding switches the tree's object off, so the ticks counted below come from the
            // brain's call and not from the object's own updates.
            Assert.False(tree.gameObject.activeSelf);
            c.BehaviorTree = tree;
        }
        c.StaticFlags.AIBehaviorTree = flag;
        c.StaticFields.ReactionTime = reaction;
        CountTicks.Times.Clear();
        // Four seconds are enough for three ticks even at the calm pace of about one a second.
        float end = Time.time + 4f;
        while (Time.time < end)
        {
            // Renewed before each call, so the alarm neither waits for its delay nor runs out
            // during the measurement.
            if (alarmed)
            {
                c.Timings.alarmDelay = 0f;
                c.Timings.alarmTime = Time.time + 10f;
            }
            brain.UpdateBehaviorTree();
            // Small frames keep the error low: a tick can come at most about 5 ms after it falls
            // due.
            f.Rt.StepFrames(1, 0.005f);
        }

        var times = CountTicks.Times;
        if (longest == 0f)
        {
            Assert.Empty(times);
            return;
        }
        // Three ticks give at least two gaps; with fewer, the loop below could pass without
        // checking much.
        Assert.True(times.Count >= 3, name);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], shortest, longest);
    }

    [Fact]
    public void The_mode_is_a_saved_npc_s_own_else_the_override_while_it_lasts_else_the_kind_s()
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        c.CharacterTemplate!.AIBehaviorMode = AIBehaviorMode.Defensive;
        var brain = c.AiControl!;
        Assert.Equal(AIBehaviorMode.Defensive, brain.AIMode);

        brain.SetAIMode(AIBehaviorMode.Guard, 1f);
        Assert.Equal(AIBehaviorMode.Guard, brain.AIMode);
        // A little longer than the override's one second, so the kind's own mode must be back.
        f.StepSeconds(1.1f);
        Assert.Equal(AIBehaviorMode.Defensive, brain.AIMode);

        c.NPCSnapshot = new NPCSnapshot { Id = "kept", AiBehavior = AIBehaviorMode.Passive };
        // Set while the snapshot rules, so it has no effect yet; it comes through once the
        // snapshot below has no id, which shows that the override was stored and merely outranked.
        brain.SetAIMode(AIBehaviorMode.Stay, 10f);
        Assert.Equal(AIBehaviorMode.Passive, brain.AIMode);
        c.NPCSnapshot = new NPCSnapshot();   // an empty snapshot does not count
        Assert.Equal(AIBehaviorMode.Stay, brain.AIMode);
    }

    [Fact]
    public void An_attacker_beyond_aggro_reach_is_remembered_for_a_minute_and_a_later_near_hit_leaves_the_memory()
    {
        using var f = new CombatFixture();
        var victim = f.Npc(1, Vector3.zero);
        // The attackers stand one metre either side of this reach, so they differ in nothing else
        // that matters here.
        float r = victim.Fields.AggroRange * victim.AggroDistanceModifier;
        var far = f.Npc(2, new Vector3(0f, 0f, r + 1f), name: "Far");
        var near = f.Npc(2, new Vector3(0f, 0f, r - 1f), name: "Near");
        var brain = victim.AiControl!;

        // The near hit comes first, while nothing is remembered, to show that it does not create a
        // memory.
        brain.OnTakeDamage(f.Hit(near, victim, 1f));
        Assert.Equal(0f, victim.Timings.outOrRangeDamageTime);
        Assert.Null(victim.Fields.outOrRangeSource);

        // Taken before the hit, as the base from which the 60 seconds are counted.
        float at = f.Now;
        brain.OnTakeDamage(f.Hit(far, victim, 1f));
        Assert.Equal(at + 60f, victim.Timings.outOrRangeDamageTime, 3);
        Assert.Same(far, victim.Fields.outOrRangeSource);

        // With a second gone by, a near hit that wrongly renewed the memory would show as 61
        // seconds after the first time, not 60.
        f.StepSeconds(1f);
        brain.OnTakeDamage(f.Hit(near, victim, 1f));
        Assert.Equal(at + 60f, victim.Timings.outOrRangeDamageTime, 3);
        Assert.Same(far, victim.Fields.outOrRangeSource);
        brain.OnTakeDamage(f.Hit(null, victim, 1f));   // no source: nothing
        Assert.Same(far, victim.Fields.outOrRangeSource);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_trading_or_occluded_npc_stops_and_runs_none_of_its_steps(bool trading, bool occluded, bool stepsRun)
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        var brain = c.AiControl!;
        c.Flags.IsTrading = trading;
        c.Flags.IsOcculed = occluded;
        // The state set up here gives each step something to consume, so what is left after the
        // update tells whether the step ran.
        c.SpellTriggers.Add(999);            // the spell step would empty the queue
        c.Flags.PendingAIWeaponChange = true; // the weapon step would take the request
        c.Timings.aiWeaponCheck = 0f;
        c.Fields.ManualFireShots = 3;
        c.POIAim = new LookTargetState(c.gameObject);

        brain.UpdateAI();

        Assert.False(c.POIAim.HasValue);   // cleared first, whatever follows
        Assert.Equal(!stepsRun, c.SpellTriggers.Contains(999));
        Assert.Equal(!stepsRun, c.Flags.PendingAIWeaponChange);
        // Checked only when the steps are blocked; the case where they run makes no claim about
        // the shots.
        if (!stepsRun) Assert.Equal(3, c.Fields.ManualFireShots);   // no shot
    }

    /// <summary>
    /// Height is ignored, so a target straight above has no direction to be outside of and is seen.
    /// A field of 180 reaches 90 to each side and covers 80 degrees, but not for a sneaking target;
    /// 245 covers it even then. Directly behind is 180 degrees off, beyond the 122.5 that 245
    /// reaches.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float, bool> SightCases => new()
    {
        // name, target position (observer at the origin facing +z), target sneaking, field, seen
        { "straight above", new Vector3(0f, 5f, 0f), false, 10f, true },
        { "ahead", new Vector3(0f, 0f, 5f), false, 10f, true },
        { "at 80 degrees", Quaternion.Euler(0f, 80f, 0f) * Vector3.forward * 5f, false, 180f, true },
        { "sneaking at 80 degrees, relaxed field", Quaternion.Euler(0f, 80f, 0f) * Vector3.forward * 5f, true, 180f, false },
        { "sneaking at 80 degrees, combat field", Quaternion.Euler(0f, 80f, 0f) * Vector3.forward * 5f, true, 245f, true },
        { "behind", new Vector3(0f, 0f, -5f), false, 245f, false },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void The_sight_cone_is_flat_around_the_facing_and_narrower_for_a_sneaking_target(string name, Vector3 at, bool sneaking, float fov, bool seen)
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        var target = f.Npc(2, new Vector3(0f, 0f, 30f), name: "Target");
        target.transform.position = at;
        target.Flags.IsSneaking = sneaking;
        Assert.Equal(seen, c.AiControl!.WithinSight(target, fov));
        // The cast picks the overload for characters. Both a null character and an empty look
        // target count as not seen, whatever the field.
        Assert.False(c.AiControl.WithinSight((CharacterControl?)null, fov), name);
        Assert.False(c.AiControl.WithinSight(default(LookTargetState), fov));
    }

    [Fact]
    public void An_npc_s_hit_box_and_the_player_s_resolve_to_their_characters_through_their_brains()
    {
        using var f = new CombatFixture();
        var manager = new GameObject("Collisions").AddComponent<CollisionManager>();
        f.Characters.Step();
        var npc = f.Npc(1, Vector3.zero);
        var player = f.PlayerWithBrain(new Vector3(3f, 0f, 0f));
        foreach (var c in new[] { npc, player })
        {
            // Some hit boxes may have no collider, so the first that has one is used.
            var box = c.GetHitBoxes().First(b => b.Collider != null);
            Assert.Same(c, manager.GetCharFromHiddenCollider(box.Collider));
            // Read after the lookup above: the cache is keyed by the collider's instance id and
            // holds the brain, through which the character is reached.
            Assert.Same(c.AiControl, manager.ColliderAiCache[box.Collider!.InstanceId]);
        }
        // Spawned directly and given no brain, so its collider leads to nothing and the lookup
        // returns null instead of the character.
        var brainless = f.Spawn(CombatFixture.Kind(f.Raiders, name: "Brainless"), 2, new Vector3(-3f, 0f, 0f), 0f, "Brainless");
        var bare = brainless.GetHitBoxes().First(b => b.Collider != null);
        Assert.Null(manager.GetCharFromHiddenCollider(bare.Collider));
    }
}
