using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The container window: the open container's name as its title, one row per offered item (name and count, read-only
/// items marked), Take all and Close. Taking moves items from the container's list (shared with the loot) into the
/// taker's inventory; a container that is not persistent raises its <see cref="Container.Empty"/> event when no
/// offered item is left. Rows past <see cref="MaxRows"/> are not drawn; there is no per-item taking or scrolling yet.
/// </summary>
public sealed class ContainerController : SceneSingleton<ContainerController>, IContainerController
{
    public const string CanvasName = "ContainerWindow";
    public const int SortingOrder = 200;

    /// <summary>How many item rows the window draws.</summary>
    public const int MaxRows = 10;

    public const string TakeAllCaption = "Take all";
    public const string CloseCaption = "Close";

    /// <summary>The window (the controller's own object stays active).</summary>
    public GameObject? Panel;

    [NotAuthored] public Label? TitleLabel;
    [NotAuthored] public readonly List<Label> Rows = new();

    /// <summary>The container shown; none while closed.</summary>
    [NotAuthored] public Container? Container;

    // who takes with Take all
    private CharacterControl? taker;

    public InventoryItem? currentItem => null;

    /// <summary>The window is showing.</summary>
    public bool IsShown => Panel != null && Panel.activeSelf;

    public void ScrollTo(InventoryItem item) { }

    /// <summary>The window has no scroll view: a change redraws the rows.</summary>
    public void OnChange(InventoryItem item, InventoryChangeEvent e, int count, bool batch) => Refresh();

    public ScrollRect? ScrollArea => null;

    public RectTransform? ViewPortRect => null;

    private readonly Vector3[] viewportCorners = new Vector3[4];

    public Vector3[] GetViewportCorners() => viewportCorners;

    /// <summary>Builds the window on its own canvas in <paramref name="scene"/>, closed.</summary>
    public static ContainerController CreateIn(Scene scene)
    {
        var go = new GameObject(CanvasName, typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var window = go.AddComponent<ContainerController>();
        var panel = SharedUiFactory.Rect(go.transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(420, 0), new Vector2(620, 760));
        SharedUiFactory.Panel(panel, UiStyle.Window);
        window.Panel = panel.gameObject;
        var title = SharedUiFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 56));
        window.TitleLabel = SharedUiFactory.Label(title, "Text", "", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true);
        for (int i = 0; i < MaxRows; i++)
        {
            var row = SharedUiFactory.Rect(panel, "Row" + i, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                new Vector2(0, -100 - i * 52), new Vector2(-48, 46));
            SharedUiFactory.Panel(row, UiStyle.Row);
            var label = SharedUiFactory.Label(row, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
            window.Rows.Add(label);
            row.gameObject.SetActive(false);
        }
        var take = SharedUiFactory.Rect(panel, "TakeAll", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(280, 72));
        SharedUiFactory.Button(take, TakeAllCaption, primary: true, () => window.TakeAllPressed());
        var close = SharedUiFactory.Rect(panel, "Close", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(260, 72));
        SharedUiFactory.Button(close, CloseCaption, primary: false, () => window.Close());
        panel.gameObject.SetActive(false);
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        go.SetActive(true);
        return window;
    }

    /// <summary>Shows <paramref name="container"/>'s title and rows (the window stays as it is, shown or not).</summary>
    public void PopulateContainer(Container container)
    {
        ArgumentNullException.ThrowIfNull(container);
        Container = container;
        Refresh();
    }

    /// <summary>Redraws the title and rows from the container.</summary>
    public void Refresh()
    {
        var c = Container;
        if (TitleLabel != null) TitleLabel.text = c != null ? c.Name : "";
        int row = 0;
        if (c != null)
        {
            foreach (var item in c.Items)
            {
                if (row >= Rows.Count) break;
                if (c.Except.Contains(item)) continue;
                var label = Rows[row++];
                label.text = RowText(item, c.ReadOnly.Contains(item));
                label.transform.parent!.gameObject.SetActive(true);
            }
        }
        for (; row < Rows.Count; row++) Rows[row].transform.parent!.gameObject.SetActive(false);
    }

    /// <summary>A row's text: the item's name, its count when more than one, and "(worn)" for a read-only item.</summary>
    public static string RowText(InventoryItem item, bool readOnly)
    {
        ArgumentNullException.ThrowIfNull(item);
        var definition = item.Item;
        string name = definition != null ? definition.DisplayName : item.Id;
        if (item.Count > 1) name += "  x" + item.Count.ToString(CultureInfo.InvariantCulture);
        return readOnly ? name + "  (worn)" : name;
    }

    /// <summary>Shows the window; <paramref name="character"/> is who Take all gives to (the player when none).</summary>
    public void Show(CharacterControl? character = null)
    {
        taker = character;
        if (Panel != null) Panel.SetActive(true);
    }

    /// <summary>Closes the window and forgets the container; the HUD's inventory is marked closed.</summary>
    public void Close()
    {
        if (Panel != null) Panel.SetActive(false);
        Container = null;
        var hud = HUDController.Instance;
        if (hud != null) hud.IsInventoryOpen = false;
    }

    private void TakeAllPressed()
    {
        var who = taker;
        if (who == null && LevelController.Instance != null) who = LevelController.Instance.Player;
        if (who != null) TakeAll(who, moneyOnly: false);
        Refresh();
    }

    /// <summary>Takes every offered item of the shown container (only money with <paramref name="moneyOnly"/>) into <paramref name="character"/>'s inventory.</summary>
    public void TakeAll(CharacterControl character, bool moneyOnly)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (Container != null) TakeInto(character, Container, moneyOnly);
    }

    /// <summary>
    /// Moves the offered items of <paramref name="container"/> (only money with <paramref name="moneyOnly"/>) out of its
    /// list into <paramref name="character"/>'s inventory; read-only and hidden items stay. A container that is not
    /// persistent and offers nothing afterwards raises <see cref="Container.Empty"/>.
    /// </summary>
    public static void TakeInto(CharacterControl character, Container container, bool moneyOnly)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(container);
        var items = container.Items;
        bool took = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (container.Except.Contains(item) || container.ReadOnly.Contains(item)) continue;
            if (moneyOnly && !item.IsMoney) continue;
            if (character.Inventory != null) character.Inventory.Add(item);
            items.RemoveAt(i--);
            took = true;
        }
        if (took && !container.IsPersistent && OfferedCount(container) == 0) container.Empty.Invoke();
    }

    /// <summary>How many items of <paramref name="container"/> the window offers (those not hidden).</summary>
    public static int OfferedCount(Container container)
    {
        ArgumentNullException.ThrowIfNull(container);
        int n = 0;
        foreach (var item in container.Items)
            if (!container.Except.Contains(item)) n++;
        return n;
    }
}
