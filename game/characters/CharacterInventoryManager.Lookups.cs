using System.Diagnostics.CodeAnalysis;
using Engine;
using Game.Data;

namespace Game.Characters;

// Look-ups: map hits while the lists are clean, searches of the working list in order while they are dirty.
public sealed partial class CharacterInventoryManager
{
    /// <summary>
    /// The first stack in list order with that template id, skipping broken stacks unless <paramref name="includeBroken"/>.
    /// While the maps are valid the id map answers, except that a broken first stack sends an exclusive look-up to the list.
    /// </summary>
    public bool TryGetItemById(string id, bool includeBroken, [MaybeNullWhen(false)] out InventoryItem item)
    {
        item = null;
        if (string.IsNullOrEmpty(id)) return false;
        if (!IsDirty)
        {
            if (!ItemsIdMap.TryGetValue(id, out var first)) return false;
            if (includeBroken || !first.IsBroken)
            {
                item = first;
                return true;
            }
        }
        foreach (var stack in Items)
        {
            if (stack == null || !string.Equals(stack.Id, id, StringComparison.Ordinal)) continue;
            if (!includeBroken && stack.IsBroken) continue;
            item = stack;
            return true;
        }
        return false;
    }

    /// <summary>The first stack with that template id, broken or not.</summary>
    public bool TryGetItemById(string id, [MaybeNullWhen(false)] out InventoryItem item) => TryGetItemById(id, true, out item);

    /// <summary>The first stack of that definition, broken or not.</summary>
    public bool TryGetItem(Item i, [MaybeNullWhen(false)] out InventoryItem item)
    {
        item = null;
        return i != null && TryGetItemById(i.id, true, out item);
    }

    /// <summary>The first stack of that definition that is not broken.</summary>
    public bool TryGetNonBrokenItem(Item i, [MaybeNullWhen(false)] out InventoryItem item)
    {
        item = null;
        return i != null && TryGetItemById(i.id, false, out item);
    }

    /// <summary>The stack with that instance id.</summary>
    public bool TryGetItemByInstance(string instanceId, [MaybeNullWhen(false)] out InventoryItem item)
    {
        item = null;
        if (string.IsNullOrEmpty(instanceId)) return false;
        if (!IsDirty) return ItemsInstanceIdMap.TryGetValue(instanceId, out item);
        item = FindByInstance(instanceId);
        return item != null;
    }

    private InventoryItem? FindByInstance(string instanceId)
    {
        foreach (var stack in Items)
            if (stack != null && string.Equals(stack.InstanceId, instanceId, StringComparison.Ordinal)) return stack;
        return null;
    }

    /// <summary>A stack of that stack's template id holds at least one item.</summary>
    public bool Contains(InventoryItem item) => item != null && Contains(item.Id);

    /// <summary>A stack of that definition holds at least one item.</summary>
    public bool Contains(Item item) => item != null && Contains(item.id);

    /// <summary>A stack of that template id holds at least one item (a non-deletable stack used up holds none).</summary>
    public bool Contains(string id)
    {
        if (!TryGetItemById(id, true, out var first)) return false;
        if (first.Count > 0) return true;
        foreach (var stack in Items)
            if (stack != null && stack.Count > 0 && string.Equals(stack.Id, id, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>That very stack is here and holds at least one item.</summary>
    public bool ContainsInstance(InventoryItem item)
        => item != null && TryGetItemByInstance(item.InstanceId, out var stack) && stack.Count > 0;

    /// <summary>The items of that definition over every stack.</summary>
    public int GetTotalCount(Item type) => type == null ? 0 : GetTotalCount(type.id);

    /// <summary>The items of that template id over every stack.</summary>
    public int GetTotalCount(string id)
    {
        int total = 0;
        foreach (var stack in Items)
            if (stack != null && string.Equals(stack.Id, id, StringComparison.Ordinal)) total += stack.Count;
        return total;
    }

    /// <summary>What the stacks weigh, or 0 for an owner that has no carry limit (or no owner).</summary>
    public float GetTotalWeight()
    {
        var owner = Owner;
        if (!Obj.Alive(owner) || !(owner!.Fields.CarryWeightCapacity > 0f)) return 0f;
        return GetTotalWeight(Items);
    }

    /// <summary>What the stacks of any list weigh.</summary>
    public static float GetTotalWeight(List<InventoryItem> items)
    {
        float total = 0f;
        if (items == null) return total;
        foreach (var stack in items)
            if (stack != null) total += stack.Weight;
        return total;
    }

    public List<InventoryItem> GetAllItems() => Items;

    /// <summary>The stack worn on the chest, or none.</summary>
    public InventoryItem? GetArmor() => Equipment[EquipmentSlot.Chest];

    /// <summary>The stack in the main weapon slot, or none.</summary>
    public InventoryItem? GetMainWeapon() => Equipment[EquipmentSlot.Main_Weapon];

    /// <summary>
    /// For a weapon that needs ammunition, the stack of the first of its ammunition kinds held (broken and empty
    /// stacks count); none when none is held or the weapon needs none.
    /// </summary>
    public InventoryItem? GetAmmo(Weapon weapon)
    {
        if (weapon == null || !weapon.RequireAmmo || weapon.Ammo == null) return null;
        foreach (var ammo in weapon.Ammo)
            if (ammo != null && TryGetItem(ammo, out var stack)) return stack;
        return null;
    }

    /// <summary>The stack holds charges of a known kind, and a weapon only when it has a clip and takes ammunition.</summary>
    public bool CanUnload(InventoryItem i)
    {
        if (i == null || i.Charges <= 0 || i.Charge == null) return false;
        return i.Item is not Weapon weapon || (weapon.Clip > 0 && weapon.Ammo is { Count: > 0 });
    }

    /// <summary>The stack wears out, has a repair recipe and may be scrapped.</summary>
    public bool CanScrap(InventoryItem i)
        => i?.Item is { HasDurability: true, RepairRecipe: not null, NonScrappable: false };

    /// <summary>The stack wears out, is worn, is not marked unrepairable and has a repair recipe.</summary>
    public bool CanRepair(InventoryItem i)
        => i?.Item is { HasDurability: true, RepairRecipe: not null } && i.DurabilityPct < 100f && i.Quality >= 0;
}
