using Game.Combat;
using Game.Data;

namespace Game.Characters;

// Weapon loadout and switching: the weapon in hand, the slot, the brain's weapon choice, equip events.
public partial class CharacterControl
{
    /// <summary>
    /// An <see cref="EquipmentSlot"/> value: the weapon slot in hand. Setting it only records the slot yet: no weapon
    /// is drawn or put away.
    /// </summary>
    public int CurrentWeaponSlot
    {
        get => Fields.CurrentWeaponSlot;
        set => Fields.CurrentWeaponSlot = value;
    }

    /// <summary>Whether both weapon-holder objects that exist are active.</summary>
    public bool IsWeaponShown()
        => (WeaponRGameObject == null || WeaponRGameObject.activeSelf) && (WeaponLGameObject == null || WeaponLGameObject.activeSelf);

    /// <summary>The weapon's light is on. Never yet: weapons have no lights.</summary>
    public bool IsFlashlightOn => false;

    /// <summary>The frame's equipment step (pending weapon and armour changes). Does nothing yet.</summary>
    public void UpdateEquipment() { }

    /// <summary>The frame's weapon step (change, scope, aim and look targets, weapon IK). Does nothing yet.</summary>
    public void UpdateWeapon() { }

    /// <summary>Makes <paramref name="weapon"/> the brain's weapon choice. Does nothing yet.</summary>
    public void SetAIWeapon(WeaponControl? weapon, WeaponControl? except, bool immediate) { }

    /// <summary>The inventory asks to equip an item (also the switch animation's equip moment). Does nothing yet.</summary>
    public void EventEquip(InventoryItem item, bool toggle, EquipmentSlot slot) { }

    /// <summary>The switch animation's equip moment. Does nothing yet.</summary>
    public void EventEquip() { }

    /// <summary>The weapon object of <paramref name="weapon"/> under the character and its index in <see cref="Weapons"/>; (none, -1) without one.</summary>
    public (WeaponControl? Weapon, int Index) GetWeaponByTemplate(Weapon? weapon)
    {
        if (weapon == null || !WeaponTemplateCache.TryGetValue(weapon.id, out var entry)) return (null, -1);
        return entry.Weapon != null ? (entry.Weapon, entry.Index) : (null, -1);
    }

    /// <summary>Gives the character its spells. Does nothing yet: the character has none.</summary>
    public void InitializeSpells(SpellDescriptorList? baseSpells, SpellDescriptorList? characterSpells, SpellDescriptorList? extraSpells) { }
}
