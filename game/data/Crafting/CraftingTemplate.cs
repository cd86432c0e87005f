namespace Game.Data;

/// <summary>A recipe: product, repair or disassembly. Grown by the issue of crafting definitions.</summary>
public class CraftingTemplate : TemplateBase
{
}
