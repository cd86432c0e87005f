namespace Game.Shell;

/// <summary>The progress of the daily rewards: the reward day of the last claim (0 = never), the streak of days, the next entry and the claims in all.</summary>
public record struct DailyRewardsState(int LastClaimDayId, int Streak, int NextRewardIndex, int TotalClaims)
{
    public static DailyRewardsState Default => default;
}
