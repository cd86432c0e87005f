using Engine;

namespace Game.Data;

/// <summary>A list of recipes (a content asset).</summary>
public sealed class CraftingRecipeList : EngineObject
{
    public List<CraftingTemplate> CraftingTemplates = new();
}
