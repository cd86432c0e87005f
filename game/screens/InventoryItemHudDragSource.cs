using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// Lets the player drag an item out of the inventory onto the HUD, where it becomes a quick-use shortcut. It sits on
/// every list and equipment cell beside the cell's <see cref="UiDragSource"/>: a long press dragged out of the list
/// starts HUD edit mode (which closes the inventory), and letting go offers the drop to the HUD.
/// </summary>
public sealed class InventoryItemHudDragSource : ScriptBehaviour, IUiDragObjectHandler, IUiDragResultHandler, IUiDragPayloadProvider
{
    [NotAuthored] public InventoryItemController? itemController;
    private Transform? lastParent;
    private int slibingIndex;
    private Vector2 lastAnchoredPosition;

    protected override void Awake() => itemController = GetComponent<InventoryItemController>();

    /// <summary>The picture that follows the pointer: a shortcut-sized copy of the item's icon.</summary>
    public GameObject? CreateDragProxy(UiDragPayload payload, PointerEvent eventData)
    {
        var hud = HUDController.Instance;
        return hud != null ? hud.Shortcuts.CreateHudInventoryHudProxy(payload.Icon) : null;
    }

    /// <summary>
    /// The cell keeps the drag while the inventory closes (it moves under the drag picture's parent), the item's
    /// description goes, edit mode comes on and the cell is hidden from sight and from the pointer.
    /// </summary>
    public void OnUiDragStart(UiDragPayload payload, PointerEvent eventData, GameObject? dragProxy)
    {
        var hud = HUDController.Instance;
        if (hud == null) return;
        lastParent = transform.parent;
        slibingIndex = transform.GetSiblingIndex();
        if (transform is RectTransform rt) lastAnchoredPosition = rt.anchoredPosition;
        var layer = dragProxy != null ? dragProxy.transform.parent : null;
        if (layer != null) transform.SetParent(layer, true);
        var screen = InventoryController.Instance;
        if (screen != null)
        {
            screen.HideItemPreview();
            screen.SetNextCloseReason(InventoryController.InventoryCloseReason.SwitchToOther);
        }
        hud.SetHudEditMode(true);
        var group = CanvasGroupOf();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        ParticleFXSystemExtensions.Play(static s => s.ItemActivate);
    }

    /// <summary>Unless a drop target took it: the cell goes back in its place and the drop is offered to the HUD. Edit mode stays on.</summary>
    public void OnUiDragEnded(UiDragPayload? payload, PointerEvent eventData, bool dropHandled)
    {
        if (eventData == null || payload == null || dropHandled) return;
        var hud = HUDController.Instance;
        if (hud == null) return;
        var group = CanvasGroupOf();
        group.alpha = 1f;
        group.blocksRaycasts = true;
        if (lastParent != null && Obj.Alive(lastParent))
        {
            transform.SetParent(lastParent, false);
            transform.SetSiblingIndex(slibingIndex);
            if (transform is RectTransform rt) rt.anchoredPosition = lastAnchoredPosition;
        }
        lastParent = null;
        ParticleFXSystemExtensions.Play(static s => s.ItemPlace);
        hud.TryCreateHudInventoryShortcutFromDrag(payload, eventData);
    }

    /// <summary>The payload of the cell's item (instance id, template id, icon); false when it may not be dragged (the list keeps scrolling).</summary>
    public bool TryBuildPayload(out UiDragPayload? payload)
    {
        payload = null;
        if (Refusal() != null) return false;
        var item = itemController!.Item!;
        var gender = itemController.character!.CharacterProfile != null ? (Gender)itemController.character.CharacterProfile.Gender : Gender.Male;
        var icon = IconAtlas.TryGetSprite(item.Item!.GetIcon(gender), out var sprite) ? sprite : null;
        payload = new UiDragPayload(item.InstanceId ?? "", item.Id ?? "", icon);
        return true;
    }

    /// <summary>Why the cell's item may not be dragged to the HUD now, or none.</summary>
    public string? Refusal()
    {
        var cell = itemController ??= GetComponent<InventoryItemController>();
        if (cell == null || !cell.enabled || cell.IsDisabled || cell.IsReadOnly) return "the cell is disabled or read-only";
        var item = cell.Item;
        if (item == null || item.Item == null) return "no item";
        var level = LevelController.Instance;
        if (cell.character == null || level == null || !ReferenceEquals(cell.character, level.Player)) return "not the player's item";
        var screen = InventoryController.Instance;
        if (screen == null || screen.IsContainerMode) return "the inventory is missing or shows a container";
        var hud = HUDController.Instance;
        if (hud == null || (!hud.IsInventoryOpen && !screen.gameObject.activeInHierarchy) || level.GameStatus != GameStatus.Playing
            || (hud.InventoryCharacter != null && !ReferenceEquals(hud.InventoryCharacter, cell.character)))
            return "not in play";
        if (item.IsArmor || item.IsAmmo || item.IsMoney) return "armour, ammunition and money have no shortcut";
        return null;
    }

    private CanvasGroup CanvasGroupOf() => GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
}
