/*
 * Carries out the item commands of the inventory screen on a cell or on the shared selection,
 * current. Each command reads the cell's item, leaves when there is none, checks what the game
 * allows now, and hands the change to the character's inventory, the transfer popup or the
 * crafting window. Refusals either show a short toast or pass silently. Commands that may use up
 * or remove the item clear current, and the per-frame code then hides the description.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

// What the screen does with the selected item: use, equip, delete, scrap, repair, unload, favourite.
public sealed partial class InventoryController
{
    public const string CantDoThisText = "Can't do this at the moment";
    public const string BrokenText = "This item is broken";
    public const string CantDoThatText = "Can't do that right now";
    public const string CantScrapText = "Item can't be scrapped";
    public const string CantRepairText = "This item is broken and can't be repaired";
    public const string CantUnloadText = "Item can't be unloaded";
    public const string DeleteTitle = "Confirm delete";
    public const string DeleteEquippedText = "This item is equipped. ";
    /// <summary>
    /// Ends in a space because the item's name and a question mark are appended. An equipped
    /// Bandage Kit reads "This item is equipped. Are you sure you want to delete Bandage Kit?"
    /// </summary>
    public const string DeleteQuestionText = "Are you sure you want to delete ";

    /// <summary>Acts on the current cell.</summary>
    public void UseItem(InventoryAction action)
    {
        if (current != null) UseItem(current, action);
    }

    /// <summary>
    /// In container mode the action is not read, so this same call moves the item instead of
    /// equipping it.
    /// </summary>
    public void OnUseItem(InventoryItemController cell) => UseItem(cell, InventoryAction.Equip);

    /// <summary>
    /// Uses or equips the cell's item; in container mode moves it instead (through the transfer popup) between the
    /// inventory and the open container, a read-only container item excepted.
    /// </summary>
    public void UseItem(InventoryItemController cell, InventoryAction action)
    {
        var item = cell != null ? cell.Item : null;
        if (item == null) return;
        bool containerMode = IsContainerMode;
        var hud = HUDController.Instance;
        if (!containerMode)
        {
            // Use needs the HUD's use permission and any other action its equip permission;
            // without a HUD both are refused. Container mode skips this check, since items are
            // only moved there.
            bool allowed = action == InventoryAction.Use ? hud != null && hud.AllowUseInventory : hud != null && hud.AllowEquipInventory;
            if (!allowed)
            {
                Toast(CantDoThisText);
                return;
            }
        }
        cell!.PlayClick();
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        if (containerMode)
        {
            var window = ContainerController.Instance;
            var inventory = CharacterInventory;
            var container = owner != null ? owner.Fields.Container : null;
            var source = ItemManager != null ? ItemManager.NotificationSource : null;
            // The description panel's source tells which list the item was picked from, and the
            // window counts only while its object is active.
            bool active = window != null && window.gameObject.activeInHierarchy;
            // a read-only container item is shown, never taken
            if (ReferenceEquals(source, window) && active && (cell.IsReadOnly || IsContainerItemReadOnly(item))) return;
            if (ItemTransferController != null && inventory != null && active)
            {
                // The fourth argument gives the direction. An item of this screen goes from the
                // inventory to the owner's container, or to the level player's if the owner has
                // none; an item of the window comes out of the level player's container.
                if (ReferenceEquals(source, this) && ReferenceEquals(cell.containerController, this))
                    ItemTransferController.Transfer(item, inventory, container ?? LevelContainer(), true, CurrentContainerMode, 0, null);
                else if (ReferenceEquals(source, window))
                    ItemTransferController.Transfer(item, inventory, LevelContainer(), false, CurrentContainerMode, 0, null);
            }
            // Container mode ends here even when no transfer matched, so nothing is equipped or
            // used while a container is open. Broken items can still be moved, because their check
            // comes later.
            return;
        }
        if (item.IsBroken)
        {
            Toast(BrokenText);
            return;
        }
        var inv = CharacterInventory;
        if (inv == null) return;
        if (action == InventoryAction.Equip) inv.EquipItem(item, toggle: true);
        else inv.UseItem(item);
        ActivateItem(item);
        // Using the last of a stack leaves a count of 0, so the selection is dropped, but only if
        // it is still this cell.
        if (item.Count <= 0 && ReferenceEquals(current, cell)) current = null;
    }

    // The level player's open container (the container window lists it).
    private static Container? LevelContainer()
    {
        var lvl = LevelController.Instance;
        return lvl != null && lvl.Player != null ? lvl.Player.Fields.Container : null;
    }

    // A weapon kind becomes the current weapon slot.
    private void ActivateItem(InventoryItem item)
    {
        var template = item.Item;
        if (owner == null || template == null) return;
        // The slot's enum number is the weapon slot number; UpdateEquipment compares the two to
        // focus the matching cell. Items of other slots leave the current weapon slot as it is.
        if (template.EquipmentSlot is EquipmentSlot.Main_Weapon or EquipmentSlot.Secondary_Weapon or EquipmentSlot.RangedThrowable
            or EquipmentSlot.Melee_Weapon or EquipmentSlot.Utility)
            owner.CurrentWeaponSlot = (int)template.EquipmentSlot;
    }

    /// <summary>Asks to delete the current cell's item (a message box; OK deletes the cell that was current then).</summary>
    public void DeleteItem()
    {
        var cell = current;
        var item = cell != null ? cell.Item : null;
        var template = item != null ? item.Item : null;
        if (item == null || template == null || !item.IsDeletable) return;
        bool equipped = owner != null && owner.Inventory != null && owner.Inventory.Equipment.IsEquippedInstance(item);
        string text = (equipped ? DeleteEquippedText : "") + DeleteQuestionText + template.DisplayName + "?";
        var box = UserDialogManager.Instance;
        if (box == null) return;
        // The cell is captured, so selecting another one while the box is open does not change the
        // target. OnDeleteItem reads the cell's item again on OK.
        box.MsgBoxShow(text, DeleteTitle, cancelButton: true, okButton: true, ok: () => OnDeleteItem(cell));
    }

    /// <summary>Deletes the cell's item: a stack of 2 or more through the transfer popup (the chosen count), else at once.</summary>
    public void OnDeleteItem(InventoryItemController? cell)
    {
        cell ??= current;
        var item = cell != null ? cell.Item : null;
        if (item == null) return;
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        cell!.PlayClick();
        // EmptyContainer serves as the bin for deleted stacks; clearing it first throws away what
        // an earlier delete moved there.
        EmptyContainer.Items.Clear();
        var inventory = CharacterInventory;
        if (inventory == null) return;
        if (item.Count >= 2)
        {
            if (owner != null) owner.Fields.Container = null;
            // Deleting part of a stack is a move out of the inventory into the bin, so the popup's
            // count choice is reused.
            if (ItemTransferController != null) ItemTransferController.Transfer(item, inventory, EmptyContainer, true, ContainerMode.None, 0, null);
        }
        else
        {
            inventory.RemoveCount(item, item.Count);
            ParticleFXSystemExtensions.Play(static s => s.ItemDiscard);
        }
        // The selection goes in both branches, even when part of the stack stays: deleting 2 of 5
        // leaves 3, no longer selected.
        if (ReferenceEquals(cell, current)) current = null;
    }

    /// <summary>Hands the current item over to the crafting window for scrapping.</summary>
    public void ScrapItem() => HandToCrafting(CraftingUIMode.Scrap);

    /// <summary>Hands the current item over to the crafting window for repair.</summary>
    public void RepairItem() => HandToCrafting(CraftingUIMode.Repair);

    private void HandToCrafting(CraftingUIMode mode)
    {
        var lvl = LevelController.Instance;
        var player = lvl != null ? lvl.Player : null;
        if (player == null || !player.CanCraft)
        {
            Toast(CantDoThatText);
            return;
        }
        var item = current != null ? current.Item : null;
        var template = item != null ? item.Item : null;
        // Logged before the item checks, so a refused click is recorded too, with "null" for
        // missing parts.
        Debug.Log((mode == CraftingUIMode.Scrap ? "[ItemViewerAction] Scrap click: displayName=" : "[ItemViewerAction] Repair click: displayName=")
            + (template != null ? template.DisplayName : "null") + ", itemId=" + (item != null ? item.Id : "null")
            + ", instanceId=" + (item != null ? item.InstanceId : "null"));
        var inventory = CharacterInventory;
        // lvl cannot be null here, because a player was found through it.
        bool worldMap = lvl!.IsWorldMap;
        if (item == null || inventory == null) return;
        if (mode == CraftingUIMode.Scrap)
        {
            if (worldMap || !inventory.CanScrap(item))
            {
                Toast(CantScrapText);
                return;
            }
        }
        else
        {
            // On the world map repair is refused silently, while scrapping shows its toast.
            if (worldMap) return;
            if (!inventory.CanRepair(item))
            {
                Toast(CantRepairText);
                return;
            }
        }
        var hud = HUDController.Instance;
        if (hud == null) return;
        // OnClose and OnOpen skip the screen sound for these two reasons, SwitchToOther and
        // SwitchedToInventory.
        hud.OpenCrafting(new InventoryRequest
        {
            Mode = mode,
            Owner = owner,
            TargetItem = item,
            ShowOnlyTarget = true,
            ResetCategoryFilterToAll = true,
            OpenReason = InventoryCloseReason.SwitchToOther,
            CloseReason = InventoryCloseReason.SwitchedToInventory,
        });
    }

    /// <summary>Unloads the current item's charges, or says it can't.</summary>
    public void UnloadItem()
    {
        // No selection does nothing; a selected cell whose item is missing or cannot be unloaded
        // gets the toast.
        if (current == null) return;
        var item = current.Item;
        if (item != null && CharacterInventory != null && CharacterInventory.CanUnload(item)) UnloadItem(current);
        else Toast(CantUnloadText);
    }

    /// <summary>Unloads the cell's item into its ammunition, with the weapon's eject sound, and describes it again.</summary>
    public void UnloadItem(InventoryItemController cell)
    {
        var item = cell != null ? cell.Item : null;
        var inventory = CharacterInventory;
        // The item must be in this character's inventory, so a cell showing an item held elsewhere
        // is ignored.
        if (item == null || inventory == null || !inventory.ContainsInstance(item)) return;
        cell!.PlayClick();
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var eject = item.Weapon != null ? item.Weapon.Config.FXConfig.AudioEject : null;
        if (eject != null && owner != null && owner.AudioSource != null) eject.PlayOneShot(owner.AudioSource, 1f);
        inventory.UnloadItem(item);
        // Describes the selected cell, which is the unloaded one when the call comes from
        // UnloadItem().
        OnItemSelected(current);
    }

    /// <summary>Flips the current item's favourite flag.</summary>
    public void ToggleItemFavorite(Button? button)
    {
        var item = current != null ? current.Item : null;
        if (item == null) return;
        // Any non-zero value counts as favourite and becomes 0. UpdateCurrentItem swaps the
        // button's sprite from this value.
        item.Favorite = item.Favorite != 0 ? 0 : 1;
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }

    internal static void Toast(string text)
    {
        var toasts = StatusNotificationsController.Instance;
        // Without a notifications controller the message is dropped, so callers need no check of
        // their own.
        if (toasts != null) toasts.ShowCritical(text);
    }
}
