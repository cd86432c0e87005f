using Game.Characters;

namespace Game.Data;

/// <summary>A condition on a loot entry, judged against the character that owns the loot. This base always holds.</summary>
public class LootCondition : TemplateBase
{
    /// <summary>Whether <paramref name="item"/> may be drawn for <paramref name="owner"/>; always true here.</summary>
    public virtual bool IsTrue(LootItem item, CharacterControl? owner) => true;
}
