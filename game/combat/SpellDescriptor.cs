using Game.Data;

namespace Game.Combat;

/// <summary>
/// A spell definition; its <see cref="Id"/> names the spell in a character's trigger sets. Holds its id, cooldown and
/// perk modifiers only yet: nothing casts spells.
/// </summary>
public class SpellDescriptor
{
    public int Id;

    /// <summary>Seconds after a cast before the next; 0 for none.</summary>
    public float Cooldown;

    /// <summary>The energy a cast (or a HUD press of the action it stands for) needs.</summary>
    public float Cost;

    /// <summary>Changes a held perk makes to the spell (its cooldown, its duration).</summary>
    public List<SpellModifier> Modifiers = new();

    /// <summary>The spell works on its caster: stopping it names the caster as the target.</summary>
    public bool Self;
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
