/*
 * Puts an AI character into one exact situation, runs its destination step by hand and checks the
 * point it chose along with the timers and memory fields it wrote. Most tests build a
 * CombatFixture, let Pair place the character at the origin with its target already set, then
 * overwrite weapon, target, flags or timings before calling UpdateAIDestination. Pair also clears
 * the behaviour timers, so a value that is nonzero after the step was written by the test or by
 * the step itself. Timers hold absolute times on the fixture's clock, which is why deadlines are
 * written relative to f.Now. The firing test drives AutoFire instead, and the last two tests read
 * the per-gender tuning.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using static Game.Tests.AI.BrainFixture;
using static Game.Tests.AI.DestinationFixture;

namespace Game.Tests.AI;

/// <summary>The destination step: flight, the combat band, the modes, the search and its chaser, and the points never being NaN.</summary>
[Collection(RuntimeCollection.Name)]
public class DestinationTests
{
    /// <summary>
    /// Chooses the weapon for a flight case: Claws becomes the 1.5 m Blade and None leaves the
    /// weapon null, which is the unarmed case.
    /// </summary>
    public enum Arms { None, Claws, Rifle }

    /// <summary>
    /// With a ratio of 2.5, 30 health counts as 75 against the enemy's 100, so the team is beaten;
    /// 100 counts as 250, so even teams stand. The last two rows use equal health, a ratio of 1 and
    /// a kind that may not flee, which leaves the weapon as the one difference between them.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, Arms, bool> FlightCases => new()
    {
        // name, own health, enemy health, kind may flee, flee ratio, weapon, flees
        { "a beaten team that may flee runs", 30f, 100f, true, 2.5f, Arms.Rifle, true },
        { "even teams stand", 100f, 100f, true, 2.5f, Arms.Rifle, false },
        { "a beaten team that may not flee fights", 30f, 100f, false, 2.5f, Arms.Rifle, false },
        { "unarmed with a target flees whatever its kind", 100f, 100f, false, 1f, Arms.None, true },
        { "holding its claws it fights", 100f, 100f, false, 1f, Arms.Claws, false },
    };

    [Theory]
    [MemberData(nameof(FlightCases))]
    public void Flight_compares_own_health_times_the_flee_ratio_with_the_target_team_s_and_applies_to_the_unarmed(
        string name, float health, float enemyHealth, bool canFlee, float ratio, Arms arms, bool flees)
    {
        using var f = new CombatFixture();
        // The kind is changed through the callback because Pair applies it before spawning. Pair
        // then counts both teams, so the health totals being compared already include these two
        // characters.
        var (c, e) = Pair(f, new Vector3(0f, 0f, 5f), health, enemyHealth, k => { k.CanFlee = canFlee; k.FleeRatio = ratio; });
        c.Weapon = arms switch { Arms.Rifle => Rifle(c), Arms.Claws => Blade(c), _ => null };

        c.AiControl!.UpdateAIDestination();

        // The relational operator binds tighter than ==, so this compares flees with
        // (fleeCheckTime > 0). Pair left the timer at 0, so a positive value comes from this step.
        Assert.True(flees == c.Timings.fleeCheckTime > 0f, name);          // an evade point was chosen
        Assert.True(flees == (c.Fields.lastCharacterTarget == null), name);  // else the combat move recorded the enemy
    }

    /// <summary>
    /// Flight, search and alarm are all running at once here, with no target left, so the test pins
    /// which point is used and that none of the three deadlines is extended.
    /// </summary>
    [Fact]
    public void A_fleeing_character_without_a_target_during_a_search_walks_to_its_last_destination_and_refreshes_nothing()
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 5f), kind: k => k.CanFlee = true);
        c.Weapon = Rifle(c);
        c.Target = null;
        float now = f.Now;
        c.Timings.fleeTime = now + 4f;
        c.Timings.searchTargetTime = now + 6f;
        c.Timings.alarmTime = now + 1f;
        // Away from the origin, so that walking to the remembered point can't be confused with
        // standing still, where the destination is the character's own position.
        c.Fields.lastTarget = new Vector3(3f, 0f, -4f);

        c.AiControl!.UpdateAIDestination();

        Assert.Equal(new Vector3(3f, 0f, -4f), Destination(c));
        // Exact equality matters: a restarted timer would hold a new deadline, even if the state
        // it stands for were still active.
        Assert.Equal(now + 4f, c.Timings.fleeTime);
        Assert.Equal(now + 1f, c.Timings.alarmTime);
        Assert.Equal(now + 6f, c.Timings.searchTargetTime);
    }

    [Fact]
    public void Too_close_backs_off_to_exactly_the_minimum_range_and_holds_that_point_while_evading()
    {
        using var f = new CombatFixture();
        // The enemy is 1 m away at z = 1 and the rifle's minimum is 3 m, so the point straight
        // back from it is at z = 1 - 3 = -2.
        var (c, e) = Pair(f, new Vector3(0f, 0f, 1f));
        c.Weapon = Rifle(c, min: 3f);
        var brain = c.AiControl!;
        float now = f.Now;

        brain.UpdateAIDestination();

        var back = c.Fields.EvadePosition;
        Assert.Equal(3f, Vector3.Distance(back, e.transform.position), 3);
        Assert.Equal(-2f, back.z, 3);
        Assert.Equal(back, Destination(c));
        Assert.InRange(c.Timings.evadeTime - now, 1.5f, 2.5f);

        // The clock isn't stepped between the two calls, so the evade deadline set by the first is
        // still at least about 1.5 s ahead. The new distance is 1.5 m, half the minimum range.
        c.transform.position = new Vector3(0f, 0f, -0.5f);   // still too close, but evading: keeps to the same point
        brain.UpdateAIDestination();
        Assert.Equal(back, Destination(c));
        Assert.Equal(back, c.Fields.EvadePosition);
    }

    [Fact]
    public void Too_far_closes_in_toward_where_the_target_is_heading_stopping_the_minimum_range_short_and_sprints()
    {
        using var f = new CombatFixture();
        // 30 m is beyond the rifle's 20 m maximum, which makes the character close in rather than
        // strafe.
        var (c, e) = Pair(f, new Vector3(0f, 0f, 30f));
        c.Weapon = Rifle(c, 3f, 20f);
        c.StaticFlags.CanSprint = true;
        c.Flags.Frenzy = true;
        c.MoveVector = Vector3.forward;   // already running and not shooting, so a sprint can start
        c.Timings.fireTime = -10f;
        e.Fields.steeringTarget = e.transform.position + new Vector3(4f, 0f, 0f);   // the target walks toward +x

        c.AiControl!.UpdateAIDestination();

        // The aim leads the target by 0.75 m toward its steering target, not by the full 4 m. The
        // character starts at the origin, so the aim vector is also the path: about 30.009 m long,
        // shortened by 3 m to 27.009 m, which ends near (0.675, 0, 27.001).
        var aim = new Vector3(0.75f, 0f, 30f);
        var expected = aim.normalized * (aim.magnitude - 3f);
        Assert.Equal(expected.x, Destination(c).x, 3);
        Assert.Equal(expected.z, Destination(c).z, 3);
        Assert.True(c.Timings.sprintCoolDown > f.Now);   // the sprint was asked for
        // Pair cleared this timer, so zero shows that closing in did not also start an evade.
        Assert.Equal(0f, c.Timings.evadeTime);
    }

    /// <summary>
    /// Two attackers are still tolerated and three are not, so the two melee rows sit on either
    /// side of the crowding threshold.
    /// </summary>
    public static TheoryData<string, bool, int, bool> BandCases => new()
    {
        // name, ranged, melee attackers on the target, holds still
        { "a melee weapon holds", false, 2, true },
        { "a melee weapon steps round a target three attackers crowd", false, 3, false },
        { "a rifle strafes", true, 0, false },
    };

    [Theory]
    [MemberData(nameof(BandCases))]
    public void Within_the_band_a_ranged_weapon_strafes_and_a_melee_one_holds_unless_the_target_is_crowded(string name, bool ranged, int attackers, bool holds)
    {
        using var f = new CombatFixture();
        // Both distances lie inside the weapon's own band: 10 m within the rifle's 3 to 20 m, and
        // 1 m within the blade's 1.5 m reach. Outside it the step would back off or close in
        // instead.
        var (c, e) = Pair(f, new Vector3(0f, 0f, ranged ? 10f : 1f));
        c.Weapon = ranged ? Rifle(c, 3f, 20f) : Blade(c);
        e.Fields.MeleeCount = attackers;

        c.AiControl!.UpdateAIDestination();
        f.StepSeconds(0.02f);
        c.AiControl.UpdateAIDestination();   // a strafe cycle starts on its second frame

        // A range still at zero after both steps means no cycle began. This is checked apart from
        // the destination, because a strafing character may also be given its own position for a
        // while.
        Assert.True(holds == (c.Timings.strafeValueRange == 0f), name);   // no strafe cycle was started
        if (holds) Assert.Equal(c.transform.position, Destination(c));
        else
        {
            // A strafe point is either the character's own position or at least 1.5 m away;
            // shorter moves are not accepted. The 1e-4 allows for rounding in the distance.
            float off = Vector3.Distance(Destination(c), c.transform.position);
            Assert.True(off == 0f || off >= 1.5f - 1e-4f, name);
        }
    }

    public static TheoryData<AIBehaviorMode, bool> StillModes => new()
    {
        // mode, looks around out of combat
        { AIBehaviorMode.Guard, true },
        { AIBehaviorMode.Stay, false },
    };

    [Theory]
    [MemberData(nameof(StillModes))]
    public void Guard_and_Stay_never_move_to_fight_flee_or_search_and_only_Guard_looks_around(AIBehaviorMode mode, bool looks)
    {
        using var f = new CombatFixture();
        // Every reason to move is present at once: the target is beyond the rifle's range, 10
        // health faces 100, and the kind may flee. The alarm set below adds a reason to search, so
        // standing still can only come from the mode.
        var (c, e) = Pair(f, new Vector3(0f, 0f, 30f), 10f, 100f, k => { k.AIBehaviorMode = mode; k.CanFlee = true; });
        c.Weapon = Rifle(c);
        c.Timings.alarmTime = f.Now + 10f;
        var brain = c.AiControl!;

        // Thirty frames of 0.02 s cover 0.6 s, so a move that begins a few frames late is caught
        // too.
        for (int i = 0; i < 30; i++)
        {
            // Cleared before each step, so the check after the loop tells whether the last step
            // set a look point and not whether some earlier one did.
            c.POIAim = default;
            brain.UpdateAIDestination();
            Assert.Equal(c.transform.position, Destination(c));
            f.StepSeconds(0.02f);
        }
        Assert.Equal(looks, c.POIAim.HasValue);
        // Pair left both timers at 0 and the remembered enemy null, so these three checks show
        // that no flight, search or combat move was entered in any of the frames.
        Assert.Equal(0f, c.Timings.fleeCheckTime);
        Assert.Equal(0f, c.Timings.searchTargetTime);
        Assert.Null(c.Fields.lastCharacterTarget);
    }

    public static TheoryData<AIBehaviorMode, bool> FiringModes => new()
    {
        { AIBehaviorMode.Aggressive, true },
        { AIBehaviorMode.Passive, false },
        { AIBehaviorMode.Stay, false },
    };

    /// <summary>
    /// The shot is queued by hand and the target removed, so the result depends on the mode's
    /// handling of queued shots and not on target choice.
    /// </summary>
    [Theory]
    [MemberData(nameof(FiringModes))]
    public void Passive_and_Stay_never_fire_their_queued_shots(AIBehaviorMode mode, bool fires)
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 10f), kind: k => k.AIBehaviorMode = mode);
        c.Weapon = Rifle(c);
        c.Target = null;
        c.Fields.ManualFireShots = 1;
        // Both times lie far in the past, so neither a recent shot nor a weapon switch holds the
        // shot back. The negative start also lets the final check read any positive time as a shot
        // fired.
        c.Timings.fireTime = -10f;
        c.Timings.weaponSwitchTime = -10f;
        f.StepSeconds(1f);

        c.AutoFire();

        Assert.Equal(fires, c.Timings.fireTime > 0f);
    }

    /// <summary>
    /// The alarm decides which of the two fallbacks is taken: alarmed, the character starts a
    /// search; otherwise it wanders and the search timer stays unset.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Defensive_with_a_target_it_may_not_engage_searches_or_wanders_instead_of_closing_in(bool alarmed)
    {
        using var f = new CombatFixture();
        var (c, e) = Pair(f, new Vector3(0f, 0f, 30f), kind: k => k.AIBehaviorMode = AIBehaviorMode.Defensive, enemyFaction: f.Wildlife);
        // the brain's character is a raider: make the pair a semi-hostile one
        f.Factions.Config!.Relations.Set(f.Raiders, f.Wildlife, UnitRelation.SemiHostile);
        c.Weapon = Rifle(c);
        // Checks the precondition: if the relation still let the character engage, the combat move
        // would be correct and the checks below would be testing the wrong branch.
        Assert.False(c.AiControl!.CanEngage(e));
        if (alarmed) c.Timings.alarmTime = f.Now + 10f;

        c.AiControl.UpdateAIDestination();

        Assert.Null(c.Fields.lastCharacterTarget);
        Assert.Equal(alarmed, c.Timings.searchTargetTime > f.Now);
        // Closing in would put the destination about 27 m away (30 m less the rifle's 3 m
        // minimum), so a 10 m bound separates it from a nearby search or wander point.
        Assert.True(Vector3.Distance(Destination(c), c.transform.position) < 10f);
    }

    [Fact]
    public void A_chaser_keeps_the_last_seen_point_through_its_first_cover_stretch_and_jitters_it_up_to_10_m_later()
    {
        using var f = new CombatFixture();
        var (c, e) = Pair(f, new Vector3(0f, 0f, 6f));
        c.Weapon = Rifle(c);
        c.Target = null;
        c.StaticFlags.IsChaser = true;
        c.StaticFields.CoverDurationScale = c.StaticFields.SeekDurationScale = 1f;
        var seen = new Vector3(1f, 0f, 8f);
        c.Fields.lastCharacterTarget = e;
        c.Fields.lastCharacterTargetSeen = seen;
        var brain = c.AiControl!;
        // The ref local aliases the character's own timings: writes here reach the brain, and
        // reads after each step see what it wrote.
        ref var t = ref c.Timings;
        float now = f.Now;
        // The deadlines are nested so that one stage can end at a time: the active stretch after 1
        // s, cover after 10 s, the search after 20 s and the alarm after 30 s.
        t.alarmTime = now + 30f;
        t.searchTargetTime = now + 20f;
        t.coverTime = now + 10f;                 // pursuing from cover
        t.searchTargetActiveTime = now + 1f;

        brain.UpdateAIDestination();
        Assert.Equal(seen, c.Fields.lastCharacterTargetSeen);
        Assert.Equal(0, t.chaseCount);

        t.searchTargetActiveTime = f.Now - 0.01f;   // the first cover stretch ends
        brain.UpdateAIDestination();
        Assert.Equal(seen, c.Fields.lastCharacterTargetSeen);
        Assert.Equal(1, t.chaseCount);
        Assert.True(f.Now > t.coverTime);           // seeking now

        var moved = new List<float>();
        // The offset is random, so one round could land almost on the seen point. Twenty rounds
        // make it very unlikely that all of them stay within the 1 m checked at the end.
        for (int i = 0; i < 20; i++)
        {
            // Restored each round so that every jitter is measured from the same point; otherwise
            // the offsets would add up and could pass 10 m.
            c.Fields.lastCharacterTargetSeen = seen;
            t.searchTargetActiveTime = f.Now - 0.01f;   // each seek stretch ends and the cycle restarts
            t.coverTime = f.Now - 1f;
            brain.UpdateAIDestination();
            var now2 = c.Fields.lastCharacterTargetSeen;
            Assert.Equal(seen.y, now2.y);
            moved.Add(Vector3.Distance(now2, seen));
            Assert.Equal(0f, t.coverTime);
        }
        Assert.All(moved, d => Assert.InRange(d, 0f, 10f));
        Assert.Contains(moved, d => d > 1f);
    }

    [Fact]
    public void A_target_on_top_of_the_character_gives_its_own_position_never_NaN()
    {
        using var f = new CombatFixture();
        // Both characters stand at the origin, so the vector between them is zero and gives no
        // direction in which to back off to the 3 m minimum. The evade point is then expected on
        // the target itself.
        var (c, e) = Pair(f, Vector3.zero);
        c.Weapon = Rifle(c, 3f, 20f);

        c.AiControl!.UpdateAIDestination();

        Assert.True(MathExtensions.IsFinite(c.Fields.EvadePosition));
        Assert.True(MathExtensions.IsFinite(Destination(c)));
        Assert.Equal(0f, Vector3.Distance(c.Fields.EvadePosition, e.transform.position), 2);
    }

    [Fact]
    public void A_gender_missing_from_the_tuning_reads_the_first_entry_s_ranges()
    {
        using var f = new CombatFixture();
        var (c, _) = Pair(f, new Vector3(0f, 0f, 10f));
        var map = CharacterControl.Config.AiTypeConfig!;
        // The fallback is reached only while the tuning has no entry for this gender; adding one
        // would make the comparison below meaningless.
        Assert.False(map.ContainsKey(Gender.Alien));
        c.StaticFields.Gender = Gender.Alien;

        var ai = AIControl.GetAiTypeConfig(c);

        Assert.Equal(map.Values[0].PursuitDuration, ai.PursuitDuration);
        // Without this check, two all-zero ranges would compare equal and the test would pass on
        // empty tuning.
        Assert.True(ai.PursuitDuration.maxValue > 0f);
    }

    [Fact]
    public void Every_gender_in_the_tuning_has_every_range_the_behaviours_read()
    {
        using var f = new CombatFixture();
        var map = CharacterControl.Config.AiTypeConfig!;
        foreach (var gender in new[] { Gender.Male, Gender.Female })
            Assert.True(map.ContainsKey(gender), gender.ToString());
        // Goes through the entries by index, so a gender added to the tuning later is checked as
        // well. The minimum must be above zero, while a maximum equal to the minimum is allowed.
        for (int i = 0; i < map.Count; i++)
        {
            var a = map.Values[i];
            foreach (var (name, r) in new[] { ("Idle", a.IdleDuration), ("Flee", a.FleeDuration), ("Pursuit", a.PursuitDuration),
                         ("Cover", a.CoverDuration), ("Seek", a.SeekDuration), ("WanderAnchor", a.WanderAnchorDuration),
                         ("WanderOut", a.WanderOutOfAnchorDuration), ("Roam", a.AIRoamModeDuration), ("RoamCooldown", a.AIRoamModeCooldown) })
                Assert.True(r.minValue > 0f && r.maxValue >= r.minValue, map.Keys[i] + " " + name);
        }
    }
}
