using System.Globalization;
using Engine;

namespace Game.Shell;

/// <summary>
/// The rules of the daily rewards: one claim per reward day from the authored list, a streak of consecutive days
/// (a missed day breaks it and starts the list again), and a clock that reads a reward day earlier than the last
/// claim's refuses every claim until that day has passed again, so each reward day is granted at most once however
/// the clock jumps. The caller supplies the local time of every question.
/// </summary>
public sealed class DailyRewardsService
{
    private static readonly DailyRewardDefinition NoReward = new();

    private readonly DailyRewardsConfig config;
    private readonly IDailyRewardsStorage storage;
    private readonly DailyRewardsClock clock;
    private DailyRewardsState state;

    public DailyRewardsService(DailyRewardsConfig config, IDailyRewardsStorage storage)
    {
        this.config = config ?? throw new ArgumentNullException(nameof(config));
        this.storage = storage ?? throw new ArgumentNullException(nameof(storage));
        clock = new DailyRewardsClock(config);
        state = Normalize(storage.Load());
    }

    public DailyRewardsClock RewardsClock => clock;

    private int RewardsCount => config.Rewards?.Count ?? 0;

    public DailyRewardsState GetState() => state;

    public DailyRewardsStatus GetStatus(DateTime nowLocal) => BuildStatus(nowLocal);

    public DailyRewardsStatus BuildStatus(DateTime nowLocal)
    {
        int n = RewardsCount;
        if (n == 0) return new DailyRewardsStatus(DailyRewardsAvailability.NotConfigured, state.Streak, 0, 0, false, TimeSpan.Zero);
        int index = NormalizeIndex(state.NextRewardIndex, n);
        int today = clock.GetRewardDayId(nowLocal);
        int last = state.LastClaimDayId;
        if (last > 0 && today < last)
            return new DailyRewardsStatus(DailyRewardsAvailability.TimeWentBackwards, state.Streak, index, n, false, TimeSpan.Zero);
        if (today == last)
        {
            var wait = clock.GetNextResetTime(nowLocal) - nowLocal;
            return new DailyRewardsStatus(DailyRewardsAvailability.AlreadyClaimed, state.Streak, index, n, false, wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
        }
        bool broken = last > 0 && clock.DaysBetween(last, today) >= 2;
        return new DailyRewardsStatus(DailyRewardsAvailability.CanClaim, state.Streak, broken ? 0 : index, n, broken, TimeSpan.Zero);
    }

    public DailyRewardsClaimResult TryClaim(DateTime nowLocal)
    {
        var pre = BuildStatus(nowLocal);
        if (!pre.CanClaim) return new DailyRewardsClaimResult(false, NoReward, pre);
        var reward = GetRewardDefinition(pre.NextRewardIndex);
        ApplyClaim(nowLocal, pre);
        return new DailyRewardsClaimResult(true, reward, BuildStatus(nowLocal));
    }

    public void ResetProgress()
    {
        state = DailyRewardsState.Default;
        storage.Clear();
    }

    public DailyRewardDefinition GetRewardDefinition(int index)
    {
        int n = RewardsCount;
        if (n == 0) return NoReward;
        return config.Rewards[NormalizeIndex(index, n)] ?? NoReward;
    }

    private void ApplyClaim(DateTime nowLocal, DailyRewardsStatus pre)
    {
        int n = RewardsCount;
        bool first = state.LastClaimDayId == 0;
        int next = pre.NextRewardIndex + 1;
        if (next >= n) next = n == 0 ? 0 : config.LoopRewards ? 0 : n - 1;
        state = new DailyRewardsState(
            clock.GetRewardDayId(nowLocal),
            first || pre.IsStreakBroken ? 1 : Math.Max(1, Increment(state.Streak)),
            next,
            Increment(state.TotalClaims));
        storage.Save(state);
    }

    private static int Increment(int value) => value == int.MaxValue ? value : value + 1;

    private int NormalizeIndex(int index, int n)
    {
        if (n == 0 || index < 0) return 0;
        if (index >= n) return config.LoopRewards ? 0 : n - 1;
        return index;
    }

    private DailyRewardsState Normalize(DailyRewardsState loaded)
    {
        int last = Math.Max(0, loaded.LastClaimDayId);
        if (last > 0 && !DailyRewardsClock.TryParseDayId(last, out _))
        {
            // a damaged value would otherwise refuse every claim for ever (or for years)
            Debug.LogWarning("Daily rewards: the stored last claim day " + last.ToString(CultureInfo.InvariantCulture) + " is not a date; counting it as never claimed");
            last = 0;
        }
        return new DailyRewardsState(last, Math.Max(0, loaded.Streak), NormalizeIndex(loaded.NextRewardIndex, RewardsCount), Math.Max(0, loaded.TotalClaims));
    }
}
