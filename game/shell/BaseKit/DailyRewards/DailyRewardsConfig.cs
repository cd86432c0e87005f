namespace Game.Shell;

/// <summary>One day's reward of the list: what it is (an item template id) and how many.</summary>
public sealed class DailyRewardDefinition
{
    public string RewardId = "";
    public int Amount;

    /// <summary>No reward (a list without entries).</summary>
    public bool IsEmpty => string.IsNullOrEmpty(RewardId) || Amount <= 0;
}

/// <summary>
/// The authored daily-rewards list (content/Config/DailyRewards.json): one reward per reward day, the local time of
/// day at which a new reward day begins, whether the list starts again after its last entry or stays there, and
/// the prefix of the preference keys the progress is kept under.
/// </summary>
public sealed class DailyRewardsConfig
{
    public const string ConfigPath = "Config/DailyRewards";
    public const string DefaultStorageKeyPrefix = "DailyRewards";

    public List<DailyRewardDefinition> Rewards = new();
    public int ResetHour;
    public int ResetMinute;
    public bool LoopRewards = true;
    public string StorageKeyPrefix = DefaultStorageKeyPrefix;
}
