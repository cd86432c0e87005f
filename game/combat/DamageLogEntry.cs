using Engine;

namespace Game.Combat;

/// <summary>
/// One logged hit. Two entries are the same hit when source, cast and target agree: the damage and the time take
/// no part in equality or the hash.
/// </summary>
public readonly struct DamageLogEntry : IEquatable<DamageLogEntry>
{
    public readonly int SourceId;
    public readonly int CastId;
    public readonly int TargetId;

    /// <summary>The final damage, negative for a heal.</summary>
    public readonly float Damage;

    /// <summary>Scaled game time of the hit.</summary>
    public readonly float Time;

    public DamageLogEntry(int sourceId, int castId, int targetId, float damage = 0f, float time = 0f)
    {
        SourceId = sourceId;
        CastId = castId;
        TargetId = targetId;
        Damage = damage;
        Time = time;
    }

    public bool Equals(DamageLogEntry other) => SourceId == other.SourceId && CastId == other.CastId && TargetId == other.TargetId;

    public override bool Equals(object? obj) => obj is DamageLogEntry other && Equals(other);

    public override int GetHashCode() => StableHash.Combine(StableHash.Combine(SourceId, CastId), TargetId);

    public static bool operator ==(DamageLogEntry a, DamageLogEntry b) => a.Equals(b);

    public static bool operator !=(DamageLogEntry a, DamageLogEntry b) => !a.Equals(b);
}
