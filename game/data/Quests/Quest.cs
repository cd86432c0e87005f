using Engine;

namespace Game.Data;

/// <summary>A quest (a content asset): the items it asks for, the items that complete it, and who listens for its completion.</summary>
public sealed class Quest : EngineObject
{
    public string Id = "";
    public List<QuestItem> Items = new();
    public List<QuestItem> CompleteItems = new();

    /// <summary>Raised with the quest when it is completed.</summary>
    public event Action<Quest>? OnComplete;

    /// <summary>Tells the listeners of <see cref="OnComplete"/> that the quest is completed.</summary>
    public void RaiseComplete() => OnComplete?.Invoke(this);

    /// <summary>Authoring check: an empty <see cref="Id"/> becomes a new GUID text, logged as an error.</summary>
    public void OnValidate()
    {
        if (!string.IsNullOrEmpty(Id)) return;
        Id = Ids.NewGuid();
        Debug.LogError("Generating id for " + name);
    }
}
