namespace Game.Combat;

/// <summary>
/// A spell definition; its <see cref="Id"/> names the spell in a character's trigger sets. Holds its id only yet:
/// nothing casts spells.
/// </summary>
public class SpellDescriptor
{
    public int Id;
}
