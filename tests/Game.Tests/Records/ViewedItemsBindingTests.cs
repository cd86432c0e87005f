/*
 * Checks that GameManager.RestoreProfile ties each tracked ViewedItemsCollection to the list saved
 * under its id, so that marking an item viewed changes the profile itself. The one test restores a
 * profile, marks items through the collections, looks at the profile's map, and finally sends the
 * profile through JSON.
 */
using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Records;

[Collection(RuntimeCollection.Name)]
public class ViewedItemsBindingTests
{
    [Fact]
    public void Preparing_a_profile_binds_each_tracked_collection_to_its_saved_entry_so_marks_reach_the_save()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var gm = new GameObject("gm").AddComponent<GameManager>();
        gm.enabled = false;
        var known = new ViewedItemsCollection { collectionId = "store" };
        var fresh = new ViewedItemsCollection { collectionId = "recipes" };
        var unnamed = new ViewedItemsCollection();
        // Covers a saved id, a gap in the list, an id with no entry yet and a collection without
        // an id; restoring has to get past all four.
        gm.TrackedCollections = [known, null!, fresh, unnamed];
        var profile = new LocalPlayerProfile<CharacterProfile>();
        profile.HistoryCollections.StoreItemsMap["store"] = new StringList { items = { "a", "b" } };

        gm.RestoreProfile(profile);

        var map = profile.HistoryCollections.StoreItemsMap;
        Assert.False(known.IsNew("b"));
        // "a" is already in the saved list, so only the two "c" entries count.
        Assert.Equal(2, known.GetNewCount(["c", "a", "c"]));   // an id listed twice counts twice
        known.MarkViewed("c");
        known.MarkViewed("a");                                   // already seen: the list stays as it is
        Assert.Equal(new[] { "a", "b", "c" }, map["store"].items);
        fresh.MarkViewed("x");
        Assert.Equal(new[] { "x" }, map["recipes"].items);       // an entry made on binding
        unnamed.MarkViewed("y");
        Assert.Equal(2, map.Count);                              // a collection without an id is never saved

        var saved = RecordJson.Deserialize<LocalPlayerProfile<CharacterProfile>>(RecordJson.Serialize(profile));
        Assert.Equal(new[] { "x" }, saved.HistoryCollections.StoreItemsMap["recipes"].items);
    }
}
