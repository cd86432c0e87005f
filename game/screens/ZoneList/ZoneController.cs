using System.Collections;
using Engine;
using Engine.UI;
using Game.Hud;
using Game.Shell;
using static Game.Hud.SharedUiFactory;

namespace Game.Screens;

/// <summary>
/// The zone list: once the level has started, one cell per zone of the game's zone table, in table order, copied from
/// <see cref="ZoneListItemTemplate"/> under <see cref="ZoneListContainer"/>. With <see cref="ShowActiveOnly"/> it is a
/// label of the current zone: every frame only the current zone's cell is shown. Without it the cells stay hidden
/// (what a full list would show and do is not decided); selecting a cell does nothing.
/// </summary>
public sealed class ZoneController : ScriptBehaviour
{
    public ZoneListItemController? ZoneListItemTemplate;
    public Transform? ZoneListContainer;
    public bool ShowActiveOnly = true;

    [NotAuthored] public LevelController? level;
    [NotAuthored] public readonly List<ZoneListItemController> items = new();
    private bool isDestroyed;

    protected override void Start() => StartCoroutine(FillList());

    protected override void OnEnable() => StartCoroutine(UpdateItems());

    protected override void OnDestroy() => isDestroyed = true;

    private IEnumerator FillList()
    {
        level = LevelController.Instance;
        if (ZoneListContainer != null)
            for (int i = ZoneListContainer.childCount - 1; i >= 0; i--) Destroy(ZoneListContainer.GetChild(i).gameObject);
        while (level == null || !level.Started)
        {
            yield return Wait.EndOfFrame;
            if (level == null) level = LevelController.Instance;
        }
        var zones = GameManager.Instance != null ? GameManager.Instance.ZoneData : null;
        if (zones == null || ZoneListItemTemplate == null || ZoneListContainer == null) yield break;
        foreach (var zone in zones.Values)
        {
            var cell = Instantiate(ZoneListItemTemplate, ZoneListContainer);
            cell.name = "Zone " + zone.Name;
            cell.Bind(zone, level);
            items.Add(cell);
        }
    }

    // Shows exactly the current zone's cell, every frame while the list is enabled (started again on each enable).
    private IEnumerator UpdateItems()
    {
        if (!ShowActiveOnly)
        {
            yield return null;
            yield break;
        }
        while (!isDestroyed)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var cell = items[i];
                if (cell == null) continue;
                bool shown = cell.IsCurrent;
                if (cell.gameObject.activeSelf != shown) cell.gameObject.SetActive(shown);
            }
            yield return null;
        }
    }

    /// <summary>
    /// The world map's zone label under <paramref name="parent"/>, top centre below the map's menu button: the list
    /// showing the current zone only, its cell template kept hidden beside it.
    /// </summary>
    public static ZoneController CreateIn(Transform parent)
    {
        var root = Rect(parent, "ZoneList", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(460, 60));
        var container = Rect(root, "Cells", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);

        var cellRt = Fill(root, "Template");
        var background = Panel(cellRt, new Color(0.07f, 0.08f, 0.10f, 0.9f));
        background.raycastTarget = false;
        var star = Rect(cellRt, "Star", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(36, 36));
        var starImg = star.gameObject.AddComponent<Image>();
        starImg.sprite = IconAtlas.GetSprite("Icons/Zones/Star");
        starImg.color = UiStyle.Accent;
        starImg.raycastTarget = false;
        var lockRt = Rect(cellRt, "Lock", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(32, 32));
        var lockImg = lockRt.gameObject.AddComponent<Image>();
        lockImg.sprite = IconAtlas.GetSprite("Icons/Zones/Lock");
        lockImg.color = UiStyle.TextDim;
        lockImg.raycastTarget = false;
        var title = Label(cellRt, "Title", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleCenter, bold: true);
        title.wrap = false;
        title.raycastTarget = false;
        var progress = Label(Rect(cellRt, "Progress", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(90, 0)),
            "Text", "", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleRight);
        progress.raycastTarget = false;
        var cell = cellRt.gameObject.AddComponent<ZoneListItemController>();
        cell.Title = title;
        cell.Progress = progress;
        cell.IconStar = star.gameObject;
        cell.IconLock = lockRt.gameObject;
        cell.Background = background;
        cellRt.gameObject.SetActive(false);

        var list = root.gameObject.AddComponent<ZoneController>();
        list.ZoneListItemTemplate = cell;
        list.ZoneListContainer = container;
        list.ShowActiveOnly = true;
        return list;
    }
}
