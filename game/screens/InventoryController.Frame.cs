using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

// The screen's frame: showing and hiding with the HUD's flag, the button rules, the slots, the side controls.
public sealed partial class InventoryController
{
    protected override void Update()
    {
        var hud = HUDController.Instance;
        bool wanted = hud != null && hud.IsInventoryOpen;
        if (wanted != isShown)
        {
            isShown = wanted;
            if (Panel != null) Panel.SetActive(wanted);
            if (wanted) OnOpen();
            else OnClose();
        }
        if (!isShown) return;
        if (Input.GetKeyDown(Key.Escape) && (ItemTransferController == null || !ItemTransferController.IsOpen) && !RestDialogTakesEscape() && !TutorialTakesEscape() && hud != null)
        {
            hud.IsInventoryOpen = false;
            return;
        }
        if (CharacterInventory == null) return;
        UpdateContainerControls();
        UpdateCurrentItem();
        UpdatePopupDescription();
        UpdateEquipment();
    }

    // An Esc while the tutorial points at a cell skips the step and leaves the screen open.
    private static bool TutorialTakesEscape()
    {
        var tutorial = Game.World.TutorialController.Instance;
        return tutorial != null && tutorial.HoldsEscape;
    }

    // An Esc while the rest dialog is up closes only the dialog.
    private static bool RestDialogTakesEscape()
    {
        var rest = RestController.Instance;
        var clock = rest != null ? rest.ClockInventoryController : null;
        return clock != null && clock.TakesEscape;
    }

    // The sounds of the container the screen opened beside: an emptied crate closes its window (and the screen with
    // it) before the close step runs, and still sounds like the crate shutting.
    private ContainerFX? openedContainerFX;

    // The open step: the sound unless handed back silently, the focus on the current cell, the log.
    private void OnOpen()
    {
        var lvl = LevelController.Instance;
        if (lvl == null || lvl.GameStatus is not (GameStatus.Playing or GameStatus.Map)) return;
        openedContainerFX = IsContainerMode ? lvl.Player!.Fields.Container!.ContainerFX : null;
        var reason = nextOpenReason;
        nextOpenReason = InventoryCloseReason.Default;
        if (CharacterInventory == null)
        {
            // not bound by the HUD yet: the HUD's inventory character, else the player
            var hud = HUDController.Instance;
            var who = hud != null && hud.InventoryCharacter != null ? hud.InventoryCharacter : lvl.Player;
            if (who != null)
            {
                Setup(who);
                PopulateInventory(who);
            }
        }
        if (reason != InventoryCloseReason.SwitchedToInventory) PlayScreenSound(open: true);
        ContainerExtensions.FocusCurrentItem(this);
        Debug.Log(OpenLog);
    }

    // The close step: the fill stops; the sound unless handing over; the popup and container window close; a team
    // member chooses its gear again and the HUD falls back to the player; the scroll position is kept.
    private void OnClose()
    {
        CancelUpdateToken();
        lastItem = null;
        var reason = nextCloseReason;
        nextCloseReason = InventoryCloseReason.Default;
        var lvl = LevelController.Instance;
        if (lvl == null || lvl.GameStatus is not (GameStatus.Playing or GameStatus.Map)) return;
        if (reason != InventoryCloseReason.SwitchToOther) PlayScreenSound(open: false);
        openedContainerFX = null;
        if (ItemTransferController != null) ItemTransferController.Hide();
        // a barter ends while its container is still open, so nothing offered or requested is lost
        var trade = TradeController.Instance;
        if (trade != null) trade.Discard();
        var window = ContainerController.Instance;
        if (window != null) window.Close();
        var hud = HUDController.Instance;
        if (hud != null && hud.InventoryCharacter != null)
        {
            var ai = hud.InventoryCharacter.AiControl;
            if (ai != null)
            {
                ai.SetAIArmorDirty();
                ai.SetAIWeaponDirty();
            }
            hud.InventoryCharacter = null;
        }
        SavePosition();
        Debug.Log(CloseLog);
    }

    private void PlayScreenSound(bool open)
    {
        var sounds = IsContainerMode ? LevelController.Instance!.Player!.Fields.Container!.ContainerFX : open ? null : openedContainerFX;
        AudioEvent? fx = sounds == null ? null : open ? sounds.ContainerOpen : sounds.ContainerClose;
        if (fx != null)
        {
            ParticleFXSystemExtensions.Play(fx);
            return;
        }
        // the open and close clips play once on the UI source, like every screen sound
        if (open) ParticleFXSystemExtensions.Play(static s => s.InventoryOpen);
        else ParticleFXSystemExtensions.Play(static s => s.InventoryClose);
    }

    // ---- per frame -----------------------------------------------------------------------------------------------

    /// <summary>The barter controls beside a barter container, the statistics outside container mode, the container controls in it.</summary>
    public void UpdateContainerControls()
    {
        bool containerMode = IsContainerMode;
        SetActive(TradeControls, containerMode && CurrentContainerMode == ContainerMode.Barter);
        SetActive(CharacterStats != null ? CharacterStats.gameObject : null, !containerMode);
        SetActive(ContainerControls, containerMode);
    }

    /// <summary>The description panel's buttons for the current cell's item (see the button rules).</summary>
    public void UpdateCurrentItem()
    {
        var panel = ItemManager;
        if (panel == null || !ReferenceEquals(panel.NotificationSource, this))
        {
            SetActive(FavoriteButton != null ? FavoriteButton.gameObject : null, false);
            return;
        }
        var inventory = CharacterInventory;
        if (current != null && current.Item != null)
        {
            var holder = current.character != null && current.character.Inventory != null ? current.character.Inventory : inventory;
            if (holder == null || !holder.ContainsInstance(current.Item))
            {
                lastItem = current;
                current = null;
            }
        }
        var item = current != null ? current.Item : null;
        var template = item != null ? item.Item : null;
        bool actionable = !IsContainerMode && !panel.IsReadOnly && current != null && template != null;
        var hud = HUDController.Instance;
        var lvl = LevelController.Instance;
        bool worldMap = lvl != null && lvl.IsWorldMap;
        bool holds = actionable && inventory != null && inventory.ContainsInstance(item!);
        SetActive(FavoriteButton != null ? FavoriteButton.gameObject : null, holds);
        if (holds && FavoriteButtonImage != null && FavoriteButtonSprites.Length >= 2)
        {
            var sprite = FavoriteButtonSprites[item!.Favorite != 0 ? 1 : 0];
            if (!ReferenceEquals(FavoriteButtonImage.sprite, sprite)) FavoriteButtonImage.sprite = sprite;
        }
        SetButton(ButtonUnload, actionable && inventory != null && inventory.CanUnload(item!));
        bool craftable = actionable && owner != null && owner.IsPlayer && !worldMap;
        SetButton(ButtonRepair, craftable && inventory != null && inventory.CanRepair(item!));
        SetButton(ButtonScrap, craftable && inventory != null && inventory.CanScrap(item!));
        bool equip = actionable && item!.IsEquipable && !item.IsBroken && hud != null && hud.AllowEquipInventory;
        SetButton(ButtonEquip, equip);
        if (equip) SetCaption(ButtonEquip!, owner != null && owner.Inventory != null && owner.Inventory.Equipment.IsEquippedInstance(item!) ? UnequipText : EquipText);
        bool use = actionable && item!.IsUsable && hud != null && hud.AllowUseInventory
            && (!worldMap || (template!.CanUseWorldMap && (lvl!.LevelState.IsVictory || lvl.LevelState.StartTime <= 0f)));
        SetButton(ButtonUse, use);
        if (use) SetCaption(ButtonUse!, UseText);
        SetButton(ButtonDelete, actionable && item!.IsDeletable);
        SetActive(UseEquipGroup, actionable);
    }

    /// <summary>Shows the current cell again when the selection moved away from the cell last described.</summary>
    public void UpdatePopupDescription()
    {
        var panel = ItemManager;
        if (panel == null || !ReferenceEquals(panel.NotificationSource, this) || ReferenceEquals(lastItem, current)) return;
        if (current != null) OnItemSelected(current);
        else if (panel.Controller != null) panel.Controller.SetVisible(false);
        lastItem = current;
    }

    /// <summary>The slot cells follow the character's equipment; a slot holding an item of another slot is emptied.</summary>
    public void UpdateEquipment()
    {
        var inventory = CharacterInventory;
        if (inventory == null) return;
        var character = owner;
        foreach (var slot in SlotOrder)
        {
            if (!EquipmentSlots.TryGetValue(slot, out var entry) || entry.Controller == null) continue;
            var cell = entry.Controller;
            cell.character = character;
            var equipped = inventory.Equipment.EquipmentMap.TryGetValue(slot, out var e) ? e : null;
            if (equipped != null)
            {
                var template = equipped.Item;
                if (template == null || template.EquipmentSlot != slot)
                {
                    inventory.Equipment.UnEquipSlot(slot);
                    continue;
                }
                if (!string.Equals(entry.Id, equipped.InstanceId, StringComparison.Ordinal))
                {
                    entry.Id = equipped.InstanceId;
                    UpdateSlot(cell, inventory, entry.Id);
                }
            }
            else if (entry.Id != null)
            {
                entry.Id = null;
                UpdateSlot(cell, inventory, null);
            }
            cell.IsFocused = character != null && (int)slot == character.CurrentWeaponSlot;
        }
    }

    private static void UpdateSlot(InventoryItemController cell, CharacterInventoryManager inventory, string? instanceId)
    {
        cell.Item = instanceId != null && inventory.TryGetItemByInstance(instanceId, out var item) ? item : null;
        cell.SetDirty();
        cell.PlayClick();
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    private static void SetButton(CaptionButton? button, bool on) => SetActive(button != null ? button.gameObject : null, on);

    private static void SetCaption(CaptionButton button, string text)
    {
        if (button.label != null && !string.Equals(button.buttonText, text, StringComparison.Ordinal))
        {
            button.buttonText = text;
            button.label.text = "<b>" + text + "</b>";
        }
    }
}
