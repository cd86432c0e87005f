using Engine;
using Game.Data;

namespace Game.Combat;

/// <summary>
/// A spell: what a cast costs and how long it runs, its cooldown and tick, and the behaviour and effect that say what
/// it does. Its <see cref="Id"/> names the spell in a character's trigger sets, cooldowns and spell cache.
/// </summary>
public class SpellDescriptor : EngineObject
{
    public int Id;

    /// <summary>A new cast replaces the running cast of this spell by the same caster on the same target.</summary>
    public bool AllowRecast;

    /// <summary>Seconds until the cast ends; at 0 or less <see cref="Duration"/> is used.</summary>
    public float CastTime;

    /// <summary>Seconds a cast without a cast time runs.</summary>
    public float Duration;

    /// <summary>The power a cast needs and pays, times the caster's energy-cost modifier.</summary>
    public float Cost;

    public SpellPowerType PowerType;

    /// <summary>For <see cref="SpellPowerType.Item"/>: one of them must be held; also the items eating and first aid use.</summary>
    public List<Item> Items = new();

    /// <summary>Seconds after a cast before the next; 0 for none.</summary>
    public float Cooldown;

    public int Charges;
    public float Range;
    public float Radius;

    /// <summary>Seconds between ticks of a running cast; 0 or less for no regular tick.</summary>
    public float TickInterval;

    /// <summary>Each interval is drawn from <see cref="TickRangeInterval"/>.</summary>
    public bool RandomTickInterval;

    public RangedFloat TickRangeInterval;
    public bool CanBeCancelled;
    public bool ReverseCastBar;

    /// <summary>The cast shows a cast bar.</summary>
    public bool CastBarVisible;

    /// <summary>The spell works on its caster: the cast's target is the caster; otherwise the cast has no target.</summary>
    public bool Self;

    /// <summary>May start while another cast with a cast time runs.</summary>
    public bool Aura;

    /// <summary>Cost and cooldown are taken at the cast animation's event, not when the cast starts.</summary>
    public bool AnimationCast;

    public string Name = "";
    public string Description = "";
    public bool HasCollisionEffect;

    /// <summary>Raised on the caster by a system cast.</summary>
    public CharacterControlTrigger MaterialTrigger;

    /// <summary>What the spell does; a spell without one refuses every cast.</summary>
    public SpellBehaviorBase? Behavior;

    /// <summary>The spell's effect: behaviours apply it, a cancel removes it.</summary>
    public EffectDescriptor? Effect;

    /// <summary>Changes a held perk makes to the spell (its cooldown, its duration).</summary>
    public List<SpellModifier> Modifiers = new();

    /// <summary>The icon's content path.</summary>
    public string? Icon;

    private string? title;
    private string? titleOf;

    /// <summary>The name in upper case, made once per name.</summary>
    public string Title
    {
        get
        {
            if (title == null || !ReferenceEquals(titleOf, Name))
            {
                titleOf = Name;
                title = Name.ToUpperInvariant();
            }
            return title;
        }
    }
}

/// <summary>What a spell's cost is paid in.</summary>
public enum SpellPowerType
{
    Energy = 0,
    Rage = 1,
    Health = 2,
    Item = 3,
}

/// <summary>What a <see cref="SpellModifier"/> changes.</summary>
public enum ModifyCategory
{
    None = 0,
    Cooldown = 1,
    Duration = 2,
}

/// <summary>A perk-based change to a spell: <see cref="Value"/> multiplies the <see cref="Category"/> for a caster holding <see cref="Mutation"/>.</summary>
public record struct SpellModifier(float Value, PerkId Mutation, ModifyCategory Category);
