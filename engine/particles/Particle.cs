namespace Engine.Particles;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> hands it out. Position and velocity are in the
/// system's simulation space (the object's local space for <see cref="ParticleSimulationSpace.Local"/>, world
/// space otherwise). <see cref="randomSeed"/> is the particle's own seed: every start value was drawn from it,
/// so a particle given back with the same seed and start values is the same particle.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Seconds the particle lives in all.</summary>
    public float startLifetime;
    /// <summary>Seconds left; the particle is removed at the step that takes it to zero.</summary>
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    /// <summary>Turn in the billboard's plane, degrees.</summary>
    public float rotation;
    /// <summary>Degrees per second.</summary>
    public float angularVelocity;
    public uint randomSeed;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge =>
        startLifetime > 0f ? Maths.Clamp01(1f - remainingLifetime / startLifetime) : 1f;

    /// <summary>The colour drawn now: the start colour times the system's colour over lifetime.</summary>
    public readonly Color GetCurrentColor(ParticleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var c = system.colorOverLifetime;
        return c.enabled && c.color != null ? startColor * c.color.Evaluate(normalizedAge) : startColor;
    }

    /// <summary>The size drawn now: the start size times the system's size over lifetime.</summary>
    public readonly float GetCurrentSize(ParticleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var s = system.sizeOverLifetime;
        return s.enabled && s.size != null ? startSize * s.size.Evaluate(normalizedAge) : startSize;
    }
}

/// <summary>
/// What <see cref="ParticleSystem.Emit(EmitParams, int)"/> sets instead of the system's own draws. Only the
/// values assigned count; the rest come from the system (shape, start ranges) as for any emitted particle.
/// A given position is in the simulation space and replaces the shape's point.
/// </summary>
public struct EmitParams
{
    private Vector3 _position, _velocity;
    private float _startSize, _startLifetime;
    private Color _startColor;
    private uint _randomSeed;
    private Flags _set;

    [Flags]
    private enum Flags
    {
        None = 0,
        Position = 1,
        Velocity = 2,
        Size = 4,
        Color = 8,
        Seed = 16,
        Lifetime = 32,
    }

    public Vector3 position { readonly get => _position; set { _position = value; _set |= Flags.Position; } }
    public Vector3 velocity { readonly get => _velocity; set { _velocity = value; _set |= Flags.Velocity; } }
    public float startSize { readonly get => _startSize; set { _startSize = value; _set |= Flags.Size; } }
    public Color startColor { readonly get => _startColor; set { _startColor = value; _set |= Flags.Color; } }
    public float startLifetime { readonly get => _startLifetime; set { _startLifetime = value; _set |= Flags.Lifetime; } }
    /// <summary>The particle's seed; emitting several with one seed gives each the next seed on from it.</summary>
    public uint randomSeed { readonly get => _randomSeed; set { _randomSeed = value; _set |= Flags.Seed; } }

    internal readonly bool HasPosition => (_set & Flags.Position) != 0;
    internal readonly bool HasVelocity => (_set & Flags.Velocity) != 0;
    internal readonly bool HasSize => (_set & Flags.Size) != 0;
    internal readonly bool HasColor => (_set & Flags.Color) != 0;
    internal readonly bool HasSeed => (_set & Flags.Seed) != 0;
    internal readonly bool HasLifetime => (_set & Flags.Lifetime) != 0;

    /// <summary>Forgets every value set, so the system draws them all again.</summary>
    public void ResetAll() => _set = Flags.None;
}
