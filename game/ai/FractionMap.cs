using Engine;
using Game.Data;

namespace Game.AI;

/// <summary>
/// The authored relation table of faction pairs: a list of entries, looked up by the unordered pair
/// (<see cref="UnitFactionTuple"/>), so (a, b) and (b, a) name the same entry. When a pair is given twice the first
/// entry counts and <see cref="FindProblem"/> names the repeat.
/// </summary>
public sealed class FractionMap
{
    public List<FactionRelationEntry> Entries = new();

    [NotAuthored] private Dictionary<UnitFactionTuple, UnitRelation>? lookup;

    public int Count => Entries.Count;

    /// <summary>The relation authored for the pair (<paramref name="a"/>, <paramref name="b"/>) in either order; false without one or a missing side.</summary>
    public bool TryGetValue(UnitFaction? a, UnitFaction? b, out UnitRelation relation)
    {
        relation = UnitRelation.Hostle;
        if (a == null || b == null) return false;
        return Lookup.TryGetValue(new UnitFactionTuple(a, b), out relation);
    }

    /// <summary>Adds or replaces the entry of a pair (for tables built in code).</summary>
    public void Set(UnitFaction a, UnitFaction b, UnitRelation relation)
    {
        var key = new UnitFactionTuple(a, b);
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e != null && new UnitFactionTuple(e.One, e.Two) == key)
            {
                e.Relation = relation;
                lookup = null;
                return;
            }
        }
        Entries.Add(new FactionRelationEntry { One = a, Two = b, Relation = relation });
        lookup = null;
    }

    /// <summary>What makes the table unusable as authored (an entry without both factions, a pair given twice), or null.</summary>
    public string? FindProblem()
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e == null || e.One == null || e.Two == null) return $"entry {i} does not name two factions";
            var key = new UnitFactionTuple(e.One, e.Two);
            for (int j = 0; j < i; j++)
            {
                var o = Entries[j];
                if (o != null && new UnitFactionTuple(o.One, o.Two) == key) return $"names the pair {key} twice (entries {j} and {i})";
            }
        }
        return null;
    }

    private Dictionary<UnitFactionTuple, UnitRelation> Lookup
    {
        get
        {
            if (lookup != null) return lookup;
            var map = new Dictionary<UnitFactionTuple, UnitRelation>(Entries.Count);
            foreach (var e in Entries)
                if (e != null && e.One != null && e.Two != null) map.TryAdd(new UnitFactionTuple(e.One, e.Two), e.Relation);
            return lookup = map;
        }
    }
}

/// <summary>One authored faction pair and its relation.</summary>
public sealed class FactionRelationEntry
{
    public UnitFaction? One;
    public UnitFaction? Two;
    public UnitRelation Relation = UnitRelation.Hostle;
}
