/*
 * Pins the prices, stack builders, icons and tooltip texts of items to exact values. Prices and
 * tooltips depend on an ambient context that holds the price scale, the merchant's cap and the
 * quality grades, so those tests open a context scope first and close it at the end. Grades are
 * looked up by the stack's quality number, and the grade's modifiers and colour then shape the
 * text. Tooltips are compared as whole strings where possible, so the order of lines, the rounding
 * and the line ends all count.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public class ItemPriceAndTooltipTests
{
    /// <summary>
    /// Colours are hex digits without the leading #, which the tooltip adds. Modifiers that a grade
    /// leaves unset keep their defaults.
    /// </summary>
    private static readonly ItemQuality Common = new() { id = "a5438b44-8560-4aec-85d5-cd74c6737cae", DisplayName = "Common", Value = 0, Color = "D0D0D0" };
    private static readonly ItemQuality Sturdy = new() { DisplayName = "Sturdy", Value = 1, Color = "80FF00", StatModifier = 1.5f, PriceModifier = 2f };
    private static readonly ItemQuality Fine = new() { DisplayName = "Fine", Value = 2, Color = "3399FF", PriceModifier = 1.5f };

    /// <summary>
    /// Price times scale, cut to a whole number and then raised to the minimum: 10 × 0.05 is 0.5,
    /// which becomes 0 and then 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0.05f, 1, 1)]   // floored at the minimum buy price
    [InlineData(10, 1.5f, 1, 15)]
    [InlineData(7, 0.5f, 1, 3)]     // 3.5 truncated
    [InlineData(0, 1f, 0, 0)]
    [InlineData(100, 0f, 5, 5)]
    public void Buy_price_scales_with_the_level_and_never_drops_below_its_minimum(int price, float scale, int minBuy, int expected)
    {
        using var scope = new ItemContextScope();
        // The price reads the scale from the ambient context, so it has to be set before BuyPrice
        // is asked for.
        scope.Context.PriceScale = scale;
        var item = new Item { Price = price, MinBuyPrice = minBuy };
        Assert.Equal(expected, item.BuyPrice);
    }

    /// <summary>
    /// The smaller of level scale and merchant cap multiplies the price, and the minimum is applied
    /// last: at scale 2 and cap 0.15 a price of 100 gives 15, at scale 0.1 it gives 10.
    /// </summary>
    [Theory]
    [InlineData(100, 2f, 0.15f, 0, 15)]   // capped by the tuning cap
    [InlineData(100, 0.1f, 0.15f, 0, 10)] // a cheaper level scale wins
    [InlineData(100, 2f, 0.15f, 20, 20)]  // floored at the minimum sell price
    [InlineData(33, 1f, 0.15f, 0, 4)]     // 4.95 truncated
    public void Constant_sell_price_is_capped_by_the_merchant_cap_and_floored(int price, float scale, float cap, int minSell, int expected)
    {
        using var scope = new ItemContextScope();
        scope.Context.PriceScale = scale;
        scope.Context.MerchantSellPrice = cap;
        var item = new Item { Price = price, MinSellPrice = minSell };
        Assert.Equal(expected, item.ConstantSellPrice);
        // The minimum may lift the price above the cap, as in the third row, so the bound is the
        // larger of the two.
        Assert.True(item.ConstantSellPrice <= Math.Max(price * cap, minSell));
    }

    /// <summary>
    /// Zero and negative quantities still give a stack of one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(20, 20)]
    [InlineData(-3, 1)]
    public void A_default_quantity_stack_holds_the_quantity_or_one(int quantity, int expected)
    {
        var def = new Item { id = "133c1e51-70a3-439a-87ad-40fb37b2a03e", Quantity = quantity };
        var a = def.ToInventoryWithDefaultQuantity();
        // The second stack shows that each call creates its own instance id, while the item id
        // stays the same.
        var b = def.ToInventoryWithDefaultQuantity();
        Assert.Equal(expected, a.Count);
        Assert.Equal(def.id, a.Id);
        Assert.True(Ids.IsValid(a.InstanceId));
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.Equal((-1, 1f, 0), (a.Variant, a.Durability, a.Quality));
    }

    [Fact]
    public void The_other_inventory_builders_set_count_quality_and_loot_flag()
    {
        var def = new Item { id = "893267e4-34e8-4f17-ad6e-ba6f16aff152" };
        Assert.Equal((7, 0), (def.ToInventory(7).Count, def.ToInventory(7).Quality));
        Assert.Equal((2, 3), (def.ToInventoryWithQuality(2, 3).Count, def.ToInventoryWithQuality(2, 3).Quality));
        var npc = def.ToNPCInventory(false, 4);
        // The loot choice is stored twice, as a flag and as a number: not lootable goes with 1.
        Assert.Equal((4, false, 1), (npc.Count, npc.IsLootable, npc.LootDisable));
        Assert.True(def.ToNPCInventory(true, 1).IsLootable);
    }

    /// <summary>
    /// Grade 3 gives 30. The unknown grade -1 gives 0 instead of -10, and so does having no item at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 30)]
    public void Hp_bonus_is_ten_per_quality_grade_and_never_negative(int quality, int expected)
    {
        var armor = new Armor();
        Assert.Equal(expected, armor.GetHpBonus(new InventoryItem { Quality = quality }));
        Assert.Equal(0, armor.GetHpBonus(null));
    }

    /// <summary>
    /// The resistances add up to 20 + 10 = 30, so the threshold of 4 has to contribute the
    /// remaining 5.
    /// </summary>
    [Fact]
    public void Total_score_adds_resistances_and_weighted_thresholds()
    {
        var armor = new Armor();
        armor.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Physical, DamageResitance = 20, DamageThreshold = 4 });
        armor.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Fire, DamageResitance = 10 });
        Assert.Equal(35f, armor.TotalScore);
    }

    /// <summary>
    /// The alternative icon is used for the female gender only and only when set. The simple icon
    /// comes before both, but an empty string counts as unset and falls back to the choice by
    /// gender.
    /// </summary>
    [Fact]
    public void Icons_fall_back_to_the_plain_icon()
    {
        var item = new Item { Icon = "Icons/A", SimpleIcon = "" };
        Assert.Equal("Icons/A", item.GetIcon(Gender.Female));
        item.IconAlt = "Icons/A_f";
        Assert.Equal("Icons/A_f", item.GetIcon(Gender.Female));
        Assert.Equal("Icons/A", item.GetIcon(Gender.Male));
        Assert.Equal("Icons/A_f", item.GetSimpleHudIcon(Gender.Female));
        item.SimpleIcon = "Icons/Hud/A";
        Assert.Equal("Icons/Hud/A", item.GetSimpleHudIcon(Gender.Male));
    }

    /// <summary>
    /// The average damage of 15 every 0.5 s gives the 30 DPS expected below.
    /// </summary>
    private static Weapon Pistol(Item ammo) => new()
    {
        id = "4443b991-3945-4662-87ce-607424d969d3",
        DisplayName = "9mm Pistol",
        Description = "A sidearm.",
        Price = 100,
        Weight = 0.9f,
        MaxDurability = 1f,
        RequireAmmo = true,
        Clip = 12,
        Ammo = { ammo },
        Config = new WeaponConfig { Damage = new RangedFloat(10, 20), Range = new FloatRange(1, 25), ShotDelay = 0.5f },
    };

    [Fact]
    public void A_weapon_tooltip_shows_quality_scaled_damage_rate_clip_ammo_links_and_the_item_lines()
    {
        using var scope = new ItemContextScope(Common, Sturdy);
        var ammo = new Item { id = "133c1e51-70a3-439a-87ad-40fb37b2a03e", DisplayName = "9mm Rounds" };
        var pistol = Pistol(ammo);
        Assert.Equal(30f, pistol.DPS);

        // Quality 1 selects Sturdy, whose 1.5 raises damage from 10-20 to 15-30 and DPS from 30 to
        // 45. Range, clip and the rate of 60 / 0.5 = 120 stay as they are.
        var item = pistol.ToInventoryWithQuality(1, 1);
        item.Durability = 0.5f;
        Assert.Equal(
            "Damage: <color=#80FF00>15-30 (Physical)</color> Range: <color=#80FF00>1-25</color>\n" +
            "DPS: <color=#80FF00>45.0</color> RPM: <color=#80FF00>120</color>\n" +
            "Clip: <color=#80FF00>12</color>\n" +
            "Ammo: <b><link=\"i:133c1e51-70a3-439a-87ad-40fb37b2a03e\">[9mm Rounds]</link></b>\n" +
            "Durability: <color=#80FF00>50%</color>\n" +
            "Weight: 0.90\n" +
            "Quality: <b><color=#80FF00>Sturdy</color></b>\n" +
            "Sell price: 14\n" +   // 100 × 0.15 = 15, half worn 7, Sturdy × 2
            "\n" +
            "A sidearm.\n",
            pistol.GetDescriptionDynamic(item));
    }

    /// <summary>
    /// Without a shot delay the rate would be a division by zero. DPS is 0 instead and the whole
    /// line is left out, so durability follows directly after the damage line.
    /// </summary>
    [Fact]
    public void A_weapon_without_a_shot_delay_shows_no_rate_line_and_no_infinity()
    {
        using var scope = new ItemContextScope(Common);
        var club = new Weapon { id = "6f675f68-97b8-4d1b-97ac-650513fc489c", Price = 10, Config = new WeaponConfig { Damage = new RangedFloat(4, 6), Range = new FloatRange(0, 2) } };
        Assert.Equal(0f, club.DPS);
        var text = club.GetDescriptionDynamic(club.ToInventory(1));
        Assert.StartsWith("Damage: <color=#80FF00>4-6 (Physical)</color> Range: <color=#80FF00>0-2</color>\nDurability:", text);
        Assert.DoesNotContain("DPS", text);
        Assert.DoesNotContain("Infinity", text);
        Assert.DoesNotContain("∞", text);
        // A tool weapon without a stack has no text at all.
        Assert.Equal("", new Weapon { IsToolWeapon = true }.GetDescriptionDynamic(null));
    }

    [Fact]
    public void An_armour_tooltip_lists_protection_before_the_item_lines()
    {
        using var scope = new ItemContextScope(Common, Fine);
        var vest = new Armor
        {
            Description = "Heavy.",
            Price = 200,
            Weight = 7.5f,
            Variants = 2,
            Config = new ArmorConfig { AntiCrit = 10.7f, AntiCritRoll = 0, AntiCritDamage = 0.8f, AntiStun = 1500 },
        };
        vest.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Physical, DamageResitance = 25, DamageThreshold = 3.5f });
        // With neither resistance nor threshold this entry gets no line, while Energy below is
        // listed for its threshold alone.
        vest.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Fire });
        vest.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Energy, DamageThreshold = 2 });
        // The merchant type makes the tooltip show a buy price instead of a sell price. Variants
        // count from 0 but are shown from 1, so 1 reads as #2, and grade 2 gives the extra 20 HP.
        var item = new MerchantInventoryItem { Id = "f3041bf1-240f-4b1f-bb45-455efce22909", Count = 1, Quality = 2, Variant = 1, Durability = 1 };

        Assert.Equal(
            "Physical - Resistance: <color=#80FF00>25%</color> Threshold: <color=#80FF00>3.5</color>\n" +
            "Energy - Resistance: <color=#80FF00>0%</color> Threshold: <color=#80FF00>2</color>\n" +
            "Extra HP: <color=#80FF00>+20</color>\n" +
            "Anti crit chance: <color=#80FF00>10%</color>\n" +
            "Reduces crit damage by: <color=#80FF00>20%</color>\n" +
            "Anti stun chance: <color=#80FF00>1,500%</color>\n" +
            "Variant <color=#80FF00>#2</color>\n" +
            "Durability: <color=#80FF00>100%</color>\n" +
            "Weight: 7.50\n" +
            "Quality: <b><color=#3399FF>Fine</color></b>\n" +
            "Buy price: 300\n" +   // merchant stock: 200 at scale 1, Fine × 1.5
            "\n" +
            "Heavy.\n",
            vest.GetDescriptionDynamic(item));
    }

    [Fact]
    public void Broken_unrepairable_items_unknown_grades_and_tooltips_without_an_item()
    {
        using var scope = new ItemContextScope(Common);
        // A maximum durability of 2 shows that the percentage is relative: 2/3 of a point out of 2
        // is 33.33%.
        var def = new Item { id = "e93458d4-7165-4dc3-8717-c582a0f922ab", Price = 10, Weight = 1, MaxDurability = 2 };

        // Two pieces of weight 1 give the 2.00 in the weight line, which is for the whole stack.
        var broken = def.ToInventoryWithQuality(2, -1);
        broken.Durability = 0;
        Assert.Equal(
            "Durability: <color=#FF0000>Broken (Unrepairable)</color>\n" +
            "Weight: 2.00\n" +
            "Quality: <b><color=#D0D0D0>Common</color></b>\n" +   // grade -1 is not in the table: grade 0 stands in
            "Not for sale\n",                                    // worn out: the stack is worth nothing
            def.GetDescriptionDynamic(broken));

        var third = def.ToInventory(1);
        third.Durability = 2f / 3f;
        Assert.Contains("Durability: <color=#80FF00>33.33%</color>\n", def.GetDescriptionDynamic(third));

        // Without a stack there is no durability, weight or quality to show, so the price is the
        // only line.
        Assert.Equal("Sell price: 1\n", def.GetDescriptionDynamic(null)); // 10 × 0.15 = 1.5

        // Replaces the grades while the first scope is still open. Using declarations are disposed
        // in reverse order, so this one closes first.
        using var none = new ItemContextScope(); // no grades at all
        Assert.Contains("Quality: <b><color=#FFFFFF>Unknown</color></b>\n", def.GetDescriptionDynamic(def.ToInventory(1)));
    }
}
