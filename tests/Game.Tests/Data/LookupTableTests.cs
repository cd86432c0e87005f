/*
 * Checks how definitions are found by id and kind, first in the shipped tables, then in a small
 * table built by hand, and what an inventory stack answers when its id leads to no item. The
 * second class covers the step before lookup: OnValidate on single definitions, and how weighted
 * values are read from JSON. Each test starts its own headless runtime, whose log is where
 * reported errors are read back.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public class LookupTableTests
{
    [Fact]
    public void The_tables_fill_from_the_shipped_content_and_a_lookup_misses_on_empty_unknown_and_other_kind_ids()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Declared after the runtime, so it is disposed before it.
        using var scope = new ItemContextScope();
        var tables = GameTables.Load();
        var templates = tables.TemplateData;

        Assert.True(templates.TryGet<Item>(Item.MoneyId, out var money));
        Assert.True(money.IsMoney);
        Assert.Same(money, templates.DataBase.Get(Item.MoneyId));

        // Three ways to miss: empty, null, and a well-formed id that no definition uses. Find
        // answers null for them in all three tables.
        foreach (var id in new[] { "", null, "00000000-0000-4000-8000-000000000000" })
        {
            Assert.False(templates.TryGet<Item>(id, out _));
            Assert.Null(templates.Find(id));
            Assert.Null(tables.ZoneData.Find(id));
            Assert.Null(tables.StatusEffectsData.Find(id));
        }

        // A hair style asked for as an item, and a plain item asked for as a weapon.
        Assert.NotNull(templates.Find<HairStyle>(ShippedIds.CasualHairStyle));
        Assert.Null(templates.Find<Item>(ShippedIds.CasualHairStyle));
        // The id itself is known, as the ammunition check below finds it as an Item; only the kind
        // asked for makes this null.
        Assert.Null(templates.Find<Weapon>(ShippedIds.Rounds9mm));
        Assert.NotNull(templates.Find<Armor>(ShippedIds.CasualArmor));
        Assert.Null(templates.Find<Armor>(ShippedIds.Pistol));

        // The weapon's ammunition reference resolved to the very definition in the table.
        Assert.Same(templates.Find<Item>(ShippedIds.Rounds9mm), templates.Find<Weapon>(ShippedIds.Pistol)!.Ammo.Single());
        Assert.Same(templates.Find<CraftingTemplate>(ShippedIds.VestRecipe), templates.Find<Armor>(ShippedIds.ScrapPlateVest)!.RepairRecipe);

        // Only template kinds reach the template table; zones and status effects have theirs.
        Assert.DoesNotContain(templates.Values, t => t is null);
        // The count is exact: adding or removing a shipped zone means changing it.
        Assert.Equal(6, tables.ZoneData.Values.Count);   // the four fixed zones, the raider lands and the ash wastes
        foreach (var zone in new[] { ZoneTemplate.Corpse, ZoneTemplate.Home, ZoneTemplate.Graveyard, ZoneTemplate.SurvivorCamp })
            Assert.Equal(zone, tables.ZoneData.Get(zone).id);
        // Get throws where Find returns null. The money id is valid, but belongs to the template
        // table.
        Assert.Throws<KeyNotFoundException>(() => tables.ZoneData.Get(Item.MoneyId));
        Assert.Contains(tables.StatusEffectsData.Values, s => s.DisplayName == "Well Fed");
        Assert.Contains(tables.StatusEffectsData.Values, s => s.DisplayName == "Poisoned");
        Assert.Contains(tables.StatusEffectsData.Values, s => s.DisplayName == "Camp Fire");
    }

    [Fact]
    public void Excluded_definitions_are_left_out_and_a_second_entry_with_one_id_is_reported_keeping_the_first()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = new HairStyle { id = "11111111-1111-4111-8111-111111111111", Name = "first" };
        var b = new HairStyle { id = a.id, Name = "second" };
        var hidden = new HairStyle { id = "22222222-2222-4222-8222-222222222222", IsExcluded = true };
        var table = new TemplateDataBase();
        // The excluded entry sits between the two that share an id, so the result shows both rules
        // at once: Templates becomes { a, b }, while lookup by that id still gives a.
        table.Init(new TemplateBase[] { a, hidden, b });
        table.Build();

        Assert.Equal(new TemplateBase[] { a, b }, table.Templates);
        Assert.Same(a, table.Find(a.id));
        Assert.False(table.Contains(hidden.id));
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.EndsWith(" already exists") && l.Text.Contains(a.id));
    }

    [Fact]
    public void A_stack_whose_definition_is_gone_answers_false_and_zero()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        using var scope = new ItemContextScope();
        // Count 5 and Durability 0 are chosen to tempt a wrong answer: without a definition the
        // stack must be neither broken nor worth anything. The machete below, also at Durability
        // 0, does count as broken.
        var removed = new InventoryItem { Id = "99999999-9999-4999-8999-999999999999", Count = 5, Durability = 0 };
        var hair = new InventoryItem { Id = ShippedIds.CasualHairStyle, Count = 1 };

        void AssertNothing(InventoryItem item)
        {
            Assert.Null(item.Item);
            Assert.False(item.IsMoney);
            Assert.False(item.IsBroken);
            Assert.Equal(0f, item.Weight);
            Assert.Equal(0f, item.DurabilityPct);
            Assert.Equal(0, item.SellPricePerStack);
            Assert.Equal(0, item.BuyPricePerStack);
        }

        AssertNothing(removed); // no tables loaded at all
        // Fills the current tables that stacks look their definitions up in; the same stack is
        // then asked again, so both causes of a miss are covered.
        GameTables.LoadCurrent();
        AssertNothing(removed); // tables loaded, id not in them
        AssertNothing(hair);    // id of a definition that is not an item
        AssertNothing(new InventoryItem());

        var money = new InventoryItem { Id = Item.MoneyId, Count = 3 };
        Assert.True(money.IsMoney);
        var machete = new InventoryItem { Id = ShippedIds.Machete, Count = 1, Durability = 0 };
        Assert.True(machete.IsBroken);
    }
}

/// <summary>
/// Exercises definitions and weighted values one at a time, without loading the shipped tables.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class DefinitionValidationTests
{
    [Fact]
    public void Editing_gives_an_empty_id_a_fresh_guid_and_reports_other_lengths_and_unset_weapon_ranges()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fresh = new HairStyle();
        fresh.OnValidate();
        Assert.True(Ids.IsValid(fresh.id));

        // An id of the wrong length is reported but kept as it is; only an empty one is replaced.
        var odd = new Weapon { id = "pistol" };
        odd.OnValidate();
        Assert.Equal("pistol", odd.id);
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("Template id for ") && l.Text.EndsWith(" contains errors"));
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("Range is not set "));
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("Damage is not set "));

        // Without this the errors logged for the odd weapon would fail the check that a complete
        // one logs none.
        rt.Log.Clear();
        // The braces after Config set members on the object the weapon already holds, so a new
        // Weapon must come with a Config.
        new Weapon { id = fresh.id, Config = { Range = new FloatRange(0, 10), Damage = new RangedFloat(1, 2) } }.OnValidate();
        Assert.DoesNotContain(rt.Log.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_stored_weighted_value_loads_with_weight_zero()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The JSON gives no weight, so 0 is what a missing one reads as. In the second case
        // "weight": 2.5 is read, and the array [1, 2] becomes an IntRange.
        var v = ContentJson.Deserialize<WeightedValue<int>>("""{ "Value": 4 }""", "weights.json");
        Assert.Equal((4, 0f), (v.Value, v.Weight));
        var option = ContentJson.Deserialize<CharacterHairOptions>("""{ "weight": 2.5, "Count": [1, 2] }""", "hair.json");
        Assert.Equal((2.5f, new IntRange(1, 2)), (((Game.Shell.MathExtensions.INumSample)option).Weight, option.Count));
    }
}
