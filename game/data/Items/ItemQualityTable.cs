using Engine;

namespace Game.Data;

/// <summary>
/// The quality grades by value, as prices, tooltips and weapon stats read them. A value without a grade
/// reads as grade 0 when there is one, else as <see cref="Unknown"/> (modifiers 1), so an item of a
/// grade removed from the content still shows and prices sensibly.
/// </summary>
public sealed class ItemQualityTable
{
    /// <summary>The stand-in grade for a value the table does not hold and no grade 0.</summary>
    public static readonly ItemQuality Unknown = new() { DisplayName = "Unknown", Value = 0, Color = "FFFFFF" };

    public static readonly ItemQualityTable Empty = new(Array.Empty<ItemQuality>());

    private readonly Dictionary<int, ItemQuality> _byValue = new();
    private readonly List<ItemQuality> _grades = new();

    /// <summary>One entry per grade value; a second grade with a value already taken is logged and left out.</summary>
    public ItemQualityTable(IEnumerable<ItemQuality> grades)
    {
        ArgumentNullException.ThrowIfNull(grades);
        foreach (var g in grades)
        {
            if (g == null) continue;
            if (_byValue.TryAdd(g.Value, g)) _grades.Add(g);
            else Debug.LogError($"Quality grade {g.Value} is defined twice: {_byValue[g.Value].AssetName} and {g.AssetName}; keeping the first");
        }
    }

    /// <summary>Every grade of the content, in content order.</summary>
    public static ItemQualityTable FromContent() => new(ContentDatabase.Table<ItemQuality>());

    /// <summary>The grades in the order given.</summary>
    public IReadOnlyList<ItemQuality> Grades => _grades;

    public bool TryGet(int value, out ItemQuality grade) => _byValue.TryGetValue(value, out grade!);

    /// <summary>The grade of <paramref name="value"/>, else grade 0, else <see cref="Unknown"/>.</summary>
    public ItemQuality Get(int value)
    {
        if (_byValue.TryGetValue(value, out var g)) return g;
        if (_byValue.TryGetValue(0, out var zero)) return zero;
        return Unknown;
    }

    /// <summary>The smallest and largest grade value (0 to 0 when empty).</summary>
    public IntRange Range
    {
        get
        {
            if (_grades.Count == 0) return new IntRange(0, 0);
            int min = int.MaxValue, max = int.MinValue;
            foreach (var g in _grades)
            {
                min = Math.Min(min, g.Value);
                max = Math.Max(max, g.Value);
            }
            return new IntRange(min, max);
        }
    }
}
