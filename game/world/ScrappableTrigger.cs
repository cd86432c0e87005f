using Game.Data;

namespace Game.World;

/// <summary>An object trigger that scraps its object into the products of <see cref="ScrapRecipe"/>.</summary>
public class ScrappableTrigger : GameObjectTrigger
{
    /// <summary>The recipe whose product the scrap confirmation names.</summary>
    public CraftingTemplate? ScrapRecipe;
}
