/*
 * Covers a character's starting values, kill counting, indicator equality, the repair of missing
 * records and the first-time setup from the start inventory. The setup is tested twice: once
 * against the game's own content, to show that two characters share nothing with each other or
 * with the asset, and once against a small written config whose outcome can be followed by hand.
 * Both setup tests need a running runtime and loaded definition tables before Initialize is
 * called.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.Records;

[Collection(RuntimeCollection.Name)]
public class CharacterProfileTests
{
    /// <summary>
    /// These ids must match entries in the game's start inventory config; changing the starting
    /// gear there means changing them here.
    /// </summary>
    private const string Machete = "6f675f68-97b8-4d1b-97ac-650513fc489c";
    private const string Pistol = "4443b991-3945-4662-87ce-607424d969d3";
    private const string CasualClothes = "dead005e-b1ee-c01e-c0ca-ce1105a1a5e5";

    [Fact]
    public void A_new_character_starts_at_level_one_with_full_energy_and_no_kills()
    {
        var c = new CharacterProfile();
        Assert.True(Ids.IsValid(c.Id));
        Assert.Equal((1f, 0f, 1, false), (c.Indicators.Energy, c.Indicators.Hunger, c.Stats.Level, c.IsInitialized));
        Assert.Empty(c.ProfileStats.KillsByCharacterTemplateId);
        Assert.InRange(c.Gender, 0, 1);
        var genders = Enumerable.Range(0, 200).Select(_ => new CharacterProfile().Gender).ToList();
        // For 200 fair draws the mean is 100 and the standard deviation about 7, so the bounds lie
        // more than five deviations out and chance alone practically never fails this.
        Assert.InRange(genders.Count(g => g == 1), 60, 140);    // even odds, both seen
    }

    [Fact]
    public void Kills_add_karma_and_count_per_template()
    {
        // Starting from a null map makes RegisterKill create it.
        var s = new CharacterProfileStats { KillsByCharacterTemplateId = null! };
        s.RegisterKill("", 5);
        s.RegisterKill(null, -1);
        // 5 - 1 = 4: karma changes even without a template id, negative amounts included, but an
        // empty or null id is not counted as a kill.
        Assert.Equal((4, 0), (s.Karma, s.KillsByCharacterTemplateId.Count));
        s.RegisterKill("wolf", 2);
        s.RegisterKill("wolf", 2);
        // Karma goes on from 4, so 4 + 2 + 2 = 8, while the count rises by one per kill whatever
        // the karma.
        Assert.Equal((8, 2), (s.Karma, s.KillsByCharacterTemplateId["wolf"]));
    }

    [Fact]
    public void Indicators_compare_by_hunger_and_energy_only()
    {
        var a = new CharacterIndicators { Hunger = 0.5f, Energy = 0.25f, Thirst = 0.1f };
        var b = new CharacterIndicators { Hunger = 0.5f, Energy = 0.25f, Thirst = 0.9f, Radiation = 3 };
        Assert.Equal(a, b);
        // Equal objects must have equal hash codes, so the hash may not take in Thirst or
        // Radiation either.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new CharacterIndicators { Hunger = 0.5f, Energy = 0.3f });
    }

    [Fact]
    public void A_character_read_without_kill_stats_or_slaves_gets_them_back()
    {
        var c = SavedRecords.FromJson<CharacterProfile>(
            "{\"ProfileStats\":{\"KillsByCharacterTemplateId\":null},\"Slaves\":[{\"Id\":\"s\",\"ProfileStats\":null}]}");
        // The nulls are set after reading so that EnsureDefaults has to replace them itself, for
        // the character and for the slave inside it.
        c.ProfileStats = null!;
        c.Slaves[0].ProfileStats = null!;
        c.EnsureDefaults();
        Assert.Empty(c.ProfileStats.KillsByCharacterTemplateId);
        Assert.Empty(c.Slaves[0].ProfileStats.KillsByCharacterTemplateId);
        c.Slaves = null!;
        c.EnsureDefaults();
        Assert.Empty(c.Slaves);
    }

    [Fact]
    public void Initialize_gives_a_new_character_copies_of_the_start_items_and_equips_the_named_ones()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        try
        {
            var asset = Content.Load<PlayerStartInventory>(PlayerStartInventory.ConfigPath);
            // Taken before Initialize runs and turned into a list, so the later comparison would
            // notice ids changed on the asset.
            var authoredIds = asset.Items.Select(i => i.InstanceId).ToList();
            var first = new CharacterProfile();
            var second = new CharacterProfile();
            first.Initialize();
            second.Initialize();

            Assert.Equal(7, first.Inventory.Count);
            // InstanceId is left out of the compared fields because the copies must differ in it;
            // order counts as well.
            Assert.Equal(asset.Items.Select(i => (i.Id, i.Count, i.Charges, i.ChargeId, i.Durability)),
                first.Inventory.Select(i => (i.Id, i.Count, i.Charges, i.ChargeId, i.Durability)));   // the worn pistol and knife stay worn
            var instanceIds = first.Inventory.Concat(second.Inventory).Select(i => i.InstanceId).ToList();
            // Two characters with seven items each give 14 ids, and one shared stack would lower
            // the distinct count.
            Assert.Equal(14, instanceIds.Distinct().Count());                    // fresh, and never shared between characters
            Assert.Empty(instanceIds.Intersect(authoredIds));
            // Compares references because == on items looks at InstanceId only and would miss an
            // object reached under two owners.
            Assert.All(first.Inventory, i => Assert.DoesNotContain(second.Inventory, j => ReferenceEquals(i, j)));
            Assert.Equal(authoredIds, asset.Items.Select(i => i.InstanceId));   // the shared asset is untouched

            var chest = first.Equipment[EquipmentSlot.Chest];
            Assert.NotNull(chest);
            Assert.Equal(CasualClothes, chest!.Id);
            // Equipment must point at the carried object: with a separate copy, wear or count
            // changes on one would not show on the other.
            Assert.Contains(first.Inventory, i => ReferenceEquals(i, chest));    // the equipped stack is the carried one
            Assert.Equal(Machete, first.Equipment[EquipmentSlot.Melee_Weapon]!.Id);
            Assert.Equal(Pistol, first.Equipment[EquipmentSlot.Main_Weapon]!.Id);
            Assert.Equal(3, first.Equipment.EquipmentMap.Count);

            Assert.Equal(16, first.WeaponSlot);
            Assert.True(first.IsInitialized);
            Assert.True(first.WorldMap.IsDead);
            Assert.Equal(new Vector3(0.016f, 0f, -0.763f), first.WorldMap.Position);
            Assert.Equal(first.WorldMap.Position, first.WorldMap.CursorPosition);
            Assert.Equal(ZoneTemplate.SurvivorCamp, first.CurrentZone);
            Assert.Same(asset, first.PlayerStartInventory);

            first.Inventory[0].Count = 99;                                        // playing one character changes nothing else
            Assert.Equal(1, second.Inventory[0].Count);
            Assert.Equal(1, asset.Items[0].Count);
        }
        finally
        {
            // The tables are held in a static property that outlives the test, so they are cleared
            // even when an assertion fails.
            GameTables.Current = null;
        }
    }

    [Fact]
    public void Initialize_with_a_start_inventory_of_five_items_one_named_as_chest()
    {
        // With the $$ prefix a single brace is literal JSON and only double braces insert a value.
        using var fixture = new Game.Tests.Data.FixtureContent()
            .Write("Config/PlayerStartInventory.json", $$"""
                { "Items": [ { "Id": "{{Defs.Rifle.id}}", "Count": 1 }, { "Id": "{{Defs.Vest.id}}", "Count": 1, "Durability": 0.5 },
                             { "Id": "{{Defs.Bandage.id}}", "Count": 3 }, { "Id": "{{Defs.Rounds.id}}", "Count": 60 }, { "Id": "{{Defs.Food.id}}", "Count": 2 } ],
                  "chest": { "Id": "{{Defs.Vest.id}}" } }
                """);
        using var rt = fixture.Start();
        using var _ = new TablesScope(Defs.All);
        var c = new CharacterProfile();
        // The knife is missing from the ids expected below, which proves that Initialize replaces
        // the list instead of adding to it.
        c.Inventory.Add(new InventoryItem { Id = Defs.Knife.id });   // whatever was there before is replaced
        c.Initialize();
        Assert.Equal(new[] { Defs.Rifle.id, Defs.Vest.id, Defs.Bandage.id, Defs.Rounds.id, Defs.Food.id }, c.Inventory.Select(i => i.Id));
        var equipped = Assert.Single(c.Equipment.EquipmentMap);
        Assert.Equal(EquipmentSlot.Chest, equipped.Key);
        // The config names the chest item by id alone. The match is the second carried stack
        // itself, as its durability of 0.5 also shows, not the bare record under "chest".
        Assert.Same(c.Inventory[1], equipped.Value);
        Assert.Equal(0.5f, c.Inventory[1].Durability);
        // The same slot number results although no weapon was equipped here, so it does not depend
        // on the gear.
        Assert.Equal(16, c.WeaponSlot);
    }
}
