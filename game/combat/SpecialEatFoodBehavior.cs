using Engine.Audio;
using Game.Characters;

namespace Game.Combat;

/// <summary>Eats the first of the spell's items the caster holds (through its item use); refuses the cast when it holds none.</summary>
public sealed class SpecialEatFoodBehavior : SpellBehaviorBase
{
    public bool Percentage;
    public AudioEvent? AudioEvent;

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId) => UseHeldItem(spell, source);

    /// <summary>The caster uses the first of the spell's items it holds; false when it holds none.</summary>
    internal static bool UseHeldItem(SpellDescriptor spell, CharacterControl source)
    {
        var item = SpellManager.HeldItem(source, spell);
        if (item == null) return false;
        source.TriggerUse(item);
        return true;
    }
}
