using Engine;
using Engine.UI;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// A label with how many of an item the player has: the stack in one equipment slot, or an item by its instance id
/// (else its template id). Counts above 99 read "99"; a count of 0 hides the label and its background. It refreshes
/// late in every frame, writing only when the count changed, and at once when what it counts changes or it is
/// enabled.
/// </summary>
public sealed class ItemCounter : ScriptBehaviour
{
    public enum CounterMode
    {
        Equipment = 0,
        InventoryItem = 1,
    }

    [Authored] private CounterMode mode;
    [Authored] private EquipmentSlot equipmentSlot;
    [Authored] private string itemId = "";
    [Authored] private string instanceId = "";

    /// <summary>The count's label; the counter's own when none is set.</summary>
    public Label? countText;
    /// <summary>Shown with the count.</summary>
    public Image? BackGroundImage;

    /// <summary>The count shown on the label; int.MinValue until the first refresh, so it always writes.</summary>
    [NotAuthored] public int displayedCount = int.MinValue;

    /// <summary>The last resolved count.</summary>
    public int Count { get; private set; }

    public CounterMode Mode
    {
        get => mode;
        set { if (mode != value) { mode = value; Refresh(true); } }
    }

    public EquipmentSlot EquipmentSlot
    {
        get => equipmentSlot;
        set { if (equipmentSlot != value) { equipmentSlot = value; Refresh(true); } }
    }

    public string ItemId
    {
        get => itemId;
        set { value ??= ""; if (!string.Equals(itemId, value, StringComparison.Ordinal)) { itemId = value; Refresh(true); } }
    }

    /// <summary>The counted item's instance id (named apart from the engine object's own instance id).</summary>
    public string ItemInstanceId
    {
        get => instanceId;
        set { value ??= ""; if (!string.Equals(instanceId, value, StringComparison.Ordinal)) { instanceId = value; Refresh(true); } }
    }

    protected override void Awake()
    {
        if (countText == null) countText = GetComponent<Label>();
    }

    protected override void OnEnable() => Refresh(true);

    protected override void LateUpdate() => Refresh(false);

    /// <summary>How many the level player has of what the counter counts; 0 without a player or its inventory.</summary>
    public int ResolveCount()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        var inventory = p != null ? p.Inventory : null;
        if (inventory == null) return 0;
        InventoryItem? item = null;
        if (mode == CounterMode.Equipment) item = inventory.Equipment != null ? inventory.Equipment[equipmentSlot] : null;
        else if (!(instanceId.Length > 0 && inventory.TryGetItemByInstance(instanceId, out item)) && itemId.Length > 0) inventory.TryGetItemById(itemId, out item);
        return item != null ? Math.Max(item.Count, 0) : 0;
    }

    /// <summary>Resolves the count; the label shows it (forced, or when it changed), and hides at 0.</summary>
    public void Refresh(bool forceTextUpdate)
    {
        Count = ResolveCount();
        if (countText == null) return;
        if (!forceTextUpdate && Count == displayedCount) return;
        displayedCount = Count;
        countText.text = GameConstants.Numbers099[Math.Min(Count, GameConstants.Numbers099.Length - 1)];
        bool shown = Count != 0;
        if (countText.enabled != shown) countText.enabled = shown;
        if (BackGroundImage != null && BackGroundImage.enabled != shown) BackGroundImage.enabled = shown;
    }
}
