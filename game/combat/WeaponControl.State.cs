using Game.Data;

namespace Game.Combat;

// What the character's state update asks of and tells its weapon: aborting an action, the scope, the bash, the
// worn item and the ranges.
public partial class WeaponControl
{
    /// <summary>The weapon has marked its queued item use done. Never yet: weapons run no item uses.</summary>
    public virtual bool IsUsed => false;

    /// <summary>The weapon is bashing. Never yet: weapons do not bash.</summary>
    public virtual bool IsWeaponBash => false;

    /// <summary>Nearest distance the weapon is used at.</summary>
    public float MinRange => Config.Range.Min;

    /// <summary>Farthest distance the weapon reaches.</summary>
    public float MaxRange => Config.Range.Max;

    /// <summary>The character broke off what it did (a hit, a knock-out). Does nothing yet: weapons run no actions.</summary>
    public virtual void OnAbort() { }

    /// <summary>The scope was switched on or off. Does nothing yet: the scope view has no effects.</summary>
    public virtual void OnScopeActivate() { }

    /// <summary>Puts ammunition from the owner's inventory into the ammunition slot. Does nothing yet.</summary>
    public void EquipAmmo() { }

    /// <summary>Leaves the scope.</summary>
    public void ClearScope() => isScopeActive = false;

    /// <summary>The owner's item in the weapon definition's slot; none without an owner, inventory or definition.</summary>
    public InventoryItem? GetEquipedItemSlotItem()
    {
        var inventory = Owner != null ? Owner.Inventory : null;
        if (inventory == null || weaponTemplate == null) return null;
        return inventory.Equipment[weaponTemplate.EquipmentSlot];
    }
}
