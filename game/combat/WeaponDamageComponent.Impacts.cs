using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.Characters;
using Game.Presentation;

namespace Game.Combat;

// Which impact effect a contact shows: by the struck layer, the victim's armour, the carrier's flesh effect, or the
// owner's object trigger.
public partial class WeaponDamageComponent
{
    /// <summary>Hits shown with <see cref="FleshHitFX"/> play <see cref="FleshHitFXOverrideAudioFX"/> instead of the effect's own sound.</summary>
    public bool FleshHitFXOverrideAudio;
    public AudioEvent? FleshHitFXOverrideAudioFX;

    /// <summary>
    /// The effect of a hit on <paramref name="target"/> through a collider on <paramref name="layer"/>: the layer's
    /// effect for a layer above Default that has one; else, for a carrier that does not burn, the armour's own effect;
    /// else <see cref="FleshHitFX"/>.
    /// </summary>
    public ParticleFXType ImpactEffect(CharacterControl target, int layer)
    {
        if (layer >= 1 && CollisionLayersConfig != null && CollisionLayersConfig.CollisionFXLayers.TryGet(layer, out var layerFx)) return layerFx;
        if (!Flamable)
        {
            var armor = target.CurrentArmor;
            var item = armor != null ? armor.Armor : null;
            if (item != null && item.DamageFX != ParticleFXType.None) return item.DamageFX;
        }
        return FleshHitFX;
    }

    /// <summary>
    /// A strike on the object of the owner's current object trigger: the trigger's effect replaces
    /// <paramref name="fx"/> when it overrides it, and each of its weapon-hit actions runs.
    /// </summary>
    private ParticleFXType ObjectTriggerImpact(Collider struck, Vector3 point, ParticleFXType fx)
    {
        var owner = Weapon != null ? Weapon.Owner : null;
        var trigger = owner != null ? owner.Fields.GameObjectTrigger : null;
        if (trigger == null || !ReferenceEquals(trigger.gameObject, struck.gameObject)) return fx;
        var template = trigger.GameObjectTriggerTemplate;
        if (template == null) return fx;
        if (template.OverrideDamageFX) fx = template.DamageFX;
        foreach (var action in template.Action)
            if (action != null) action.ApplyAction(point, owner!, trigger);
        return fx;
    }
}
