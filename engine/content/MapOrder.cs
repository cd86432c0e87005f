using System.Collections;

namespace Engine;

/// <summary>
/// The order a saved map writes its entries in: ascending key (text keys by ordinal comparison, numbers and enums by
/// value). Two maps with the same entries write the same bytes, whatever order they were filled or emptied in.
/// </summary>
internal static class MapOrder
{
    private static readonly IComparer<object> s_keys = Comparer<object>.Create(static (a, b) =>
        a is string x && b is string y ? string.CompareOrdinal(x, y) : Comparer.DefaultInvariant.Compare(a, b));

    /// <summary>The map's keys in write order; the values are read with them.</summary>
    public static object[] Keys(IDictionary map)
    {
        var keys = new object[map.Count];
        map.Keys.CopyTo(keys, 0);
        Array.Sort(keys, s_keys);
        return keys;
    }
}
