namespace Game.Data;

/// <summary>A condition on a loot entry; nothing beyond its id yet.</summary>
public class LootCondition : TemplateBase
{
}
