using Engine;

namespace Game.Presentation;

/// <summary>A live effect the hub returns to its pool once <see cref="lifeTime"/> has passed (and its sound has ended).</summary>
public readonly struct PooledParticle : IEquatable<PooledParticle>
{
    /// <summary>The effect instance's engine instance id.</summary>
    public readonly int id;
    public readonly GameObject obj;
    /// <summary>Scaled game time when it was spawned.</summary>
    public readonly float startTime;
    /// <summary>Seconds.</summary>
    public readonly float lifeTime;
    public readonly ParticleFXType type;

    public PooledParticle(int id, GameObject obj, float startTime, float lifeTime, ParticleFXType type)
    {
        this.id = id;
        this.obj = obj;
        this.startTime = startTime;
        this.lifeTime = lifeTime;
        this.type = type;
    }

    public bool Equals(PooledParticle other) => id == other.id;

    public override bool Equals(object? obj) => obj is PooledParticle other && Equals(other);

    public override int GetHashCode() => id;

    public static bool operator ==(PooledParticle a, PooledParticle b) => a.Equals(b);

    public static bool operator !=(PooledParticle a, PooledParticle b) => !a.Equals(b);
}
