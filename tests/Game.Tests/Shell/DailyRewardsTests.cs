/*
 * Tests daily rewards from the calendar rule up to the stored values. A local time is turned into
 * a day number such as 20260305, where times before the reset hour belong to the day before. The
 * service compares that number with the last claim to allow, refuse or restart the streak, and
 * saves after a successful claim. The first class passes its times in and stores in memory; the
 * second uses real preferences and the controller inside a headless runtime.
 */
using System.Text.Json;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public class DailyRewardsTests
{
    /// <summary>
    /// Counts writes, so a test can show that a refused claim saved nothing. Left alone, it holds
    /// the default state, which means never claimed.
    /// </summary>
    private sealed class MemoryStorage : IDailyRewardsStorage
    {
        public DailyRewardsState Stored;
        public int Saves, Clears;
        public DailyRewardsState Load() => Stored;
        public void Save(DailyRewardsState state) => (Stored, Saves) = (state, Saves + 1);
        public void Clear() => (Stored, Clears) = (default, Clears + 1);
    }

    /// <summary>
    /// Rewards are named r0, r1, r2 and so on, with amounts from 1. By default there are three,
    /// they loop, and the day begins at midnight.
    /// </summary>
    private static DailyRewardsConfig Config(int rewards = 3, bool loop = true, int hour = 0, int minute = 0) => new()
    {
        Rewards = Enumerable.Range(0, rewards).Select(i => new DailyRewardDefinition { RewardId = "r" + i, Amount = i + 1 }).ToList(),
        LoopRewards = loop,
        ResetHour = hour,
        ResetMinute = minute,
    };

    /// <summary>
    /// Noon is the default hour, which lies after the resets used with it, so the reward day equals
    /// the calendar day unless a test gives an hour.
    /// </summary>
    private static DateTime At(int month, int day, int hour = 12, int minute = 0, int year = 2026) => new(year, month, day, hour, minute, 0, DateTimeKind.Local);

    /// <summary>
    /// With a reset at 04:30, 04:29 on 1 March still belongs to 28 February. Each bad part is
    /// replaced on its own: 23:60 becomes 23:00, so 22:59 is still the day before.
    /// </summary>
    [Theory]
    [InlineData(4, 30, 3, 6, 3, 0, 20260305)]    // before the reset: the day before
    [InlineData(4, 30, 3, 6, 4, 30, 20260306)]   // at the reset: the new day
    [InlineData(4, 30, 3, 1, 4, 29, 20260228)]   // across a month end
    [InlineData(4, 30, 1, 1, 0, 0, 20251231)]    // across a year end
    [InlineData(0, 0, 3, 1, 0, 0, 20260301)]
    [InlineData(25, 0, 3, 6, 0, 0, 20260306)]    // an hour out of range counts as 0
    [InlineData(23, 60, 3, 6, 22, 59, 20260305)] // a minute out of range counts as 0
    public void A_reward_day_begins_at_the_reset_time(int resetHour, int resetMinute, int month, int day, int hour, int minute, int expected)
        => Assert.Equal(expected, new DailyRewardsClock(resetHour, resetMinute).GetRewardDayId(At(month, day, hour, minute)));

    /// <summary>
    /// Day numbers must be compared as dates: 20260301 minus 20260228 is 73 as plain numbers but
    /// one day. Zero, meaning never claimed, and numbers that are no date give 0.
    /// </summary>
    [Theory]
    [InlineData(20260228, 20260301, 1)]
    [InlineData(20240228, 20240301, 2)]          // a leap year
    [InlineData(20251231, 20260101, 1)]
    [InlineData(20260305, 20260305, 0)]
    [InlineData(0, 20260305, 0)]
    [InlineData(20261399, 20260305, 0)]          // not a date
    public void Days_between_reward_days(int from, int to, int expected)
        => Assert.Equal(expected, new DailyRewardsClock(0, 0).DaysBetween(from, to));

    [Fact]
    public void Consecutive_claims_build_a_streak_and_the_list_loops_or_stays_on_its_last_entry()
    {
        foreach (var loop in new[] { true, false })
        {
            var storage = new MemoryStorage();
            var service = new DailyRewardsService(Config(loop: loop), storage);
            var got = new List<(string reward, int streak)>();
            for (int day = 5; day <= 8; day++)
            {
                var result = service.TryClaim(At(3, day));
                Assert.True(result.Claimed);
                got.Add((result.Reward.RewardId, service.GetState().Streak));
            }
            Assert.Equal(new[] { ("r0", 1), ("r1", 2), ("r2", 3), (loop ? "r0" : "r2", 4) }, got);
            Assert.Equal(4, storage.Saves);
            // The fields are last claim day, streak, next index and total claims. After four
            // claims on three rewards a looping list points at index 1, since r0 was just given
            // again; otherwise the index stays on the last entry, 2.
            Assert.Equal(new DailyRewardsState(20260308, 4, loop ? 1 : 2, 4), storage.Stored);
        }
    }

    [Fact]
    public void A_missed_day_breaks_the_streak_and_starts_the_list_again()
    {
        var service = new DailyRewardsService(Config(), new MemoryStorage());
        service.TryClaim(At(3, 5));
        service.TryClaim(At(3, 6));
        // Claims on the 5th and 6th, then a look on the 8th, two days later. The status already
        // announces the break and index 0 but still reports the old streak of 2, because asking
        // changes nothing; only the claim below sets it to 1.
        var status = service.GetStatus(At(3, 8));
        Assert.Equal((DailyRewardsAvailability.CanClaim, true, 0, 2), (status.Availability, status.IsStreakBroken, status.NextRewardIndex, status.CurrentStreak));
        var claim = service.TryClaim(At(3, 8));
        Assert.Equal("r0", claim.Reward.RewardId);
        Assert.Equal((1, 1), (service.GetState().Streak, service.GetState().NextRewardIndex));
    }

    [Fact]
    public void One_claim_a_reward_day_however_the_clock_jumps()
    {
        var storage = new MemoryStorage();
        var service = new DailyRewardsService(Config(hour: 4), storage);
        Assert.True(service.TryClaim(At(3, 6, 10)).Claimed);

        var again = service.TryClaim(At(3, 6, 22));
        Assert.False(again.Claimed);
        Assert.True(again.Reward.IsEmpty);
        Assert.Equal(DailyRewardsAvailability.AlreadyClaimed, again.Status.Availability);
        Assert.Equal(TimeSpan.FromHours(6), again.Status.TimeUntilNextClaim);   // to 04:00 next morning

        // back a day and forward again: refused until a later day than the claim's
        Assert.Equal(DailyRewardsAvailability.TimeWentBackwards, service.TryClaim(At(3, 5, 10)).Status.Availability);
        Assert.False(service.TryClaim(At(3, 7, 3, 59)).Claimed);                 // still 6 March's reward day
        // Only the first claim has been saved; the refused ones in between wrote nothing.
        Assert.Equal(1, storage.Saves);
        Assert.True(service.TryClaim(At(3, 7, 4, 0)).Claimed);
    }

    [Fact]
    public void Stored_values_are_repaired_on_load_and_a_reset_clears_them()
    {
        // An index past the end is not wrapped by remainder: 7 in a looping list of three becomes
        // 0, not 1, while a list that does not loop takes its last index, 2. Negative values
        // become 0.
        var cases = new (DailyRewardsState stored, bool loop, DailyRewardsState expected)[]
        {
            (new(20260305, 2, 7, 2), true, new(20260305, 2, 0, 2)),
            (new(20260305, 2, 7, 2), false, new(20260305, 2, 2, 2)),
            (new(-1, -3, -2, -4), true, new(0, 0, 0, 0)),
            (new(99999999, 1, 1, 1), true, new(0, 1, 1, 1)),   // not a date: as never claimed, or no claim would pass
        };
        foreach (var (stored, loop, expected) in cases)
            Assert.Equal(expected, new DailyRewardsService(Config(loop: loop), new MemoryStorage { Stored = stored }).GetState());

        var storage = new MemoryStorage { Stored = new(20260305, 2, 1, 2) };
        var service = new DailyRewardsService(Config(), storage);
        // Clears the storage as well as the state in memory. The 5th can then be claimed again,
        // although the stored claim was for that same day.
        service.ResetProgress();
        Assert.Equal((default(DailyRewardsState), 1), (service.GetState(), storage.Clears));
        Assert.Equal(DailyRewardsAvailability.CanClaim, service.GetStatus(At(3, 5)).Availability);

        // Without rewards there is nothing to claim, whatever progress is stored.
        var empty = new DailyRewardsService(Config(rewards: 0), new MemoryStorage { Stored = new(20260305, 2, 1, 2) });
        Assert.Equal(DailyRewardsAvailability.NotConfigured, empty.GetStatus(At(3, 6)).Availability);
        Assert.False(empty.TryClaim(At(3, 6)).Claimed);
        Assert.Equal("config", Assert.Throws<ArgumentNullException>(() => new DailyRewardsService(null!, new MemoryStorage())).ParamName);
        Assert.Equal("storage", Assert.Throws<ArgumentNullException>(() => new DailyRewardsService(Config(), null!)).ParamName);
    }
}

/// <summary>
/// Preferences and the default service container are reached through static members, so these tests
/// join the runtime collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class DailyRewardsStorageTests
{
    /// <summary>
    /// An empty prefix falls back to DailyRewards; a given one is used as it is.
    /// </summary>
    [Theory]
    [InlineData("", "DailyRewards")]
    [InlineData("Event", "Event")]
    public void The_four_keys_are_written_and_flushed_on_every_write(string prefix, string expectedPrefix)
    {
        var dir = Directory.CreateTempSubdirectory("h77-rewards-").FullName;
        var options = TestOptions.Default;
        // Has to be set before the runtime is created. A fresh folder means prefs.json holds
        // nothing from other tests.
        options.DataDir = dir;
        using var rt = EngineRuntime.CreateHeadless(options);
        var storage = new PrefsDailyRewardsStorage(prefix);
        storage.Save(new DailyRewardsState(20260305, 3, -1, 9));

        // The file is read while the runtime is still running and with no frame stepped, so Save
        // must have flushed it before returning. The next index of -1 is written as 0.
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))))
        {
            var text = doc.RootElement.GetRawText();
            foreach (var (key, value) in new[] { ("_LastClaimDay", "20260305"), ("_Streak", "3"), ("_NextRewardIndex", "0"), ("_TotalClaims", "9") })
            {
                Assert.Contains("\"" + expectedPrefix + key + "\"", text);
                // The fallback of -7 matches none of the expected values, so a missing key cannot
                // pass as a stored one.
                Assert.Equal(value, Prefs.GetInt(expectedPrefix + key, -7).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        Assert.Equal(new DailyRewardsState(20260305, 3, 0, 9), storage.Load());

        storage.Clear();
        Assert.DoesNotContain(expectedPrefix + "_Streak", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Equal(default, storage.Load());
    }

    [Fact]
    public void The_controller_builds_its_service_from_the_list_or_logs_that_it_has_none()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Registered before either controller is created, since a controller takes its time
        // provider from the container.
        GameServicesContainer.Default.AddSingleton<IDateTimeProvider>(new GameObject("clock").AddComponent<ServerDateTimeService>());
        // The first controller is expected to log an error, which must not fail the run.
        rt.Log.FailOnErrors = false;
        var none = new GameObject("Rewards").AddComponent<DailyRewardsController>();
        Assert.Null(none.Service);
        Assert.True(rt.Log.Contains("DailyRewardsController: DailyRewardsConfig is missing. (Rewards)"));

        var go = new GameObject("Rewards2");
        // A component added to an active object wakes at once, as the first controller did without
        // its config. Keeping this object inactive leaves time to set the config before it wakes.
        go.SetActive(false);
        var controller = go.AddComponent<DailyRewardsController>();
        controller.config = new DailyRewardsConfig { Rewards = { new DailyRewardDefinition { RewardId = "a", Amount = 1 } } };
        go.SetActive(true);
        Assert.NotNull(controller.Service);
        Assert.IsType<ServerDateTimeService>(controller.TimeProvider);
        Assert.True(controller.Service!.TryClaim(controller.TimeProvider!.DateAndTime).Claimed);
        // The controller's prefix was left alone, so the claim is found under the default key.
        Assert.Equal(1, Prefs.GetInt("DailyRewards_Streak"));
    }
}
