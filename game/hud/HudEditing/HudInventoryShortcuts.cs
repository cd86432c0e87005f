using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The HUD's item shortcuts: made by dropping an item dragged out of the inventory, rebuilt from the active
/// character's profile when play starts, written back with the layout, and used by a press (or the number key of
/// its place, 1 to 9). One belongs to the HUD, whose templates and roots it fills (HUDController.Editing.cs).
/// </summary>
public sealed class HudInventoryShortcuts
{
    public const string ItemNotFoundText = "Item not found";
    public const string ItemBrokenText = "Item is broken";
    public const string CantDoThatText = "Can't do that right now";
    public const string UseLogHead = "[PlayerAction] UseHudInventoryShortcut shortcut=";
    public const string ResolvedLogFormat = "[PlayerAction] UseHudInventoryShortcut item resolved: name={0} count={1} isBroken={2} isUsable={3} isWeapon={4} isArmor={5} isEquipable={6} canUseFromInventory={7}";
    public const string DuplicateSavedWarning = "HUD shortcut '{0}' is saved twice; the first one is kept.";
    public static readonly Vector2 Size = new(128f, 128f);
    /// <summary>Shortcuts pressed by the number keys 1 to 9, in the order they were made.</summary>
    public const int KeyedShortcuts = 9;

    private readonly HUDController hud;
    private readonly List<HudInventoryShortcutButton> hudInventoryShortcuts = new(16);
    private static readonly string[] KeyTexts = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public HudInventoryShortcuts(HUDController hud) => this.hud = hud;

    /// <summary>The shortcuts are rebuilt from the profile once the player and its inventory are there.</summary>
    public bool hudInventoryShortcutsRestorePending = true;

    /// <summary>The number the next template shortcut's id takes.</summary>
    public int hudShortcutSequence;

    /// <summary>The shortcuts on the HUD in the order they were made.</summary>
    public IReadOnlyList<HudInventoryShortcutButton> Buttons => hudInventoryShortcuts;

    // ---- the drop ---------------------------------------------------------------------------------------------

    /// <summary>
    /// A drag from the inventory ended: over the drop target a shortcut is made (or the item's one moved) where the
    /// pointer is, and the drop counts as handled. False off the target, without ids or without the shortcuts' root.
    /// </summary>
    public bool TryCreateHudInventoryShortcutFromDrag(UiDragPayload? payload, PointerEvent? eventData)
    {
        var root = hud.HudShortcutsRoot;
        if (payload == null || eventData == null || root == null) return false;
        if (string.IsNullOrEmpty(payload.PrimaryId) && string.IsNullOrEmpty(payload.SecondaryId)) return false;
        if (!IsOverDropTarget(eventData)) return false;
        var local = root.InverseTransformPoint(new Vector3(eventData.position.x, eventData.position.y, root.position.z));
        if (!float.IsFinite(local.x) || !float.IsFinite(local.y)) return false;
        var icon = payload.Icon;
        if (TryResolveHudInventoryShortcutItem(payload.PrimaryId, payload.SecondaryId, out var item))
        {
            if (icon == null && item.Item != null) icon = SimpleIcon(item.Item, GenderOf(hud.InventoryCharacter));
        }
        else if (icon == null)
        {
            hud.ShowRefusal(ItemNotFoundText);
            return false;
        }
        // the shortcut's anchors are the root's centre
        var anchored = new Vector2(local.x, local.y) - root.rect.center;
        CreateOrUpdateHudInventoryShortcut(payload.PrimaryId, payload.SecondaryId, anchored, icon);
        UiDragContext.MarkDropHandled();
        return true;
    }

    // The object under the pointer is the drop target or lies below it, else the point is inside its rectangle.
    private bool IsOverDropTarget(PointerEvent e)
    {
        var target = hud.DragDropTarget;
        if (target == null) return false;
        if (IsUnder(e.pointerEnter, target) || IsUnder(e.hit.gameObject, target)) return true;
        for (int i = 0; i < e.hovered.Count; i++)
            if (IsUnder(e.hovered[i], target)) return true;
        return target.gameObject.activeInHierarchy && UiGeometry.Contains(target, e.position);
    }

    private static bool IsUnder(GameObject? go, Transform target) => go != null && go.transform.IsChildOf(target);

    /// <summary>Moves the item's shortcut to <paramref name="anchoredPosition"/> with the new ids and icon, or makes one there; then keeps it inside the root.</summary>
    public HudInventoryShortcutButton? CreateOrUpdateHudInventoryShortcut(string? instanceId, string? itemId, Vector2 anchoredPosition, Sprite? icon)
    {
        var shortcut = FindHudInventoryShortcut(instanceId, itemId);
        if (shortcut == null) shortcut = CreateHudInventoryShortcut(instanceId, itemId, icon, anchoredPosition);
        else
        {
            shortcut.UpdateItemRefs(instanceId, itemId);
            shortcut.SetIcon(icon);
            if (shortcut.transform is RectTransform rt) rt.anchoredPosition = anchoredPosition;
        }
        if (shortcut == null) return null;
        var element = shortcut.EditableElement;
        if (element != null) element.ClampToParentBounds();
        return shortcut;
    }

    /// <summary>With an instance id the first shortcut of that instance (exact), else the first of that template.</summary>
    public HudInventoryShortcutButton? FindHudInventoryShortcut(string? instanceId, string? itemId)
    {
        bool byInstance = !string.IsNullOrEmpty(instanceId);
        for (int i = 0; i < hudInventoryShortcuts.Count; i++)
        {
            var s = hudInventoryShortcuts[i];
            if (s == null) continue;
            if (byInstance ? string.Equals(s.InstanceId, instanceId, StringComparison.Ordinal) : string.Equals(s.ItemId, itemId, StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    /// <summary>A 128 × 128 shortcut under the root at <paramref name="anchoredPosition"/>; none without a root or a template.</summary>
    public HudInventoryShortcutButton? CreateHudInventoryShortcut(string? instanceId, string? itemId, Sprite? icon, Vector2 anchoredPosition)
    {
        var root = hud.HudShortcutsRoot;
        var template = hud.HudItemShortcutPrefab;
        if (root == null || template == null) return null;
        string elementId = !string.IsNullOrEmpty(instanceId) ? HudElementIds.Shortcut(instanceId, itemId, 0) : HudElementIds.Shortcut(null, itemId, hudShortcutSequence++);
        var go = EngineObject.Instantiate(template, root, false);
        go.name = elementId;
        go.SetActive(true);
        if (go.transform is RectTransform rt)
        {
            var half = new Vector2(0.5f, 0.5f);
            rt.anchorMin = rt.anchorMax = rt.pivot = half;
            rt.sizeDelta = Size;
            rt.anchoredPosition = anchoredPosition;
        }
        var shortcut = go.GetComponent<HudInventoryShortcutButton>();
        if (shortcut == null)
        {
            EngineObject.Destroy(go);
            return null;
        }
        shortcut.Initialize(elementId, instanceId ?? "", itemId ?? "", icon);
        shortcut.SetEditModeEnabled(hud.IsHudEditMode);
        var element = shortcut.EditableElement;
        if (element != null)
        {
            element.Initialize(elementId, true);
            element.SetEditModeEnabled(hud.IsHudEditMode);
        }
        hudInventoryShortcuts.Add(shortcut);
        UpdateKeyBadges();
        return shortcut;
    }

    /// <summary>The picture that follows the pointer during a drag: a copy of the proxy template showing <paramref name="icon"/>.</summary>
    public GameObject? CreateHudInventoryHudProxy(Sprite? icon)
    {
        var template = hud.HudItemDragProxyPrefab;
        if (template == null) return null;
        var go = EngineObject.Instantiate(template);
        go.SetActive(true);
        var button = go.GetComponent<HudInventoryShortcutButton>();
        if (button != null) button.SetIcon(icon);
        return go;
    }

    // ---- restore and save ---------------------------------------------------------------------------------------

    /// <summary>Once asked (at the HUD's start and by every layout apply) and once the player and its inventory are there: the shortcuts from the profile.</summary>
    public void TryRestoreHudInventoryShortcutsWhenReady()
    {
        if (!hudInventoryShortcutsRestorePending) return;
        var level = LevelController.Instance;
        var player = level != null ? level.Player : null;
        if (player == null || player.Inventory == null) return;
        var character = hud.InventoryCharacter;
        if (character == null || !ReferenceEquals(character, player) || character.Inventory == null) return;
        RestoreHudInventoryShortcuts();
        hudInventoryShortcutsRestorePending = false;
    }

    /// <summary>
    /// Every shortcut rebuilt from the owner's profile, in list order, also those whose item is gone (they show the
    /// template's icon). A second entry under a layout id already restored is left out, and template shortcuts made
    /// later number on from the highest restored one, so no two shortcuts share an id.
    /// </summary>
    public void RestoreHudInventoryShortcuts()
    {
        ClearHudInventoryShortcuts();
        var owner = GetHudInventoryShortcutsOwnerProfile();
        var saved = owner != null ? owner.HudInventoryShortcuts : null;
        if (saved == null) return;
        var gender = GenderOf(hud.InventoryCharacter);
        for (int i = 0; i < saved.Count; i++)
        {
            var entry = saved[i];
            if (entry == null || (string.IsNullOrEmpty(entry.InstanceId) && string.IsNullOrEmpty(entry.ItemId))) continue;
            if (!string.IsNullOrEmpty(entry.ElementId) && IsTaken(entry.ElementId))
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, DuplicateSavedWarning, entry.ElementId));
                continue;
            }
            var icon = TryResolveHudInventoryShortcutItem(entry.InstanceId, entry.ItemId, out var item) && item.Item != null
                ? SimpleIcon(item.Item, gender)
                : TryResolveHudInventoryShortcutIcon(entry.ItemId);
            var shortcut = CreateHudInventoryShortcut(entry.InstanceId, entry.ItemId, icon, entry.AnchoredPosition);
            if (shortcut == null || string.IsNullOrEmpty(entry.ElementId)) continue;
            var element = shortcut.EditableElement;
            if (element != null) element.Initialize(entry.ElementId, true);
            shortcut.gameObject.name = entry.ElementId;
        }
        for (int i = 0; i < hudInventoryShortcuts.Count; i++)
        {
            var s = hudInventoryShortcuts[i];
            int n = Math.Max(HudElementIds.ShortcutSequenceOf(s.LayoutId), HudElementIds.ShortcutSequenceOf(s.ElementId));
            if (n >= hudShortcutSequence) hudShortcutSequence = n + 1;
        }
    }

    private bool IsTaken(string layoutId)
    {
        for (int i = 0; i < hudInventoryShortcuts.Count; i++)
            if (hudInventoryShortcuts[i] != null && string.Equals(hudInventoryShortcuts[i].LayoutId, layoutId, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Destroys every shortcut and empties the list.</summary>
    public void ClearHudInventoryShortcuts()
    {
        for (int i = 0; i < hudInventoryShortcuts.Count; i++)
        {
            var s = hudInventoryShortcuts[i];
            if (s == null) continue;
            s.gameObject.SetActive(false);
            EngineObject.Destroy(s.gameObject);
        }
        hudInventoryShortcuts.Clear();
    }

    /// <summary>Writes the shortcuts into the owner's profile; those marked for deletion go from the HUD instead.</summary>
    public void SaveHudInventoryShortcuts()
    {
        var owner = GetHudInventoryShortcutsOwnerProfile();
        if (owner == null) return;
        owner.HudInventoryShortcuts ??= new List<HudInventoryShortcutData>();
        var saved = owner.HudInventoryShortcuts;
        saved.Clear();
        for (int i = 0; i < hudInventoryShortcuts.Count; i++)
        {
            var s = hudInventoryShortcuts[i];
            if (s == null) continue;
            if (s.IsPendingDeletion)
            {
                s.gameObject.SetActive(false);
                EngineObject.Destroy(s.gameObject);
                continue;
            }
            saved.Add(new HudInventoryShortcutData
            {
                ElementId = s.LayoutId,
                InstanceId = s.InstanceId,
                ItemId = s.ItemId,
                AnchoredPosition = s.transform is RectTransform rt ? rt.anchoredPosition : Vector2.zero,
            });
        }
        hudInventoryShortcuts.RemoveAll(static s => s == null || s.IsPendingDeletion);
        UpdateKeyBadges();
    }

    // ---- use ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Uses the shortcut's item from the player's inventory: a weapon or an armour is equipped and taken in hand, an
    /// item usable from the inventory is used, any other does nothing (and counts as handled). Refused with a toast when
    /// the item is not there ("Item not found"), broken, or the player cannot use items now.
    /// </summary>
    public bool TryUseHudInventoryShortcut(HudInventoryShortcutButton? shortcut)
    {
        Debug.Log(UseLogHead + (shortcut == null ? "null" : "ok") + " instanceId=" + (shortcut == null ? "null" : shortcut.InstanceId)
            + " itemId=" + (shortcut == null ? "null" : shortcut.ItemId));
        if (shortcut == null) return false;
        if (!TryResolveHudInventoryShortcutItem(shortcut.InstanceId, shortcut.ItemId, out var item))
        {
            hud.ShowRefusal(ItemNotFoundText);
            return false;
        }
        var template = item.Item;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, ResolvedLogFormat, template != null ? template.DisplayName : "null", item.Count,
            item.IsBroken, item.IsUsable, item.IsWeapon, item.IsArmor, item.IsEquipable, template != null && template.CanUseFromInventory));
        if (item.IsBroken)
        {
            hud.ShowRefusal(ItemBrokenText);
            return false;
        }
        var character = hud.InventoryCharacter;
        var inventory = character != null ? character.Inventory : null;
        if (inventory == null) return false;
        if (!character!.CanUse)
        {
            hud.ShowRefusal(CantDoThatText);
            return false;
        }
        if (item.IsArmor || item.IsWeapon)
        {
            inventory.EquipItem(item, toggle: false);
            inventory.ActivateItem(item);
            return true;
        }
        if (!item.IsUsable) return true;
        inventory.UseItem(item);
        return true;
    }

    /// <summary>The stack in the player's inventory, by instance id, else by template id, with a count above 0.</summary>
    public bool TryResolveHudInventoryShortcutItem(string? instanceId, string? itemId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InventoryItem? item)
    {
        item = null;
        if (!TryGetActivePlayerInventory(out var inventory)) return false;
        if (!string.IsNullOrEmpty(instanceId) && inventory.TryGetItemByInstance(instanceId, out var byInstance) && byInstance.Count > 0)
        {
            item = byInstance;
            return true;
        }
        if (!string.IsNullOrEmpty(itemId) && inventory.TryGetItemById(itemId, out var byTemplate) && byTemplate.Count > 0)
        {
            item = byTemplate;
            return true;
        }
        return false;
    }

    /// <summary>The template's simple HUD icon for the inventory character's gender (else the level player's); none for an unknown id.</summary>
    public Sprite? TryResolveHudInventoryShortcutIcon(string? itemId)
    {
        if (string.IsNullOrEmpty(itemId)) return null;
        var tables = GameTables.Current;
        var template = tables != null ? tables.TemplateData.Find<Item>(itemId) : null;
        if (template == null) return null;
        var character = hud.InventoryCharacter;
        if (character == null)
        {
            var level = LevelController.Instance;
            character = level != null ? level.Player : null;
        }
        return SimpleIcon(template, GenderOf(character));
    }

    /// <summary>The profile the shortcuts are kept in: the active character's, else the inventory character's (when the player), the HUD's player's, the level player's.</summary>
    public CharacterProfile? GetHudInventoryShortcutsOwnerProfile()
    {
        var gm = GameManager.Instance;
        var active = gm != null && gm.LocalPlayerProfile != null ? gm.LocalPlayerProfile.ActiveProfile : null;
        if (active != null) return active;
        var level = LevelController.Instance;
        var player = level != null ? level.Player : null;
        var character = hud.InventoryCharacter;
        if (character != null && ReferenceEquals(character, player) && character.CharacterProfile != null) return character.CharacterProfile;
        if (hud.Player != null && hud.Player.CharacterProfile != null) return hud.Player.CharacterProfile;
        return player != null ? player.CharacterProfile : null;
    }

    /// <summary>The inventory of the HUD's inventory character while that is the level's player.</summary>
    public bool TryGetActivePlayerInventory([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CharacterInventoryManager? inventory)
    {
        inventory = null;
        var character = hud.InventoryCharacter;
        var level = LevelController.Instance;
        if (character == null || level == null || !ReferenceEquals(character, level.Player)) return false;
        inventory = character.Inventory;
        return inventory != null;
    }

    /// <summary>The number keys: key N presses the N-th shortcut (outside edit mode).</summary>
    public void PressKeys()
    {
        int n = Math.Min(KeyedShortcuts, hudInventoryShortcuts.Count);
        for (int i = 0; i < n; i++)
        {
            if (!Input.GetKeyDown(Key.Alpha1 + i)) continue;
            var s = hudInventoryShortcuts[i];
            if (s != null && s.gameObject.activeInHierarchy) s.OnClick();
        }
    }

    private void UpdateKeyBadges()
    {
        for (int i = 0; i < hudInventoryShortcuts.Count; i++)
        {
            var s = hudInventoryShortcuts[i];
            if (s != null) s.SetKeyBadge(i < KeyedShortcuts ? KeyTexts[i] : "");
        }
    }

    private static Gender GenderOf(CharacterControl? character)
        => character != null && character.CharacterProfile != null ? (Gender)character.CharacterProfile.Gender : Gender.Male;

    private static Sprite? SimpleIcon(Item template, Gender gender)
        => IconAtlas.TryGetSprite(template.GetSimpleHudIcon(gender), out var sprite) ? sprite : null;
}
