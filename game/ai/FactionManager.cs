using Game.Characters;
using Game.Shell;

namespace Game.AI;

/// <summary>
/// How characters of the scene stand toward each other. Holds the relations recorded for pairs of characters only
/// yet: there are no team or faction layers, and nothing asks it for a relation but <see cref="GetUnitRelation"/>.
/// </summary>
public sealed class FactionManager : SceneSingleton<FactionManager>
{
    /// <summary>Relations recorded for pairs of characters, keyed by their instance ids.</summary>
    public Dictionary<TeamRelation, UnitRelation> UnitRelations { get; } = new();

    /// <summary>Records how <paramref name="a"/> and <paramref name="b"/> stand, replacing an earlier record; members of one team are never recorded.</summary>
    public void SetUnitRelation(CharacterControl a, CharacterControl b, UnitRelation relation)
    {
        if (a == null || b == null || a.StaticFields.Team == b.StaticFields.Team) return;
        UnitRelations[new TeamRelation(a.InstanceId, b.InstanceId)] = relation;
    }

    /// <summary>The relation recorded for the pair; false, with <see cref="UnitRelation.Friend"/>, when there is none (or it is one character).</summary>
    public bool GetUnitRelation(CharacterControl a, CharacterControl b, out UnitRelation finalRelation)
    {
        finalRelation = UnitRelation.Friend;
        if (a == null || b == null || a.InstanceId == b.InstanceId) return false;
        return UnitRelations.TryGetValue(new TeamRelation(a.InstanceId, b.InstanceId), out finalRelation);
    }
}

/// <summary>An unordered pair of ids (characters' instance ids or team numbers): (x, y) equals (y, x).</summary>
public readonly struct TeamRelation : IEquatable<TeamRelation>
{
    public readonly int One;
    public readonly int Two;

    public TeamRelation(int one, int two)
    {
        One = one;
        Two = two;
    }

    public bool Equals(TeamRelation other) => (One == other.One && Two == other.Two) || (One == other.Two && Two == other.One);

    public override bool Equals(object? obj) => obj is TeamRelation other && Equals(other);

    public override int GetHashCode() => (One + 1) ^ (Two + 1);

    public static bool operator ==(TeamRelation a, TeamRelation b) => a.Equals(b);

    public static bool operator !=(TeamRelation a, TeamRelation b) => !a.Equals(b);
}
