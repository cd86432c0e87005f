namespace Game.Shell;

public enum DailyRewardsAvailability
{
    NotConfigured = 0,
    CanClaim = 1,
    AlreadyClaimed = 2,
    TimeWentBackwards = 3,
}

/// <summary>What the daily rewards offer at one moment: whether a claim is possible, the streak, the entry offered and the wait until the next reward day.</summary>
public readonly record struct DailyRewardsStatus(
    DailyRewardsAvailability Availability,
    int CurrentStreak,
    int NextRewardIndex,
    int RewardsCount,
    bool IsStreakBroken,
    TimeSpan TimeUntilNextClaim)
{
    public bool CanClaim => Availability == DailyRewardsAvailability.CanClaim;
}

/// <summary>The answer to a claim: whether it was granted, the reward (an empty one when not), and the status after it.</summary>
public readonly record struct DailyRewardsClaimResult(bool Claimed, DailyRewardDefinition Reward, DailyRewardsStatus Status);
