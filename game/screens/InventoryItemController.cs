using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// One item cell of the item screens: the item's icon (red when broken, half transparent when read-only), its count
/// (or a loaded gun's charges in green), its quality frame, the "E" (equipped) and "F" (favourite) marks, and the
/// selection tint. A click selects it; a second click within <see cref="DoubleClickTime"/> uses it. The icon, number
/// and frame are redrawn only when one of the drawn values changes (template, count, charges, durability, quality,
/// favourite) or the cell is marked dirty; the tint and the marks are cheap per-frame checks.
/// </summary>
public sealed class InventoryItemController : ScriptBehaviour, IPointerClick
{
    /// <summary>Two clicks closer than this (unscaled seconds) are a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    public static readonly Color ChargeColor = new(0f, 1f, 0f, 1f);
    public static readonly Color BrokenColor = new(1f, 0f, 0f, 1f);
    public const float ReadOnlyAlpha = 0.5f;
    public const float QualityAlpha = 0.1f;

    public Label? Text;
    public Label? Suffix;
    public Image? Image;
    public Image? Selection;
    public Image? Quality;
    public Image? OutlineImage;
    public Sprite? EmptyImage;
    public Image? Border;
    /// <summary>Shown while the cell has no item (an equipment slot's empty picture).</summary>
    public Image? HighLight;
    public Image? Background;
    public ClickTween? FadeTweenScale;
    public ClickTween? UiTweenScale;
    public Color ColorSelected = Color.white;
    public Color ColorNormal = Color.white;

    /// <summary>Raised on every click, before <see cref="OnSelect"/>.</summary>
    [NotAuthored] public readonly EngineEvent onClick = new();
    /// <summary>Raised on a double click, before <see cref="OnUse"/>.</summary>
    [NotAuthored] public readonly EngineEvent onUse = new();

    [NotAuthored] public InventoryItem? Item;
    [NotAuthored] public IContainerController? containerController;
    [NotAuthored] public CharacterControl? character;
    [NotAuthored] public bool IsReadOnly;
    [NotAuthored] public bool IsDisabled;
    [NotAuthored] public Action<InventoryItemController>? OnSelect;
    [NotAuthored] public Action<InventoryItemController>? OnUse;
    [NotAuthored] public RectTransform? viewportRect;
    [NotAuthored] public LevelController? levelController;
    [NotAuthored] public Color QualityColor = Color.white;

    /// <summary>Redraw on the next frame.</summary>
    [NotAuthored] public bool IsDirty = true;

    // the values last drawn; a change of any redraws the cell
    private Item? drawnTemplate;
    private int drawnCount = int.MinValue, drawnCharges = int.MinValue, drawnQuality = int.MinValue, drawnFavorite = int.MinValue;
    private float drawnDurability = float.NaN;
    private bool drawnDisabled, drawnReadOnly, drawnHasItem;
    private bool drawnCharacter;

    private float lastClick = float.NegativeInfinity;
    private bool isFocused;
    private int itemSuffixHash = -1;
    private readonly char[] suffixBuffer = new char[4];
    private readonly Vector3[] targetCorners = new Vector3[4];

    /// <summary>How often the cell redrew its icon and number (for tests of the change tracking).</summary>
    [NotAuthored] public int Redraws;

    /// <summary>Binds the cell to its screen, the character whose icon and equipment it shows, and an item (or none).</summary>
    public void Bind(IContainerController owner, CharacterControl? character, InventoryItem? item, bool checkViewPort, bool readOnly)
    {
        containerController = owner;
        this.character = character;
        Item = item;
        IsReadOnly = readOnly;
        levelController = LevelController.Instance;
        if (Suffix != null) Suffix.text = "";
        itemSuffixHash = -1;
        QualityColor = Color.white;
        viewportRect = checkViewPort && owner != null ? owner.ViewPortRect : null;
        IsDirty = true;
    }

    /// <summary>Hides the cell's object and destroys it.</summary>
    public void Destroy()
    {
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    /// <summary>
    /// A list's answer to an item leaving: the item's cell (found by instance id) shows the item as it is now; a
    /// stack that only shrank keeps its cell, otherwise the cell leaves the map, stops being the selection and is
    /// destroyed.
    /// </summary>
    public static void RemoveFrom(Dictionary<string, InventoryItemController> map, InventoryItem? item, InventoryChangeEvent change,
        ref InventoryItemController? current)
    {
        if (item == null || !map.TryGetValue(item.InstanceId, out var cell)) return;
        cell.Item = item;
        if (change == InventoryChangeEvent.Remove && item.IsStackable && item.Count > 0) return;
        map.Remove(item.InstanceId);
        if (ReferenceEquals(current, cell)) current = null;
        cell.Destroy();
    }

    /// <summary>The owning screen's selected cell is this one.</summary>
    public bool IsSelected => containerController != null && ReferenceEquals(containerController.currentCell, this);

    /// <summary>The focus outline (the slot of the current weapon).</summary>
    public bool IsFocused
    {
        get => isFocused;
        set
        {
            if (isFocused == value && OutlineImage != null && OutlineImage.enabled == value) return;
            isFocused = value;
            if (OutlineImage != null) OutlineImage.enabled = value;
        }
    }

    public void SetDirty() => IsDirty = true;

    /// <summary>True without a viewport; else whether the cell's rectangle overlaps the viewport's.</summary>
    public bool IsVisibleInViewport()
    {
        if (viewportRect == null || containerController == null) return true;
        var view = containerController.GetViewportCorners();
        ((RectTransform)transform).GetWorldCorners(targetCorners);
        float minX = targetCorners[0].x, minY = targetCorners[0].y, maxX = targetCorners[2].x, maxY = targetCorners[2].y;
        return minX <= view[2].x && maxX >= view[0].x && minY <= view[2].y && maxY >= view[0].y;
    }

    /// <summary>The click tween (a cell that appears, or is used).</summary>
    public void PlayClick()
    {
        if (UiTweenScale != null) UiTweenScale.Play();
    }

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>A click: ignored when disabled; selects, and uses when it follows the previous click closely.</summary>
    public void Click()
    {
        if (IsDisabled) return;
        onClick.Invoke();
        OnSelect?.Invoke(this);
        float now = Time.unscaledTime;
        if (now - lastClick < DoubleClickTime && character != null)
        {
            onUse.Invoke();
            OnUse?.Invoke(this);
            // a third click starts a new pair: it never uses the item a second time
            lastClick = float.NegativeInfinity;
            return;
        }
        lastClick = now;
    }

    protected override void LateUpdate() => Draw();

    /// <summary>One frame of drawing (see the type's summary).</summary>
    public void Draw()
    {
        TrackChanges();
        if (Selection != null)
        {
            var tint = IsSelected ? ColorSelected : ColorNormal;
            if (Selection.color != tint) Selection.color = tint;
        }
        UpdateSuffix();
        if (IsDirty) Redraw();
    }

    private void TrackChanges()
    {
        var item = Item;
        if (item == null)
        {
            if (drawnHasItem) IsDirty = true;
            return;
        }
        var template = item.Item;
        if (!drawnHasItem || !ReferenceEquals(template, drawnTemplate) || item.Count != drawnCount || item.Charges != drawnCharges
            || item.Quality != drawnQuality || item.Favorite != drawnFavorite || !item.Durability.Equals(drawnDurability)
            || IsDisabled != drawnDisabled || IsReadOnly != drawnReadOnly || (character != null) != drawnCharacter)
            IsDirty = true;
    }

    private void UpdateSuffix()
    {
        var item = Item;
        var template = item != null ? item.Item : null;
        if (template == null || Suffix == null) return;
        bool equipped = (item!.IsAmmo || item.IsEquipable) && character != null && character.Inventory != null
            && character.Inventory.Equipment.IsEquippedInstance(item);
        bool favorite = item.Favorite != 0;
        int hash = (equipped ? 1 : 0) | (favorite ? 2 : 0);
        if (hash == itemSuffixHash) return;
        itemSuffixHash = hash;
        int n = 0;
        if (equipped) suffixBuffer[n++] = 'E';
        if (favorite) suffixBuffer[n++] = 'F';
        Suffix.SetCharacters(suffixBuffer, n);
    }

    private void Redraw()
    {
        Redraws++;
        var item = Item;
        var template = item != null ? item.Item : null;
        drawnHasItem = item != null;
        drawnTemplate = template;
        drawnDisabled = IsDisabled;
        drawnReadOnly = IsReadOnly;
        drawnCharacter = character != null;
        if (item != null)
        {
            drawnCount = item.Count;
            drawnCharges = item.Charges;
            drawnQuality = item.Quality;
            drawnFavorite = item.Favorite;
            drawnDurability = item.Durability;
        }
        int number = 0;
        bool chargeMode = false;
        bool quality = false;
        if (template == null)
        {
            if (Image != null)
            {
                Image.sprite = EmptyImage;
                Image.enabled = false;
            }
        }
        else
        {
            if (Image != null)
            {
                Image.sprite = !IsDisabled && character != null ? UIManagerExtensions.GetIconSprite(template, character) ?? EmptyImage : EmptyImage;
                Image.enabled = Image.sprite != null;
                var tint = item!.IsBroken ? BrokenColor : Color.white;
                tint.a = IsReadOnly ? ReadOnlyAlpha : 1f;
                Image.color = tint;
            }
            var weapon = template as Weapon;
            chargeMode = weapon != null && !item!.IsStackable && weapon.Clip > 0;
            number = chargeMode ? item!.Charges : item!.Count;
            if (template.HasQuality)
            {
                var table = levelController != null ? levelController.ItemQualities : ItemQualityTable.Empty;
                if (table.TryGet(item.Quality, out var grade) && grade.Value >= 0)
                {
                    quality = true;
                    QualityColor = UIManagerExtensions.GetItemColor(item);
                }
            }
        }
        if (HighLight != null) HighLight.enabled = template == null;
        if (Quality != null)
        {
            Quality.enabled = quality;
            var c = QualityColor;
            c.a = QualityAlpha;
            Quality.color = c;
        }
        if (FadeTweenScale != null) FadeTweenScale.Play();
        if (Text != null)
        {
            Text.color = chargeMode ? ChargeColor : Color.white;
            bool show = template != null && (chargeMode ? number >= 0 : number > 1);
            Text.text = show ? " " + MathExtensions.FormatNumberToString(number) : "";
        }
        IsDirty = false;
    }
}
