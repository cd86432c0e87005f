using Game.Combat;

namespace Game.Tests.Combat;

/// <summary>
/// Combat rolls a test decides: values pinned per range are handed out in order; an unpinned draw of a real range
/// gives its top (a percent roll of 99 makes no critical hit and no stun) and of a whole-number range its bottom.
/// Every draw is recorded with its range.
/// </summary>
internal sealed class PinnedRolls : ICombatRolls
{
    private readonly Dictionary<(float, float), Queue<float>> floats = new();
    private readonly Dictionary<(int, int), Queue<int>> ints = new();

    public List<string> Draws { get; } = new();

    /// <summary>The next draws in [<paramref name="min"/>, <paramref name="max"/>] give <paramref name="values"/>.</summary>
    public PinnedRolls Pin(float min, float max, params float[] values)
    {
        if (!floats.TryGetValue((min, max), out var q)) floats[(min, max)] = q = new Queue<float>();
        foreach (var v in values) q.Enqueue(v);
        return this;
    }

    /// <summary>The next draws in [<paramref name="min"/>, <paramref name="maxExclusive"/>) give <paramref name="values"/>.</summary>
    public PinnedRolls Pin(int min, int maxExclusive, params int[] values)
    {
        if (!ints.TryGetValue((min, maxExclusive), out var q)) ints[(min, maxExclusive)] = q = new Queue<int>();
        foreach (var v in values) q.Enqueue(v);
        return this;
    }

    /// <summary>The next percent roll (0 to 99) of the damage rules.</summary>
    public PinnedRolls Percent(params float[] values) => Pin(0f, 99f, values);

    /// <summary>The next critical roll (0 to 100, both ends).</summary>
    public PinnedRolls CriticalRoll(params int[] values) => Pin(0, 101, values);

    public float Range(float min, float max)
    {
        Draws.Add($"{min}..{max}");
        return floats.TryGetValue((min, max), out var q) && q.Count > 0 ? q.Dequeue() : max;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        Draws.Add($"{minInclusive}..<{maxExclusive}");
        return ints.TryGetValue((minInclusive, maxExclusive), out var q) && q.Count > 0 ? q.Dequeue() : minInclusive;
    }
}
