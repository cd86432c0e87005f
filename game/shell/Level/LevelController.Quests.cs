using Engine;
using Game.Data;

namespace Game.Shell;

// The active character's completed quests, shown tutorials and found quest items as look-up sets written back into
// its profile, and the item-quality table of the scene.
public sealed partial class LevelController
{
    public HashSet<string> QuestsHash { get; private set; } = new(StringComparer.Ordinal);
    public HashSet<string> TutorialHash { get; private set; } = new(StringComparer.Ordinal);
    public HashSet<string> QuestItemsCache { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The quality grades of the tuning's options, by grade value.</summary>
    public ItemQualityTable ItemQualities { get; private set; } = ItemQualityTable.Empty;

    /// <summary>The smallest to the largest grade value of <see cref="ItemQualities"/>.</summary>
    public IntRange ItemQualityRange { get; private set; }

    /// <summary>
    /// Once per scene: the look-up sets from the active profile, the quality table from the tuning's quality options
    /// (a grade value given twice keeps the first grade, logged as a content error), and the crime-witness sets.
    /// </summary>
    public void OnInit()
    {
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        QuestItemsCache = new HashSet<string>(profile?.QuestItems ?? new List<string>(), StringComparer.Ordinal);
        TutorialHash = new HashSet<string>(profile?.Tutorials ?? new List<string>(), StringComparer.Ordinal);
        QuestsHash = new HashSet<string>(profile?.Quests ?? new List<string>(), StringComparer.Ordinal);
        ItemQualities = new ItemQualityTable(QualityGrades(Config.GameSettings.ItemQualityOptions));
        ItemQualityRange = ItemQualities.Range;
        _ = LootCrimeGenders;
        _ = StealCrimeGenders;
    }

    /// <summary>
    /// What prices and item texts read this frame: the level's price level (the merchant's day), the tuning's sell cap,
    /// the player's price modifiers and the quality grades. Prices are made from this one context only.
    /// </summary>
    public void UpdateItemContext()
    {
        var context = ItemContext.Current;
        context.PriceScale = levelState.PriceUpScale > 0f ? levelState.PriceUpScale : 1f;
        context.MerchantSellPrice = Config.GameSettings.MerchantSellPrice;
        var player = Player;
        context.SellPriceModifier = player != null ? player.Modifiers.SellPriceModifier : 1f;
        context.BuyPriceModifier = player != null ? player.Modifiers.BuyPriceModifier : 1f;
        if (ItemQualities != null) context.Qualities = ItemQualities;
    }

    private static IEnumerable<ItemQuality> QualityGrades(List<ItemQualityOption>? options)
    {
        if (options == null) yield break;
        foreach (var o in options)
            if (o != null && o.ItemQuality != null) yield return o.ItemQuality;
    }

    private Data.CharacterProfile? ActiveProfile => GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;

    /// <summary>
    /// The set's ids as a new profile list in a fixed order: the ids the old list holds, in its order, then the set's
    /// newest id (every change adds one id, remembered in <see cref="lastAdded"/>).
    /// </summary>
    private void WriteBack(List<string>? old, HashSet<string> set, Action<Data.CharacterProfile, List<string>> store)
    {
        var profile = ActiveProfile;
        if (profile == null)
        {
            lastAdded.Clear();
            return;
        }
        var list = new List<string>(set.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (old != null)
            foreach (var id in old)
                if (id != null && set.Contains(id) && seen.Add(id)) list.Add(id);
        foreach (var id in lastAdded)
            if (set.Contains(id) && seen.Add(id)) list.Add(id);
        lastAdded.Clear();
        store(profile, list);
    }

    // Ids added since the last write-back, in the order added.
    private readonly List<string> lastAdded = new();

    private bool AddId(HashSet<string> set, string id)
    {
        if (!set.Add(id)) return false;
        lastAdded.Add(id);
        return true;
    }

    public bool IsCompletedQuest(Quest? quest) => quest != null && QuestsHash.Contains(quest.Id);

    public bool IsCompletedQuest(string? id) => id != null && QuestsHash.Contains(id);

    public bool IsCompletedTutorial(Tutorial? tutorial) => tutorial != null && TutorialHash.Contains(tutorial.Id);

    public bool HasQuestItem(string? id) => id != null && QuestItemsCache.Contains(id);

    public bool HasQuestItem(QuestItem? questItem) => questItem != null && QuestItemsCache.Contains(questItem.Id);

    /// <summary>A tutorial shown for the first time is recorded in the profile and reported; a known one changes nothing.</summary>
    public void CompleteTutorial(Tutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        if (!AddId(TutorialHash, tutorial.Id)) return;
        WriteBack(ActiveProfile?.Tutorials, TutorialHash, static (p, l) => p.Tutorials = l);
        LogAnalytics("CompleteTutorial", "id", tutorial.Id);
    }

    /// <summary>
    /// A quest completed for the first time is recorded, reported and raises its <see cref="Quest.OnComplete"/>; new or
    /// not, its completion items are then granted.
    /// </summary>
    public void CompleteQuest(Quest quest)
    {
        ArgumentNullException.ThrowIfNull(quest);
        if (AddId(QuestsHash, quest.Id))
        {
            WriteBack(ActiveProfile?.Quests, QuestsHash, static (p, l) => p.Quests = l);
            LogAnalytics("CompleteQuest", "id", quest.Id);
            quest.RaiseComplete();
        }
        LootQuestItems(quest.CompleteItems);
    }

    /// <summary>A quest item found for the first time is recorded and raises its <see cref="QuestItem.OnLoot"/>.</summary>
    public void LootQuestItem(QuestItem questItem)
    {
        ArgumentNullException.ThrowIfNull(questItem);
        if (!AddId(QuestItemsCache, questItem.Id)) return;
        WriteBack(ActiveProfile?.QuestItems, QuestItemsCache, static (p, l) => p.QuestItems = l);
        questItem.RaiseLoot();
    }

    /// <summary>Records every new item id (each reported), writing the profile once when any was new; raises no loot events.</summary>
    public void LootQuestItems(IReadOnlyList<QuestItem?>? questItems)
    {
        if (questItems == null) return;
        bool any = false;
        foreach (var q in questItems)
        {
            if (q == null || !AddId(QuestItemsCache, q.Id)) continue;
            LogAnalytics("LootQuestItems", "id", q.Id);
            any = true;
        }
        if (any) WriteBack(ActiveProfile?.QuestItems, QuestItemsCache, static (p, l) => p.QuestItems = l);
    }
}
