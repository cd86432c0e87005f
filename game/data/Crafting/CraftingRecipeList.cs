using Engine;

namespace Game.Data;

/// <summary>A list of recipes (a content asset, read by path): the crafting window's Craft tab lists the shipped one.</summary>
[ContentPolymorphic]
public sealed class CraftingRecipeList
{
    /// <summary>The list the crafting window shows.</summary>
    public const string ShippedPath = "Config/CraftingRecipes";

    public List<CraftingTemplate> CraftingTemplates = new();
}
