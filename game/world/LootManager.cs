using Engine;
using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>
/// Turns loot templates into items. Does nothing yet: a template yields no items, so generated and constant loot
/// leave inventories as they were.
/// </summary>
public static class LootManager
{
    /// <summary>Fills <paramref name="items"/> with what <paramref name="lootTemplate"/> yields for <paramref name="owner"/>, drawing from <paramref name="random"/>. Adds nothing yet.</summary>
    public static void GetItems(LootTemplate? lootTemplate, List<InventoryItem> items, Pcg32 random, CharacterControl? owner)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(random);
    }
}
