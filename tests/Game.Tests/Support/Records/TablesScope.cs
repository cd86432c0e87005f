/*
 * Puts a template table built from chosen definitions into GameTables.Current for the length of a
 * using block, with Defs supplying ready-made definitions to pass in. The current table and item
 * context are static, so tests that use them must not overlap.
 */
using Game.Data;

namespace Game.Tests.Records;

/// <summary>Makes a template table of the given definitions current for one test.</summary>
internal sealed class TablesScope : IDisposable
{
    public TablesScope(params TemplateBase[] definitions)
    {
        // The table is filled, then built, and only then made current, so code reading Current
        // does not meet a half-built one.
        var tables = new GameTables();
        tables.TemplateData.Init(definitions);
        tables.TemplateData.Build();
        GameTables.Current = tables;
    }

    public void Dispose()
    {
        // Resets to null rather than to the earlier table, so disposing an inner scope also ends
        // an outer one.
        GameTables.Current = null;
        // A fresh context keeps item state from one test out of the next.
        ItemContext.Current = new ItemContext();
    }
}

/// <summary>
/// These instances are shared by every test that names them, so a test must not change them.
/// </summary>
internal static class Defs
{
    public static readonly Weapon Rifle = new() { id = "00000000-0000-4000-8000-0000000c0001", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Main_Weapon, StackCount = 1, Weight = 3.5f };
    public static readonly Weapon Knife = new() { id = "00000000-0000-4000-8000-0000000c0002", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Melee_Weapon, StackCount = 1 };
    public static readonly Armor Vest = new() { id = "00000000-0000-4000-8000-0000000c0003", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1, NonDeletable = true };
    public static readonly Item Bandage = new() { id = "00000000-0000-4000-8000-0000000c0004", ItemClass = ItemClass.Consumable, EquipmentSlot = EquipmentSlot.FirstAid, StackCount = 10, CanUseFromInventory = true, MaxDurability = 0, Weight = 0.25f };
    public static readonly Item Rounds = new() { id = "00000000-0000-4000-8000-0000000c0005", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, Quantity = 20, MaxDurability = 0 };
    public static readonly Item Grenade = new() { id = "00000000-0000-4000-8000-0000000c0006", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.RangedThrowable, StackCount = 5 };
    public static readonly Item Food = new() { id = "00000000-0000-4000-8000-0000000c0007", ItemClass = ItemClass.Consumable, EquipmentSlot = EquipmentSlot.Food, StackCount = 20, MaxDurability = 0 };
    public static readonly HairStyle Hair = new() { id = "00000000-0000-4000-8000-0000000c0008" };

    /// <summary>
    /// Builds a new array on each read, but over the same shared definitions.
    /// </summary>
    public static TemplateBase[] All => new TemplateBase[] { Rifle, Knife, Vest, Bandage, Rounds, Grenade, Food, Hair };
}
