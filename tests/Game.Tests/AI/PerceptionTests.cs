/*
 * Tests the steps by which an NPC's brain sees, spots and reacts to others, calling single
 * `AIControl` methods on small hand-built scenes instead of playing out a fight. The sight and
 * spotting tests pass in a `TargetHistoryInfo` record, which the brain fills in and the asserts
 * then read; the aggro tests call `UpdateAggroStatus` and read the timers, ranges and lists it
 * leaves on the characters. Where time matters, timers are set by hand relative to the fixture's
 * clock. Every test builds and disposes its own runtime, and the shared collection name keeps
 * these tests from running in parallel with others of that collection.
 */
using Engine;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using static Game.Tests.AI.BrainFixture;

namespace Game.Tests.AI;

/// <summary>The visibility ray, spotting and its threshold, and the aggro step's alarms.</summary>
[Collection(RuntimeCollection.Name)]
public class PerceptionTests
{
    /// <summary>
    /// What the ray test puts on the line from observer to candidate. `Nothing` has no case in the
    /// test's switch, so the line stays empty.
    /// </summary>
    public enum Between { Nothing, NearWall, FarWall, Character, SolidOnAiLayer, CandidateWeapon }

    public static TheoryData<Between, bool, bool> RayCases => new()
    {
        // what stands on the line, blocked, scored
        { Between.Nothing, false, true },
        { Between.NearWall, true, false },
        { Between.FarWall, false, true },      // beyond the candidate's head
        { Between.Character, false, true },    // a character in the way never blocks
        { Between.SolidOnAiLayer, false, true },
        { Between.CandidateWeapon, false, true }, // a held weapon counts as its owner's chest
    };

    /// <summary>
    /// Runs one `CheckVisibility` on an unscored record. A blocked candidate must keep the
    /// `Unscored` value, while a visible one must come out above it, so the two expected flags are
    /// opposites in all the cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(RayCases))]
    public void The_ray_is_blocked_only_by_solid_geometry_nearer_than_the_candidate(Between between, bool blocked, bool scored)
    {
        using var f = new CombatFixture();
        new GameObject("Collisions").AddComponent<CollisionManager>();
        f.Characters.Step();
        var observer = f.Npc(1, Vector3.zero);
        var candidate = f.PlayerWithBrain(new Vector3(0f, 0f, 8f), 180f);
        f.Started();
        // These first positions only serve to place the obstacle; they are read again after the
        // step that follows.
        var head = observer.HeadColliderCenter;
        var end = AIControl.RayTargetOf(candidate);
        var mid = Vector3.Lerp(head, end, 0.5f);
        GameObject? wall = null;
        switch (between)
        {
            case Between.NearWall:
            case Between.FarWall:
            case Between.SolidOnAiLayer:
                wall = new GameObject("Wall") { layer = between == Between.SolidOnAiLayer ? (int)Layers.AI : (int)Layers.Metal };
                // The far wall's centre lies 3 m past the aim point along the ray. With its 0.2 m
                // thickness the near face is about 2.9 m beyond, well clear of the extra metre in
                // the distance asserted at the end.
                wall.transform.position = between == Between.FarWall ? end + (end - head).normalized * 3f : mid;
                wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
                break;
            case Between.Character:
                f.Npc(3, new Vector3(0f, 0f, 4f), name: "InTheWay");
                break;
            case Between.CandidateWeapon:
                var gun = new GameObject("Gun");
                gun.transform.SetParent(candidate.transform, false);
                var weapon = gun.AddComponent<WeaponControl>();
                weapon.Owner = candidate;
                var part = new GameObject("Stock") { layer = (int)Layers.Weapon };
                part.transform.SetParent(gun.transform, false);
                // At 0.8 of the way the stock is nearer than the aim point, so the ray meets it
                // first. The candidate still counts as seen because the weapon's `Owner` is the
                // candidate. The world position is set after parenting, so the parent's own place
                // does not matter.
                part.transform.position = Vector3.Lerp(head, end, 0.8f);
                part.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.2f);
                break;
        }
        f.Characters.Step();

        var brain = observer.AiControl!;
        var record = new TargetHistoryInfo { CharacterControl = candidate, FinalScore = AIControl.Unscored };
        observer.Timings.alarmTime = f.Now + 10f;   // alarmed observers always look
        // Measured again after the step, so that the squared distance passed in and the length
        // expected below belong to the pose the check works on.
        head = observer.HeadColliderCenter;
        end = AIControl.RayTargetOf(candidate);
        float d2 = (end - head).sqrMagnitude;
        brain.CheckVisibility(record, candidate, d2, 400f, null, 0f);

        Assert.Equal(blocked, record.IsLosBlocked);
        if (blocked) Assert.Same(wall, record.LosBlocker);
        Assert.Equal(scored, record.FinalScore > AIControl.Unscored);
        // Holds for blocked and clear rays alike: the recorded distance is the full head-to-target
        // length plus 1 m, not the distance to the wall.
        Assert.Equal((end - head).magnitude + 1f, record.LostRayCastDistance, 3);
    }

    public static TheoryData<string, float, int, bool, bool> BarrelCases => new()
    {
        // what, where along barrel → point (1 = at the point), layer, with a rigid body, blocked
        { "a wall halfway", 0.5f, (int)Layers.Metal, false, true },
        { "a wall just short of the point", 0.95f, (int)Layers.Metal, false, true },
        { "a wall just past the point", 1.05f, (int)Layers.Metal, false, false },
        { "a box on the weapons' layer halfway", 0.5f, (int)Layers.Weapon, false, false },
        { "a body with a rigid body halfway", 0.5f, (int)Layers.Metal, true, false },
        { "something on the brains' layer halfway", 0.5f, (int)Layers.AI, false, false },
    };

    /// <summary>
    /// Sets the barrel position by hand and asks for a clear line to a point 8 m ahead. The method
    /// answers "clear", so the expected value is the negated `blocked` column.
    /// </summary>
    [Theory]
    [MemberData(nameof(BarrelCases))]
    public void The_barrel_s_line_is_blocked_only_by_a_wall_short_of_the_point(string what, float at, int layer, bool rigid, bool blocked)
    {
        using var f = new CombatFixture();
        new GameObject("Collisions").AddComponent<CollisionManager>();
        f.Characters.Step();
        var shooter = f.Npc(1, Vector3.zero);
        f.Started();
        var barrel = new Vector3(0f, 1.4f, 0.5f);
        var point = new Vector3(0f, 1.4f, 8.5f);
        var box = new GameObject(what) { layer = layer };
        // Needs the unclamped form, because 1.05 lies past the end. From z 0.5 to 8.5, 0.95 gives
        // 8.1 (box from 8.0 to 8.2, short of the point) and 1.05 gives 8.9 (8.8 to 9.0, past it).
        // Clamped to 1, the box would straddle the point.
        box.transform.position = Vector3.LerpUnclamped(barrel, point, at);
        box.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.2f);
        // Kinematic, so gravity does not move the box off the line during the step; the case then
        // differs from the plain wall halfway only in having a rigid body.
        if (rigid) box.AddComponent<Rigidbody>().isKinematic = true;
        f.Characters.Step();
        // Set after the step, so nothing the step does can replace it before the check.
        shooter.Fields.BarrelPosition = barrel;

        Assert.Equal(!blocked, shooter.AiControl!.HasClearShootingBarrelCollision(point));
    }

    [Fact]
    public void Ray_hits_sort_nearest_first_and_equal_distances_by_collider_id()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = new GameObject("A").AddComponent<BoxCollider>();
        var b = new GameObject("B").AddComponent<BoxCollider>();
        var c = new GameObject("C").AddComponent<BoxCollider>();
        // Creation order is not taken to give rising ids, so the two are told apart by comparing
        // them.
        var (low, high) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
        // The higher id comes before the lower one at distance 2, so a stable sort on distance
        // alone would leave them in the wrong order and fail.
        var hits = new[]
        {
            new RaycastHit { distance = 2f, collider = high },
            new RaycastHit { distance = 5f, collider = c },
            new RaycastHit { distance = 2f, collider = low },
            new RaycastHit { distance = 1f, collider = c },
        };
        AIControl.SortHits(hits, 4);
        Assert.Equal(new[] { 1f, 2f, 2f, 5f }, hits.Select(h => h.distance));
        Assert.Same(low, hits[1].collider);
        Assert.Same(high, hits[2].collider);
    }

    /// <summary>
    /// Drives `SpotStep` by hand with steps of 0.33 s while the clock stands still. Its return
    /// value tells whether the candidate is still considered, and the running total is kept in the
    /// record's `SpottedValue`.
    /// </summary>
    [Fact]
    public void A_candidate_in_view_is_spotted_step_by_step_and_one_not_checked_for_a_second_decays()
    {
        using var f = new CombatFixture();
        var observer = f.Npc(1, Vector3.zero);
        var candidate = f.Npc(2, new Vector3(0f, 0f, 5f), name: "Candidate");
        var brain = observer.AiControl!;
        var agent = CharacterControl.Config.AgentConfig;
        var record = new TargetHistoryInfo { CharacterControl = candidate, UpdatedTime = f.Now, IsWithinFOV = true };

        Assert.True(brain.SpotStep(record, candidate, 0.33f));
        float once = record.SpottedValue;
        // One step adds the step length times a value between the configured `Min` and `Max`, so
        // only a range can be checked, with a little slack for rounding.
        Assert.InRange(once, 0.33f * agent.SpotStepValue.Min - 1e-4f, 0.33f * agent.SpotStepValue.Max + 1e-4f);
        brain.SpotStep(record, candidate, 0.33f);
        Assert.True(record.SpottedValue > once);

        record.IsLosBlocked = true;   // in view but behind a wall: decays
        float before = record.SpottedValue;
        brain.SpotStep(record, candidate, 0.33f);
        // No floor at zero is applied here, so this relies on the two steps above having gained
        // more than one decay step takes away.
        Assert.Equal(before - agent.SpotDecayStepScale * 0.33f, record.SpottedValue, 4);

        record.IsLosBlocked = false;
        record.UpdatedTime = f.Now - 1.5f;   // not checked for a second: only decays, not considered
        before = record.SpottedValue;
        Assert.False(brain.SpotStep(record, candidate, 0.33f));
        Assert.Equal(MathF.Max(0f, before - agent.SpotDecayStepScale * 0.33f), record.SpottedValue, 4);

        // The record stays 1.5 s old because the clock does not move, so these 20 steps only
        // decay, 6.6 s' worth in all.
        for (int i = 0; i < 20; i++) brain.SpotStep(record, candidate, 0.33f);
        Assert.Equal(0f, record.SpottedValue);   // never below zero
    }

    public static TheoryData<string, float, float, bool, bool, float, float> ThresholdCases => new()
    {
        // name, night, night vision, candidate sneaking, flashlight on the player, the curve part's factor, night added
        { "day", 0f, 0f, false, false, 1f, 0f },
        { "night", 1f, 0f, false, false, 1f, 0.25f },
        { "night, seeing in the dark", 1f, 1f, false, false, 1f, 0f },
        { "sneaking", 0f, 0f, true, false, 1.25f, 0f },
        { "lit flashlight", 0f, 0f, false, true, 0.5f, 0f },
    };

    /// <summary>
    /// Expected threshold: base 0.3, plus the distance curve times `factor`, plus `added`. With a
    /// curve value c, sneaking gives 0.3 + 1.25c and night gives 0.3 + c + 0.25, while full night
    /// vision cancels the night part.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThresholdCases))]
    public void A_relaxed_npc_s_threshold_grows_with_distance_sneaking_and_night_and_shrinks_for_a_lit_flashlight(string name, float night, float vision,
        bool sneaking, bool flashlight, float factor, float added)
    {
        using var f = new CombatFixture();
        var observer = f.Npc(1, Vector3.zero);
        observer.CharacterTemplate!.NightVision = vision;
        var candidate = f.PlayerWithBrain(new Vector3(0f, 0f, 10f));
        candidate.Flags.IsSneaking = sneaking;
        if (flashlight) candidate.Weapon = Held(candidate, WeaponType.Melee, new Weapon { DisplayName = "Torch", Config = { IsLightEmmiter = true } });
        f.Level.NightValue = night;
        var brain = observer.AiControl!;
        brain.SpotBaseThreshold = 0.3f;
        // The curve is read at this `DistanceValue`, set by hand, and not worked out from the 10 m
        // between the two.
        var record = new TargetHistoryInfo { CharacterControl = candidate, DistanceValue = 0.25f };
        float curve = CharacterControl.Config.AgentConfig.SpotDistanceCurve!.Evaluate(0.25f);
        // Keeps the cases distinguishable: at 0.1 the sneaking factor already shifts the result by
        // 0.025, far more than the 0.001 tolerance, whereas a curve near zero would hide a wrong
        // factor.
        Assert.True(curve > 0.1f);

        float t = brain.SpotThresholdFor(record, candidate);

        Assert.True(MathF.Abs(0.3f + curve * factor + added - t) < 1e-3f, $"{name}: {t}");
        Assert.Equal(t, record.SpotThreshold);
    }

    /// <summary>
    /// Bodies that have raised an alarm are remembered by id in `SeenDeadBodies`, and ids whose
    /// body has left the team's `DeadCharacters` are dropped at the next aggro step.
    /// </summary>
    [Fact]
    public void A_dead_mate_in_view_within_ten_metres_alarms_once_and_a_second_body_alarms_again()
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        var brain = c.AiControl!;
        var first = f.Npc(1, new Vector3(0f, 0f, 9f), name: "First");
        var far = f.Npc(1, new Vector3(0f, 0f, 10.5f), name: "Far");
        var team = f.Level.Teams[1];
        // No death is played out, so both the flag and the team's list are set by hand. The far
        // body, at 10.5 m, goes in first, so the near one must be picked by distance and not by
        // place in the list.
        foreach (var body in new[] { far, first }) { body.Flags.IsDead = true; team.DeadCharacters.Add(body); }

        brain.UpdateAggroStatus();
        Assert.True(c.Timings.alarmTime > f.Now);
        Assert.Equal(new[] { first.InstanceID }, brain.SeenDeadBodies);

        // Clears the alarm, so that a running one cannot be mistaken for a new one after the next
        // step.
        c.ResetAlarm();
        c.Timings.alarmTime = 0f;
        brain.UpdateAggroStatus();
        Assert.False(c.Timings.alarmTime > f.Now);   // the same body alarms once

        // About 8.2 m away, so inside the ten metres.
        var second = f.Npc(1, new Vector3(2f, 0f, 8f), name: "Second");
        second.Flags.IsDead = true;
        team.DeadCharacters.Add(second);
        brain.UpdateAggroStatus();
        Assert.True(c.Timings.alarmTime > f.Now);
        Assert.Contains(second.InstanceID, brain.SeenDeadBodies);
        Assert.DoesNotContain(far.InstanceID, brain.SeenDeadBodies);

        team.DeadCharacters.Remove(first);   // a body taken off the list is forgotten
        team.DeadCharacters.Remove(far);
        c.Timings.alarmTime = 0f;
        brain.UpdateAggroStatus();
        Assert.Equal(new[] { second.InstanceID }, brain.SeenDeadBodies);
    }

    [Theory]
    [InlineData(false, false, 20f)]
    [InlineData(true, false, 35f)]   // the player keeps the alarmed range
    [InlineData(false, true, 35f)]   // alarmed
    public void With_nothing_to_engage_and_no_alarm_an_npc_takes_the_default_range_and_the_player_the_alarmed_one(bool player, bool alarmed, float range)
    {
        using var f = new CombatFixture();
        var c = player ? f.PlayerWithBrain() : f.Npc(1, Vector3.zero);
        // No delay and an end time 10 s ahead make the alarm count at once, without stepping the
        // clock.
        if (alarmed) { c.Timings.alarmDelay = 0f; c.Timings.alarmTime = f.Now + 10f; }
        c.AiControl!.UpdateAggroStatus();
        Assert.Equal(range, c.Fields.AggroRange);
    }

    /// <summary>
    /// The first aggro step alarms the mate and sets a gate time; the second runs at the same clock
    /// time, hence inside the gate, and must change neither.
    /// </summary>
    [Fact]
    public void Mates_are_alarmed_at_most_once_per_gate_period_and_share_hostility_toward_a_target_that_fought_the_character()
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        var mate = f.Npc(1, new Vector3(2f, 0f, 0f), name: "Mate");
        var enemy = f.PlayerWithBrain(new Vector3(0f, 0f, 6f), 180f);
        var brain = c.AiControl!;
        brain.UpdateManaged();
        // Set after the brain's update, so that update cannot replace the chosen target.
        c.Target = enemy;
        f.Damage.ApplyDamage(f.Hit(enemy, c, 5f, castId: 1));

        brain.UpdateAggroStatus();
        Assert.Equal(new[] { mate }, brain.VisibleFriends);
        Assert.True(mate.Timings.alarmTime > f.Now);
        Assert.Equal(UnitRelation.Hostle, f.Factions.GetUnitRelation(mate, enemy));
        float gate = c.Timings.lastFriendAlarmCombat;
        // The gate is a point in time, not a duration: the next alarm is held off until 1 to 2.5 s
        // from now.
        Assert.InRange(gate - f.Now, 1f, 2.5f);

        mate.ResetAlarm();
        mate.Timings.alarmTime = 0f;
        brain.UpdateAggroStatus();   // inside the gate: no new alarm
        Assert.False(mate.Timings.alarmTime > f.Now);
        Assert.Equal(gate, c.Timings.lastFriendAlarmCombat);
    }

    [Fact]
    public void Only_the_first_visible_friend_without_a_target_gets_the_last_seen_target_in_a_period()
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        var a = f.Npc(1, new Vector3(1f, 0f, 0f), name: "A");
        var b = f.Npc(1, new Vector3(-1f, 0f, 0f), name: "B");
        var enemy = f.PlayerWithBrain(new Vector3(0f, 0f, 15f), 180f);
        var brain = c.AiControl!;
        brain.UpdateManaged();
        c.Target = enemy;
        c.Fields.lastCharacterTarget = enemy;
        c.Fields.lastCharacterTargetSeen = enemy.transform.position;
        // Both mates start with a last-seen point more than 100 m from the enemy, so one close to
        // it afterwards can only have been shared.
        foreach (var m in new[] { a, b }) m.Fields.lastCharacterTargetSeen = new Vector3(100f, 0f, 100f);

        brain.UpdateAggroStatus();

        // Which mate comes first is left to the brain, so the asserts go by place in this list and
        // not by `a` and `b`.
        var friends = brain.VisibleFriends;
        Assert.Equal(2, friends.Count);
        Assert.Same(enemy, friends[0].Fields.lastCharacterTarget);
        Assert.Null(friends[1].Fields.lastCharacterTarget);
        // The shared point may be up to 3 m off the enemy's true position; the extra 0.01 is for
        // rounding.
        Assert.InRange((friends[0].Fields.lastCharacterTargetSeen - enemy.transform.position).magnitude, 0f, 3.01f);
        Assert.InRange(c.Timings.sharedTargetTime - f.Now, 2.5f, 5f);
    }

    /// <summary>
    /// `CanEngage` is asked about the same stranger before and after a hit between it and the mate.
    /// The companion takes no part in that hit, so a fight with its team is enough.
    /// </summary>
    [Fact]
    public void An_enslaved_defensive_companion_engages_a_hostile_stranger_only_once_damage_passed_with_its_team()
    {
        using var f = new CombatFixture();
        var companion = f.Npc(0, Vector3.zero, faction: f.Survivors);
        var mate = f.Npc(0, new Vector3(2f, 0f, 0f), faction: f.Survivors, name: "Mate");
        var stranger = f.Npc(2, new Vector3(0f, 0f, 5f), name: "Stranger");
        companion.StaticFields.SlaveId = "slave";
        companion.NPCSnapshot = new NPCSnapshot { Id = "c", AiBehavior = AIBehaviorMode.Defensive };
        var brain = companion.AiControl!;
        Assert.False(brain.CanEngage(stranger));

        f.Damage.ApplyDamage(f.Hit(mate, stranger, 0.5f, castId: 1));   // logged hits carry a cast
        Assert.True(brain.CanEngage(stranger));

        companion.NPCSnapshot.AiBehavior = AIBehaviorMode.Aggressive;
        // A newcomer that has been in no hit, so the answer comes from the aggressive mode and not
        // from logged damage.
        var other = f.Npc(2, new Vector3(0f, 0f, 7f), name: "Other");
        Assert.True(brain.CanEngage(other));   // an aggressive companion engages any hostile
    }
}
