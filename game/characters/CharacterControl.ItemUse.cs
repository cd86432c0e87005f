using Engine;
using Game.Combat;
using Game.Data;

namespace Game.Characters;

// Using inventory items: the inventory's use requests, the animated use through a utility weapon, its moments, and
// taking off what left the inventory.
public partial class CharacterControl
{
    /// <summary>Shortest spacing of two item-use starts, in seconds.</summary>
    public const float ItemUseSpacing = 0.5f;

    public const string OutOfCombatText = "Must be out of combat to use this item";

    /// <summary>
    /// Uses <paramref name="item"/>: from the inventory (on the world map or in a level) its behaviour starts the use;
    /// otherwise the use's moment has come and the behaviour applies the item. An item that may not be used in combat
    /// is refused from the inventory while in combat.
    /// </summary>
    public void UseItem(InventoryItem item, bool fromInventory)
    {
        ArgumentNullException.ThrowIfNull(item);
        var definition = item.Item;
        if (IsPlayer) Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[PlayerAction] UseItem: {0}, fromInventory: {1}", DisplayNameOf(item), fromInventory));
        if (definition == null) return;
        if (fromInventory && !definition.CanUseInCombat && IsInCombat)
        {
            ShowCriticalToast(OutOfCombatText);
            return;
        }
        var behaviour = definition.Behavior;
        if (behaviour == null) return;
        if (!fromInventory) behaviour.ExecuteOnUse(item, this, this);
        else if (level != null && level.IsWorldMap) behaviour.ExecuteOnUseInventoryWorldmap(item, this, this);
        else behaviour.ExecuteOnUseInventory(item, this, this);
    }

    private static string DisplayNameOf(InventoryItem item) => item.Item is { } d ? d.DisplayName ?? "" : "";

    /// <summary>
    /// Starts the animated use of <paramref name="item"/>. Nothing when dead, down, burning, hit, while another item use
    /// runs or within <see cref="ItemUseSpacing"/> of the last start. An item that fires a weapon activates it, fires
    /// it after 5 frames (unless it only activates) and opens its timed use; when the character lacks that weapon the
    /// item applies at once. Then the item's animator trigger plays with its option.
    /// </summary>
    public void TriggerUse(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var definition = item.Item;
        if (definition == null) return;
        float now = Now;
        if (IsDead || IsLayingDown || Flags.IsBurning || IsHit || Fields.NextUseItem != null) return;
        if (Timings.AiUseItem > 0f && now - Timings.AiUseItem < ItemUseSpacing) return;
        Timings.AiUseItem = now;
        Timings.HitInvincible = now + ItemUseSpacing;

        if (definition.FireWeapon)
        {
            var weapon = GetWeaponByTemplate(definition.Weapon).Weapon;
            if (weapon == null)
            {
                Fields.NextUseItem = null;
                Debug.LogWarning("weapon not found for " + DisplayNameOf(item));
                if (definition.Behavior != null) definition.Behavior.ExecuteOnUse(item, this, this);
            }
            else
            {
                Fields.NextUseItem = item;
                Timings.aiWeaponCheck = now + definition.UseDuration + Rng.Range(1f, 1.5f);
                weapon.OnActivate();
                Fields.LastWeapon--;
                if (!definition.FireWeaponActivateOnly) StartCoroutine(FireWithDelay(weapon, 5));
                if (definition.UseDuration > 0f) weapon.UseStart(definition);
            }
        }

        var a = Animator;
        if (a != null) a.ResetTrigger(UseEndParameter);
        if (definition.UseTrigger == ItemUseTrigger.None) return;
        if (a != null) a.SetTrigger(definition.UseTrigger == ItemUseTrigger.Heal ? HealParameter : UseParameter);
        SetAnimatorOption((int)definition.UseOption);
    }

    /// <summary>The queued item's behaviour, each frame of its timed use.</summary>
    public void ExecuteUseOnUpdate()
    {
        var item = Fields.NextUseItem;
        var behaviour = item != null && item.Item is { } d ? d.Behavior : null;
        if (behaviour != null) behaviour.ExecuteOnUpdate(item!, this);
    }

    /// <summary>
    /// The item use's moment: the weapon is marked used, plays its use sound and is told; the item applies unless the
    /// weapon still uses and the item applies at the end. Down or dead, the queued item is dropped.
    /// </summary>
    public void EventItemUse()
    {
        var item = Fields.NextUseItem;
        if (item == null) return;
        if (IsLayingDown || IsDead)
        {
            Fields.NextUseItem = null;
            return;
        }
        var w = Weapon;
        if (w != null)
        {
            w.IsUsed = true;
            var sound = w.Config.FXConfig.AudioUse;
            if (sound != null && AudioSource != null) sound.Play(AudioSource);
            w.OnUseItem();
        }
        bool atEnd = item.Item is { UseAtEnd: true };
        if (!(w != null && w.IsUsing && atEnd)) UseItem(item, false);
    }

    /// <summary>
    /// The item use's end: the weapon is told; while it still uses the item stays queued. Otherwise an item that
    /// applies at the end applies now and a fired weapon is put away. The queued item is let go.
    /// </summary>
    public void EventItemUseEnd()
    {
        var item = Fields.NextUseItem;
        if (item == null) return;
        if (!IsDead && !IsLayingDown)
        {
            var w = Weapon;
            if (w != null)
            {
                w.OnUseEnd();
                if (w.IsUsing) return;
            }
            var definition = item.Item;
            if (definition != null && definition.UseAtEnd) UseItem(item, false);
            if (definition != null && definition.FireWeapon)
            {
                var own = GetWeaponByTemplate(definition.Weapon).Weapon;
                if (own != null) own.OnDeactivate();
                Fields.LastWeapon = -1;
            }
        }
        Fields.NextUseItem = null;
    }

    /// <summary>
    /// A stack left the inventory: when it was equipped it comes off; a weapon needing ammunition empties the ammunition
    /// slot too, and the chest falls back to the default armour and a weapon slot to the bare hands.
    /// </summary>
    public void EventRemoveComplete(InventoryItem item)
    {
        var inventory = Inventory;
        if (item == null || inventory == null || !inventory.Equipment.UnEquipItemInstance(item)) return;
        var definition = item.Item;
        if (definition == null) return;
        if (definition is Weapon { RequireAmmo: true }) inventory.Equipment.UnEquipSlot(EquipmentSlot.Ammo);
        switch (definition.EquipmentSlot)
        {
            case EquipmentSlot.Chest:
                Fields.Armor = GetDefaultArmor().Index;
                break;
            case EquipmentSlot.Main_Weapon:
            case EquipmentSlot.Secondary_Weapon:
            case EquipmentSlot.Melee_Weapon:
            case EquipmentSlot.Utility:
                Fields.Weapon = UnarmedWeapon.Index;
                break;
        }
    }
}
