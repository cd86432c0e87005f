using Engine;
using Game.Characters;

namespace Game.World;

/// <summary>The steal button of a character that can be robbed; the character's goods open for stealing from the HUD.</summary>
public class StealTrigger : GameObjectTrigger
{
    /// <summary>The character on the same object or beside the volume under its parent, found at start.</summary>
    [NotAuthored] public CharacterControl? CharacterControl;

    public override CharacterControl? Target => CharacterControl;

    protected override void StartTrigger()
    {
        base.StartTrigger();
        CharacterControl = FindOwnCharacter();
    }
}
