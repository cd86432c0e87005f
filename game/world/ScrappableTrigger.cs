using Engine;
using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>
/// An object trigger that scraps its object into the products of <see cref="ScrapRecipe"/>. Only the use protocol
/// answers yet: a use of 1.5 s that yields nothing.
/// </summary>
public class ScrappableTrigger : GameObjectTrigger, IUsable
{
    /// <summary>The recipe whose product the scrap confirmation names.</summary>
    public CraftingTemplate? ScrapRecipe;

    /// <summary>The character that built the object, when it was crafted.</summary>
    [NotAuthored] public CharacterControl? owner;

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
