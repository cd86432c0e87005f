using Engine;
using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>The trigger on a character that enslaves or frees it with a use of 1.5 s. Only the use protocol answers yet: nobody is enslaved by it.</summary>
public class EnslaveTrigger : GameObjectTrigger, IUsable
{
    public bool IsInfiniteUse => false;
    public float UseDuration => 1.5f;
    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    public bool CanUse(CharacterControl character) => true;

    public void UseEnd(CharacterControl character) => CurrentUser = null;

    public void Use(CharacterControl character) { }

    public void UseTrigger(CharacterControl character) => UsableTriggers.UseTrigger(this, character);

    public void BeforeUse(CharacterControl character) { }
}
