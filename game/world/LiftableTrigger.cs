using Engine;
using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>
/// Something a character lifts with both hands and carries for as long as the use lasts; while it is used, the user's
/// hands go to <see cref="LeftHand"/> and <see cref="RightHand"/>. Only the use protocol answers yet: the load does
/// not move with the carrier.
/// </summary>
public class LiftableTrigger : GameObjectTrigger, IUsable
{
    public Transform? LeftHand;
    public Transform? RightHand;

    public bool IsInfiniteUse => true;
    public float UseDuration => 600000f;
    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    public bool CanUse(CharacterControl character) => true;

    public void UseEnd(CharacterControl character) => CurrentUser = null;

    public void Use(CharacterControl character) { }

    public void UseTrigger(CharacterControl character) => UsableTriggers.UseTrigger(this, character);

    public void BeforeUse(CharacterControl character) { }
}
