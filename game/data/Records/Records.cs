namespace Game.Data;

/// <summary>Small repairs shared by the records' <c>EnsureDefaults</c>.</summary>
internal static class Records
{
    /// <summary>Drops missing entries of a list of records (a missing item is no item).</summary>
    public static void RemoveMissing<T>(List<T> list) where T : class => list.RemoveAll(e => e is null);

    /// <summary>Drops missing items of a list and repairs the others.</summary>
    public static void RepairItems(List<InventoryItem> list)
    {
        list.RemoveAll(e => e is null);
        foreach (var item in list) item.EnsureDefaults();
    }

    /// <summary>Turns missing texts of a list into "" (as they are written).</summary>
    public static void FillTexts(List<string> list)
    {
        for (int i = 0; i < list.Count; i++) list[i] ??= "";
    }
}
