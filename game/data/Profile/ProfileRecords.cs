using Game.Shell;

namespace Game.Data;

/// <summary>Totals over all characters; the review prompts read and write them.</summary>
public sealed class AnalyticsGlobalStats : IProfileData
{
    /// <summary>The performance ratio a new profile (or one that lost it) has.</summary>
    public const float DefaultReviewRatio = 4f;

    public int RewardedAds;

    /// <summary>Play time in seconds, all characters.</summary>
    public float TotalTimePlayed;

    /// <summary>Time stamp (ticks) of the last store review request.</summary>
    public long ReviewRequested;

    public int Revives;

    /// <summary>Time stamp (ticks) of the last in-game rating request.</summary>
    public long ReviewInternalRequested;

    /// <summary>The rating the player gave in the in-game request.</summary>
    public int ReviewInternalRatingValue;

    /// <summary>Performance ratio used by the review rules.</summary>
    public float ReviewRatio = DefaultReviewRatio;

    public float ReviewTotalTimePlayed => TotalTimePlayed;

    public float ReviewPerformanceRatio => ReviewRatio;

    public long ReviewInternalRequestedTicks
    {
        get => ReviewInternalRequested;
        set => ReviewInternalRequested = value;
    }

    public int ReviewInternalRating
    {
        get => ReviewInternalRatingValue;
        set => ReviewInternalRatingValue = value;
    }

    public long ReviewRequestedTicks
    {
        get => ReviewRequested;
        set => ReviewRequested = value;
    }

    /// <summary>A ratio of 0 or less (or not a number) is a lost one and becomes the default again.</summary>
    public void EnsureDefaults()
    {
        if (!(ReviewRatio > 0f)) ReviewRatio = DefaultReviewRatio;
    }
}

/// <summary>What the player has already seen, per collection.</summary>
public sealed class HistoryCollections
{
    public ViewedItemsMap StoreItemsMap = new();

    public void EnsureDefaults()
    {
        StoreItemsMap ??= new ViewedItemsMap();
        foreach (var key in StoreItemsMap.Keys.ToList())
        {
            var list = StoreItemsMap[key] ??= new StringList();
            list.EnsureDefaults();
        }
    }
}

/// <summary>A collection's key to the ids the player has already seen in it (new-item badges).</summary>
public sealed class ViewedItemsMap : Dictionary<string, StringList>
{
    public ViewedItemsMap() : base(StringComparer.Ordinal)
    {
    }
}

/// <summary>A saved list of texts.</summary>
public sealed class StringList
{
    public List<string> items = new();

    public void EnsureDefaults()
    {
        items ??= new List<string>();
        Records.FillTexts(items);
    }
}
