namespace Game.Combat;

/// <summary>A list of spell definitions given to a character at start. Nothing gives or casts them yet.</summary>
public class SpellDescriptorList
{
    public List<SpellDescriptor> Spells = new();
}
