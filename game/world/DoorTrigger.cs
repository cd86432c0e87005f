using Engine;
using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>The trigger of a door: a short use of it opens or closes the door. Only the use protocol answers yet: no door moves.</summary>
public class DoorTrigger : GameObjectTrigger, IUsable
{
    public bool IsInfiniteUse => false;
    public float UseDuration => 0f;
    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    public bool CanUse(CharacterControl character) => true;

    public void UseEnd(CharacterControl character) => CurrentUser = null;

    public void Use(CharacterControl character) { }

    public void UseTrigger(CharacterControl character) => UsableTriggers.UseTrigger(this, character);

    public void BeforeUse(CharacterControl character) { }
}
