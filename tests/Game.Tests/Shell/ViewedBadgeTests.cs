/*
 * Covers the "viewed" feature from the single list entry up to the saved profile. Entries report
 * their id to a ViewedItemsCollection once they come into view, badge controllers count the ids
 * not yet in that collection, and item cells show a "new" mark based on the same kind of list. The
 * collection is the state shared between them. Components are configured on inactive objects and
 * then activated, and results appear only after frames or seconds have been stepped.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class ViewedBadgeTests
{
    /// <summary>
    /// Logs each mark before passing it on, so a repeated mark would show here even if the
    /// collection ignored duplicates.
    /// </summary>
    private sealed class Entry : ViewportViewedTracker
    {
        public string Id = "a";
        public readonly List<string> Viewed = new();
        protected override string? GetItemId() => Id;
        protected override void OnItemBecameViewed(string id)
        {
            Viewed.Add(id);
            base.OnItemBecameViewed(id);
        }
    }

    /// <summary>
    /// Ids can be swapped while the badge runs, which stands for items arriving or leaving.
    /// </summary>
    private sealed class ListBadge : ViewedBadgeController
    {
        public string[] Ids = [];
        protected override IReadOnlyList<string>? GetIds() => Ids;
    }

    /// <summary>
    /// With anchors and pivot at zero, the position is the offset of the rect's lower-left corner
    /// from its parent's, so the coordinates in the tests can be compared directly.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    [Fact]
    public void An_entry_is_marked_once_it_overlaps_the_viewport_and_touching_edges_do_not_count()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var root = Rect(canvas.transform, "List", Vector2.zero, new Vector2(400, 400)).gameObject;
        var scroll = root.AddComponent<ScrollRect>();
        scroll.viewport = Rect(root.transform, "Viewport", Vector2.zero, new Vector2(100, 100));
        var seen = new ViewedItemsCollection();

        Entry Place(float x, string id)
        {
            var rect = Rect(root.transform, "Entry " + id, new Vector2(x, 0), new Vector2(50, 50));
            // Kept inactive until the id and collection are set; otherwise the entry would be
            // enabled with the default id and no collection.
            rect.gameObject.SetActive(false);
            var entry = rect.gameObject.AddComponent<Entry>();
            entry.Id = id;
            entry.Collection = seen;
            rect.gameObject.SetActive(true);
            return entry;
        }

        // The viewport spans x from 0 to 100. This entry spans 100 to 150 and shares just an edge;
        // the next spans 99 to 149 and overlaps by one unit.
        var touching = Place(100, "touching");
        var overlapping = Place(99, "overlapping");
        rt.StepFrames(2);
        Assert.Equal((false, true), (touching.Viewed.Count == 1, overlapping.Viewed.Count == 1));
        Assert.Equal(new[] { "overlapping" }, seen.viewedIds);

        // scrolled into view, marked once; re-enabled, an id already seen is not marked again
        ((RectTransform)touching.transform).anchoredPosition = new Vector2(60, 0);
        rt.StepFrames(2);
        touching.gameObject.SetActive(false);
        touching.gameObject.SetActive(true);
        rt.StepFrames(2);
        Assert.Equal(new[] { "touching" }, touching.Viewed);
        Assert.Equal(new[] { "overlapping", "touching" }, seen.viewedIds);

        // outside any scroll view: marked on its first frame
        var loose = Rect(new GameObject("Loose", typeof(RectTransform)).transform, "Entry", new Vector2(5000, 5000), new Vector2(10, 10));
        loose.gameObject.SetActive(false);
        var free = loose.gameObject.AddComponent<Entry>();
        free.Id = "free";
        free.Collection = seen;
        loose.gameObject.SetActive(true);
        rt.StepFrames(1);
        Assert.Equal(new[] { "free" }, free.Viewed);
    }

    [Fact]
    public void The_badge_shrinks_away_half_a_second_after_its_last_id_is_seen_and_pops_in_for_a_new_one()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var holder = Rect(canvas.transform, "Button", new Vector2(10, 10), new Vector2(80, 40));
        var badgeObject = Rect(holder, "Badge", Vector2.zero, new Vector2(20, 20)).gameObject;
        var text = badgeObject.AddComponent<Label>();
        // The controller sits on the holder, not on the badge object it switches on and off, and
        // the holder stays inactive until the fields and the listener are set.
        holder.gameObject.SetActive(false);
        var badge = holder.gameObject.AddComponent<ListBadge>();
        var seen = new ViewedItemsCollection();
        (badge.Collection, badge.Badge, badge.BadgeText, badge.Ids) = (seen, badgeObject, text, ["a", "b", "c"]);
        int visible = 0;
        badge.OnBecameVisible.AddListener(_ => visible++);
        holder.gameObject.SetActive(true);

        rt.StepSeconds(0.2f);
        Assert.True(badgeObject.activeSelf);
        Assert.Equal("3", text.text);
        Assert.Equal(0f, badgeObject.transform.localScale.x);          // waits a quarter of a second
        // At 1.4 s in total the pop-in has ended at full scale, and the visible event has fired
        // once, not once per frame.
        rt.StepSeconds(1.2f);
        Assert.Equal(1f, badgeObject.transform.localScale.x, 3);
        Assert.Equal(1, visible);

        // The text drops to 0 within the first 0.45 s while the scale is still 1, because the
        // half-second wait is running. After 1.15 s in total the shrink is over and the object is
        // inactive.
        foreach (var id in badge.Ids) seen.MarkViewed(id);
        rt.StepSeconds(0.45f);
        Assert.Equal(("0", 1f), (text.text, badgeObject.transform.localScale.x));
        rt.StepSeconds(0.7f);
        Assert.False(badgeObject.activeSelf);

        // "a" was already seen, so only "d" counts. Nothing notifies the controller of the swap;
        // stepping frames is enough for it to pick up the new ids.
        badge.Ids = ["a", "d"];
        rt.StepFrames(2);
        Assert.Equal("1", text.text);
        Assert.True(badgeObject.activeSelf);
    }

    [Fact]
    public void An_item_cell_shows_new_for_an_item_not_seen_before_and_the_seen_item_is_saved_with_the_profile()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        ProjectGameServicesInstaller.InstallBeforeAwake();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.enabled = false;
        // The lists must be in place before RestoreProfile, which fills them from the profile's
        // saved history.
        gm.TrackedCollections = ViewedItemLists.Create();
        var profile = new LocalPlayerProfile<CharacterProfile>();
        profile.HistoryCollections.StoreItemsMap[ViewedItemLists.Inventory] = new StringList { items = { "seen-before" } };
        gm.RestoreProfile(profile);

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        // Builds a separate item instance per cell, so cells with the same template id are matched
        // by that id and not by reference.
        InventoryItemController Cell(string templateId)
        {
            var cell = ItemScreensLayout.Cell((RectTransform)canvas.transform, "Cell");
            cell.Item = new InventoryItem { Id = templateId, Count = 1 };
            return cell;
        }

        var fresh = Cell("fresh");
        var twin = Cell("fresh");                                       // the same item in an equipment slot
        var old = Cell("seen-before");
        // Both cells existed before the first step. Being seen records the item, but it must not
        // take the mark away from either cell, while the saved list gains "fresh" once and not
        // twice.
        rt.StepSeconds(1.5f);
        Assert.True(fresh.GetComponent<ItemCellNewBadge>()!.IsShowing);
        Assert.True(twin.GetComponent<ItemCellNewBadge>()!.IsShowing);
        Assert.False(old.GetComponent<ItemCellNewBadge>()!.IsShowing);
        Assert.Equal(new[] { "seen-before", "fresh" }, profile.HistoryCollections.StoreItemsMap[ViewedItemLists.Inventory].items);

        // the same item in a cell built later is no longer new
        var again = Cell("fresh");
        rt.StepSeconds(1.5f);
        Assert.False(again.GetComponent<ItemCellNewBadge>()!.IsShowing);

        // The round trip through JSON and into newly created lists proves that the seen state
        // lives in the profile data and not in the objects used above.
        var saved = RecordJson.Deserialize<LocalPlayerProfile<CharacterProfile>>(RecordJson.Serialize(profile));
        var restored = ViewedItemLists.Create();
        gm.TrackedCollections = restored;
        gm.RestoreProfile(saved);
        Assert.False(restored[0].IsNew("fresh"));
        Assert.True(restored[1].IsNew("fresh"));                       // the market keeps its own
    }
}
