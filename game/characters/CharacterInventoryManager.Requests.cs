using System.Diagnostics.CodeAnalysis;
using Engine;
using Game.Data;

namespace Game.Characters;

// Requests to the owner: equip, activate and use an item. The owner listens to the events and does the work.
public sealed partial class CharacterInventoryManager
{
    /// <summary>
    /// Asks the owner to equip a stack held here: a weapon, an armour, or a consumable or utility item with a slot.
    /// Refused when the owner's kind may not change weapons, armour, or (any other item) use inventory items; the
    /// item's inventory-use sound plays on the owner when it is let through.
    /// </summary>
    public void EquipItem(InventoryItem i, bool toggle)
    {
        if (!TryGetHeldDefinition(i, out var definition)) return;
        var template = OwnerTemplate;
        bool allowed = definition.ItemClass switch
        {
            ItemClass.Armor => template?.CanSwitchArmors ?? true,
            ItemClass.Weapon => template?.CanSwitchWeapons ?? true,
            _ => template?.CanUseInvenoryItems ?? false,
        };
        if (!allowed) return;
        PlayUseSound(definition);

        var slot = definition.EquipmentSlot;
        switch (definition.ItemClass)
        {
            case ItemClass.Consumable or ItemClass.Utility when slot != EquipmentSlot.None:
                EquipUtil.Invoke(i, toggle, slot);
                break;
            case ItemClass.Weapon when slot is EquipmentSlot.None or EquipmentSlot.Main_Weapon or EquipmentSlot.Secondary_Weapon
                or EquipmentSlot.RangedThrowable or EquipmentSlot.Melee_Weapon or EquipmentSlot.Utility:
                EquipWeapon.Invoke(i, toggle, slot);
                break;
            case ItemClass.Armor:
                EquipArmor.Invoke(i, toggle, slot);
                break;
        }
    }

    /// <summary>For an item of a weapon slot, the owner's weapon in hand becomes that slot's.</summary>
    public void ActivateItem(InventoryItem i)
    {
        if (i?.Item is not { } definition) return;
        var slot = definition.EquipmentSlot;
        if (slot is not (EquipmentSlot.Main_Weapon or EquipmentSlot.Secondary_Weapon or EquipmentSlot.RangedThrowable
            or EquipmentSlot.Melee_Weapon or EquipmentSlot.Utility)) return;
        var owner = Owner;
        if (Obj.Alive(owner)) owner!.CurrentWeaponSlot = (int)slot;
    }

    /// <summary>
    /// Asks the owner to use a consumable or utility stack held here (<see cref="Use"/>). An item usable from the
    /// inventory is refused when the owner's kind may not use inventory items; the inventory-use sound plays otherwise.
    /// </summary>
    public void UseItem(InventoryItem i)
    {
        if (!TryGetHeldDefinition(i, out var definition)) return;
        if (definition.CanUseFromInventory && !(OwnerTemplate?.CanUseInvenoryItems ?? false)) return;
        PlayUseSound(definition);
        if (definition.ItemClass is ItemClass.Consumable or ItemClass.Utility) Use.Invoke(i, true);
    }

    // The stack is in this inventory (by instance id) and its id names an item definition.
    private bool TryGetHeldDefinition(InventoryItem i, [NotNullWhen(true)] out Item? definition)
    {
        definition = null;
        if (i == null || !TryGetItemByInstance(i.InstanceId, out _)) return false;
        definition = i.Item;
        return definition != null;
    }

    // Without an owner or a template the capabilities are a fresh template's.
    private CharacterTemplate? OwnerTemplate
    {
        get
        {
            var owner = Owner;
            return Obj.Alive(owner) ? owner!.CharacterTemplate : null;
        }
    }

    private void PlayUseSound(Item definition)
    {
        var owner = Owner;
        if (definition.InventoryUseFX != null && Obj.Alive(owner)) owner!.PlayInventoryUseFX(definition);
    }
}
