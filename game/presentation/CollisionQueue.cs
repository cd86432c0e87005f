using Engine;
using Engine.Audio;
using Game.Characters;

namespace Game.Presentation;

/// <summary>
/// A hit waiting for the effects hub's late update, which turns it into an impact effect (and a blood decal for a
/// character whose kind leaves one). Two records are equal when position, magnitude, frame and both effect kinds are.
/// </summary>
public struct CollisionQueue : IEquatable<CollisionQueue>
{
    /// <summary>The attacker; may be none.</summary>
    public CharacterControl? source;
    /// <summary>The character hit; may be none.</summary>
    public CharacterControl? target;
    public Vector3 position;
    /// <summary>The surface normal at the hit; the effect faces along it.</summary>
    public Vector3 normal;
    public float magnitude;
    /// <summary>The frame number of the hit.</summary>
    public int frame;
    /// <summary>What the effect is parented to; may be none.</summary>
    public Transform? AttachTransform;
    public ParticleFXType FxType;
    /// <summary>The hit's sound, played on the effect; may be none.</summary>
    public AudioEvent? FxTypeAudio;
    /// <summary>A second effect without sound; <see cref="ParticleFXType.None"/> for none.</summary>
    public ParticleFXType ExtraFxType;
    /// <summary>Seconds the effect lives; 0 or less means 3.</summary>
    public float duration;
    /// <summary>Replaces the effect's particle duration when above 0.</summary>
    public float overrideFXDuration;
    /// <summary>Processed even when the target already had an effect this frame.</summary>
    public bool Mandatory;

    public readonly bool Equals(CollisionQueue other)
        => position == other.position && magnitude.Equals(other.magnitude) && frame == other.frame && FxType == other.FxType
           && ExtraFxType == other.ExtraFxType;

    public override readonly bool Equals(object? obj) => obj is CollisionQueue other && Equals(other);

    public override readonly int GetHashCode()
        => StableHash.Combine(StableHash.Combine(StableHash.Of(position.x), StableHash.Of(position.z)),
            StableHash.Combine(StableHash.Of(magnitude), frame));

    public static bool operator ==(CollisionQueue a, CollisionQueue b) => a.Equals(b);

    public static bool operator !=(CollisionQueue a, CollisionQueue b) => !a.Equals(b);
}
