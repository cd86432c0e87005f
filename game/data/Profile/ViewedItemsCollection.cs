namespace Game.Data;

/// <summary>
/// Which item ids of one list the player has already seen. Bound to the profile with <see cref="MapTo"/>, its ids are
/// the very list of the profile's entry under <see cref="CollectionId"/>, so every mark reaches the save file at the
/// next save point. Ids only grow.
/// </summary>
public sealed class ViewedItemsCollection
{
    /// <summary>The key of the collection in the saved map; a collection without one is never bound.</summary>
    public string collectionId = "";

    /// <summary>The ids seen, in the order first seen.</summary>
    public List<string> viewedIds = new();

    private HashSet<string>? viewedIdsSet;

    public string CollectionId => collectionId;

    public void RebuildSet()
    {
        viewedIds ??= new List<string>();
        viewedIdsSet = new HashSet<string>(viewedIds, StringComparer.Ordinal);
    }

    public bool IsNew(string id)
    {
        if (viewedIdsSet == null) RebuildSet();
        return !viewedIdsSet!.Contains(id);
    }

    public void MarkViewed(string id)
    {
        if (viewedIdsSet == null) RebuildSet();
        if (viewedIdsSet!.Add(id)) viewedIds.Add(id);
    }

    /// <summary>How many entries of <paramref name="ids"/> are not seen yet (an id listed twice counts twice); 0 without a list.</summary>
    public int GetNewCount(IReadOnlyList<string>? ids)
    {
        if (ids == null) return 0;
        int count = 0;
        for (int i = 0; i < ids.Count; i++)
            if (IsNew(ids[i])) count++;
        return count;
    }

    /// <summary>
    /// Takes the map's entry under <see cref="CollectionId"/> (an empty one is stored when there is none) as its list of
    /// seen ids; nothing without a map or an id.
    /// </summary>
    public void MapTo(ViewedItemsMap? map)
    {
        if (map == null || string.IsNullOrEmpty(collectionId)) return;
        if (!map.TryGetValue(collectionId, out var entry) || entry == null) map[collectionId] = entry = new StringList();
        entry.items ??= new List<string>();
        viewedIds = entry.items;
        RebuildSet();
    }
}
