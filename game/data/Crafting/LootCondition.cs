namespace Game.Data;

/// <summary>A condition on a loot entry. Grown by the issue of loot definitions.</summary>
public class LootCondition : TemplateBase
{
}
