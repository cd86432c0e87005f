using Engine;
using Game.Characters;
using Game.Data;

namespace Game.World;

/// <summary>
/// An object trigger that scraps its object into the products of <see cref="ScrapRecipe"/>. Only the use protocol
/// answers yet: a use of 1.5 s that yields nothing.
/// </summary>
public class ScrappableTrigger : UsableGameObjectTrigger
{
    /// <summary>The recipe whose product the scrap confirmation names.</summary>
    public CraftingTemplate? ScrapRecipe;

    /// <summary>The character that built the object, when it was crafted.</summary>
    [NotAuthored] public CharacterControl? owner;

    public override bool IsInfiniteUse => false;
    public override float UseDuration => 1.5f;
}
