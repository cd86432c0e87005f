using Engine;
using Game.Characters;
using Game.Presentation;

namespace Game.Combat;

/// <summary>Plays a sound effect at the caster and a visual one on it (each when set), then puts the behaviour's own effect on the caster.</summary>
public sealed class SpellEffectBehavior : SpellBehaviorBase
{
    public ParticleFXType AudioFX;
    public ParticleFXType VisualFX;
    public float VisualFXDuration = 5f;
    public float AudioFXDuration = 5f;

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId)
    {
        var fx = ParticleFXSystem.Instance;
        if (fx != null)
        {
            if (AudioFX != ParticleFXType.None) fx.Create(AudioFX, source.transform.position, Quaternion.identity, null, AudioFXDuration);
            if (VisualFX != ParticleFXType.None) fx.Create(VisualFX, source.transform.position, Quaternion.identity, source.transform, VisualFXDuration);
        }
        var effects = EffectsManager.Instance;
        if (Effect != null && effects != null) effects.Apply(Effect, source, source, Effect.Duration, false);
        return true;
    }
}
