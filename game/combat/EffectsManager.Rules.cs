/*
 * Turns one effect value into changes on its target. UpdateEffect first tests whether the value
 * belongs to this kind of pass, then does the looks and costs, which a modifiers-only pass skips,
 * and last switches on the effect's type. Most ratios are multiplied into the target's modifiers,
 * so these must be back at their base before a pass, or the factors would compound. Health changes
 * go through ChangeHealth to the damage rules, while costs go through Pay straight to the source's
 * pools.
 */
using Engine;
using Game.Characters;
using Game.Data;

namespace Game.Combat;

// The rule of one value: its look, cost and trigger, then what its rule does to the target's modifiers and health.
public sealed partial class EffectsManager
{
    /// <summary>Energy and rage a regeneration effect gives each full pass.</summary>
    public const float RegenerationEnergy = 25f;
    public const float RegenerationRage = 15f;

    /// <summary>Share of the maximum health a shield heals each full pass.</summary>
    public const float ShieldHealShare = 0.03f;

    /// <summary>
    /// Runs the rule of <paramref name="value"/> when <paramref name="endUpdate"/> matches the effect's
    /// <see cref="EffectDescriptor.TriggerUpdateOnEnd"/>: ordinary passes run effects without it, and one with it acts
    /// once, when it has ended. n = the stacks (at least 1) and v = the effect's value × n.
    /// </summary>
    public void UpdateEffect(EffectValue value, bool onlyModifiers, bool endUpdate)
    {
        var effect = value.Effect;
        var target = value.Target;
        if (effect == null || target == null || endUpdate != effect.TriggerUpdateOnEnd) return;
        // A count of 0 acts as one stack; otherwise v would be 0 and wipe out each ratio
        // multiplied by it.
        int n = Math.Max(value.Stacks, 1);
        float v = effect.Value * n;
        var source = value.Source;
        // The cost is charged to the source, not the target, once per full pass, whatever the
        // stacks or TickInterval.
        if (!onlyModifiers)
        {
            if (effect.ParticleFXEffects && effect.EffectFX != null) effect.EffectFX.Execute(target);
            if (effect.CostPerTick > 0 && source != null) Pay(source, effect.PowerType, effect.CostPerTick);
            if (effect.MaterialTrigger != CharacterControlTrigger.None) target.MaterialTriggers.Add((int)effect.MaterialTrigger);
        }
        bool fullPass = !onlyModifiers;
        // TickCount is shared by all effects, so an interval of 3 acts on passes 3, 6, 9, however
        // long ago the effect began. Zero needs its own test because a float modulo zero is NaN
        // and would never match.
        bool tick = fullPass && (effect.TickInterval == 0f || TickCount % effect.TickInterval == 0f);
        ref var m = ref target.Modifiers;
        switch (effect.TypeId)
        {
            case EffectId.ModifyHealth:
                // The sign flips here: value 5 with 2 stacks sends -10 and heals, while a negative
                // value hurts.
                if (tick) ChangeHealth(value, -v);
                break;
            case EffectId.SpeedRatio:
                // Stacks scale the ratio itself: 1.2 with 2 stacks multiplies by 2.4, not 1.44.
                m.SpeedRatio *= v;
                break;
            case EffectId.DamageTakenRatio:
                m.DamageRatio *= v;
                break;
            case EffectId.DamageDealRatio:
                m.DamageMultiplier *= v;
                break;
            case EffectId.EnergyRegenRatio:
                m.EnergyRate *= v;
                break;
            case EffectId.EnergyCostRatio:
                m.EnergyCost *= v;
                break;
            case EffectId.Regeneration:
                if (!fullPass) break;
                target.AddPower(RegenerationEnergy, true);
                target.AddRage(RegenerationRage, true);
                ChangeHealth(value, -v);
                break;
            case EffectId.Berserk:
                m.SpeedRatio *= v;
                m.MoveSpeedRatio *= v;
                m.AngularSpeedRatio *= v;
                m.EnergyRate *= v;
                m.DamageMultiplier *= v;
                m.SizeRatio *= 1.1f;
                break;
            case EffectId.StarterBonus:
            {
                // The bonus fades as the level nears the effect's value, and stacks don't count.
                // With value 10 at level 4, b is 0.6 and DamageRatio is multiplied by 0.7; from
                // level 10 nothing changes.
                float b = 1f - Maths.Clamp01(target.Stats.Level / effect.Value);
                if (b > 0f) m.DamageRatio *= 1f - 0.5f * b;
                break;
            }
            case EffectId.MoveRatio:
                m.MoveSpeedRatio *= v;
                break;
            case EffectId.Poisoned:
                // The floor at 0 stops high stacks from turning a ratio negative: 12 stacks would
                // give -0.2 here.
                m.HealRatio *= MathF.Max(1f - 0.1f * n, 0f);
                m.SpeedRatio *= MathF.Max(1f - 0.05f * n, 0f);
                m.DamageRatio *= MathF.Max(1f + 0.02f * n, 0f);
                m.EnergyRate *= MathF.Max(1f - 0.02f * n, 0f);
                m.DamageMultiplier *= MathF.Max(1f - 0.02f * n, 0f);
                if (tick) ChangeHealth(value, -v);
                break;
            case EffectId.Dazed:
                m.SpeedRatio *= 0.5f;
                m.DamageMultiplier *= 0.9f;
                break;
            case EffectId.ElectroShock:
            {
                // b softens the shock: 0 gives speed × 0.1 and energy × 0.9, 0.5 gives 0.55 and
                // 0.95, and 1 leaves both unchanged.
                float b = effect.UseValueAsBlend ? Maths.Clamp01(effect.Value) : 0f;
                m.SpeedRatio *= 0.1f + 0.9f * b;
                m.EnergyRate *= 0.9f + 0.1f * b;
                break;
            }
            case EffectId.PowerUp:
                m.EnergyRate *= 1f + 0.5f * n;
                m.MoveSpeedRatio *= 1f + 0.25f * n;
                m.DamageRatio *= 1f + 0.05f * n;
                m.DamageMultiplier *= 1f + 0.25f * n;
                m.SizeRatio *= 1f + 0.1f * n;
                break;
            case EffectId.Disoriented:
                m.DistractAmmount = 1f;
                m.JumpRatio *= 0.1f;
                m.SpeedRatio *= 0.5f;
                break;
            case EffectId.TotalHealthRatio:
                m.TotalHealthRatio *= v;
                break;
            case EffectId.Stealth:
                m.SpeedRatio *= v;
                // Stealth subtracts instead of multiplying: 0.8 and then 0.7 take a ratio of 1 to
                // 0.5, not 0.56.
                m.StealthRatio = MathF.Max(m.StealthRatio - (1f - v), 0f);
                break;
            case EffectId.SizeRatio:
                m.SizeRatio *= v;
                break;
            case EffectId.StealthRatio:
                m.StealthRatio = MathF.Max(m.StealthRatio - (1f - v), 0f);
                break;
            case EffectId.TissueRegeneration:
                // A share of maximum health, not points: 0.02 of 500 heals 10, whatever the
                // stacks.
                if (tick) ChangeHealth(value, -(effect.Value * target.MaxHealth));
                break;
            case EffectId.Shield:
                m.SizeToMassRatio *= v;
                // Tests fullPass, not tick, so TickInterval has no say; v affects only the mass
                // ratio.
                if (fullPass) ChangeHealth(value, -ShieldHealShare * target.MaxHealth);
                break;
            case EffectId.ShieldDamage:
                m.JumpRatio *= 0.1f;
                m.SpeedRatio *= 0.5f;
                break;
            case EffectId.Toxin:
                m.HealRatio *= MathF.Max(1f - 0.1f * n, 0f);
                m.SpeedRatio *= MathF.Max(1f - 0.15f * n, 0f);
                m.JumpRatio *= MathF.Max(1f - 0.15f * n, 0f);
                if (tick) ChangeHealth(value, -v);
                break;
            case EffectId.Stunned:
                // Assigned, not multiplied, so order matters: factors applied earlier in the pass
                // are lost, later ones still count.
                m.AngularSpeedRatio = 0.1f;
                m.JumpRatio *= 0.1f;
                m.MoveSpeedRatio *= 0.1f;
                break;
            case EffectId.JumpRatio:
                m.JumpRatio *= v;
                break;
            case EffectId.Decay:
                if (tick)
                {
                    // The sine swings the second roll between loss and relief, and the clamp keeps
                    // a negative share from healing. Rolls of 0.05 and 0.1 cost 15% of maximum
                    // health at the sine's peak and nothing at its trough.
                    float share = Rolls.Range(0.045f, 0.055f) + Rolls.Range(0.01f, 0.1f) * MathF.Sin(2f * Time.time);
                    ChangeHealth(value, target.MaxHealth * Maths.Clamp01(share));
                }
                break;
            case EffectId.ModCarryWeigth:
                // v already counts the stacks: the bonus grows with them, not with their square
                target.Fields.ExtraCarryWeightCapacity = v;
                break;
            case EffectId.ModCraftSpeed:
                m.CraftRatio *= v;
                break;
            case EffectId.SpecialSellBuyPriceReward:
                m.SellPriceModifier *= 1.1f;
                m.BuyPriceModifier *= 0.9f;
                break;
        }
    }

    // A health change of x through the damage rules (negative heals), as one hit of its own.
    private void ChangeHealth(in EffectValue value, float x)
    {
        // With no damage system in the scene the health change is dropped, while the modifiers
        // still apply.
        var rules = DamageSystem;
        var effect = value.Effect!;
        if (rules == null) return;
        rules.ApplyDamage(value.Target!, x, effect.DamageType, effect.DeathType, value.Source, SystemCastIds.Next(), effect.Id);
    }

    /// <summary>
    /// A health cost is taken directly from the field, bypassing the damage rules; a type other
    /// than rage or health draws on energy.
    /// </summary>
    private static void Pay(CharacterControl source, EffectPowerType type, int cost)
    {
        ref var f = ref source.StaticFields;
        switch (type)
        {
            case EffectPowerType.Rage: f.Rage -= cost; break;
            case EffectPowerType.Health: f.Health -= cost; break;
            default: f.Energy -= cost; break;
        }
    }
}
