using Engine;
using Game.Data;

namespace Game.Characters;

/// <summary>The equipped stack per slot, saved as a map of slot numbers to item records.</summary>
public sealed class CharacterEquipmentMap : Dictionary<EquipmentSlot, InventoryItem?>
{
}

/// <summary>The stack last used up per slot, saved like <see cref="CharacterEquipmentMap"/>.</summary>
public sealed class CharacterUseMap : Dictionary<EquipmentSlot, InventoryItem?>
{
}

/// <summary>
/// Which inventory stack a character wears or holds in each slot, which stack it last used up in a slot,
/// and its chosen skin. For the player this is the active character profile's record and is saved with it;
/// equipping acts on it in place. Stacks are shared with the inventory, never copied.
/// </summary>
/// <remarks>
/// A slot may be absent or present holding none. A stack whose definition has gone from the content reads
/// as none. Only <see cref="EquipItem"/>, <see cref="UnEquipItemInstance"/> and <see cref="UnEquipSlot"/>
/// raise the change events; the indexer and the use-slot memory never do.
/// </remarks>
public sealed class CharacterEquipment
{
    /// <summary>The chosen skin's template id; may be empty.</summary>
    public string SkinId = "";

    public CharacterEquipmentMap EquipmentMap = new();

    public CharacterUseMap UseMap = new();

    /// <summary>A stack was taken off a slot (the stack may be none for a slot that held none).</summary>
    public event Action<EquipmentSlot, InventoryItem?>? ItemRemoved;

    /// <summary>A stack was put into a slot.</summary>
    public event Action<EquipmentSlot, InventoryItem>? ItemAdded;

    /// <summary>
    /// The stored stack, or none when the slot is absent, holds none or holds a stack whose definition is gone.
    /// Setting stores the stack (none for none or a stack without a definition) and raises no event.
    /// </summary>
    public InventoryItem? this[EquipmentSlot slot]
    {
        get
        {
            var map = Map;
            return map.TryGetValue(slot, out var item) && item?.Item != null ? item : null;
        }
        set => Map[slot] = value?.Item != null ? value : null;
    }

    // A map that went missing from a loaded record is recreated rather than failing every look-up.
    private CharacterEquipmentMap Map => EquipmentMap ??= new CharacterEquipmentMap();

    private CharacterUseMap Uses => UseMap ??= new CharacterUseMap();

    /// <summary>Creates maps that went missing (after reading a damaged record).</summary>
    public void EnsureDefaults()
    {
        EquipmentMap ??= new CharacterEquipmentMap();
        UseMap ??= new CharacterUseMap();
        SkinId ??= "";
        foreach (var item in EquipmentMap.Values) item?.EnsureDefaults();
        foreach (var item in UseMap.Values) item?.EnsureDefaults();
    }

    /// <summary>
    /// Puts the stack into the slot its definition names and returns true; with <paramref name="toggle"/> set and
    /// that very stack already there, takes it off instead and returns false. A stack without a definition has
    /// no slot to go to: nothing changes and the answer is false.
    /// </summary>
    public bool EquipItem(InventoryItem inventoryItem, bool toggle)
    {
        ArgumentNullException.ThrowIfNull(inventoryItem);
        var definition = inventoryItem.Item;
        if (definition == null) return false;
        var slot = definition.EquipmentSlot;
        var current = this[slot];
        if (current != null && toggle && SameInstance(current, inventoryItem))
        {
            Map.Remove(slot);
            ItemRemoved?.Invoke(slot, current);
            return false;
        }
        this[slot] = inventoryItem;
        ItemAdded?.Invoke(slot, inventoryItem);
        return true;
    }

    /// <summary>Takes the stack off when its definition's slot holds that very stack.</summary>
    public bool UnEquipItemInstance(InventoryItem inventoryItem)
    {
        if (inventoryItem?.Item is not { } definition) return false;
        var slot = definition.EquipmentSlot;
        var stored = this[slot];
        if (stored == null || !SameInstance(stored, inventoryItem)) return false;
        Map.Remove(slot);
        ItemRemoved?.Invoke(slot, stored);
        return true;
    }

    /// <summary>Removes a present slot (even one holding none), raising the removal with what it held.</summary>
    public bool UnEquipSlot(EquipmentSlot slot)
    {
        if (!Map.ContainsKey(slot)) return false;
        var stored = this[slot];
        Map.Remove(slot);
        ItemRemoved?.Invoke(slot, stored);
        return true;
    }

    public bool IsEquipedSlot(EquipmentSlot slot, out InventoryItem? item)
    {
        item = this[slot];
        return item != null;
    }

    /// <summary>That very stack is in its definition's slot.</summary>
    public bool IsEquippedInstance(InventoryItem inventoryItem)
    {
        if (inventoryItem?.Item is not { } definition || definition.EquipmentSlot == EquipmentSlot.None) return false;
        var stored = this[definition.EquipmentSlot];
        return stored != null && SameInstance(stored, inventoryItem);
    }

    /// <summary>Some stack of this definition is in the definition's slot.</summary>
    public bool IsEquipped(Item item)
    {
        if (item == null) return false;
        var stored = this[item.EquipmentSlot];
        return stored != null && string.Equals(stored.Id, item.id, StringComparison.Ordinal);
    }

    /// <summary>Some stack of this stack's definition is in the definition's slot.</summary>
    public bool IsEquipped(InventoryItem inventoryItem)
    {
        if (inventoryItem?.Item is not { } definition) return false;
        var stored = this[definition.EquipmentSlot];
        return stored != null && string.Equals(stored.Id, inventoryItem.Id, StringComparison.Ordinal);
    }

    /// <summary>Remembers the stack as the last one used up in its slot.</summary>
    public void RemeberUseSlot(InventoryItem item)
    {
        if (item?.Item is { } definition) Uses[definition.EquipmentSlot] = item;
    }

    public void RemoveUseSlot(EquipmentSlot slot) => Uses.Remove(slot);

    /// <summary>For first aid and throwables only: the last stack used up in the slot is of this stack's definition.</summary>
    public bool HasUseSlot(InventoryItem item)
    {
        if (item?.Item is not { } definition) return false;
        var slot = definition.EquipmentSlot;
        if (slot is not (EquipmentSlot.FirstAid or EquipmentSlot.RangedThrowable)) return false;
        return Uses.TryGetValue(slot, out var used) && used?.Item is { } usedDefinition && ReferenceEquals(usedDefinition, definition);
    }

    private static bool SameInstance(InventoryItem a, InventoryItem b) => string.Equals(a.InstanceId, b.InstanceId, StringComparison.Ordinal);
}
