using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Starts, tracks and resolves the characters' casts: checks whether a cast may start (power, cooldown, another cast
/// running), records each running cast with its end time and, late in every frame, resolves them (a cancelled cast
/// runs its behaviour's cancel step and loses its effect, an ended cast runs its cast step, a running one its ticks).
/// Pays costs and starts cooldowns at the cast or at the animation's cast event, and tells <see cref="AISpellManager"/>
/// of every cast so that NPCs can chain attacks. Main thread only.
/// </summary>
public sealed partial class SpellManager : ActiveSceneSingleton<SpellManager>
{
    /// <summary>Each caster's latest cooldown of each spell.</summary>
    public readonly Dictionary<SpellCooldownKey, SpellCooldown> SpellCooldowns = new(100);

    /// <summary>The combo notices after casts.</summary>
    public AISpellManager AiSpellManager = new();

    /// <summary>Spells the scene gives by id (<see cref="GetSpellById"/>).</summary>
    public List<SpellDescriptor> SystemSpells = new();

    private Dictionary<int, SpellDescriptor>? systemSpellsCache;

    /// <summary>The running casts, in the order they started.</summary>
    public readonly List<SpellCastInfo> SpellCasts = new(100);

    /// <summary>The casts kept during the first phase of a late update.</summary>
    public readonly List<SpellCastInfo> NextSpellCasts = new(100);

    /// <summary>The casts asked to be cancelled at the next late update.</summary>
    public readonly HashSet<SpellCastEntry> CancelSpellCasts = new(32);

    /// <summary>The casts kept in the current frame, one per spell, source and target.</summary>
    public readonly Dictionary<SpellCastEntry, SpellCastInfo> SpellCastCache = new(100);

    private ICombatRolls rolls = EngineCombatRolls.Instance;

    /// <summary>Where the ticks' random intervals and the combo notices draw; tests pin it.</summary>
    public ICombatRolls Rolls
    {
        get => rolls;
        set
        {
            rolls = value;
            AiSpellManager.Rolls = value;
        }
    }

    private EffectsManager? effectsManager;

    protected override void Start()
    {
        effectsManager = EffectsManager.Instance;
    }

    private EffectsManager? Effects => effectsManager != null ? effectsManager : effectsManager = EffectsManager.Instance;

    private static float Now => Engine.Time.time;

    // ----- casting

    /// <summary>
    /// Starts a cast of <paramref name="spell"/> by <paramref name="source"/> when it may: a living caster, the cost
    /// payable, the spell off cooldown, no running cast with a cast time (unless the spell is an aura), and the
    /// behaviour accepting it. Then the cast is recorded, cost and cooldown are taken (at the animation's cast event
    /// instead for an animation cast), and the combo notice runs. A refused cast does nothing.
    /// </summary>
    public void Cast(CharacterControl? source, SpellDescriptor? spell)
    {
        if (source == null || spell == null || source.IsDead) return;
        if (spell.Cost > 0f && !IsSpellEnergyReady(source, spell)) return;
        if (spell.Cooldown > 0f && !IsSpellReady(source, spell.Id)) return;
        if (!spell.Aura && IsCasting(source.InstanceID, out var running) && running.Spell.CastTime > 0f) return;
        int castId = Engine.Time.frameCount;
        var behavior = spell.Behavior;
        if (behavior == null || !behavior.Execute(spell, source, castId)) return;
        Record(castId, source, spell);
        if (!spell.AnimationCast) TakeCostAndCooldown(source, spell);
        source.Timings.lastAction = Now;
        AiSpellManager.OnSpellCast(spell.Id, source, spell.Self ? source : null);
    }

    /// <summary>
    /// Starts a cast of <paramref name="spell"/> without the tests, the cost or the cooldown (the behaviour must still
    /// accept it), and raises the spell's material trigger on the caster.
    /// </summary>
    public void CastSystem(CharacterControl? source, SpellDescriptor? spell)
    {
        if (source == null || spell == null) return;
        int castId = Engine.Time.frameCount;
        var behavior = spell.Behavior;
        if (behavior == null || !behavior.Execute(spell, source, castId)) return;
        Record(castId, source, spell);
        if (spell.MaterialTrigger != CharacterControlTrigger.None) source.MaterialTriggers.Add((int)spell.MaterialTrigger);
    }

    /// <summary>
    /// The cast animation's event: an animation cast pays its cost and starts its cooldown now, the caster's "Spell"
    /// parameter goes back to 0, and the behaviour's event step runs with the spell's instance id XOR the frame.
    /// </summary>
    public void OnCast(CharacterControl? source, SpellDescriptor? spell)
    {
        if (source == null || spell == null) return;
        if (spell.AnimationCast) TakeCostAndCooldown(source, spell);
        var a = source.Animator;
        if (a != null) a.SetInteger(CharacterControl.SpellParameter, 0);
        int castId = EventCastId(spell);
        if (spell.Behavior != null) spell.Behavior.ExecuteOnCastEvent(spell, source, castId);
    }

    /// <summary>The cast id of hits dealt at a cast event of <paramref name="spell"/> this frame.</summary>
    public static int EventCastId(SpellDescriptor spell) => spell.InstanceId ^ Engine.Time.frameCount;

    private void TakeCostAndCooldown(CharacterControl source, SpellDescriptor spell)
    {
        if (spell.Cost > 0f) ConsumeSpellPower(source, spell);
        if (spell.Cooldown > 0f) SetSpellCooldown(source, spell);
    }

    private void Record(int castId, CharacterControl source, SpellDescriptor spell)
    {
        float now = Now;
        var info = new SpellCastInfo(castId, spell.Id, now, now + (spell.CastTime > 0f ? spell.CastTime : spell.Duration), spell, source,
            spell.Self ? source : null, 0f);
        if (spell.AllowRecast) Recast(info, source, info.Target);
        else SpellCasts.Add(info);
    }

    /// <summary>Removes the newest running cast of the same spell by <paramref name="source"/> on <paramref name="target"/>, then appends <paramref name="info"/>.</summary>
    public void Recast(SpellCastInfo info, CharacterControl source, CharacterControl? target)
    {
        int sourceId = source != null ? source.InstanceID : 0, targetId = target != null ? target.InstanceID : 0;
        for (int i = SpellCasts.Count - 1; i >= 0; i--)
        {
            var c = SpellCasts[i];
            if (c.SpellId != info.SpellId || c.Source.InstanceID != sourceId || TargetId(c) != targetId) continue;
            SpellCasts.RemoveAt(i);
            break;
        }
        SpellCasts.Add(info);
    }

    /// <summary>Asks for the cast of <paramref name="spellId"/> by <paramref name="source"/> on <paramref name="target"/> (or none) to be cancelled at the next late update; nothing for no source.</summary>
    public void StopCast(CharacterControl? source, CharacterControl? target, SpellId spellId)
    {
        if (source == null) return;
        CancelSpellCasts.Add(GetSpellCastEntry(source, (int)spellId, target));
    }

    /// <summary>Pays the spell's cost: energy or rage spent, health taken by the caster's own hit; an item spell pays nothing here.</summary>
    public void ConsumeSpellPower(CharacterControl source, SpellDescriptor spell)
    {
        float cost = GetSpellCost(source, spell);
        switch (spell.PowerType)
        {
            case SpellPowerType.Energy:
                source.AddPower(-cost, true);
                break;
            case SpellPowerType.Rage:
                source.AddRage(-cost, true);
                break;
            case SpellPowerType.Health:
                source.ApplyDamage(cost, DamageType.Absorption, DeathTypes.None, source, Engine.Time.frameCount, (SpellId)spell.Id);
                break;
        }
    }

    // ----- cooldowns

    /// <summary>The cooldown of <paramref name="spell"/> for <paramref name="source"/> starts now, replacing any earlier one.</summary>
    public void SetSpellCooldown(CharacterControl source, SpellDescriptor spell)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(spell);
        float now = Now;
        SpellCooldowns[Key(source, spell.Id)] = new SpellCooldown(now, now + GetSpellCooldownDuration(source, spell));
    }

    /// <summary>
    /// How long the cooldown of <paramref name="spell"/> lasts for <paramref name="source"/>: the spell's own, times the
    /// first cooldown modifier whose perk the caster holds.
    /// </summary>
    public float GetSpellCooldownDuration(CharacterControl source, SpellDescriptor spell) => CooldownDuration(spell, source.HasPerk);

    internal static float CooldownDuration(SpellDescriptor spell, Func<PerkId, bool> hasPerk)
    {
        foreach (var m in spell.Modifiers)
            if (m.Category == ModifyCategory.Cooldown && hasPerk(m.Mutation)) return spell.Cooldown * m.Value;
        return spell.Cooldown;
    }

    /// <summary>The stored cooldown of the spell for the caster, or (0, 0).</summary>
    public SpellCooldown GetSpellCooldown(CharacterControl source, int spellId)
        => SpellCooldowns.TryGetValue(Key(source, spellId), out var c) ? c : default;

    public SpellCooldown GetSpellCooldown(CharacterControl source, SpellDescriptor spell) => GetSpellCooldown(source, spell.Id);

    /// <summary>The caster has no cooldown of the spell, or it has ended.</summary>
    public bool IsSpellReady(CharacterControl source, int spellId)
        => !SpellCooldowns.TryGetValue(Key(source, spellId), out var c) || Now > c.EndTime;

    public bool IsSpellReady(CharacterControl source, SpellDescriptor spell) => IsSpellReady(source, spell.Id);

    private static SpellCooldownKey Key(CharacterControl source, int spellId) => new(source.InstanceID, 0, spellId);
}
