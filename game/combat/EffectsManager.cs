using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Runs every timed effect on the characters. Effects live in one list of values; once a second a full pass puts the
/// characters' modifiers back to their base, drops the values that ended or no longer apply, merges stacks, applies
/// each live effect's rule (modifiers, health changes, costs, looks) and mirrors the effects into the statuses the
/// characters show. Modifiers are rebuilt from the base each pass, never changed step by step, so an effect that ends
/// simply stops being applied. The level controller hands it each team's members every frame; nothing expires or
/// ticks without those calls. Main thread only.
/// </summary>
public sealed partial class EffectsManager : ActiveSceneSingleton<EffectsManager>
{
    /// <summary>Seconds of game time between two full passes.</summary>
    public const float PassInterval = 1f;

    /// <summary>The stack groups of the current pass.</summary>
    public readonly Dictionary<EffectKey, EffectValue> EffectStacks = new(100);
    private readonly List<EffectKey> stackOrder = new(100);

    /// <summary>Characters (instance ids) that died since the last pass.</summary>
    public readonly HashSet<int> DeadTargets = new(16);

    /// <summary>Removal identities whose values the next pass drops.</summary>
    public readonly HashSet<int> RemoveEffects = new(16);

    /// <summary>The live effects, sorted after every pass.</summary>
    public List<EffectValue> Effects { get; private set; } = new(100);

    // The survivors being collected during a pass; swapped with Effects at its end.
    private List<EffectValue> EffectsNext = new(100);

    /// <summary>What the last pass applied: one entry per value acting alone, one per stack group with its count.</summary>
    public readonly List<EffectValue> UpdateEffects = new(50);

    /// <summary>The effects that can be applied by id (set in the scene).</summary>
    public List<EffectDescriptor> SystemEffects = new();
    private Dictionary<int, EffectDescriptor>? SystemEffectsCache;

    /// <summary>Orders <see cref="Effects"/>: by <see cref="EffectDescriptor.UpdateSortIndex"/>, then latest end first.</summary>
    public static readonly IComparer<EffectValue> EffectValueComparer = new ByIndexThenLatestEnd();

    /// <summary>Time of the next full pass.</summary>
    public float effectsTick;

    /// <summary>Full passes so far; never reset.</summary>
    public int TickCount { get; private set; }

    /// <summary>Where the rolls come from: the engine's generator unless a test pins them.</summary>
    public ICombatRolls Rolls = EngineCombatRolls.Instance;

    /// <summary>The damage rules the effects' health changes go through; found in the scene when first needed.</summary>
    public DamageSystem? DamageSystem
    {
        get
        {
            if (damageSystem == null) damageSystem = DamageSystem.Instance;
            return damageSystem;
        }
        set => damageSystem = value;
    }

    private DamageSystem? damageSystem;

    // The member lists the teams hand over; a pass rebuilds the modifiers of their characters.
    private readonly List<List<CharacterControl>> allObjects = new(8);
    private bool passing;

    /// <summary>The character list of the last call that handed one over.</summary>
    public List<CharacterControl>? CurrentObjects { get; private set; }

    // ----- applying and removing

    /// <summary>
    /// Puts <paramref name="effect"/> from <paramref name="source"/> on <paramref name="target"/> for
    /// <paramref name="duration"/> seconds (0: the effect's own duration) and returns the value stored. A unique effect
    /// of one stack refreshes the value already on the target instead of adding one. With <paramref name="immediate"/>
    /// a new value's modifiers apply at once (an immediate pass for the target).
    /// </summary>
    public EffectValue Apply(EffectDescriptor effect, CharacterControl? source, CharacterControl target, float duration, bool immediate)
    {
        if (effect == null || target == null) return EffectValue.Empty;
        if (duration == 0f) duration = effect.Duration;
        var value = new EffectValue(effect, target, source, Time.time + duration, 0);
        if (effect.StackType == EffectStackType.Unique && effect.StackCount == 1)
        {
            for (int i = 0; i < Effects.Count; i++)
            {
                var e = Effects[i];
                if (e.Effect != null && e.Effect.Id == effect.Id && e.Effect.TypeId == effect.TypeId && SameCharacter(e.Target, target))
                {
                    Effects[i] = value;
                    return value;
                }
            }
        }
        Effects.Add(value);
        if (immediate) UpdateManaged(null, true, target.InstanceID);
        return value;
    }

    /// <summary>Puts the system effect <paramref name="effectId"/> on <paramref name="target"/>; the empty value for an unknown id.</summary>
    public EffectValue Apply(SpellId effectId, CharacterControl? source, CharacterControl target, float duration)
    {
        var effect = GetEffectById(effectId);
        return effect == null ? EffectValue.Empty : Apply(effect, source, target, duration, false);
    }

    /// <summary>The system effect whose <see cref="EffectDescriptor.Id"/> is <paramref name="id"/>, or none.</summary>
    public EffectDescriptor? GetEffectById(SpellId id)
    {
        if (SystemEffectsCache == null)
        {
            SystemEffectsCache = new Dictionary<int, EffectDescriptor>(50);
            foreach (var e in SystemEffects)
                if (e != null) SystemEffectsCache.TryAdd((int)e.Id, e);
        }
        return SystemEffectsCache.TryGetValue((int)id, out var found) ? found : null;
    }

    /// <summary>The next pass drops every value of <paramref name="effect"/> from <paramref name="source"/> on <paramref name="target"/>.</summary>
    public void RemoveEffect(EffectDescriptor? effect, CharacterControl? source, CharacterControl? target)
    {
        if (effect == null) return;
        RemoveEffects.Add(EffectValue.IdentityOf(effect, source, target));
    }

    /// <summary><see cref="RemoveEffect"/> for a system effect by id; nothing for an unknown id.</summary>
    public void RemoveSystemSpellEffect(SpellId effectId, CharacterControl? source, CharacterControl? target)
        => RemoveEffect(GetEffectById(effectId), source, target);

    /// <summary>The next pass drops every value with the identity of <paramref name="value"/>.</summary>
    public void RemoveEffectValue(EffectValue value)
    {
        if (value.Effect == null) return;
        RemoveEffects.Add(value.GetInstanceId());
    }

    /// <summary>Marks <paramref name="target"/> dead: the next pass drops all its effects.</summary>
    public void RemoveEffectsOnDeath(CharacterControl? target)
    {
        if (target != null) DeadTargets.Add(target.InstanceID);
    }

    // ----- queries

    /// <summary>The first live value on <paramref name="target"/> of rule <paramref name="effectId"/>; false and the empty value when none.</summary>
    public bool HasEffect(CharacterControl? target, EffectId effectId, out EffectValue value)
    {
        if (target != null)
        {
            for (int i = 0; i < Effects.Count; i++)
            {
                var e = Effects[i];
                if (e.Effect != null && e.Effect.TypeId == effectId && SameCharacter(e.Target, target))
                {
                    value = e;
                    return true;
                }
            }
        }
        value = EffectValue.Empty;
        return false;
    }

    /// <summary><see cref="HasEffect"/> of the spell <paramref name="spellId"/> only.</summary>
    public bool HasSpellEffect(CharacterControl? target, SpellId spellId, EffectId effectId, out EffectValue value)
    {
        if (target != null)
        {
            for (int i = 0; i < Effects.Count; i++)
            {
                var e = Effects[i];
                if (e.Effect != null && e.Effect.TypeId == effectId && e.Effect.Id == spellId && SameCharacter(e.Target, target))
                {
                    value = e;
                    return true;
                }
            }
        }
        value = EffectValue.Empty;
        return false;
    }

    /// <summary>
    /// Copies, in order, what the last pass applied to <paramref name="target"/> (values acting alone and stack groups
    /// with their counts) that passes <paramref name="filter"/> (all when none) into <paramref name="effects"/>, up to
    /// its length, and returns how many.
    /// </summary>
    public int GetEffects(CharacterControl target, EffectValue[] effects, Func<EffectValue, bool>? filter)
    {
        if (target == null || effects == null) return 0;
        int n = 0;
        for (int i = 0; i < UpdateEffects.Count && n < effects.Length; i++)
        {
            var e = UpdateEffects[i];
            if (!SameCharacter(e.Target, target)) continue;
            if (filter != null && !filter(e)) continue;
            effects[n++] = e;
        }
        return n;
    }

    private static bool SameCharacter(CharacterControl? a, CharacterControl b) => a != null && a.InstanceID == b.InstanceID;

    // Stable: equal keys keep the order they had, so a pass never reorders values by chance.
    private sealed class ByIndexThenLatestEnd : IComparer<EffectValue>
    {
        public int Compare(EffectValue x, EffectValue y)
        {
            int a = x.Effect != null ? x.Effect.UpdateSortIndex : 0, b = y.Effect != null ? y.Effect.UpdateSortIndex : 0;
            if (a != b) return a.CompareTo(b);
            return y.EndTime.CompareTo(x.EndTime);
        }
    }
}
