using Engine;

namespace Game.Data;

/// <summary>A quest item: found once per character; <see cref="OnLoot"/> is raised when it is looted for the first time.</summary>
public class QuestItem : EntityWithId
{
    public string DisplayName = "";

    [NotAuthored] public readonly EngineEvent<QuestItem> OnLoot = new();
}
