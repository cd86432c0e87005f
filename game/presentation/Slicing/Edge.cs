namespace Game.Presentation;

/// <summary>An edge of the cut mesh by its two vertex indices, the smaller first, so both directions are one edge.</summary>
public readonly struct Edge : IEquatable<Edge>
{
    public readonly int a, b;

    public Edge(int i, int j)
    {
        a = Math.Min(i, j);
        b = Math.Max(i, j);
    }

    public bool Equals(Edge other) => a == other.a && b == other.b;

    public override bool Equals(object? obj) => obj is Edge e && Equals(e);

    public override int GetHashCode() => unchecked((a * 73856093) ^ (b * 19349663));

    public override string ToString() => $"({a}, {b})";
}
