using Engine;

namespace Game.Shell;

/// <summary>
/// The daily-rewards progress in the preferences, under prefix + "_LastClaimDay", "_Streak", "_NextRewardIndex" and
/// "_TotalClaims" (the prefix "DailyRewards" when none is given). Every write goes to disk at once, so a claim is kept
/// even when the game does not quit cleanly.
/// </summary>
public sealed class PrefsDailyRewardsStorage : IDailyRewardsStorage
{
    public PrefsDailyRewardsStorage(string? prefix)
    {
        var p = string.IsNullOrEmpty(prefix) ? DailyRewardsConfig.DefaultStorageKeyPrefix : prefix;
        LastClaimDayKey = p + "_LastClaimDay";
        StreakKey = p + "_Streak";
        NextRewardIndexKey = p + "_NextRewardIndex";
        TotalClaimsKey = p + "_TotalClaims";
    }

    public string LastClaimDayKey { get; }
    public string StreakKey { get; }
    public string NextRewardIndexKey { get; }
    public string TotalClaimsKey { get; }

    public DailyRewardsState Load() => new(
        Prefs.GetInt(LastClaimDayKey, 0), Prefs.GetInt(StreakKey, 0), Prefs.GetInt(NextRewardIndexKey, 0), Prefs.GetInt(TotalClaimsKey, 0));

    public void Save(DailyRewardsState state)
    {
        Prefs.SetInt(LastClaimDayKey, Math.Max(0, state.LastClaimDayId));
        Prefs.SetInt(StreakKey, Math.Max(0, state.Streak));
        Prefs.SetInt(NextRewardIndexKey, Math.Max(0, state.NextRewardIndex));
        Prefs.SetInt(TotalClaimsKey, Math.Max(0, state.TotalClaims));
        Prefs.Save();
    }

    public void Clear()
    {
        Prefs.DeleteKey(LastClaimDayKey);
        Prefs.DeleteKey(StreakKey);
        Prefs.DeleteKey(NextRewardIndexKey);
        Prefs.DeleteKey(TotalClaimsKey);
        Prefs.Save();
    }
}
