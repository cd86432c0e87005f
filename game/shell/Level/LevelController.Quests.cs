using Game.Data;

namespace Game.Shell;

// Quests and quest items of the active profile, as triggers and loot ask about them.
public partial class LevelController
{
    /// <summary>The active profile holds <paramref name="quest"/> among its completed quests; false for none or without a profile.</summary>
    public bool IsCompletedQuest(Quest? quest)
    {
        if (quest == null || string.IsNullOrEmpty(quest.Id)) return false;
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        return profile != null && profile.Quests.Contains(quest.Id);
    }

    /// <summary>The active profile holds <paramref name="item"/>; false for none or without a profile.</summary>
    public bool HasQuestItem(QuestItem? item)
    {
        if (item == null || string.IsNullOrEmpty(item.Id)) return false;
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        return profile != null && profile.QuestItems.Contains(item.Id);
    }

    /// <summary>
    /// The player looted <paramref name="item"/>: the active profile holds it from now on (once) and its
    /// <see cref="QuestItem.OnLoot"/> listeners hear of it.
    /// </summary>
    public void LootQuestItem(QuestItem? item)
    {
        if (item == null || string.IsNullOrEmpty(item.Id)) return;
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        if (profile != null && !profile.QuestItems.Contains(item.Id)) profile.QuestItems.Add(item.Id);
        item.RaiseLoot();
    }
}
