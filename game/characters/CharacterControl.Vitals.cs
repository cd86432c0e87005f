using Engine;
using Game.Combat;
using Game.Data;

namespace Game.Characters;

// Health, power and modifiers. The per-frame steps do nothing yet: health does not regenerate, power does not
// refill and modifiers are not recomputed; health and its maximum are plain values of the static fields.
public partial class CharacterControl
{
    public float Health
    {
        get => StaticFields.Health;
        set => StaticFields.Health = value;
    }

    public float MaxHealth
    {
        get => StaticFields.MaxHealth;
        set => StaticFields.MaxHealth = value;
    }

    public float Energy => StaticFields.Energy;

    public float MaxEnergy => StaticFields.MaxEnergy;

    /// <summary>The frame's health step (regeneration, injury). Does nothing yet.</summary>
    public void UpdateHealth() { }

    /// <summary>The frame's power step (energy and rage). Does nothing yet.</summary>
    public void UpdatePower() { }

    /// <summary>
    /// Puts the base modifiers back (the template's own block when it overrides them, else the character's), then
    /// takes the maximum health from the total-health stat and lowers health to it. The effect pass calls it before it
    /// applies the live effects.
    /// </summary>
    public void UpdateModifiers()
    {
        var template = CharacterTemplate;
        Modifiers = template != null && template.OverrideBaseModifiers ? template.CharacterBaseModifiers : BaseModifiers;
        MaxHealth = StatManager.GetStat(this, StatId.TotalHealth);
        if (Health > MaxHealth) Health = MaxHealth;
    }

    /// <summary>Adds <paramref name="power"/> to the energy (negative spends it), kept within 0 and the maximum.</summary>
    public virtual void AddPower(float power, bool passive) => StaticFields.Energy = MathF.Max(0f, MathF.Min(MaxEnergy, StaticFields.Energy + power));

    /// <summary>Adds <paramref name="power"/> to the rage (negative spends it), kept within 0 and the maximum.</summary>
    public virtual void AddRage(float power, bool passive) => StaticFields.Rage = MathF.Max(0f, MathF.Min(StaticFields.MaxRage, StaticFields.Rage + power));

    public bool HasStatusEffect(CharacterStatusEffect? effect) => effect != null && Fields.StatusEffects.ContainsKey(effect);

    /// <summary>
    /// Shows <paramref name="effect"/> on the character, stamped with now and the next apply number; false for no
    /// effect or one already shown (which keeps its first stamps).
    /// </summary>
    public bool TryAddStatusEffect(CharacterStatusEffect? effect, CharacterStatusEffectDescription description)
    {
        if (effect == null || Fields.StatusEffects.ContainsKey(effect)) return false;
        description.AppliedAt = Time.time;
        description.AppliedOrder = ++Fields.StatusEffectsApplyCounter;
        Fields.StatusEffects[effect] = description;
        return true;
    }

    /// <summary>Takes <paramref name="effect"/> off the character; false for no effect or one not shown.</summary>
    public bool RemoveStatusEffect(CharacterStatusEffect? effect) => effect != null && Fields.StatusEffects.Remove(effect);
}
