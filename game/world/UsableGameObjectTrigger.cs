using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>
/// An object trigger a character uses: the use's answers the kinds share (stored user, facing and user state, always
/// usable, nothing done at its start and moment, the user let go at its end), which each kind overrides as it needs.
/// </summary>
public abstract class UsableGameObjectTrigger : GameObjectTrigger, IUsable
{
    public abstract bool IsInfiniteUse { get; }

    public abstract float UseDuration { get; }

    public CharacterControl? CurrentUser { get; set; }

    public bool RequiresFacing { get; set; }

    public UsableUserState UsableUserState { get; set; }

    public virtual bool CanUse(CharacterControl character) => true;

    public virtual void UseEnd(CharacterControl character) => CurrentUser = null;

    public virtual void Use(CharacterControl character) { }

    public void UseTrigger(CharacterControl character) => UsableTriggers.UseTrigger(this, character);

    public virtual void BeforeUse(CharacterControl character) { }
}
