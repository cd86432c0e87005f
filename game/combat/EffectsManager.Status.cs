using Game.Characters;
using Game.Data;

namespace Game.Combat;

// The statuses characters show because of their effects, and the queries the HUD reads them by.
public sealed partial class EffectsManager
{
    /// <summary>The statuses the live effects call for, by character and status (the first value in sort order wins).</summary>
    public readonly Dictionary<StatusEffectBindingKey, StatusEffectBindingState> ActiveStatusEffects = new(32);

    /// <summary>The statuses this manager has mirrored, with whether it put each on its character.</summary>
    public readonly Dictionary<StatusEffectBindingKey, StatusEffectBindingState> AppliedStatusEffects = new(32);

    /// <summary>Bindings found no longer active by the last synchronisation.</summary>
    public readonly List<StatusEffectBindingKey> StatusEffectsToRemove = new(16);

    // The two maps' keys in the order they were added: the walks go by these, never by a map's own order.
    private readonly List<StatusEffectBindingKey> activeOrder = new(32);
    private readonly List<StatusEffectBindingKey> appliedOrder = new(32);

    /// <summary><paramref name="target"/> shows <paramref name="statusEffect"/> because of its effects.</summary>
    public bool IsStatusEffectApplied(CharacterControl? target, CharacterStatusEffect? statusEffect)
        => target != null && statusEffect != null && AppliedStatusEffects.ContainsKey(new StatusEffectBindingKey(target.InstanceID, statusEffect));

    /// <summary>When the effect behind <paramref name="statusEffect"/> on <paramref name="target"/> ends; false (and 0) when there is no such status or it never ends.</summary>
    public bool TryGetStatusEffectEndTime(CharacterControl? target, CharacterStatusEffect? statusEffect, out float endTime)
    {
        endTime = 0f;
        if (target == null || statusEffect == null) return false;
        if (!AppliedStatusEffects.TryGetValue(new StatusEffectBindingKey(target.InstanceID, statusEffect), out var state) || state.EndTime <= 0f) return false;
        endTime = state.EndTime;
        return true;
    }

    // After the filter of every pass: a status is added to its character when an effect first calls for it (owned when
    // the character did not show it yet), follows the end time of the effect behind it while it lasts, and is taken
    // off again (only if owned) when no effect calls for it any more.
    private void SynchroniseStatuses(float now)
    {
        ActiveStatusEffects.Clear();
        activeOrder.Clear();
        for (int i = 0; i < Effects.Count; i++)
        {
            var v = Effects[i];
            var status = v.Effect != null ? v.Effect.StatusEffect : null;
            if (v.Target == null || status == null) continue;
            var key = new StatusEffectBindingKey(v.Target.InstanceID, status);
            if (ActiveStatusEffects.ContainsKey(key)) continue;
            ActiveStatusEffects[key] = new StatusEffectBindingState { Target = v.Target, StatusEffect = status, EndTime = v.EndTime };
            activeOrder.Add(key);
        }

        for (int i = 0; i < activeOrder.Count; i++)
        {
            var key = activeOrder[i];
            var active = ActiveStatusEffects[key];
            if (AppliedStatusEffects.TryGetValue(key, out var applied))
            {
                applied.EndTime = active.EndTime;
                AppliedStatusEffects[key] = applied;
                continue;
            }
            var description = new CharacterStatusEffectDescription { Duration = active.EndTime > 0f ? active.EndTime - now : 0f };
            active.IsOwned = active.Target!.TryAddStatusEffect(active.StatusEffect, description);
            AppliedStatusEffects[key] = active;
            appliedOrder.Add(key);
        }

        StatusEffectsToRemove.Clear();
        for (int i = 0; i < appliedOrder.Count; i++)
            if (!ActiveStatusEffects.ContainsKey(appliedOrder[i])) StatusEffectsToRemove.Add(appliedOrder[i]);
        for (int i = 0; i < StatusEffectsToRemove.Count; i++)
        {
            var key = StatusEffectsToRemove[i];
            var state = AppliedStatusEffects[key];
            if (state.IsOwned && state.Target != null) state.Target.RemoveStatusEffect(state.StatusEffect);
            AppliedStatusEffects.Remove(key);
            appliedOrder.Remove(key);
        }
    }
}
