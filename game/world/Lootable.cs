using Engine;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The loot of a character's body, a corpse or a container: its loot template and the items it offers, generated
/// once from the template and then kept. The character keeps its loot object inactive while it lives. Today it
/// only generates and keeps: the owner's inventory is not offered with it, and it opens no container.
/// </summary>
public class Lootable : ScriptBehaviour
{
    /// <summary>What the loot yields; none yields nothing.</summary>
    public LootTemplate? Loot;

    private readonly List<InventoryItem> items = new();
    private bool generated;

    /// <summary>The next gathering takes the owner's inventory again.</summary>
    public bool InventoryLootPending { get; private set; } = true;

    /// <summary>The items the loot offers: generated from <see cref="Loot"/> with the level's random source on first call, then kept.</summary>
    public List<InventoryItem> GetItems()
    {
        if (generated) return items;
        generated = true;
        if (Loot == null) return items;
        var level = LevelController.Instance;
        var random = level != null ? level.PlayerRnd : Rng.Source;
        LootManager.GetItems(Loot, items, random, GetComponentInParent<Characters.CharacterControl>(true));
        return items;
    }

    /// <summary>Generates the loot now (as <see cref="GetItems"/> would on first call), so later changes to the owner do not change it.</summary>
    public void BakeLoot() => GetItems();

    /// <summary>Empties the kept loot list; the template is not drawn from again.</summary>
    public void Clear()
    {
        items.Clear();
        generated = true;
    }

    /// <summary>Empties the kept loot list and marks the owner's inventory as not yet gathered.</summary>
    public void ResetInventoryLoot()
    {
        Clear();
        InventoryLootPending = true;
    }
}
