/*
 * Sets up repeatable loot draws. The constructor builds the level, registers the item kinds, then
 * saves two option lists of the shared settings and replaces them with known ones. Tests compose
 * templates from `Entry` with `Weighted` or `Constant` and pass them to `Draw`, which collects
 * what `LootManager` yields. Disposal puts the saved lists back, so a fixture left undisposed
 * would leak its options into later tests.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.World;
using Game.Shell;
using Game.Tests.Characters;
using Game.Tests.Records;

namespace Game.Tests.Loot;

/// <summary>
/// A headless level (through <see cref="CharacterFixture"/>) with the loot item kinds registered, the tuning
/// record's quality and durability options pinned to known values, and a difficulty whose loot scale is 2.
/// Everything it changes in the shared tuning record is put back on dispose.
/// </summary>
internal sealed class LootFixture : IDisposable
{
    /// <summary>
    /// These two instances are shared by all fixtures, so a test must not alter them.
    /// </summary>
    public static readonly ItemQuality Worn = new() { id = "00000000-0000-4000-8000-00000010a001", DisplayName = "Worn", Value = 1 };
    public static readonly ItemQuality Fine = new() { id = "00000000-0000-4000-8000-00000010a002", DisplayName = "Fine", Value = 3 };

    public readonly CharacterFixture Characters;
    private readonly TablesScope tables;
    private readonly List<ItemQualityOption>? savedQualities;
    private readonly List<ItemDurabilityOption>? savedDurabilities;

    public LootFixture(bool withLevel = true)
    {
        Characters = new CharacterFixture(withLevel);
        tables = new TablesScope(InventoryDefs.All);
        // Taken by `ref` so the assignments below land in the shared settings themselves; the old
        // lists must be saved before they are replaced.
        ref var settings = ref LevelController.Config.GameSettings;
        savedQualities = settings.ItemQualityOptions;
        savedDurabilities = settings.itemDurabilityOptions;
        settings.ItemQualityOptions = new() { new() { ItemQuality = Worn, weight = 1 }, new() { ItemQuality = Fine, weight = 1 } };
        settings.itemDurabilityOptions = new() { new() { Durability = new RangedFloat(0.4f, 0.6f), weight = 1 } };
        // Without a level there is nothing to hold the difficulty or the player's generator, and
        // only the settings and tables are prepared.
        if (Level != null)
        {
            Level.Difficulty = new GameDifficultySetting { LootScale = 2f };
            // A fixed seed makes draws from the player's generator repeat from run to run.
            Level.PlayerRnd = new Pcg32(7);
        }
    }

    public LevelController? Level => Characters.Level;

    /// <summary>
    /// The defaults give a chance of 1, a count range of 1 to 1, no set quality and no conditions.
    /// </summary>
    public static LootItem Entry(Item item, float chance = 1f, int min = 1, int max = 1, ItemQuality? quality = null, params LootCondition[] conditions)
    {
        var e = new LootItem { Item = item, Chance = chance, Count = new IntRange(min, max), ItemQuality = quality };
        e.Conditions.AddRange(conditions);
        return e;
    }

    public static LootTemplate Weighted(int minItems, int maxItems, params LootItem[] entries)
    {
        var t = new LootTemplate { TotalItems = new IntRange(minItems, maxItems) };
        t.LootList.AddRange(entries);
        return t;
    }

    public static LootTemplate Constant(params LootItem[] entries)
    {
        // Leaves `TotalItems` at its default, unlike `Weighted`, which sets the range and leaves
        // `Constant` alone.
        var t = new LootTemplate { Constant = true };
        t.LootList.AddRange(entries);
        return t;
    }

    /// <summary>What <paramref name="template"/> yields for <paramref name="owner"/> from a source seeded with <paramref name="seed"/>.</summary>
    public static List<InventoryItem> Draw(LootTemplate template, ulong seed, CharacterControl? owner = null)
    {
        var items = new List<InventoryItem>();
        // A new generator for each call means earlier draws don't shift later ones: the same seed
        // starts the same sequence again.
        LootManager.GetItems(template, items, new Pcg32(seed), owner);
        return items;
    }

    public void Dispose()
    {
        // Restores the settings before the tables and the level are torn down.
        ref var settings = ref LevelController.Config.GameSettings;
        settings.ItemQualityOptions = savedQualities;
        settings.itemDurabilityOptions = savedDurabilities;
        tables.Dispose();
        Characters.Dispose();
    }
}
