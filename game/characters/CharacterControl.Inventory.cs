using Game.Data;

namespace Game.Characters;

// The inventory binding: the player's saved lists, and the inventory's requests wired to the character.
public partial class CharacterControl
{
    /// <summary>Binds the inventory to the player's saved inventory and equipment, takes the weapon slot and chest armour from the profile, and wires the events.</summary>
    public void InitializeInventory(CharacterProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (Inventory != null) Inventory.Init(profile.Inventory, profile.Equipment, this);
        CurrentWeaponSlot = profile.WeaponSlot;
        CurrentArmor = ChestArmorOf(profile.Equipment);
        InitInventoryEvents();
    }

    /// <summary>
    /// Makes the character the only listener of the inventory's equip, use and removal requests and of the
    /// equipment's removals.
    /// </summary>
    public void InitInventoryEvents()
    {
        var inv = Inventory;
        if (inv == null) return;
        inv.EquipWeapon.RemoveAllListeners();
        inv.EquipArmor.RemoveAllListeners();
        inv.EquipUtil.RemoveAllListeners();
        inv.EquipWeapon.AddListener(EventEquip);
        inv.EquipArmor.AddListener(EventEquip);
        inv.EquipUtil.AddListener(EventEquip);
        inv.Use.RemoveAllListeners();
        inv.Use.AddListener(UseItem);
        inv.RemoveComplete.RemoveAllListeners();
        inv.RemoveComplete.AddListener(EventRemoveComplete);
        if (inv.Equipment != null)
        {
            inv.Equipment.ItemRemoved -= OnEquipmentRemoved;
            inv.Equipment.ItemRemoved += OnEquipmentRemoved;
        }
        Flags.HasInventoryEvents = true;
    }

    /// <summary>An equipped item came off: the chest clears the armour shown; a weapon slot puts the weapon away.</summary>
    public void OnEquipmentRemoved(EquipmentSlot slot, InventoryItem? item)
    {
        switch (slot)
        {
            case EquipmentSlot.Chest:
                CurrentArmor = null;
                break;
            case EquipmentSlot.Main_Weapon:
            case EquipmentSlot.Secondary_Weapon:
            case EquipmentSlot.Melee_Weapon:
            case EquipmentSlot.Utility:
                CurrentWeaponSlot = (int)EquipmentSlot.None;
                break;
        }
    }
}
