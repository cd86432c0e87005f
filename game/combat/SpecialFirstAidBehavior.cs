using Engine.Audio;
using Game.Characters;

namespace Game.Combat;

/// <summary>Uses the first of the spell's first-aid items the caster holds (through its item use); refuses the cast when it holds none.</summary>
public sealed class SpecialFirstAidBehavior : SpellBehaviorBase
{
    public bool Percentage;
    public AudioEvent? AudioEvent;

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId) => SpecialEatFoodBehavior.UseHeldItem(spell, source);
}
