using Engine;
using Game.Data;

namespace Game.Combat;

/// <summary>
/// A status effect as authored: the spell it belongs to and the rule it applies each pass (the two together are its
/// identity), its factor, how values merge into stacks, what it costs its source, what it shows and how its health
/// changes are typed. An asset loaded by path; <see cref="EffectsManager.Apply(EffectDescriptor, Characters.CharacterControl?, Characters.CharacterControl, float, bool)"/>
/// puts it on a character.
/// </summary>
public sealed class EffectDescriptor : EngineObject
{
    /// <summary>The spell the effect belongs to; also the spell id given with its health changes.</summary>
    public SpellId Id;

    /// <summary>The rule applied each pass.</summary>
    public EffectId TypeId;

    /// <summary>Shown on the character while the effect lies on it, or none.</summary>
    public CharacterStatusEffect? StatusEffect;

    public string Description = "";

    /// <summary>The rule's factor or amount.</summary>
    public float Value;

    /// <summary><see cref="EffectId.ElectroShock"/> takes <see cref="Value"/> as its blend only when set.</summary>
    public bool UseValueAsBlend;

    public DamageType DamageType;
    public DeathTypes DeathType;

    /// <summary>Seconds, when applied with a duration of 0.</summary>
    public float Duration;

    /// <summary>0 or less: every value acts alone; above 0: values of one key merge, counting up to this many stacks.</summary>
    public int StackCount;

    public EffectStackType StackType;

    /// <summary>What the source pays each full pass; the effect ends when the source cannot pay.</summary>
    public int CostPerTick;

    public EffectPowerType PowerType;

    /// <summary>Raised on the target each full pass; <see cref="CharacterControlTrigger.None"/> raises nothing.</summary>
    public CharacterControlTrigger MaterialTrigger;

    /// <summary>Authored; no rule reads it.</summary>
    public float BonusStatMultiplier;

    /// <summary>Health changes run on full passes whose count is a multiple of this; 0 on every full pass.</summary>
    public float TickInterval;

    /// <summary>Authored; no rule reads it.</summary>
    public bool ShowCombatText;

    /// <summary>The rule runs once, when the effect has ended, instead of on every pass.</summary>
    public bool TriggerUpdateOnEnd;

    /// <summary>Authored; no rule reads it.</summary>
    public string CombatText = "";

    /// <summary>Authored; no rule reads it.</summary>
    public bool ConstantDuration;

    /// <summary>The effect ends as soon as its target is in combat.</summary>
    public bool OnlyOutCombat;

    /// <summary>Order of application within a pass, ascending.</summary>
    public int UpdateSortIndex;

    /// <summary>Content path of the icon sprite.</summary>
    public string? Icon;

    /// <summary>Authored; no rule reads it.</summary>
    public bool DeathWithEffectOCL;

    /// <summary>Authored (content paths of objects to create); no rule reads it.</summary>
    public List<string> OCL = new();

    /// <summary>Play <see cref="EffectFX"/> on the target each full pass.</summary>
    public bool ParticleFXEffects;

    public EffectFX EffectFX = new();
}
