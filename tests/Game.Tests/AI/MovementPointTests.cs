/*
 * Checks the points the brain proposes for evading, taking cover, wandering and strafing, and the
 * timer that makes crowded melee attackers step back. Evade and cover need walkable ground, which
 * Floor provides for the length of a test; the other points are computed without it. Pair supplies
 * the character under test, around the origin, and an enemy at the given position. Strafing and
 * the melee timer keep their state in the character's Timings and in the enemy's melee slots, so
 * those tests write that state, make one call and read it back. Settings shared by all characters
 * are restored in finally blocks.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using static Game.Tests.AI.DestinationFixture;

namespace Game.Tests.AI;

/// <summary>The wander, evade, cover and strafe points and the melee crowding timer.</summary>
[Collection(RuntimeCollection.Name)]
public class MovementPointTests
{
    /// <summary>
    /// The x and z parts of a 5 m heading at 45 degrees, about 3.54 m each.
    /// </summary>
    private static readonly float Diagonal = 5f * MathF.Sqrt(0.5f);

    [Fact]
    public void Evade_tries_eight_headings_at_5_m_farthest_from_the_threat_first_keeping_heading_order_on_ties_and_walls_stop_the_rays()
    {
        using var f = new CombatFixture();
        // a short wall 2.5 m east: the east ray stops at its grown face, under half the distance
        using var ground = Floor(-20f, 20f, -20f, 20f, (new Vector3(2.75f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.4f)));
        // With the threat 10 m to the west, an open east point would lie 15 m from it and win. The
        // wall cuts that ray to at most 2.5 m, about 12.5 m from the threat, while the north-east
        // point is about 14 m away. The wall is just 0.4 m deep, so the diagonal rays pass it.
        var (c, e) = Pair(f, new Vector3(-10f, 0f, 0f));
        var brain = c.AiControl!;

        var p = brain.EvadeSimple(c, e, new List<CharacterControl>(), 5f, GameObjectAnchor.Empty, Vector3.zero);

        // The candidates stay readable after the call, sorted best first, which is why the
        // returned point equals the first of them.
        var points = brain.evadePositions;
        Assert.Equal(8, points.Count);
        var east = points.Single(q => MathF.Abs(q.z) < 0.01f && q.x > 0f);
        Assert.InRange(east.x, 1.5f, 2.5f);
        // north-east and south-east are as far from the threat; north-east (heading 45) comes first
        Assert.Equal(Diagonal, points[0].x, 2);
        Assert.Equal(Diagonal, points[0].z, 2);
        Assert.Equal(Diagonal, points[1].x, 2);
        Assert.Equal(-Diagonal, points[1].z, 2);
        Assert.Equal(points[0], p);
        foreach (var q in points.Where(q => q != east)) Assert.Equal(5f, Vector3.Distance(q, Vector3.zero), 2);
    }

    [Fact]
    public void Evade_within_a_small_anchor_finds_no_point_far_enough_and_stays()
    {
        using var f = new CombatFixture();
        using var ground = Floor(-20f, 20f, -20f, 20f);
        var (c, e) = Pair(f, new Vector3(-10f, 0f, 0f));
        // The anchor allows 2 m around the origin, so all headings are cut to 2 m, less than half
        // of the 5 m asked for. The points are still listed, but none is accepted and the
        // character's own position comes back.
        var anchor = GameObjectAnchor.Fixed(c.gameObject, Vector3.zero, 2f);

        var p = c.AiControl!.EvadeSimple(c, e, new List<CharacterControl>(), 5f, anchor, Vector3.zero);

        Assert.All(c.AiControl.evadePositions, q => Assert.Equal(2f, q.magnitude, 2));
        Assert.Equal(c.transform.position, p);
    }

    /// <summary>
    /// The walkable mesh ends half a metre before the floor does: a floor up to 8.5 has its edge at
    /// x = 8, within the 10 m, and one up to 12.5 has it at 12, beyond them. The last row keeps the
    /// near edge and moves the enemy to the other side.
    /// </summary>
    public static TheoryData<string, float, float, bool> CoverCases => new()
    {
        // name, the floor's east end, the enemy's x, cover taken at the edge
        { "an edge 8 m off away from the enemy", 8.5f, 20f, true },
        { "an edge 12 m off is too far", 12.5f, 20f, false },
        { "an edge that faces the enemy", 8.5f, -20f, false },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void Cover_is_the_nearest_mesh_edge_within_10_m_that_does_not_face_the_enemy_else_the_fallback(string name, float end, float enemyX, bool taken)
    {
        using var f = new CombatFixture();
        // The other three sides lie 40 m out, so the east edge is the one that can be in reach.
        using var ground = Floor(-40f, end, -40f, 40f);
        var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
        var fallback = new Vector3(-1f, 0f, -1f);

        var p = c.AiControl!.CoverSimple(c, Vector3.zero, new Vector3(enemyX, 0f, 0f), fallback);

        var expected = taken ? new Vector3(end - 0.5f, 0f, 0f) : fallback;
        // Height is left out of the comparison, as a point on the mesh need not lie exactly at y =
        // 0.
        Assert.True(Vector3.Distance(expected, new Vector3(p.x, 0f, p.z)) < 0.02f, name + ": " + p);
    }

    /// <summary>
    /// The radius is 5 m when calm and 1.5 times that, 7.5 m, when alarmed. A maxRange of 0 means
    /// no cap; otherwise the smaller value holds, so a cap of 3 cuts 5 to 3 while a cap of 10
    /// leaves 7.5 as it is.
    /// </summary>
    public static TheoryData<string, bool, float, float> WanderCases => new()
    {
        // name, alarmed, maxRange, radius
        { "calm", false, 0f, 5f },
        { "alarmed outdoors", true, 0f, 7.5f },
        { "calm, capped", false, 3f, 3f },
        { "alarmed, a cap above the radius", true, 10f, 7.5f },
    };

    [Theory]
    [MemberData(nameof(WanderCases))]
    public void The_first_wander_point_lies_the_radius_off_the_anchor(string name, bool alarmed, float maxRange, float radius)
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
        if (alarmed) c.Timings.alarmTime = f.Now + 10f;
        var anchor = new Vector3(2f, 0f, 1f);

        var p = c.AiControl!.WanderSimple(anchor, maxRange, 0f);

        Assert.True(Math.Abs(radius - Vector3.Distance(p, anchor)) < 1e-3f, name);
    }

    [Fact]
    public void Wandering_drifts_at_the_wander_speed_never_stops_at_time_scale_0_and_a_kind_that_does_not_wander_keeps_its_anchor()
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 30f));
        var brain = c.AiControl!;
        var anchor = new Vector3(2f, 0f, 1f);
        var first = brain.WanderSimple(anchor, 0f, 0f);
        f.StepSeconds(0.5f);
        var later = brain.WanderSimple(anchor, 0f, 0f);
        // Half a second has passed, yet the bound allows the drift of just 0.05 s: one call after
        // a long gap must not make the point jump. The added 1e-3 covers rounding.
        Assert.InRange(Vector3.Distance(first, later), 0f, CharacterControl.Config.AggroConfig.WanderSpeed * 0.05f + 1e-3f);

        // The time scale is global, so it is put back even if the assertion fails; otherwise later
        // tests would run with time standing still.
        float scale = Time.timeScale;
        try
        {
            Time.timeScale = 0f;
            f.StepSeconds(0.1f);
            // At scale 0 the point stays exactly where it was.
            Assert.Equal(later, brain.WanderSimple(anchor, 0f, 0f));
        }
        finally { Time.timeScale = scale; }

        c.CharacterTemplate!.CanWanderIdle = false;
        Assert.Equal(anchor, brain.WanderSimple(anchor, 0f, 0f));
    }

    /// <summary>
    /// The two numbers bound the part of a cycle spent moving: 75 to 90 percent against a target
    /// that can be engaged, 10 to 25 percent otherwise.
    /// </summary>
    public static TheoryData<string, bool, float, float> StrafeShares => new()
    {
        { "an engageable target", true, 0.75f, 0.9f },
        { "no engageable target", false, 0.1f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(StrafeShares))]
    public void The_strafe_moves_for_its_share_of_each_cycle_and_holds_after(string name, bool engage, float lo, float hi)
    {
        using var f = new CombatFixture();
        var (c, e) = Pair(f, new Vector3(0f, 0f, 10f), enemyFaction: engage ? null : f.Villagers);
        // Makes the villagers neutral to the raiders, so an enemy from that faction cannot be
        // engaged. CanEngageTarget is asserted below to prove the setup before the shares are
        // judged.
        f.Factions.Config!.Relations.Set(f.Raiders, f.Villagers, UnitRelation.Neutral);
        c.Weapon = Rifle(c);
        var brain = c.AiControl!;
        Assert.Equal(engage, brain.CanEngageTarget());
        // Taken by reference, so the values written here reach the character and the reads after
        // the call see what it stored.
        ref var t = ref c.Timings;
        t.strafeValue = 1f;          // past the cycle: a new one starts
        t.strafeValueRange = 0f;

        brain.StrafeWithDelay(c, Vector3.zero, 1.5f);

        Assert.InRange(t.strafeValueRange, 1f, 5f);
        Assert.True(t.strafeValueThreshold >= lo && t.strafeValueThreshold <= hi, name);
        // With a cycle of 4 and a threshold of 0.8, movement ends at 3.2 and this sets 3.21. In
        // the resting part the position passed in comes back unchanged.
        t.strafeValue = t.strafeValueRange * t.strafeValueThreshold + 0.01f;   // past the active share
        Assert.Equal(new Vector3(4f, 0f, 4f), brain.StrafeWithDelay(c, new Vector3(4f, 0f, 4f), 1.5f));
    }

    [Fact]
    public void The_back_away_strafe_points_2_m_behind_and_a_lerp_time_of_0_snaps_to_it()
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 10f));
        var agents = CharacterControl.Config.AgentConfig;
        var brain = c.AiControl!;
        var p = brain.StrafeAwayDelay(c, Vector3.zero, 1.5f, 2f);
        Assert.Equal(2f, p.magnitude, 3);
        Assert.True(p.z < 0f);
        // The point may swing to either side of straight back, but by no more than the configured
        // strafe angle.
        Assert.True(Vector3.Angle(Vector3.back, p) <= agents.StrafeAngle + 0.01f);

        var config = LevelController.Config;
        float lerp = config.AgentConfig.StrafeLerpSpeed;
        try
        {
            config.AgentConfig.StrafeLerpSpeed = 0f;
            // Turning the look 90 degrees aside gives the call something to smooth. With a lerp
            // time of 0 the point has to be finite, which rules out a result spoiled by dividing
            // by zero, and still lie behind the character.
            c.Fields.currentLookRot = Quaternion.Euler(0f, 90f, 0f);
            var q = brain.StrafeAwayDelay(c, Vector3.zero, 1.5f, 2f);
            Assert.True(MathExtensions.IsFinite(q));
            Assert.True(q.z < 0f);
        }
        finally { config.AgentConfig.StrafeLerpSpeed = lerp; }
    }

    /// <summary>
    /// A second attacker on the same target lowers the upper limit of the new melee time from 2.5
    /// to 2, while the lower one stays at 1.5.
    /// </summary>
    public static TheoryData<string, bool, int, float, float> FloodCases => new()
    {
        // name, anti-flood kind, melee attackers on the target, lowest and highest new melee time
        { "two attackers", true, 2, 1.5f, 2f },
        { "one attacker", true, 1, 1.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(FloodCases))]
    public void An_anti_flood_attacker_over_its_melee_time_steps_back_and_holds_fire(string name, bool flood, int attackers, float lo, float hi)
    {
        using var f = new CombatFixture();
        var (c, e) = Pair(f, new Vector3(0f, 0f, 1f), kind: k => { k.AntiMeleeFlood = flood; k.AntiMeleeFloodDurationScale = 1f; });
        c.Weapon = Blade(c);
        e.Fields.MeleeCount = attackers;
        // The attacker has 5 on its slot with the enemy against an allowance of 1, so it is over
        // its time and the next update must send it back.
        e.Fields.CharacterMeleeSlots[c.InstanceID] = 5f;
        c.Timings.remainMeleeTime = 1f;
        // Read before the update, so the length of the firing hold is measured from the moment of
        // the call.
        float now = f.Now;

        c.AiControl!.UpdateMeleeFloodTime(c);

        // The slot restarts from 0 and a new allowance is drawn, so the attacker gets a fresh turn
        // after its break.
        Assert.Equal(0f, e.Fields.CharacterMeleeSlots[c.InstanceID]);
        Assert.True(c.Timings.remainMeleeTime >= lo && c.Timings.remainMeleeTime <= hi, name);
        Assert.InRange(c.Timings.autoFireFloodDelayTime - now, 1.5f, 4f);
        Assert.True(c.AiControl.IsMeleeFloodDelay);

        // in the fight it now backs away 2 m
        c.AiControl.UpdateAIDestination();
        Assert.Equal(2f, Vector3.Distance(Destination(c), c.transform.position), 2);
    }

    [Fact]
    public void An_attacker_of_a_plain_kind_keeps_its_melee_slot()
    {
        using var f = new CombatFixture();
        var (c, e) = Pair(f, new Vector3(0f, 0f, 1f));
        // 5 is well over the 0.75 of remainMeleeTime, yet a kind without the anti-flood setting is
        // not sent back: its slot is not reset and no hold begins.
        e.Fields.CharacterMeleeSlots[c.InstanceID] = 5f;
        c.AiControl!.UpdateMeleeFloodTime(c);
        Assert.Equal(5f, e.Fields.CharacterMeleeSlots[c.InstanceID]);
        Assert.Equal(0.75f, c.Timings.remainMeleeTime);
        Assert.False(c.AiControl.IsMeleeFloodDelay);
    }
}
