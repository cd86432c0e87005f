using Engine;

namespace Game.Data;

/// <summary>A faction: a content asset without fields, compared by identity. Character kinds name theirs.</summary>
public sealed class UnitFaction : EngineObject
{
}

/// <summary>
/// An unordered pair of factions, the key of a faction relation: (A, B) equals (B, A). A destroyed faction
/// counts as missing; a pair with a missing side hashes to 0.
/// </summary>
public readonly struct UnitFactionTuple : IEquatable<UnitFactionTuple>
{
    public readonly UnitFaction? First;
    public readonly UnitFaction? Second;

    public UnitFactionTuple(UnitFaction? first, UnitFaction? second)
    {
        First = first;
        Second = second;
    }

    public bool Equals(UnitFactionTuple other)
        => (First == other.First && Second == other.Second) || (First == other.Second && Second == other.First);

    public override bool Equals(object? obj) => obj is UnitFactionTuple other && Equals(other);

    public override int GetHashCode()
    {
        if (First == null || Second == null) return 0;
        return First.InstanceId ^ Second.InstanceId; // a faction's hash is its instance id
    }

    public static bool operator ==(UnitFactionTuple a, UnitFactionTuple b) => a.Equals(b);

    public static bool operator !=(UnitFactionTuple a, UnitFactionTuple b) => !a.Equals(b);

    public override string ToString() => $"({First?.name ?? "none"}, {Second?.name ?? "none"})";
}
