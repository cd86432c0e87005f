/*
 * Drives the review service through its decisions: when it asks the in-game question, when it goes
 * on to the store prompt, and when it stays silent. Setup builds a headless runtime, registers
 * fakes for the clock, prompts, analytics and game manager, and only then creates the service.
 * Tests change a fake or the stored profile, call CheckForReview or run the Start coroutine, and
 * read the outcome from counters, event names and profile fields. Time comes from two sources that
 * move separately, engine frames and the fake clock.
 */
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class ReviewServiceTests
{
    /// <summary>
    /// The starting values pass the gates on play time and performance. Zero ticks and a zero
    /// rating stand for a player who has not been asked or answered.
    /// </summary>
    private sealed class Profile : IProfileData
    {
        public float ReviewTotalTimePlayed { get; set; } = 600f;
        public float ReviewPerformanceRatio { get; set; } = 4f;
        public long ReviewInternalRequestedTicks { get; set; }
        public int ReviewInternalRating { get; set; }
        public long ReviewRequestedTicks { get; set; }
    }

    /// <summary>
    /// Has to be a ScriptBehaviour because Setup adds it to a GameObject. Its starting fields leave
    /// the gates open, so a test closes one by changing a single field; Profile may be set to null.
    /// </summary>
    private sealed class ReviewGame : ScriptBehaviour, IGameManager
    {
        public bool Ready = true, InMenu = true, Authenticated = true, Blocked;
        public Profile? Profile = new();
        public bool ThrustedAds => false;
        public bool IsAuthenticated => Authenticated;
        public bool IsReviewBlocked => Blocked;
        public IProfileData? ProfileData => Profile;
        public bool IsAnalyticsReady => true;
        public bool IsReady() => Ready;
        public bool IsInMainMenu() => InMenu;
        public void AutoSave(bool force) { }
        public void GrantReward() { }
    }

    /// <summary>
    /// Both values change only when a test sets them. Stepping the engine moves neither, so a wait
    /// measured on this clock lasts until the test advances it.
    /// </summary>
    private sealed class FakeClock : IDateTimeProvider
    {
        public float TimeSinceStartup { get; set; }
        public DateTime DateAndTime { get; set; } = new(2026, 3, 5, 12, 0, 0, DateTimeKind.Local);
    }

    private sealed class Prompt : IInternalReviewPrompt
    {
        public bool Shows = true;
        public int Shown;
        public Action<int>? Answer;

        /// <summary>
        /// A refusal returns false before anything is counted or stored. On success the callback is
        /// kept, so the test can give the rating later, as a player would.
        /// </summary>
        public bool TryShow(Action<int> onReviewClosed)
        {
            if (!Shows) return false;
            Shown++;
            Answer = onReviewClosed;
            return true;
        }
    }

    private sealed class Store : IInAppReviewPrompt
    {
        public int Requests;
        public void RequestReview() => Requests++;
    }

    /// <summary>
    /// Flattens each event to one string so that a whole sequence can be compared at once: a single
    /// parameter becomes "InternalReviewPassed Rating=5", while the list overload records only the
    /// event name.
    /// </summary>
    private sealed class Analytics : IAnalyticsLogger
    {
        public readonly List<string> Events = new();
        public void LogEvent(string? eventName) => Events.Add(eventName!);
        public void LogEvent(string? eventName, string? parameterName, string? parameterValue) => Events.Add(eventName + " " + parameterName + "=" + parameterValue);
        public void LogEvent(string? eventName, IReadOnlyList<AnalyticsEventParameter>? parameters) => Events.Add(eventName!);
    }

    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// Field initialisers run in order before the constructor body, so the runtime exists
        /// before services are registered and objects are created.
        /// </summary>
        public readonly EngineRuntime Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        public readonly FakeClock Clock = new();
        public readonly Prompt Prompt = new();
        public readonly Store Store = new();
        public readonly Analytics Analytics = new();
        public readonly ReviewGame Game;
        public readonly ReviewService Service;

        public Setup(bool internalPrompt = true)
        {
            var c = GameServicesContainer.Default;
            c.AddSingleton<IDateTimeProvider>(Clock);
            c.AddSingleton<IInAppReviewPrompt>(Store);
            c.AddSingleton<IAnalyticsLogger>(Analytics);
            // Leaving this registration out is how a test gets a game without the in-game
            // question.
            if (internalPrompt) c.AddSingleton<IInternalReviewPrompt>(Prompt);
            Game = new GameObject("GameManager").AddComponent<ReviewGame>();
            c.AddSingleton<IGameManager>(Game);
            // The service is created at 100 s and the clock then moves to 115 s, so 15 s have
            // passed. The gate test puts it back to 114.9 s, and 14.9 s is still too early.
            Clock.TimeSinceStartup = 100f;
            Service = new GameObject("ReviewService").AddComponent<ReviewService>();
            Clock.TimeSinceStartup = 115f;     // past the start-up delay
        }

        /// <summary>
        /// Only for use while the game has a profile; the null-forgiving mark checks nothing, so
        /// after Game.Profile is set to null a member access here throws.
        /// </summary>
        public Profile Profile => Game.Profile!;

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Every_gate_must_hold_before_the_question_is_asked()
    {
        // Each entry closes exactly one gate on an otherwise open setup, so a failure points at
        // the gate in its name. Several values sit just short of their limit: 299 s, 2.9 and 23
        // hours.
        var gates = new (string name, Action<Setup> close)[]
        {
            ("start-up delay", s => s.Clock.TimeSinceStartup = 114.9f),
            ("not ready", s => s.Game.Ready = false),
            ("not in the main menu", s => s.Game.InMenu = false),
            ("not signed in", s => s.Game.Authenticated = false),
            ("blocked", s => s.Game.Blocked = true),
            ("no profile", s => s.Game.Profile = null),
            ("299 s played", s => s.Profile.ReviewTotalTimePlayed = 299f),
            ("performance below 3", s => s.Profile.ReviewPerformanceRatio = 2.9f),
            ("asked less than a day ago", s => s.Profile.ReviewInternalRequestedTicks = s.Clock.DateAndTime.AddHours(-23).Ticks),
        };
        foreach (var (name, close) in gates)
        {
            // Declared inside the loop body, so this runtime is disposed before the next entry
            // creates its own.
            using var s = new Setup();
            close(s);
            s.Service.CheckForReview();
            Assert.True(s.Prompt.Shown == 0 && s.Store.Requests == 0 && !s.Service.reviewRequested, name);
            Assert.Empty(s.Analytics.Events);
        }

        using var open = new Setup();
        // 300 s passes where 299 s did not, so the lower limit itself counts as enough play time.
        open.Profile.ReviewTotalTimePlayed = 300f;
        open.Service.CheckForReview();
        Assert.Equal(1, open.Prompt.Shown);
        Assert.Equal(open.Clock.DateAndTime.Ticks, open.Profile.ReviewInternalRequestedTicks);
        Assert.Equal(new[] { "RequestInternalReview" }, open.Analytics.Events);
        Assert.True(open.Rt.Log.Contains("Internal review requested"));
        open.Service.CheckForReview();                                 // once a run
        Assert.Equal(1, open.Prompt.Shown);
    }

    [Fact]
    public void A_yes_goes_on_to_the_store_a_second_later_and_a_no_is_left_alone_until_it_expires()
    {
        using (var s = new Setup())
        {
            // The cast selects the interface's Start, whose return value is the routine that
            // StartCoroutine runs.
            s.Service.StartCoroutine(((IReviewService)s.Service).Start());
            s.Rt.StepFrames(1);
            Assert.Equal(1, s.Prompt.Shown);
            s.Prompt.Answer!(5);
            Assert.Equal(5, s.Profile.ReviewInternalRating);
            s.Rt.StepSeconds(1.1f);
            Assert.Equal(0, s.Store.Requests);                         // the start-up clock has not moved on yet
            // The clock goes from 115 to 116 s, completing the one-second pause. The 1.1 engine
            // seconds before it had no effect, as the pause is measured on the service clock; a
            // further step is needed for the coroutine to notice.
            s.Clock.TimeSinceStartup += 1f;
            s.Rt.StepSeconds(1.1f);
            Assert.Equal(1, s.Store.Requests);
            Assert.Equal(new[] { "RequestInternalReview", "InternalReviewPassed Rating=5", "RequestInAppReview" }, s.Analytics.Events);
            Assert.Equal(s.Clock.DateAndTime.Ticks, s.Profile.ReviewRequestedTicks);
            s.Rt.StepSeconds(5f);
            Assert.Equal(1, s.Store.Requests);
        }

        // Carries the time of the question out of the block, since each Setup starts with a fresh
        // profile.
        long asked;
        using (var s = new Setup())
        {
            s.Service.CheckForReview();
            s.Prompt.Answer!(1);
            Assert.Equal(new[] { "RequestInternalReview", "InternalReviewNotPassed Rating=1" }, s.Analytics.Events);
            asked = s.Profile.ReviewInternalRequestedTicks;
        }

        // the next runs: skipped, until 30 days after the question
        foreach (var (days, shown) in new[] { (1, false), (29, false), (30, true) })
        {
            // Plays a later run by copying the stored rating and time into a new profile. Exactly
            // 30 days counts as expired, while 29 does not.
            using var next = new Setup();
            next.Profile.ReviewInternalRating = 1;
            next.Profile.ReviewInternalRequestedTicks = asked;
            next.Clock.DateAndTime = new DateTime(asked, DateTimeKind.Local).AddDays(days);
            next.Service.CheckForReview();
            Assert.Equal(shown, next.Prompt.Shown == 1);
            // On expiry the old rating is reset to 0 before the question returns; until then the 1
            // stays and blocks both prompts.
            Assert.Equal(shown ? 0 : 1, next.Profile.ReviewInternalRating);
            Assert.Equal(!shown, next.Rt.Log.Contains("Skipped In-app review"));
            // True in the skipped runs too, so a remembered refusal also settles the matter for
            // that run.
            Assert.True(next.Service.reviewRequested);
            Assert.Equal(0, next.Store.Requests);
        }
    }

    [Fact]
    public void The_store_branch_keeps_its_own_delay_and_switches()
    {
        // internal question switched off or absent: the store directly, every three days
        foreach (var (absent, disabled) in new[] { (true, false), (false, true) })
        {
            using var s = new Setup(internalPrompt: !absent);
            // Set after Setup so that it applies to this runtime. The last block expects the
            // question again without clearing either switch, so the test relies on a new Setup
            // starting with default settings.
            RemoteConfig.Default.InternalReviewsDisabled = disabled;
            // 2.9 days is short of the three-day gap. Adding 0.2 makes it 3.1, and of the two
            // checks that follow only the first reaches the store.
            s.Profile.ReviewRequestedTicks = s.Clock.DateAndTime.AddDays(-2.9).Ticks;
            s.Service.CheckForReview();
            Assert.Equal(0, s.Store.Requests);
            Assert.False(s.Service.reviewRequested);
            s.Clock.DateAndTime = s.Clock.DateAndTime.AddDays(0.2);
            s.Service.CheckForReview();
            s.Service.CheckForReview();
            Assert.Equal(1, s.Store.Requests);
            Assert.Equal(0, s.Prompt.Shown);
        }

        // a yes on record but the store switched off: nothing, every check
        using (var s = new Setup())
        {
            RemoteConfig.Default.InAppReviewsDisabled = true;
            // The yes is two days old, so it still counts and the question is not repeated. With
            // the store off, reviewRequested stays false and a later check may look again.
            s.Profile.ReviewInternalRating = 5;
            s.Profile.ReviewInternalRequestedTicks = s.Clock.DateAndTime.AddDays(-2).Ticks;
            s.Service.CheckForReview();
            s.Service.CheckForReview();
            Assert.Equal((0, 0, false), (s.Prompt.Shown, s.Store.Requests, s.Service.reviewRequested));
        }

        // a yes 31 days old is forgotten and the question comes back in the same check
        using (var s = new Setup())
        {
            s.Profile.ReviewInternalRating = 5;
            s.Profile.ReviewInternalRequestedTicks = s.Clock.DateAndTime.AddDays(-31).Ticks;
            s.Service.CheckForReview();
            Assert.Equal((1, 0), (s.Prompt.Shown, s.Store.Requests));
        }
    }

    /// <summary>
    /// A prompt that refuses to show must not use up the run's one request, so the second call
    /// still asks. The date helper is checked at its edges.
    /// </summary>
    [Fact]
    public void A_question_that_could_not_be_shown_is_tried_again_and_bad_stored_dates_do_not_throw()
    {
        using var s = new Setup();
        s.Prompt.Shows = false;
        s.Service.CheckForReview();
        Assert.False(s.Service.reviewRequested);
        s.Prompt.Shows = true;
        s.Service.CheckForReview();
        Assert.Equal(1, s.Prompt.Shown);

        // A sum beyond the range of DateTime is held at its maximum, and a negative start with a
        // NaN day count gives 0. The ordinary case, 0 plus one day, is 864,000,000,000 ticks.
        Assert.Equal(DateTime.MaxValue.Ticks, ReviewService.AddDays(long.MaxValue, 3f).Ticks);
        Assert.Equal(0L, ReviewService.AddDays(-5, float.NaN).Ticks);
        Assert.Equal(TimeSpan.TicksPerDay, ReviewService.AddDays(0, 1f).Ticks);
    }

    /// <summary>
    /// Being an absolute address is not enough, because on Unix .NET also reads a rooted path such
    /// as /usr/bin/xterm as one, with the file scheme. Surrounding spaces are tolerated.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/hollowmark", true)]
    [InlineData("  https://store.example/app?id=1 ", true)]
    [InlineData("http://store.example/hollowmark", false)]
    [InlineData("file:///home/player/.bashrc", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void The_store_page_opens_only_over_https(string address, bool opens)
        => Assert.Equal(opens, StoreReviewPrompt.TryGetPage(address, out _));
}
