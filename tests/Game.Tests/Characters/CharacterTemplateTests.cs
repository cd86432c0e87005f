/*
 * Checks what applying a CharacterTemplate does to a character: drawn gender and traits, health,
 * weapons, armour, hair, ammunition and loot limits, and the restoring of a slave from its
 * snapshot. TemplateDefs supplies the gear and Armed builds a body that carries a model for it,
 * then steps the runtime so that start applies the template. Random results are pinned by seeding
 * the level's generator, by drawing the same numbers from a twin, or by options that leave a
 * single outcome. Level, difficulty, area and settings must be in place before the start that
 * reads them.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Records;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

/// <summary>Gear the template tests hand out, each kind with its slot, ammunition and wear.</summary>
internal static class TemplateDefs
{
    /// <summary>
    /// Turns a small number into a fixed GUID: Id(1) ends in 0000000e0001, so the definitions stay
    /// distinct and stable between runs.
    /// </summary>
    private static string Id(int n) => $"00000000-0000-4000-8000-0000000e{n:x4}";

    /// <summary>
    /// Static fields are initialised in textual order, and Pistol and Revolver put this object in
    /// their Ammo lists. Declared below them, it would still be null at that point.
    /// </summary>
    public static readonly Item Rounds = new() { id = Id(1), DisplayName = "Rounds", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, MaxDurability = 0, StaticQuality = true };
    /// <summary>
    /// No weapon here lists Shells as its ammunition, which makes it the mismatched kind.
    /// </summary>
    public static readonly Item Shells = new() { id = Id(2), DisplayName = "Shells", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, MaxDurability = 0, StaticQuality = true };
    public static readonly Weapon Pistol = new()
    {
        id = Id(3), DisplayName = "Pistol", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Secondary_Weapon, StackCount = 1,
        RequireAmmo = true, Clip = 12, Ammo = { Rounds },
    };
    /// <summary>
    /// Shares slot and ammunition with Pistol and is also built as a one-handed gun in Armed, so it
    /// stands for a different weapon of the same type.
    /// </summary>
    public static readonly Weapon Revolver = new()
    {
        id = Id(4), DisplayName = "Revolver", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Secondary_Weapon, StackCount = 1,
        RequireAmmo = true, Clip = 6, Ammo = { Rounds },
    };
    public static readonly Weapon Machete = new() { id = Id(5), DisplayName = "Machete", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Melee_Weapon, StackCount = 1 };
    /// <summary>
    /// With no slot it can serve as the unarmed weapon; Machete, also melee, occupies a slot.
    /// </summary>
    public static readonly Weapon Fists = new() { id = Id(6), DisplayName = "Fists", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.None, StackCount = 1, StaticQuality = true, MaxDurability = 0 };
    public static readonly Armor Jacket = new() { id = Id(7), DisplayName = "Jacket", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1 };
    /// <summary>
    /// Competes with Jacket for the chest slot, so a test can tell which of two armour choices was
    /// worn.
    /// </summary>
    public static readonly Armor Plate = new() { id = Id(8), DisplayName = "Plate", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1 };
    public static readonly HairStyle Crop = new() { id = Id(9), DisplayName = "Crop" };

    public static TemplateBase[] All => new TemplateBase[] { Rounds, Shells, Pistol, Revolver, Machete, Fists, Jacket, Plate, Crop };

    /// <summary>
    /// Without ammunition the option gets an empty list. With it, the count range has equal bounds,
    /// so the drawn number of rounds is certain.
    /// </summary>
    public static CharacterWeaponOptions Option(Weapon w, float weight = 1f, Item? ammo = null, int count = 0)
        => new() { Item = w, weight = weight, Ammos = ammo == null ? [] : [new CharacterItemOptions { Item = ammo, weight = 1f, Count = new IntRange(count, count) }] };
}

/// <summary>
/// These tests write to static settings such as LevelController.Config and ItemContext.Current, so
/// they must not run beside others that read them; the shared collection sees to that.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CharacterTemplateTests
{
    // A character whose body holds a weapon object for each kind it may be given, the two armour models and the hair.
    private static CharacterControl Armed(CharacterFixture f, CharacterTemplate kind, int team = 1, Pcg32? levelDraws = null)
    {
        // The generator has to be replaced before the spawn, because the start stepped below makes
        // its draws from it. Passing one requires a fixture with a level.
        if (levelDraws != null) f.Level!.PlayerRnd = levelDraws;
        var c = f.Spawn(kind, team, parts: body =>
        {
            // A weapon option can only be fulfilled when the body has an object for it, so every
            // weapon in TemplateDefs gets one. The types given here are what the rule on differing
            // weapon types compares.
            AddWeapon(body, TemplateDefs.Pistol, 0, WeaponType.Onehand, WeaponSubType.Pistol);
            AddWeapon(body, TemplateDefs.Revolver, 1, WeaponType.Onehand, WeaponSubType.Pistol);
            AddWeapon(body, TemplateDefs.Machete, 2, WeaponType.Melee, WeaponSubType.Sword);
            AddWeapon(body, TemplateDefs.Fists, 3, WeaponType.Melee, WeaponSubType.Human);
            foreach (var armor in new[] { TemplateDefs.Jacket, TemplateDefs.Plate })
            {
                var model = new GameObject(armor.DisplayName);
                model.transform.SetParent(body.transform, false);
                model.AddComponent<ArmorControl>().Armor = armor;
            }
            var hair = new GameObject("Hair");
            hair.transform.SetParent(body.transform, false);
            hair.AddComponent<TemplateBehavior>().Template = TemplateDefs.Crop;
            hair.AddComponent<HairStyleControl>().Gender = Gender.Male;
        });
        // Start runs in these frames and applies the template, so callers receive a character that
        // is already equipped.
        f.Step(2);
        return c;
    }

    /// <summary>
    /// Names are sorted ordinally, so comparisons depend neither on inventory order nor on the
    /// culture.
    /// </summary>
    private static List<string> Held(CharacterControl c) => c.Inventory!.Items.Select(i => i.Item!.DisplayName).OrderBy(n => n, StringComparer.Ordinal).ToList();

    [Fact]
    public void A_drawn_gender_is_female_exactly_when_the_levels_first_draw_is_at_most_035_and_is_drawn_without_a_level_too()
    {
        var seen = new HashSet<Gender>();
        // Twelve seeds are enough to meet both genders, which the check after the loop confirms;
        // otherwise one branch could go untested.
        for (ulong seed = 1; seed <= 12; seed++)
        {
            using var f = new CharacterFixture();
            // A separate generator with the same seed reveals the first number, while the level
            // gets a fresh one that has not drawn yet.
            float first = (float)new Pcg32(seed).NextDouble();
            var c = f.Spawn(new CharacterTemplate { Gender = Gender.Any });
            f.Level!.PlayerRnd = new Pcg32(seed);             // before the start that applies the template
            f.Step(2);
            var expected = first <= CharacterTemplate.FemaleDrawLimit ? Gender.Female : Gender.Male;
            Assert.Equal(expected, c.StaticFields.Gender);
            seen.Add(c.StaticFields.Gender);
        }
        Assert.Equal(new[] { Gender.Male, Gender.Female }.ToHashSet(), seen);

        // Without a level there is no seed to control the result, so only a settled gender can be
        // expected, not which one.
        using var alone = new CharacterFixture(withLevel: false);
        var drawn = alone.Spawn(new CharacterTemplate { Gender = Gender.Any, CharacterHeight = 1.9f });
        alone.Step(2);
        Assert.Contains(drawn.StaticFields.Gender, new[] { Gender.Male, Gender.Female });
    }

    [Fact]
    public void The_level_draws_traits_then_health_in_that_order_and_stats_then_raise_a_male_npcs_maximum()
    {
        using var f = new CharacterFixture();
        var twin = new Pcg32(77);
        // The twin draws in the order the template must: frenzy, drunk, friendship, chaser, then
        // health. Adding or reordering a draw in the template shifts the later values and breaks
        // this test.
        double r1 = twin.NextDouble(), r2 = twin.NextDouble(), r3 = twin.NextDouble(), r4 = twin.NextDouble();
        float health = twin.Range(60f, 80f);
        // Three ratios equal their draw exactly to pin the comparisons. Frenzy and chaser accept a
        // draw equal to the ratio, while friendship needs one strictly below it. The drunk ratio
        // sits 0.01 under its draw and so fails.
        var kind = new CharacterTemplate
        {
            DisplayName = "Raider", Health = new RangedFloat(60f, 80f), FrenzyRatio = (float)r1, DrunkRatio = (float)r2 - 0.01f,
            FriendshipRatio = (float)r3, ChaserRatio = (float)r4, CanGiveUp = true, CanRoll = true, TeamLeader = true, FollowDistance = 7f,
        };
        var c = Armed(f, kind, levelDraws: new Pcg32(77));

        Assert.True(c.StaticFlags.CanGoFrenzy);            // r1 at most the ratio
        Assert.Equal(0f, c.StaticFields.Drunk);            // r2 above the ratio
        Assert.False(c.StaticFlags.IsFriendly);            // r3 not below the ratio
        Assert.True(c.StaticFlags.IsChaser);
        Assert.Equal((true, true, true, false), (c.StaticFlags.CanGiveUp, c.StaticFlags.CanRoll, c.StaticFlags.IsTeamLeader, c.StaticFlags.CanSprint));
        Assert.Equal(7f, c.StaticFields.FollowDistance);
        // The base keeps the drawn number; the 5 percent bonus goes into MaxHealth only, so a base
        // of 70 would give 73.5.
        Assert.Equal(health, c.StaticFields.BaseMaxHealth);
        Assert.Equal(health * 1.05f, c.MaxHealth, 4);      // the total-health stat of a male NPC
        Assert.Equal(c.MaxHealth, c.Health);               // who starts at it
        Assert.InRange(c.StaticFields.SeekDurationScale, 0.9f, 1.1f);
        Assert.False(string.IsNullOrEmpty(c.StaticFields.FirstName));
    }

    /// <summary>
    /// A ratio of 1 accepts any draw and a ratio of 0 practically none, so in the first row only
    /// the ability to flee can bring the frenzy.
    /// </summary>
    public static TheoryData<float, bool, bool> Frenzy => new()
    {
        // frenzy ratio, can flee → can go into frenzy
        { 0f, true, true },
        { 0f, false, false },
        { 1f, false, true },
    };

    [Theory]
    [MemberData(nameof(Frenzy))]
    public void A_kind_that_flees_may_always_go_into_frenzy(float ratio, bool flees, bool frenzy)
    {
        using var f = new CharacterFixture();
        var c = Armed(f, new CharacterTemplate { FrenzyRatio = ratio, CanFlee = flees }, levelDraws: new Pcg32(3));
        Assert.Equal(frenzy, c.StaticFlags.CanGoFrenzy);
    }

    [Fact]
    public void A_lone_weapon_option_is_chosen_whatever_its_weight_and_the_player_gets_no_name()
    {
        // With weight 0, a choice that depended on the draw could come out empty for some seed;
        // four seeds must all yield the machete.
        for (ulong seed = 1; seed <= 4; seed++)
        {
            using var f = new CharacterFixture();
            using var tables = new TablesScope(TemplateDefs.All);
            var c = Armed(f, new CharacterTemplate { CharacterWeaponOptions = [TemplateDefs.Option(TemplateDefs.Machete, weight: 0f)] }, levelDraws: new Pcg32(seed));
            Assert.Same(TemplateDefs.Machete, c.AIWeapon!.weaponTemplate);
            // The weapon object and the equipment slot must share one item instance, or changes to
            // one would not reach the other.
            Assert.Same(c.AIWeapon.NPCInventoryItem, c.Inventory!.Equipment[EquipmentSlot.Melee_Weapon]);
        }

        using var p = new CharacterFixture();
        var player = Armed(p, new CharacterTemplate { AIUpdate = false }, team: 0);
        Assert.True(player.IsPlayer);
        Assert.Equal("", player.StaticFields.FirstName);
    }

    /// <summary>
    /// The pistol is one-handed. With unique types the revolver is passed over and the machete,
    /// being melee, is taken; without them the revolver is allowed. The lance has a definition but
    /// no object on the body, so it cannot be given.
    /// </summary>
    public static TheoryData<string, bool, Weapon[], string> Seconds => new()
    {
        // the second weapon options after a pistol as the main weapon, whether types must differ → second weapon
        { "another one-handed gun is passed over", true, new[] { TemplateDefs.Revolver, TemplateDefs.Machete }, "Machete" },
        { "only one-handed guns: no second weapon", true, new[] { TemplateDefs.Revolver }, "none" },
        { "types may repeat", false, new[] { TemplateDefs.Revolver }, "Revolver" },
        { "the same weapon again gives none", false, new[] { TemplateDefs.Pistol }, "none" },
        { "no weapon object for the option: none", true, new[] { new Weapon { id = "00000000-0000-4000-8000-0000000effff", DisplayName = "Lance" } }, "none" },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void The_second_weapon_differs_in_type_from_the_first_when_the_kind_says_so_and_a_held_weapon_is_not_given_twice(
        string _, bool unique, Weapon[] seconds, string second)
    {
        // Several seeds are tried because the rule has to hold whatever is drawn.
        for (ulong seed = 1; seed <= 5; seed++)
        {
            using var f = new CharacterFixture();
            using var tables = new TablesScope(TemplateDefs.All);
            var kind = new CharacterTemplate
            {
                UniqueueWeaponTypesSet = unique,
                CharacterWeaponOptions = [TemplateDefs.Option(TemplateDefs.Pistol)],
                CharacterWeaponOptionsSecondary = seconds.Select(w => TemplateDefs.Option(w)).ToArray(),
                CharacterWeaponOptionsTertiary = [TemplateDefs.Option(TemplateDefs.Fists)],
            };
            var c = Armed(f, kind, levelDraws: new Pcg32(seed));
            Assert.Same(TemplateDefs.Pistol, c.AIWeapon!.weaponTemplate);
            Assert.Equal(second, c.AIWeaponSecondary == null ? "none" : c.AIWeaponSecondary.weaponTemplate!.DisplayName);
            // Offering the pistol again as a second weapon must not put a second one into the
            // inventory.
            Assert.Equal(1, c.Inventory!.Items.Count(i => i.Id == TemplateDefs.Pistol.id));
            // The third weapon is excluded by the second's type only: fists (melee) after a melee machete are not given.
            Assert.Equal(second == "Machete" && unique ? null : TemplateDefs.Fists, c.AIWeaponTertiary?.weaponTemplate);
        }
    }

    /// <summary>
    /// Durability is the drawn 0.9 plus 0.2 per grade, at most 2. Grade 3 gives 0.9 + 0.6 = 1.5;
    /// grade 8 would give 2.5 and is cut to 2. Grade 3 with 5 extra also counts as 8, unless the
    /// level's table ends at 3, which brings it back to 1.5.
    /// </summary>
    public static TheoryData<string, int, int, bool, float> Wear => new()
    {
        // generated gear: the drawn grade, the kind's extra quality, whether the level knows grades 0..3 → durability (drawn 0.9)
        { "grade 3", 3, 0, false, 1.5f },
        { "grade 8 is capped at 2", 8, 0, false, 2f },
        { "the extra quality adds to the grade", 3, 5, false, 2f },
        { "the level's grades cap the quality", 3, 5, true, 1.5f },
        { "grade 0 keeps the drawn durability", 0, 0, false, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Wear))]
    public void Generated_gear_gains_a_fifth_of_durability_per_grade_up_to_2(string _, int grade, int extra, bool levelGrades, float durability)
    {
        using var f = new CharacterFixture();
        using var tables = new TablesScope(TemplateDefs.All);
        var settings = LevelController.Config;
        // Quality and durability get one option each, and the durability range has equal bounds,
        // so nothing is left to chance.
        settings.GameSettings.ItemQualityOptions = [new ItemQualityOption { ItemQuality = new ItemQuality { Value = grade }, weight = 1f }];
        settings.GameSettings.itemDurabilityOptions = [new ItemDurabilityOption { Durability = new RangedFloat(0.9f, 0.9f), weight = 1f }];
        // The table holds grades 0 to 3, and its highest grade becomes the limit for generated
        // quality.
        if (levelGrades) ItemContext.Current.Qualities = new ItemQualityTable(Enumerable.Range(0, 4).Select(v => new ItemQuality { Value = v }));
        var kind = new CharacterTemplate
        {
            ExtraItemQuality = extra,
            CharacterWeaponOptions = [TemplateDefs.Option(TemplateDefs.Machete)],
            CharacterArmorOptions = [new CharacterArmorOptions { Item = TemplateDefs.Jacket, weight = 1f }],
        };
        var c = Armed(f, kind, levelDraws: new Pcg32(5));

        var blade = c.AIWeapon!.NPCInventoryItem!;
        Assert.Equal(durability, blade.Durability, 4);
        // Without a table the quality itself is not limited: grade 8 stays 8 although the
        // durability stops at 2.
        Assert.Equal(Math.Min(grade + extra, levelGrades ? 3 : int.MaxValue), blade.Quality);
        var jacket = c.Inventory!.Equipment[EquipmentSlot.Chest]!;
        Assert.Equal(durability, jacket.Durability, 4);
        Assert.Equal(TemplateDefs.Jacket.id, c.CurrentArmor!.Armor!.id);
        var fists = c.Inventory.Items.FirstOrDefault(i => i.Id == TemplateDefs.Fists.id);
        Assert.Null(fists);                                    // not offered, not given
    }

    /// <summary>
    /// First row: 10 rounds, half of them 5, and half of the 12-round clip 6. Second row: 5 * 0.5 =
    /// 2.5 rounds to 2 held, and a quarter of the clip is 3. The 2 lootable rounds fit a share of
    /// the 5 drawn, 1.5 rounded to 2; a share of the 2 held would be 0.6 and give 1.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, int, bool, int> Ammunition => new()
    {
        // drawn rounds, total ammunition scale, lootable share, clip share → rounds held, rounds lootable, ammunition lootable, rounds of the clip lootable
        { "half of 10 rounds lootable", 10, 1f, 0.5f, 0.5f, 10, 5, true, 6 },
        { "scaled, halves round to even", 5, 0.5f, 0.3f, 0.25f, 2, 2, true, 3 },
        { "nothing lootable: the ammunition is not lootable at all", 12, 1f, 0f, 0f, 12, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Ammunition))]
    public void Generated_ammunition_is_scaled_by_the_difficulty_and_only_its_share_may_be_looted(
        string _, float drawn, float total, float share, float clipShare, int held, int cap, bool lootable, int clipCap)
    {
        using var f = new CharacterFixture();
        using var tables = new TablesScope(TemplateDefs.All);
        // The drop scales are ranges, so equal bounds turn them into fixed shares.
        f.Level!.Difficulty = new GameDifficultySetting
        {
            TotalAmmoScale = total, AmmoDropScale = new RangedFloat(share, share), AmmoClipScale = new RangedFloat(clipShare, clipShare), WeaponDropBaseChance = 1f,
        };
        var kind = new CharacterTemplate
        {
            WeaponDropChanceOption = new ItemDropChanceOption { Chance = 1f, weight = 1f },   // with the base chance: always lootable
            CharacterWeaponOptions = [TemplateDefs.Option(TemplateDefs.Pistol, ammo: TemplateDefs.Rounds, count: (int)drawn)],
        };
        var c = Armed(f, kind, levelDraws: new Pcg32(9));

        // For gear generated for an NPC, MaxCount is the number that may be looted, not the size
        // of the stack; in the second row the two happen to agree.
        var rounds = (NPCInventoryItem)c.Inventory!.Equipment[EquipmentSlot.Ammo]!;
        Assert.Equal((held, cap, lootable), (rounds.Count, rounds.MaxCount, rounds.IsLootable));
        var gun = (NPCInventoryItem)c.AIWeapon!.NPCInventoryItem!;
        Assert.True(gun.IsLootable);
        // The clip is full at 12 in every row, even when only 2 rounds are held, so it is not
        // filled from the carried stack. In the last row the gun stays lootable while none of its
        // loaded rounds are.
        Assert.Equal((12, TemplateDefs.Rounds.id, clipCap), (gun.Charges, gun.ChargeId, gun.MaxCount));
    }

    [Fact]
    public void Ammunition_a_weapon_does_not_take_is_reported_and_given_all_the_same()
    {
        using var f = new CharacterFixture();
        using var tables = new TablesScope(TemplateDefs.All);
        var kind = new CharacterTemplate { CharacterWeaponOptions = [TemplateDefs.Option(TemplateDefs.Pistol, ammo: TemplateDefs.Shells, count: 4)] };
        var c = Armed(f, kind, levelDraws: new Pcg32(2));
        // The text is compared word for word, spelling included, so changing the message means
        // changing it here as well.
        Assert.Contains(f.Rt.Log.Lines, l => l.Type == LogType.Error && l.Text == "Found incompatable ammo Shells for weapon Pistol");
        Assert.Equal(new[] { "Pistol", "Shells" }, Held(c));
    }

    /// <summary>
    /// The maximum is base * (1 + scale): 200 with 0.5 gives 300. The saved health is kept up to
    /// that limit, so 250 survives although it exceeds the base of 200, while 500 is cut to 200
    /// when there is no bonus. With a base of 0 both values end at 0, whatever was saved.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Slaves => new()
    {
        // base maximum, enslaved scale, saved health → health, maximum (a female slave: no male bonus)
        { "a quarter of the total stat", 200f, 0f, 50f, 50f, 200f },
        { "the share of the enslaved maximum is kept", 200f, 0.5f, 150f, 150f, 300f },
        { "a damaged slave with a bonus is not healed", 200f, 0.5f, 250f, 250f, 300f },
        { "more than the maximum is the maximum", 200f, 0f, 500f, 200f, 200f },
        { "no total: the full maximum", 0f, 0.5f, 10f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Slaves))]
    public void A_restored_slave_keeps_its_share_of_the_enslaved_maximum(string _, float baseMax, float scale, float saved, float health, float max)
    {
        using var f = new CharacterFixture();
        using var tables = new TablesScope(TemplateDefs.All);
        // The template's health of 999 is a marker: if it showed up in a result, the template's
        // own range would have been used instead of the snapshot's base.
        var kind = new CharacterTemplate { EnslavedHealthScale = scale, CanSwitchWeapons = false, UnarmedWeapon = TemplateDefs.Fists, Health = new RangedFloat(999f, 999f) };
        // This first pass equips the character as an ordinary NPC; the restore is a second
        // application on the same character.
        var c = Armed(f, kind);
        var kept = new List<InventoryItem> { TemplateDefs.Machete.ToInventory(1) };
        // The slave id and the snapshot must both be set before Apply is called.
        c.StaticFields.SlaveId = "slave-1";
        c.NPCSnapshot = new NPCSnapshot
        {
            Id = "slave-1", Gender = (int)Gender.Female, Health = saved, BaseMaxHealth = baseMax, IsChaser = true, FirstName = "Ada",
            Inventory = kept, HairStyleId = TemplateDefs.Crop.id,
        };

        kind.Apply(c);

        Assert.Equal(Gender.Female, c.StaticFields.Gender);
        Assert.Equal(max, c.MaxHealth, 3);
        Assert.Equal(health, c.Health, 3);
        // The bonus is stored on its own as base * scale, so 200 with 0.5 records 100.
        Assert.Equal(baseMax * scale, c.StaticFields.EnslavedHealthBonus);
        // Name and chaser trait come from the snapshot. Sprinting is on although the template does
        // not ask for it, unlike for an ordinary NPC.
        Assert.Equal(("Ada", true, false, true), (c.StaticFields.FirstName, c.StaticFlags.IsChaser, c.StaticFlags.IsTeamLeader, c.StaticFlags.CanSprint));
        Assert.Same(kept, c.Inventory!.TargetList);          // the snapshot's own list, not a copy
        // Choosing gear is put off: Apply only raises the two pending flags, so the kept inventory
        // is not replaced by generated items.
        Assert.True(c.Flags.PendingAIWeaponChange && c.Flags.PendingAIArmorChange);
        Assert.Same(c.UnarmedWeapon.Weapon, c.AIWeapon);       // a kind that cannot switch weapons fights bare-handed
        Assert.Equal(LevelController.Config.AgentConfig.SlaveAnchorRadius, c.StaticFields.AnchorRadius);
    }

    [Fact]
    public void The_areas_override_dresses_the_kind_and_the_difficulty_toughens_npcs_but_not_the_player()
    {
        using var f = new CharacterFixture();
        using var tables = new TablesScope(TemplateDefs.All);
        var kind = new CharacterTemplate
        {
            Health = new RangedFloat(40f, 40f), HeadColliderRadius = 0.3f,
            CharacterArmorOptions = [new CharacterArmorOptions { Item = TemplateDefs.Jacket, weight = 1f }],
            CharacterHairOptions = [new CharacterHairOptions { Item = TemplateDefs.Crop, weight = 1f }],
        };
        var config = new EncounterConfigTemplate();
        // The override is registered for this very template and names only armour; hair, health
        // and the collider radius still come from the template.
        config.Overrides.Set(kind, new CharacterOverrides { CharacterArmorOptions = [new CharacterArmorOptions { Item = TemplateDefs.Plate, weight = 1f }] });
        // Area and difficulty are set before the spawns, because both are read while the template
        // is applied.
        f.Level!.CurrentArea = new AreaTemplate { EncounterConfigTemplate = config };
        f.Level.Difficulty = new GameDifficultySetting { UnitHealthScale = 2f };
        var npc = Armed(f, kind);
        var player = Armed(f, new CharacterTemplate { AIUpdate = false, Health = new RangedFloat(100f, 100f) }, team: 0);

        Assert.Equal(TemplateDefs.Plate.id, npc.CurrentArmor!.Armor!.id);
        Assert.Equal(TemplateDefs.Crop.id, npc.StaticFields.HairStyleId);
        Assert.Same(npc.HairStyles[0], npc.CurrentHairStyle);
        // 40, then 1.05 for a male NPC plus the plate's 10 per quality grade, then the difficulty's 2; it starts at full health
        float total = (40f * 1.05f + 10f * npc.Inventory!.Equipment[EquipmentSlot.Chest]!.Quality) * 2f;
        // At quality 1, for example, the total is (42 + 10) * 2 = 104. Adding the plate after the
        // difficulty scale would give 94, so the order of the steps is part of what is checked.
        Assert.Equal((total, total), (npc.Health, npc.MaxHealth));
        // Neither the male NPC bonus of 5 percent nor the difficulty's factor of 2 reaches the
        // player.
        Assert.Equal((100f, 100f), (player.Health, player.MaxHealth));
        Assert.Equal(0.3f, ((Engine.Physics.SphereCollider)npc.HeadCollider!).radius);
    }

    [Fact]
    public void A_weight_above_2_on_a_weapon_or_armour_option_is_reported_unless_the_kind_is_excluded()
    {
        using var f = new CharacterFixture(withLevel: false);
        // Weights 3 and 2.5 lie above the limit, while the pistol's 2 sits exactly on it and must
        // stay unreported.
        var kind = new CharacterTemplate
        {
            id = "00000000-0000-4000-8000-0000000e0100", DisplayName = "Brute",
            CharacterWeaponOptions = [TemplateDefs.Option(TemplateDefs.Machete, weight: 3f), TemplateDefs.Option(TemplateDefs.Pistol, weight: 2f)],
            CharacterArmorOptions = [new CharacterArmorOptions { Item = TemplateDefs.Plate, weight = 2.5f }],
        };
        kind.OnValidate();
        var errors = f.Rt.Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToArray();
        // Sequence equality also fixes the order of the messages: weapon options first, then
        // armour.
        Assert.Equal(new[] { "Machete weigh > 1 on Brute", "Plate weigh > 1 on Brute" }, errors);

        kind.IsExcluded = true;
        // The log is emptied so that the errors of the first validation do not count against the
        // second.
        f.Rt.Log.Clear();
        kind.OnValidate();
        Assert.DoesNotContain(f.Rt.Log.Lines, l => l.Type == LogType.Error);

        // Randomizing the hair replaces the list with ten options that have no item yet; it also
        // runs on an excluded kind.
        kind.RandomizeHair();
        Assert.Equal(10, kind.CharacterHairOptions.Length);
        Assert.All(kind.CharacterHairOptions, o => Assert.Null(o.Item));
    }
}
