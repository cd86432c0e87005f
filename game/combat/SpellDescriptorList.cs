using Engine;

namespace Game.Combat;

/// <summary>A list of spells a character gets when it is set up (its kind's base and class lists, a restored NPC's extra list).</summary>
public class SpellDescriptorList : EngineObject
{
    public List<SpellDescriptor> Spells = new();
}
