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
    public ParticleFXType ParticleFXType;
    public EffectPosition Position;

    /// <summary>Seconds the visual lives.</summary>
    public float LifeTime = 10f;

    /// <summary>The visual is parented to the character.</summary>
    public bool AsChild = true;

    /// <summary>
    /// Asks the effects hub for the visual on <paramref name="character"/>: at its bounds centre for
    /// <see cref="EffectPosition.BoundsCenter"/>, else at its position, turned as it is, under it when
    /// <see cref="AsChild"/>, living <see cref="LifeTime"/> seconds. Nothing when the scene has no hub.
    /// </summary>
    public GameObject? Execute(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var hub = ParticleFXSystem.Instance;
        if (hub == null) return null;
        var t = character.transform;
        var at = Position == EffectPosition.BoundsCenter ? character.BoundsCenter : t.position;
        return hub.Create(ParticleFXType, at, t.rotation, AsChild ? t : null, LifeTime);
    }
}
