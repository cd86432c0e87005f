using Engine;

namespace Game.Data;

/// <summary>An item a quest asks for (a content asset); looting it raises <see cref="OnLoot"/>.</summary>
public sealed class QuestItem : EngineObject
{
    public string Id = "";

    /// <summary>Raised with the quest item when it is looted.</summary>
    public event Action<QuestItem>? OnLoot;

    /// <summary>Tells the listeners of <see cref="OnLoot"/> that the item was looted.</summary>
    public void RaiseLoot() => OnLoot?.Invoke(this);

    /// <summary>Authoring check: an empty <see cref="Id"/> becomes a new GUID text, logged as an error.</summary>
    public void OnValidate()
    {
        if (!string.IsNullOrEmpty(Id)) return;
        Id = Ids.NewGuid();
        Debug.LogError("Generating id for " + name);
    }
}
