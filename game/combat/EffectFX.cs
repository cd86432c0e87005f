using Engine;
using Game.Characters;
using Game.Presentation;

namespace Game.Combat;

/// <summary>
/// The visual an effect plays on its character: a pooled effect kind, where on the character, how long, and whether
/// it follows the character.
/// </summary>
public sealed class EffectFX
{
    /// <summary>How many of the latest requests <see cref="Recent"/> keeps.</summary>
    public const int RecentCount = 16;

    private static readonly List<ParticleFXRequest> recent = new(RecentCount);

    static EffectFX() => StaticState.Register(recent.Clear);

    public ParticleFXType ParticleFXType;
    public EffectPosition Position;

    /// <summary>Seconds the visual lives.</summary>
    public float LifeTime = 10f;

    /// <summary>The visual is parented to the character.</summary>
    public bool AsChild = true;

    /// <summary>The latest visuals asked for, oldest first.</summary>
    public static IReadOnlyList<ParticleFXRequest> Recent => recent;

    /// <summary>
    /// Asks for the visual on <paramref name="character"/>: at its bounds centre for <see cref="EffectPosition.BoundsCenter"/>,
    /// else at its position, turned as it is, under it when <see cref="AsChild"/>, for <see cref="LifeTime"/> seconds.
    /// Spawns nothing yet: the effects hub has no pooled effects to create, so the request is kept in <see cref="Recent"/>.
    /// </summary>
    public void Execute(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var t = character.transform;
        var at = Position == EffectPosition.BoundsCenter ? character.BoundsCenter : t.position;
        if (recent.Count == RecentCount) recent.RemoveAt(0);
        recent.Add(new ParticleFXRequest(ParticleFXType, at, t.rotation, AsChild ? t : null, LifeTime));
    }
}

/// <summary>One pooled effect asked for: its kind, place, turn, parent (or none) and lifetime in seconds.</summary>
public readonly record struct ParticleFXRequest(ParticleFXType Type, Vector3 Position, Quaternion Rotation, Transform? Parent, float LifeTime);
