using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Screens;

/// <summary>
/// A section cell of the market screen: the section's name and its number of entries (written again after a trade in
/// this section), and a background whose alpha marks the selected section.
/// </summary>
public sealed class MarketSectionController : ScriptBehaviour
{
    public Label? Title;
    public Label? Progress;
    public Image? Background;
    public Button? Button;

    /// <summary>The background's alpha on a 0 to 255 scale: x unselected, y selected.</summary>
    public Vector2 BackgroundAlpha = new(20f, 90f);

    [NotAuthored] public MarketSection? Section;

    /// <summary>The item cell last selected in this section.</summary>
    [NotAuthored] public MarketItemController? SelectedItem;

    [NotAuthored] public MarketController? MarketController;

    /// <summary>Raised with the cell when it is chosen.</summary>
    public readonly EngineEvent<MarketSectionController> OnItemSelect = new();

    private Action<MarketSectionController?>? onAction;
    private int shownCount = -1;

    /// <summary>The number the cell shows: the section's items, or its stacks for a sell section.</summary>
    public int Count => Section == null ? 0 : Section.Items is { Count: > 0 } items ? items.Count : Section.InventoryItems.Count;

    public void Bind(MarketSection section, MarketController market)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(market);
        Section = section;
        MarketController = market;
        if (Title != null) Title.text = section.Name;
        WriteCount();
        onAction ??= changed =>
        {
            if (ReferenceEquals(changed, this)) WriteCount();
        };
        market.OnPerformActionChange.AddListener(onAction);
        if (Button != null)
        {
            Button.onClick.RemoveAllListeners();
            Button.onClick.AddListener(OnSelect);
        }
    }

    private void WriteCount()
    {
        int n = Count;
        if (n == shownCount || Progress == null) return;
        shownCount = n;
        Progress.text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The cell's button.</summary>
    public void OnSelect() => OnItemSelect.Invoke(this);

    protected override void Update()
    {
        if (Background == null) return;
        bool selected = MarketController != null && ReferenceEquals(MarketController.SelectedSection, this);
        float a = (selected ? BackgroundAlpha.y : BackgroundAlpha.x) / 255f;
        var c = Background.color;
        if (c.a != a)
        {
            c.a = a;
            Background.color = c;
        }
    }

    protected override void OnDestroy()
    {
        OnItemSelect.RemoveAllListeners();
        if (MarketController != null && onAction != null) MarketController.OnPerformActionChange.RemoveListener(onAction);
    }
}
