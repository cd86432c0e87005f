/*
 * Checks the damage pipeline from a single hit to its lasting traces: armour, critical and stun
 * rolls, range fall-off, the damage log, team relations, healing and death. Most cases spawn an
 * attacker and a target, pin the random draws in f.Rolls, send a hit through f.Damage.ApplyDamage,
 * and then read health, timers, flags, shown texts or log entries. Draws have to be pinned before
 * the hit that uses them, in the order in which the system takes them: critical first, then stun.
 * The log is shared by the hits of one fixture, so cast ids matter wherever several hits follow
 * each other.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because the cases
/// step and read a static clock, Time.time.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class DamageTests
{
    // Unpinned rolls: a percent roll gives 99 (no critical hit, no stun), a whole-number roll its bottom (critical roll 0).

    private static ArmorControl Wear(CharacterControl c, float resistance, float threshold, ArmorConfig? config = null)
    {
        // The armour gets a single resistance entry, for physical damage, so other damage types
        // find none. Without a given config the default one applies.
        var armor = new Armor { id = "00000000-0000-4000-8000-00000029a001", EquipmentSlot = EquipmentSlot.Chest, Config = config ?? new ArmorConfig() };
        armor.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Physical, DamageResitance = resistance, DamageThreshold = threshold });
        var a = new GameObject("armour").AddComponent<ArmorControl>();
        a.Armor = armor;
        // The link is set both ways: the armour knows its wearer, and the wearer's CurrentArmor is
        // what a hit has to go through.
        a.Owner = c;
        c.CurrentArmor = a;
        return a;
    }

    /// <summary>
    /// Builds a weapon that is only passed along with a hit; it is never put into the owner's
    /// hands. The owner's distance to the target counts against rangeMax if byRange is set.
    /// </summary>
    private static WeaponControl Gun(CharacterControl owner, float rangeMax, bool byRange = true)
    {
        var definition = CharacterFixture_Weapon();
        definition.Config.Range = new FloatRange(0f, rangeMax);
        definition.Config.DamageIsAffectedByRange = byRange;
        var w = new GameObject("gun").AddComponent<WeaponControl>();
        w.weaponTemplate = definition;
        w.WeaponType = WeaponType.Twohand;
        w.Owner = owner;
        return w;
    }

    private static Weapon CharacterFixture_Weapon() => Game.Tests.Characters.CharacterFixture.Weapon("Test gun", n: 0x29);

    // ----- armour

    public static TheoryData<string, float, float, float, float, float, DamageType, float> Penetration => new()
    {
        // case, resistance, threshold, damage, penetration, piercing, type of the hit → left
        { "the threshold comes off, then the resistance less the penetration", 40f, 5f, 50f, 10f, 0f, DamageType.Physical, 31.5f },
        { "full piercing skips the threshold", 40f, 5f, 50f, 10f, 1f, DamageType.Physical, 35f },
        { "resistance is capped at 90", 150f, 0f, 50f, 0f, 0f, DamageType.Physical, 5f },
        { "penetration lowers the resistance before the cap", 150f, 0f, 50f, 100f, 0f, DamageType.Physical, 25f },
        { "a threshold above the damage stops it", 10f, 20f, 10f, 0f, 0f, DamageType.Physical, 0f },
        { "a type without an entry goes through", 40f, 5f, 50f, 0f, 0f, DamageType.Fire, 50f },
    };

    [Theory]
    [MemberData(nameof(Penetration))]
    public void Armour_takes_its_threshold_then_its_resistance(string _, float resistance, float threshold, float damage, float penetration,
        float piercing, DamageType type, float left)
    {
        using var f = new CombatFixture();
        var c = f.Spawn(Kind(f.Villagers), 2);
        var armor = Wear(c, resistance, threshold);
        // First row: 50 - 5 = 45, resistance 40 - 10 = 30 percent, so 45 x 0.7 = 31.5. Full
        // piercing keeps the 5 and gives 50 x 0.7 = 35. In the fourth row 150 - 100 = 50 percent
        // lets 25 through; capping at 90 before subtracting would have let all 50 through.
        Assert.Equal(left, armor.CalculatePenetrationDamage(type, damage, penetration, piercing), 4);

        // every hit on an armoured body asks this: it makes nothing on the heap
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) armor.CalculatePenetrationDamage(type, damage, penetration, piercing);
        // The difference is worked out before Assert.Equal is entered, so allocations of the
        // assertion itself do not count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_hit_on_an_armoured_target_loses_what_the_armour_holds_back_and_head_hits_meet_its_head_factor()
    {
        using var f = new CombatFixture();
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 1.5f), 180f);
        var target = f.Spawn(Kind(f.Survivors), 2);
        // The head factor works before the armour. Applied afterwards, the second hit would give
        // (25 - 5) x 0.6 x 2 = 24 instead of the expected 27.
        Wear(target, 40f, 5f, new ArmorConfig { HeadDamageModifier = 2f });

        Assert.True(f.Damage.ApplyDamage(f.Hit(attacker, target, 50f)));
        Assert.Equal(100f - 27f, target.Health, 3);     // (50 - 5) × 0.6
        // 25 × 2 on the head = 50, then 27 gets through
        Assert.True(f.Damage.ApplyDamage(f.Hit(attacker, target, 25f, HitPart.Head, head: true)));
        Assert.Equal(100f - 54f, target.Health, 3);
    }

    // ----- back attack and head stun

    public static TheoryData<string, bool, bool, bool, float, bool, float> BackAttacks => new()
    {
        // case, attacker behind, target in combat, target is the player → health lost, critical, impact mark
        // (crit and stun rolls both 24: under a bonus of 25, over none; a critical roll of 0 + 50 lands in band B, × 2, stunned;
        // the impact mark is taken before the critical factor: 12.5 / 25, + 0.5 for the flinch)
        { "from behind out of combat: × 1.25, +25 crit, +50 roll", true, false, false, 25f, true, 0.5f + 0.5f },
        { "from behind in combat: only +25 stun", true, true, false, 10f, false, 0.4f + 0.5f },
        { "from behind on the player in combat: no stun bonus", true, true, true, 10f, false, 0.4f },
        { "from the front: nothing", false, false, false, 10f, false, 0.4f },
    };

    [Theory]
    [MemberData(nameof(BackAttacks))]
    public void A_back_attack_surprises_a_target_out_of_combat_and_stuns_one_in_combat_unless_it_is_the_player(string _, bool behind,
        bool inCombat, bool isPlayer, float lost, bool critical, float impact)
    {
        using var f = new CombatFixture();
        var target = isPlayer ? f.Player() : f.Spawn(Kind(f.Survivors), 2);
        // The target looks along +z, so -1.5 is at its back. The attacker is turned to face the
        // target in both positions.
        var at = behind ? new Vector3(0f, 0f, -1.5f) : new Vector3(0f, 0f, 1.5f);
        var attacker = f.Spawn(Kind(f.Raiders), 1, at, behind ? 0f : 180f);
        // With both base chances at zero, only the bonus for the back attack can let a roll of 24
        // succeed.
        attacker.StaticFields.CritChance = 0f;
        attacker.StaticFields.StunChance = 0f;
        f.StepSeconds(0.5f);
        // A fresh alert is what puts the target in combat. The clock was moved off zero before, so
        // the default lastAlert of 0 is not the current time.
        if (inCombat) target.Timings.lastAlert = f.Now;
        Assert.Equal(behind, attacker.IsBehind(target));
        f.Rolls.Percent(24f, 24f);

        Assert.True(f.Damage.ApplyDamage(f.Hit(attacker, target, 10f)));
        // First row: 10 x 1.25 = 12.5 for the surprise, doubled by the critical hit to 25. In the
        // other rows the critical roll fails and the plain 10 is lost.
        Assert.Equal(100f - lost, target.Health, 3);
        Assert.Equal(critical, attacker.Flags.DamageFeedbackCritical);
        Assert.Equal(impact, target.Timings.lastHitImpact, 4);
    }

    [Theory]
    [InlineData(true, 69f, true)]
    [InlineData(true, 70f, false)]
    [InlineData(false, 69f, false)]
    public void A_head_hit_adds_70_to_the_stun_chance(bool head, float stunRoll, bool stunned)
    {
        using var f = new CombatFixture();
        var target = f.Spawn(Kind(f.Survivors), 2);
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 1.5f), 180f);
        attacker.StaticFields.StunChance = 0f;
        attacker.StaticFields.CritChance = 0f;
        // The first draw, 99, rules out a critical hit; the second is the stun roll. It has to lie
        // strictly below the chance, so 69 succeeds against 70 and 70 does not.
        f.Rolls.Percent(99f, stunRoll);

        f.Damage.ApplyDamage(f.Hit(attacker, target, 10f, head ? HitPart.Head : HitPart.Torso, head: head));
        // The stun is read from the impact mark: 10 / 25 = 0.4 for the damage, with 0.5 on top if
        // the target was stunned.
        Assert.Equal(0.4f + (stunned ? 0.5f : 0f), target.Timings.lastHitImpact, 4);
    }

    // ----- the critical roll

    public static TheoryData<HitPart, int, float, float, string> CriticalRolls => new()
    {
        // hit part, whole roll, bonus → modifier, flag
        { HitPart.Head, 0, 0f, 2f, "Stunned" },
        { HitPart.Head, 46, 0f, 2.5f, "Stunned" },
        { HitPart.Head, 80, 0f, 3f, "KnockDown" },
        { HitPart.Head, 95, 0f, 4f, "KnockOut" },
        { HitPart.Head, 45, 0.5f, 2f, "none" },          // 45.5 lies between A and B
        { HitPart.Arms, 70, 0f, 1.75f, "Stunned" },
        { HitPart.Legs, 90, 0f, 1.75f, "KnockDown" },
        { HitPart.Legs, 100, 0f, 2f, "KnockOut" },
        { HitPart.Torso, 45, 0f, 1.5f, "Stunned" },
        { HitPart.Groin, 50, 0f, 2f, "Stunned" },
        { HitPart.Torso, 71, 0f, 2f, "KnockDown" },
        { HitPart.Torso, 60, 50f, 3f, "KnockOut" },      // 110 is held at 100
        { HitPart.Torso, 90, 0.5f, 1.5f, "none" },
        { HitPart.Torso, 10, -20f, 1.5f, "Stunned" },    // -10 is held at 0
        { HitPart.None, 100, 0f, 1.5f, "none" },
    };

    [Theory]
    [MemberData(nameof(CriticalRolls))]
    public void The_critical_roll_reads_four_bands_by_hit_part(HitPart part, int roll, float bonus, float modifier, string flag)
    {
        using var f = new CombatFixture();
        var target = f.Spawn(Kind(f.Survivors), 2);
        f.Rolls.CriticalRoll(roll);
        // The roll and the bonus are added and held within 0 to 100 before a band is chosen. Bands
        // begin and end on whole numbers, so a fractional sum can fall between two of them: 90 +
        // 0.5 on the torso lies past the third band and short of the fourth, which gives the
        // lowest torso factor, 1.5, and no flag.
        var r = f.Damage.CriticalHitRoll(new DamageInfo { Target = target, HitPart = part }, bonus);
        var flags = new[] { r.Stunned ? "Stunned" : null, r.KnockDown ? "KnockDown" : null, r.KnockOut ? "KnockOut" : null }.Where(x => x != null);
        // SingleOrDefault throws if two flags are set, so this also checks that a roll yields at
        // most one of the three reactions.
        Assert.Equal((modifier, flag), (r.Modifier, flags.SingleOrDefault() ?? "none"));
        Assert.False(r.Crippled || r.Blindness);
    }

    public static TheoryData<string, int, float, float, string, float> Knocks => new()
    {
        // case, critical roll, health before, KO draw → health lost, text shown, seconds down
        { "a roll of 80 on the head knocks down for 1 s", 80, 100f, 4f, "KD", 1f },
        { "a roll of 95 knocks out for the draw", 95, 100f, 4f, "KO", 4f },
        { "below 10 percent after the hit the knock-out lasts twice as long", 95, 10f, 3f, "KO", 6f },
    };

    [Theory]
    [MemberData(nameof(Knocks))]
    public void A_critical_head_shot_knocks_the_target_down_or_out_and_says_so(string _, int roll, float before, float koDraw, string text, float down)
    {
        using var f = new CombatFixture();
        var target = f.Spawn(Kind(f.Survivors), 2);
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 1.5f), 180f);
        target.StaticFields.Health = before;
        // The first pin selects the band, the second fixes how long a knock-out lasts. A
        // knock-down ignores the second one: its row expects 1 second although 4 is pinned.
        f.Rolls.CriticalRoll(roll).Pin(DamageSystem.KnockOutMin, DamageSystem.KnockOutMax, koDraw);
        var hit = f.Hit(attacker, target, 2f, HitPart.Head, head: true);
        // Makes the hit critical whatever the percent roll says, leaving the outcome to the pinned
        // band.
        hit.AlwaysCrit = true;

        f.Damage.ApplyDamage(hit);
        // These are the head factors of the third and fourth band, as in the table of critical
        // rolls.
        float factor = roll == 80 ? 3f : 4f;
        // In the last row 2 x 4 = 8 leaves 2 of 100 health, below 10 percent, so the draw of 3
        // becomes 6 seconds. A target starting at 100 still has 92, and its draw of 4 stays 4.
        Assert.Equal(before - 2f * factor, target.Health, 3);
        // The reaction text comes before the number, and the exclamation mark stands for a
        // critical hit. The invariant culture keeps the expected text independent of the machine's
        // settings.
        Assert.Equal(new[] { text, (-2f * factor).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + "!" }, Shown(target));
        Assert.Equal(f.Now + down, target.Timings.koTime, 3);
    }

    [Fact]
    public void No_critical_reaction_on_a_jumping_target_nor_any_reaction_to_a_flame_hit()
    {
        using var f = new CombatFixture();
        var target = f.Spawn(Kind(f.Survivors), 2);
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 1.5f), 180f);
        attacker.StaticFields.StunChance = 100f;      // any stun roll succeeds
        // On the head 95 is the knock-out band with a factor of 4, so 2 damage becomes 8 while the
        // reaction has to stay away.
        f.Rolls.CriticalRoll(95);
        var flame = f.Hit(attacker, target, 2f, HitPart.Head, head: true);
        flame.AlwaysCrit = true;
        flame.Flameable = true;
        f.Damage.ApplyDamage(flame);
        Assert.Equal(new[] { "-8!" }, Shown(target));                 // critical, yet no "KO"
        Assert.Equal(0f, target.Timings.koTime);
        Assert.Equal(2f / 25f, target.Timings.lastHitImpact, 4);    // no flinch either (it would add 0.5)

        var jumper = f.Spawn(Kind(f.Survivors), 2, new Vector3(3f, 0f, 0f));
        // The jump is set directly as the current animation state. No frame is stepped before the
        // hit, so no update can replace it.
        jumper.Fields.AnimationStateTagHash = CharacterControl.TagJump;
        f.Rolls.CriticalRoll(95);
        var shot = f.Hit(attacker, jumper, 2f, HitPart.Head, head: true);
        shot.AlwaysCrit = true;
        f.Damage.ApplyDamage(shot);
        Assert.Equal(new[] { "-8!" }, Shown(jumper));
        Assert.Equal(0f, jumper.Timings.koTime);
    }

    // ----- range

    [Theory]
    [InlineData(40f, 2.5f)]
    [InlineData(20f, 10f)]
    [InlineData(10f, 10f)]
    public void A_weapon_affected_by_range_falls_off_with_the_inverse_square_beyond_its_maximum(float distance, float lost)
    {
        using var f = new CombatFixture();
        var target = f.Spawn(Kind(f.Survivors), 2);
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, distance), 180f);
        // At 40 units with a maximum of 20 the factor is (20 / 40) squared = 0.25, so 10 becomes
        // 2.5. At exactly 20 nothing is lost yet, and at 10 the same formula must not raise the
        // damage.
        f.Damage.ApplyDamage(f.Hit(attacker, target, 10f, weapon: Gun(attacker, 20f)));
        Assert.Equal(100f - lost, target.Health, 3);

        // A fresh target at nearly the same distance takes the full 10, which shows that the
        // fall-off depends on the weapon's setting.
        var flat = f.Spawn(Kind(f.Survivors), 2, new Vector3(3f, 0f, 0f));
        f.Damage.ApplyDamage(f.Hit(attacker, flat, 10f, weapon: Gun(attacker, 20f, byRange: false)));
        Assert.Equal(90f, flat.Health, 3);
    }

    // ----- one hit per cast and the log

    // Lands a hit in each fixed step it is given one, where the hit is logged at the fixed step's time.
    private sealed class FixedStepHitter : ScriptBehaviour
    {
        public DamageSystem? Damage;
        public DamageInfo? Pending;

        /// <summary>
        /// Clearing Pending before the hit is applied keeps one hit from landing twice when a
        /// single step of the clock runs several fixed updates.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (Pending is not { } hit || Damage == null) return;
            Pending = null;
            Damage.ApplyDamage(hit);
        }
    }

    [Fact]
    public void A_damage_window_sums_exactly_the_logged_hits_later_than_its_start_also_those_of_fixed_steps()
    {
        using var f = new CombatFixture();
        var a = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var b = f.Spawn(Kind(f.Survivors), 2);
        var c = f.Spawn(Kind(f.Survivors), 2, new Vector3(2f, 0f, 0f));
        var hitter = new GameObject("hitter").AddComponent<FixedStepHitter>();
        hitter.Damage = f.Damage;
        // Each hit gets its own cast id, since a repeated id between the same two characters would
        // be refused and would leave the log short.
        int cast = 100;
        for (int i = 0; i < 12; i++)
        {
            // The direct and the fixed-step hits pick their victims by different patterns, so
            // entries for both targets are mixed in the log.
            var victim = i % 3 == 0 ? c : b;
            f.Damage.ApplyDamage(f.Hit(a, victim, 1f + 0.1f * i, castId: cast++));
            hitter.Pending = f.Hit(a, i % 2 == 0 ? b : c, 0.5f + 0.1f * i, castId: cast++);
            // Uneven steps of 0.05 to 0.08 s vary the gaps between entries. Each must contain a
            // fixed step, or the next round would overwrite the waiting hit and the count of 24
            // would fail.
            f.StepSeconds(0.05f + 0.01f * (i % 4));
        }
        var log = f.Damage.LogEntries;
        Assert.Equal(24, log.Count);

        // A plain walk over the log as a reference for the system's own sums. A null target or
        // source matches anyone, heals are left out by the positive amount, and an entry exactly
        // at the start of the window does not count.
        float Expected(CharacterControl? target, CharacterControl? source, float since)
        {
            float sum = 0f;
            foreach (var e in log)
                if (e.Damage > 0f && e.Time > since && (source == null || e.SourceId == source.InstanceID) && (target == null || e.TargetId == target.InstanceID))
                    sum += e.Damage;
            return sum;
        }

        float now = Time.time;
        foreach (var e in log)
            foreach (float edge in new[] { e.Time - 1e-4f, e.Time, e.Time + 1e-4f })
            {
                float span = now - edge;
                // Subtracting the span again carries the rounding of the float subtraction into
                // the reference; using edge itself could put an entry on the other side of the
                // limit.
                float since = Time.time - span;
                // The comparison has no tolerance, so even adding the same entries in another
                // order could fail here through rounding.
                Assert.Equal(Expected(b, a, since), f.Damage.GetDamageDone(b, a, span));
                Assert.Equal(Expected(null, a, since), f.Damage.GetDamageDone(null, a, span));
                Assert.Equal(Expected(b, null, since), f.Damage.GetDamageRecieved(b, span));
            }

        f.Damage.Clear();
        Assert.Equal(0f, f.Damage.GetDamageDone(null, null, 100f));
        // A hit after Clear has to be found again, and alone: sums left over from the earlier
        // entries would make the result larger than 3.
        f.Damage.ApplyDamage(f.Hit(a, b, 3f, castId: cast));
        Assert.Equal(3f, f.Damage.GetDamageDone(b, a, 1f));
    }

    [Fact]
    public void One_cast_hits_a_target_once_another_cast_hits_again_and_cast_0_is_never_logged()
    {
        using var f = new CombatFixture();
        var a = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var b = f.Spawn(Kind(f.Survivors), 2);
        var c = f.Spawn(Kind(f.Survivors), 2, new Vector3(2f, 0f, 0f));

        Assert.True(f.Damage.ApplyDamage(f.Hit(a, b, 10f, castId: 7)));
        Assert.False(f.Damage.ApplyDamage(f.Hit(a, b, 10f, castId: 7)));   // a second collider of the same volley
        Assert.True(f.Damage.ApplyDamage(f.Hit(a, c, 10f, castId: 7)));    // the same volley on another victim
        Assert.True(f.Damage.ApplyDamage(f.Hit(a, b, 10f, castId: 8)));
        // Both hits use the default cast id 0, so they count as neither repeats nor log entries.
        Assert.True(f.Damage.ApplyDamage(f.Hit(a, b, 5f)));
        Assert.True(f.Damage.ApplyDamage(f.Hit(a, b, 5f)));

        // Casts 7 and 8 take 10 each and the two unlogged hits 5 each, 30 in all. The sums from
        // the log below therefore show only 20 for this target.
        Assert.Equal(70f, b.Health, 3);
        Assert.Equal(3, f.Damage.DamageLog.Count);
        Assert.Equal(20f, f.Damage.GetDamageDone(b, a, 10f), 3);
        Assert.Equal(30f, f.Damage.GetDamageDone(null, a, 10f), 3);
        Assert.Equal(20f, f.Damage.GetDamageRecieved(b, 10f), 3);
        // The last hits are now 2 seconds old and fall outside a window of 1 second, though they
        // are still in the log.
        f.StepSeconds(2f);
        Assert.Equal(0f, f.Damage.GetDamageDone(null, null, 1f), 3);

        f.Damage.Clear();
        Assert.Empty(f.Damage.DamageLog);
    }

    [Fact]
    public void Log_entries_are_equal_on_their_three_ids_alone()
    {
        var a = new DamageLogEntry(1, 2, 3, 10f, 1f);
        // Damage and time differ on purpose. If they took part in equality, a second hit of the
        // same cast at a later moment would not be recognised as a repeat.
        Assert.Equal(a, new DamageLogEntry(1, 2, 3, -4f, 9f));
        Assert.Equal(a.GetHashCode(), new DamageLogEntry(1, 2, 3, -4f, 9f).GetHashCode());
        Assert.NotEqual(a, new DamageLogEntry(1, 2, 4, 10f, 1f));
        // The same numbers in another order make a different entry, so the position of each id
        // matters.
        Assert.NotEqual(a, new DamageLogEntry(3, 2, 1, 10f, 1f));
    }

    [Fact]
    public void System_hits_get_unique_cast_ids_so_two_ticks_in_one_frame_both_count()
    {
        using var f = new CombatFixture();
        var a = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var b = f.Spawn(Kind(f.Survivors), 2);
        int first = SystemCastIds.Next(), second = SystemCastIds.Next();
        Assert.NotEqual(first, second);
        // An id of 0 would keep the hit out of the log.
        Assert.NotEqual(0, first);
        Assert.True(f.Damage.ApplyDamage(b, 5f, DamageType.Physical, DeathTypes.Normal, a, first, SpellId.None));
        // With the first id again this tick would be refused as a repeat of the same cast, and
        // health would stop at 95.
        Assert.True(f.Damage.ApplyDamage(b, 5f, DamageType.Physical, DeathTypes.Normal, a, second, SpellId.None));
        Assert.Equal(90f, b.Health, 3);
    }

    // ----- relations

    public static TheoryData<string, string, int, bool, UnitRelation?> Relations => new()
    {
        // case, faction of the target, its team (0 holds the player), applied → the target's relation to the attacker after
        { "same team is refused", "Survivors", 1, false, null },
        { "a friendly faction is refused", "Survivors", 2, false, null },
        { "a hostile faction is hit", "Raiders", 2, true, UnitRelation.Hostle },
        { "a neutral turns hostile", "Villagers", 2, true, UnitRelation.Hostle },
        { "a semi-hostile turns hostile", "Wildlife", 2, true, UnitRelation.Hostle },
        { "a neutral in the player's team stays neutral", "Villagers", 0, true, UnitRelation.Neutral },
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public void Damage_is_refused_between_friends_and_turns_a_neutral_hostile_outside_the_players_team(string _, string faction, int team,
        bool applied, UnitRelation? after)
    {
        using var f = new CombatFixture();
        // The player stands aside on team 0 and takes no part in the hit; it is there so that a
        // target on team 0 shares its team.
        f.Player(new Vector3(10f, 0f, 0f));
        var factions = new Dictionary<string, UnitFaction> { ["Survivors"] = f.Survivors, ["Raiders"] = f.Raiders, ["Villagers"] = f.Villagers, ["Wildlife"] = f.Wildlife };
        var attacker = f.Spawn(Kind(f.Survivors), 1, new Vector3(0f, 0f, 5f), 180f);
        var target = f.Spawn(Kind(factions[faction]), team);

        f.Level.UpdateTeams();                         // the census: the target learns whether its team holds the player
        Assert.Equal(team == 0, target.Team!.HasPlayer);
        Assert.Equal(applied, f.Damage.ApplyDamage(f.Hit(attacker, target, 10f, castId: 3)));
        Assert.Equal(applied ? 90f : 100f, target.Health, 3);
        // A refused hit leaves no trace in the log either, so its cast id is not used up.
        Assert.Equal(applied ? 1 : 0, f.Damage.DamageLog.Count);
        // The refused rows give null here, and their relation is not checked.
        if (after is { } relation) Assert.Equal(relation, f.Factions.GetTeamRelation(target, attacker));
    }

    [Fact]
    public void Heals_between_any_two_and_self_inflicted_costs_skip_the_relation_step()
    {
        using var f = new CombatFixture();
        var medic = f.Spawn(Kind(f.Survivors), 1);
        var friend = f.Spawn(Kind(f.Survivors), 1, new Vector3(2f, 0f, 0f));
        friend.StaticFields.Health = 50f;

        // Both are on team 1, where damage would be refused. The negative amount makes this a
        // heal: 50 + 20 = 70.
        Assert.True(f.Damage.ApplyDamage(new DamageInfo { Damage = -20f, DamageType = DamageType.Heal, Source = medic, Target = friend, CastId = 1 }));
        Assert.Equal(70f, friend.Health, 3);
        // Source and target are the same character, which as a hit within one team would otherwise
        // be refused; as a cost it takes 15 of 100.
        Assert.True(f.Damage.ApplyDamage(medic, 15f, DamageType.Energy, DeathTypes.Normal, medic, SystemCastIds.Next(), SpellId.None));
        Assert.Equal(85f, medic.Health, 3);
    }

    [Fact]
    public void A_hit_without_a_source_logs_the_error_and_lands_with_source_id_0()
    {
        using var f = new CombatFixture();
        var target = f.Spawn(Kind(f.Survivors), 2);
        // The error is expected in this case and would otherwise fail the test.
        f.Rt.Log.FailOnErrors = false;

        Assert.True(f.Damage.ApplyDamage(f.Hit(null, target, 10f, castId: 4)));
        // The heal has no source either and must still land: 100 - 10 + 5 = 95.
        Assert.True(f.Damage.ApplyDamage(new DamageInfo { Damage = -5f, Target = target, CastId = 5 }));
        Assert.True(f.Rt.Log.Contains("ApplyDamage Source == null TargetTeam=2"));
        Assert.Equal(95f, target.Health, 3);
        Assert.Equal(new[] { 0, 0 }, f.Damage.LogEntries.Select(e => e.SourceId));
    }

    // ----- god mode, heals, death

    [Fact]
    public void A_god_takes_no_damage_but_still_shows_the_hit_and_still_heals()
    {
        using var f = new CombatFixture();
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var god = f.Spawn(Kind(f.Survivors), 2);
        god.Flags.IsGod = true;
        god.StaticFields.Health = 50f;
        f.StepSeconds(0.25f);

        // The call reports success and the number is shown even though health stays at 50; only
        // the loss itself is left out.
        Assert.True(f.Damage.ApplyDamage(f.Hit(attacker, god, 30f)));
        Assert.Equal(50f, god.Health, 3);
        Assert.Equal(f.Now, god.Timings.lastHit, 4);
        Assert.Equal(new[] { "-30" }, Shown(god));
        // The heal comes from a hostile attacker and is still accepted, since neither god mode nor
        // the relation step stops a negative amount.
        Assert.True(f.Damage.ApplyDamage(new DamageInfo { Damage = -10f, Source = attacker, Target = god }));
        Assert.Equal(60f, god.Health, 3);
    }

    [Fact]
    public void A_heal_at_full_health_stays_at_the_maximum_logs_the_negative_amount_and_shows_a_positive_number_without_reacting()
    {
        using var f = new CombatFixture();
        var c = f.Spawn(Kind(f.Survivors), 1);
        c.StaticFields.StunChance = 100f;      // any stun roll would succeed

        Assert.True(f.Damage.ApplyDamage(new DamageInfo { Damage = -25f, DamageType = DamageType.Heal, Source = c, Target = c, CastId = 9 }));
        Assert.Equal(c.MaxHealth, c.Health);
        // The log keeps the full -25 although no health was gained. The sum of received damage
        // below ignores it because it is negative.
        Assert.Equal(-25f, f.Damage.LogEntries.Single().Damage);
        Assert.Equal(new[] { "25" }, Shown(c));
        Assert.Equal(0f, c.Timings.lastHitImpact);
        Assert.Equal(0f, f.Damage.GetDamageRecieved(c, 10f));
    }

    [Fact]
    public void A_killing_hit_names_the_slayer_and_the_death_kind_and_a_hit_on_a_corpse_does_not_kill_again()
    {
        using var f = new CombatFixture();
        var attacker = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, 5f), 180f);
        var victim = f.Spawn(Kind(f.Survivors), 2);
        // 150 is more than the 100 health of the target, so this one hit kills, and its explosive
        // mark decides the kind of death.
        var blast = f.Hit(attacker, victim, 150f);
        blast.Explosive = true;
        f.Damage.ApplyDamage(blast);
        Assert.Same(attacker, victim.Fields.Slayer);
        Assert.True(victim.Flags.IsExploded);
        Assert.False(victim.Flags.IsBurned);

        var corpse = f.Spawn(Kind(f.Survivors), 2, new Vector3(2f, 0f, 0f));
        // The corpse is made by hand, without a killing hit, so Slayer is null before the burn and
        // would show a second death.
        corpse.StaticFields.Health = 0f;
        corpse.Flags.IsDead = true;
        var burn = f.Hit(attacker, corpse, 10f);
        burn.Flameable = true;
        // The hit is accepted, yet it must set neither a slayer nor the burned mark, which belong
        // to the moment of death.
        Assert.True(f.Damage.ApplyDamage(burn));
        Assert.Null(corpse.Fields.Slayer);
        Assert.False(corpse.Flags.IsBurned);
    }

    [Fact]
    public void A_weapon_bash_knocks_down_below_the_critical_chance_plus_25_from_behind_less_the_armours_anti_crit()
    {
        using var f = new CombatFixture();
        var target = f.Spawn(Kind(f.Survivors), 2);
        // Resistance and threshold are zero, so the anti-crit value is the only part of the armour
        // that is set.
        Wear(target, 0f, 0f, new ArmorConfig { AntiCrit = 10f });
        var behind = f.Spawn(Kind(f.Raiders), 1, new Vector3(0f, 0f, -1.5f));
        behind.StaticFields.CritChance = 5f;
        // One draw for each call below. The chance comes to 20 and the roll has to be strictly
        // lower, so 19.5 knocks down and 20 does not.
        f.Rolls.Percent(19.5f, 20f);
        Assert.True(f.Damage.MeleeBashRoll(behind, target));     // 19.5 < 5 + 25 - 10
        Assert.False(f.Damage.MeleeBashRoll(behind, target));
    }
}
