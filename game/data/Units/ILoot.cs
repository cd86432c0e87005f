namespace Game.Data;

/// <summary>Something that tells a character which loot template applies to it (a corpse or container).</summary>
public interface ILoot
{
    LootTemplate? LootTemplate { get; }
}
