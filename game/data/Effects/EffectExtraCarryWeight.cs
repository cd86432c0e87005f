using Game.Characters;
using Game.Presentation;

namespace Game.Data;

/// <summary>
/// More carrying capacity: on the player (alive or not) switches the spell on, holds back the next carry-weight
/// offer for 3 s of game time and plays the carry-weight sound. Always answers true.
/// </summary>
public class EffectExtraCarryWeight : EffectWithSpell
{
    public const float OfferDelay = 3f;

    public override bool Apply(CharacterControl target, CharacterControl? source)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsPlayer) return true;
        TriggerSpell(target);
        target.Timings.carryWeightRewardDelay = Engine.Time.time + OfferDelay;
        ParticleFXSystemExtensions.Play(static s => s.CarryWeight);
        return true;
    }
}
