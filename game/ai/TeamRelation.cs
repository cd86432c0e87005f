namespace Game.AI;

/// <summary>
/// The key of a relation between two characters (their instance ids) or two teams (their numbers). The pair is
/// unordered: (x, y) equals (y, x), and both orders hash alike.
/// </summary>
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

    public override string ToString() => $"({One}, {Two})";
}
