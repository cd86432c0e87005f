using Engine;

namespace Game.Data;

/// <summary>A conversation (a content asset): its title, its lines, the dialog after it, and the quests it offers and completes.</summary>
public sealed class NPCDialog : EngineObject
{
    /// <summary>The quest offered.</summary>
    public Quest? Quest;

    public string Title = "";
    public List<NPCGossip> Gossips = new();
    public NPCDialog? Next;

    /// <summary>The quest this dialog completes.</summary>
    public Quest? CompleteQuest;
}
