using Game.Data;

namespace Game.World;

/// <summary>
/// A saved container: the <see cref="Lootable"/> on the same object is persistent (nothing is taken from it
/// automatically) and its items travel with the place's record. The record holds its own list: taking items after a
/// save does not change what was saved, and a restored container does not edit the record it came from.
/// </summary>
public class PersistentContainer : PersistentGameObject
{
    /// <summary>The object has no lootable, or the lootable holds nothing.</summary>
    public bool IsEmpty
    {
        get
        {
            var loot = GetComponent<Lootable>();
            return loot == null || loot.GetItems().Count == 0;
        }
    }

    protected override void Awake()
    {
        var loot = GetComponent<Lootable>();
        if (loot != null) loot.IsPersistent = true;
    }

    /// <summary>The base save, then the lootable's items (generated now when they never were) as a list of the record's own.</summary>
    public override void SaveState(GameObjectState state)
    {
        base.SaveState(state);
        var loot = GetComponent<Lootable>();
        if (loot == null) return;
        loot.IsPersistent = true;
        state.Items = new List<InventoryItem>(loot.GetItems());
    }

    /// <summary>The base restore, then the lootable adopts a copy of the saved list as generated loot: nothing new is drawn.</summary>
    public override void RestoreState(GameObjectState state)
    {
        base.RestoreState(state);
        var loot = GetComponent<Lootable>();
        if (loot == null) return;
        loot.IsPersistent = true;
        loot.SetItems(new List<InventoryItem>(state.Items ?? new List<InventoryItem>()));
    }
}
