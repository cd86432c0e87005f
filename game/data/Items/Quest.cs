using Engine;

namespace Game.Data;

/// <summary>A quest: completing it grants its quest items and raises <see cref="OnComplete"/> the first time.</summary>
public class Quest : EntityWithId
{
    public string DisplayName = "";

    /// <summary>Quest items granted on completion.</summary>
    public List<QuestItem> CompleteItems = new();

    /// <summary>Raised with the quest when it is completed for the first time.</summary>
    [NotAuthored] public readonly EngineEvent<Quest> OnComplete = new();
}
