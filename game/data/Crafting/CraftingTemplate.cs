namespace Game.Data;

/// <summary>A recipe: product, repair or disassembly; nothing beyond its id yet.</summary>
public class CraftingTemplate : TemplateBase
{
}
