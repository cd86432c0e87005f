using Game.Characters;

namespace Game.World;

/// <summary>
/// A bed's rest button: pressed, it opens the rest dialog over the inventory, where the player chooses how many hours
/// to pass. Offered to a character that neither rests nor sleeps already; whether it may rest now (not in combat) the
/// dialog tells when it is asked.
/// </summary>
public sealed class RestTrigger : GameObjectTrigger
{
    public override bool CanInteract(CharacterControl character)
        => base.CanInteract(character) && !character.IsResting && !character.IsSleeping;
}
