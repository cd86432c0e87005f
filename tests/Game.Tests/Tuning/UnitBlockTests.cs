/*
 * Checks the blocks of state kept for a unit: what their Default values hold, that separate
 * Defaults do not share containers, and that enum numbers stay fixed. NonDefault walks the public
 * fields by reflection and returns those that are not zero, so a new field with an unlisted
 * non-zero default fails its test. The timing tests follow an id from SetTime to IsCheckDue.
 * UnitFactionTupleTests checks that faction pairs work as unordered dictionary keys, and it starts
 * an engine because destroyed factions are part of its rules.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Game.Data;

namespace Game.Tests.Tuning;

public class UnitBlockTests
{
    /// <summary>
    /// Public instance fields only: properties, statics and private fields escape both the zero
    /// check and the field counts below.
    /// </summary>
    private static FieldInfo[] Fields<T>() => typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>
    /// Returns the offending names instead of a bool, so a failing Assert.Empty prints them. Names
    /// in expected are skipped, not checked, so the caller has to assert their values itself.
    /// </summary>
    private static string[] NonDefault<T>(T block, params string[] expected)
    {
        // Every field not named in expected must hold its kind's zero: 0, false, null, or an empty container.
        var odd = new List<string>();
        foreach (var f in Fields<T>())
        {
            if (expected.Contains(f.Name)) continue;
            var v = f.GetValue(block);
            // The arms are tried in order. Null passes first, then a container passes if
            // enumerating it yields nothing. A string is enumerable too but is kept out of that
            // arm, and since it is not a value type, one that is not null counts as odd. Other
            // values are boxed and compared with a new instance of the field's type, so an int
            // passes at 0.
            bool zero = v switch
            {
                null => true,
                IEnumerable e and not string => !e.GetEnumerator().MoveNext(),
                _ => f.FieldType.IsValueType && v.Equals(Activator.CreateInstance(f.FieldType)),
            };
            if (!zero) odd.Add(f.Name);
        }
        return odd.ToArray();
    }

    [Fact]
    public void Flags_default_to_clear_except_dirty_and_can_jump()
    {
        var flags = UnitFlags.Default;
        Assert.True(flags.IsDirty);
        Assert.Empty(NonDefault(flags, nameof(UnitFlags.IsDirty)));
        // The count is pinned, so adding or removing a public field fails here until the number is
        // updated on purpose.
        Assert.Equal(71, Fields<UnitFlags>().Length);

        var caps = UnitStaticFlags.Default;
        Assert.True(caps.CanJump);
        // AnimatedRagdoll is number 0 of its enum, so BodyType passes the zero check without being
        // listed as an exception.
        Assert.Equal(BodyTypes.AnimatedRagdoll, caps.BodyType);
        Assert.Empty(NonDefault(caps, nameof(UnitStaticFlags.CanJump)));
    }

    [Fact]
    public void Modifiers_default_to_one_except_four()
    {
        var m = UnitModifiers.Default;
        var fields = Fields<UnitModifiers>();
        Assert.Equal(29, fields.Length);
        foreach (var f in fields)
        {
            // A field added to UnitModifiers is expected to be 1 unless it gets an arm here. It
            // must also be a float, because the unboxing cast below throws for other types.
            float expected = f.Name switch
            {
                nameof(UnitModifiers.AntiFrictionRatio) or nameof(UnitModifiers.AttachedSizeToMassRatio) or nameof(UnitModifiers.DistractAmmount) => 0f,
                nameof(UnitModifiers.FulnessDecaySpeed) => 0.5f,
                _ => 1f,
            };
            Assert.True(expected == (float)f.GetValue(m)!, $"{f.Name} is {f.GetValue(m)}, expected {expected}");
        }
    }

    [Fact]
    public void Static_fields_default_to_a_healthy_male_with_empty_containers()
    {
        var s = UnitStaticFields.Default;
        Assert.Equal((100f, 5f, 5f, 60f, Gender.Male, Sex.Any), (s.MaxHealth, s.CritChance, s.StunChance, s.AnchorRadius, s.Gender, s.Sex));
        Assert.NotNull(s.GhostOriginalMaterials);
        Assert.NotNull(s.BurnedOriginalMaterials);
        Assert.NotNull(s.DeleteUponRevive);
        // Gender.Male and Sex.Any are both number 0 and would pass unlisted; the four numbers are
        // what the list is needed for.
        Assert.Empty(NonDefault(s, "MaxHealth", "CritChance", "StunChance", "AnchorRadius", "Gender", "Sex"));
    }

    [Fact]
    public void Working_state_defaults_to_none_with_its_exceptions()
    {
        var f = UnitFields.Default;
        // Nine fields start at -1, so code reading them has to keep -1 apart from 0, the value
        // CurrentWeaponSlot starts with.
        Assert.Equal([-1, -1, -1, -1, -1, -1, -1, -1, -1],
            new[] { f.Weapon, f.StashWeapon, f.LastWeapon, f.LastArmor, f.LastHairStyle, f.SkinIndex, f.LastHeat, f.ArmorVariant, f.LastFirstPerson });
        Assert.Equal((20f, 1f, 1f, 1f, true), (f.AggroRange, f.AttackRootMotionScale, f.IdleDurationModifier, f.animatorDebugSpeed, f.PendingGameObjectTriggersIsDirty));
        Assert.Equal(0, f.CurrentWeaponSlot);
        Assert.Equal(UseType.Object, f.UseType);
        // NonDefault accepts null as readily as an empty container, so this loop is what proves
        // that the containers exist.
        foreach (var container in new object?[] { f.PendingItems, f.animatorBonesCache, f.StatusEffects, f.CharacterMeleeSlots, f.Slaves, f.PendingGameObjectTriggers, f.Attackers, f.AttackerTeams })
            Assert.NotNull(container);
        Assert.Empty(NonDefault(f, "Weapon", "StashWeapon", "LastWeapon", "LastArmor", "LastHairStyle", "SkinIndex", "LastHeat", "ArmorVariant",
            "LastFirstPerson", "AggroRange", "AttackRootMotionScale", "IdleDurationModifier", "animatorDebugSpeed", "PendingGameObjectTriggersIsDirty"));
        Assert.False(f.LookTarget.HasValue);
    }

    [Fact]
    public void Timings_default_to_zero_with_an_empty_check_map()
    {
        var t = UnitTimings.Default;
        Assert.NotNull(t.guidTimeMap);
        Assert.Equal(TimeSpan.Zero, t.restStopTime);
        Assert.Empty(NonDefault(t));
        Assert.Equal(163, Fields<UnitTimings>().Length);
        // NonDefault would accept a zero of any numeric type, so the field's type is checked
        // separately.
        Assert.Equal(typeof(int), typeof(UnitTimings).GetField(nameof(UnitTimings.fireCounter))!.FieldType);
    }

    [Fact]
    public void Each_default_is_a_fresh_value()
    {
        // The pattern repeated below is to change one Default, take another and look for the
        // change. Containers matter most: a shared list would carry one unit's entries into the
        // next.
        var s = UnitStaticFields.Default;
        s.MaxHealth = 1;
        s.DeleteUponRevive.Add(null!);
        var s2 = UnitStaticFields.Default;
        Assert.Equal(100f, s2.MaxHealth);
        Assert.Empty(s2.DeleteUponRevive);
        Assert.NotSame(s.GhostOriginalMaterials, s2.GhostOriginalMaterials);
        Assert.NotSame(s.BurnedOriginalMaterials, s2.BurnedOriginalMaterials);

        var t = UnitTimings.Default;
        t.SetTime("a", 5);
        t.lastHit = 3;
        var t2 = UnitTimings.Default;
        Assert.Empty(t2.guidTimeMap!);
        Assert.True(t2.IsCheckDue("a", 0));
        Assert.Equal(0f, t2.lastHit);

        var f = UnitFields.Default;
        f.Attackers.Add(4);
        f.CharacterMeleeSlots[1] = 2;
        f.PendingItems.Add(new object());
        f.Weapon = 3;
        var f2 = UnitFields.Default;
        Assert.Empty(f2.Attackers);
        Assert.Empty(f2.CharacterMeleeSlots);
        Assert.Empty(f2.PendingItems);
        Assert.Equal(-1, f2.Weapon);

        var flags = UnitFlags.Default;
        flags.IsDirty = false;
        Assert.True(UnitFlags.Default.IsDirty);
        var caps = UnitStaticFlags.Default;
        caps.CanJump = false;
        Assert.True(UnitStaticFlags.Default.CanJump);
        var mods = UnitModifiers.Default;
        mods.SpeedRatio = 0;
        Assert.Equal(1f, UnitModifiers.Default.SpeedRatio);

        // TargetSelectionInfo.Default builds a new object at each read, so a caller has to keep
        // the reference it got; reading Default again does not return its changes.
        var target = TargetSelectionInfo.Default;
        target.FinalScore = 9;
        Assert.NotSame(target, TargetSelectionInfo.Default);
        Assert.Equal(0f, TargetSelectionInfo.Default.FinalScore);
        Assert.IsType<TargetHistoryInfo>(TargetHistoryInfo.Default);
        Assert.NotSame(TargetHistoryInfo.Default, TargetHistoryInfo.Default);
    }

    /// <summary>
    /// A check is due when the stored time is strictly below now: 10 is not due at 10 but is at
    /// 10.01. Ids that were not set, are empty or are null count as due, even at -100. A stored
    /// infinity holds the check back even at the largest finite time.
    /// </summary>
    public static TheoryData<string, float?, string?, float, bool> CheckCases => new()
    {
        // id set to (time), asked (id) at (now) → due
        { "wolf", 10f, "wolf", 10f, false },
        { "wolf", 10f, "wolf", 10.01f, true },
        { "wolf", 10f, "wolf", 9f, false },
        { "wolf", 10f, "bear", 0f, true },
        { "wolf", null, "wolf", -100f, true },
        { "wolf", 10f, "", 0f, true },
        { "wolf", 10f, null, 0f, true },
        { "wolf", float.PositiveInfinity, "wolf", float.MaxValue, false },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void A_check_is_due_once_its_time_is_behind_now(string id, float? setTo, string? asked, float now, bool due)
    {
        var t = UnitTimings.Default;
        // A null setTo skips SetTime and leaves the id unknown, which differs from storing 0: at
        // -100 a stored 0 would not be due.
        if (setTo.HasValue) t.SetTime(id, setTo.Value);
        Assert.Equal(due, t.IsCheckDue(asked, now));
    }

    [Fact]
    public void Setting_a_time_creates_the_map_and_ignores_empty_ids()
    {
        var t = UnitTimings.Default;
        t.SetTime("", 5);
        t.SetTime(null, 5);
        Assert.Empty(t.guidTimeMap!);

        var bare = default(UnitTimings);       // a block that never went through Default has no map
        Assert.Null(bare.guidTimeMap);
        Assert.True(bare.IsCheckDue("x", 0));
        // An empty id is dropped before a map is created, so the block stays without one.
        bare.SetTime("", 1);
        Assert.Null(bare.guidTimeMap);
        // SetTime creates the map inside this struct variable. Called on a copy, it would leave
        // the original block without a map.
        bare.SetTime("x", 3);
        Assert.Equal(3f, bare.guidTimeMap!["x"]);
        Assert.False(bare.IsCheckDue("x", 2));
        bare.SetTime("x", 1);                  // a later set replaces the time
        Assert.True(bare.IsCheckDue("x", 2));
    }

    /// <summary>
    /// GetNames and GetValues use the same order, so names and numbers pair up by index. Any stands
    /// apart at 100, after the run from 0 to 6. Renumbering a member would change the meaning of
    /// numbers already written in data.
    /// </summary>
    [Theory]
    [InlineData(typeof(BodyTypes), new[] { "AnimatedRagdoll", "NoRagdoll", "Ragdoll" }, new[] { 0, 1, 2 })]
    [InlineData(typeof(UseType), new[] { "Object", "Item", "Crafting" }, new[] { 0, 1, 2 })]
    [InlineData(typeof(Sex), new[] { "Any", "Male", "Female" }, new[] { 0, 1, 2 })]
    [InlineData(typeof(Gender), new[] { "Male", "Female", "Zombie", "Mutant", "Mech", "Creature", "Alien", "Any" }, new[] { 0, 1, 2, 3, 4, 5, 6, 100 })]
    public void Enumeration_numbers_match_authored_and_saved_data(Type type, string[] names, int[] values)
    {
        Assert.Equal(names, Enum.GetNames(type));
        Assert.Equal(values, Enum.GetValues(type).Cast<object>().Select(Convert.ToInt32));
    }
}

/// <summary>
/// A relation between two factions is looked up by pair, so equality and hash code must agree
/// whichever way round the two are given.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class UnitFactionTupleTests
{
    [Fact]
    public void Pairs_are_unordered_and_swapped_pairs_hash_alike()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = new UnitFaction { name = "Raiders" };
        var b = new UnitFaction { name = "Traders" };
        var c = new UnitFaction { name = "Drifters" };

        Assert.True(new UnitFactionTuple(a, b) == new UnitFactionTuple(b, a));
        // Equal keys need equal hash codes, or the dictionary lookup further down would miss the
        // swapped pair.
        Assert.Equal(new UnitFactionTuple(a, b).GetHashCode(), new UnitFactionTuple(b, a).GetHashCode());
        Assert.True(new UnitFactionTuple(a, b) != new UnitFactionTuple(a, c));
        Assert.False(new UnitFactionTuple(a, a).Equals(new UnitFactionTuple(a, b)));
        // One missing side makes the hash 0 whatever the other side is, so half-empty pairs share
        // one hash code.
        Assert.Equal(0, new UnitFactionTuple(a, null).GetHashCode());
        Assert.Equal(0, new UnitFactionTuple(null, b).GetHashCode());
        Assert.Equal(new UnitFactionTuple(null, b), new UnitFactionTuple(b, null));

        var relations = new Dictionary<UnitFactionTuple, int> { [new UnitFactionTuple(a, b)] = -1 };
        Assert.Equal(-1, relations[new UnitFactionTuple(b, a)]);

        // The variable c still holds its reference after the destruction, so a plain reference
        // test for null would not be enough to make the pair equal to one with null.
        EngineObject.DestroyImmediate(c);       // a destroyed faction counts as missing
        Assert.Equal(0, new UnitFactionTuple(a, c).GetHashCode());
        Assert.Equal(new UnitFactionTuple(a, null), new UnitFactionTuple(a, c));
    }
}
