namespace Game.Combat;

/// <summary>
/// A spell definition; its <see cref="Id"/> names the spell in a character's trigger sets. Holds its id and cooldown
/// only yet: nothing casts spells.
/// </summary>
public class SpellDescriptor
{
    public int Id;

    /// <summary>Seconds after a cast before the next; 0 for none.</summary>
    public float Cooldown;
}
