/*
 * Exercises GameServicesInstaller and the services the game's own installer registers, from queued
 * post-install actions to analytics, adverts and review prompts. Installation flags and the
 * default container are static, so the tests open a headless runtime first and the class joins a
 * collection, which keeps it from running beside other tests of that collection. Two private
 * installers fail on purpose to show which error comes out and what state is left; the later tests
 * install the real services and resolve them.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class GameServicesInstallerTests
{
    private sealed class QueueingInstaller : GameServicesInstaller
    {
        /// <summary>
        /// Static because Install takes only the type and the test never holds the instance. The
        /// list outlives a test, so clear it before installing.
        /// </summary>
        public static readonly List<string> Ran = new();
        public static Exception? RegistrationError;

        protected override void RegisterServices(IGameServicesContainer container)
        {
            // Queued, not run, while the installation is in progress, which is why "registered"
            // comes first in Ran. The second and third actions both throw, to show that a failure
            // doesn't stop later ones.
            RegisterPostInstallAction(() => Ran.Add("first"));
            RegisterPostInstallAction(() => { Ran.Add("second"); throw new FormatException("second failed"); });
            RegisterPostInstallAction(() => { Ran.Add("third"); throw new TimeoutException("third failed"); });
            Ran.Add("registered");
            // Thrown last, so the three actions are already queued when registration fails.
            if (RegistrationError != null) throw RegistrationError;
        }
    }

    private sealed class FailingRegistrationInstaller : GameServicesInstaller
    {
        public static int ActionRuns;

        protected override void RegisterServices(IGameServicesContainer container)
        {
            // Inside an installation the action below is queued; outside one it would run at once.
            Assert.True(IsInstallationInProgress);
            RegisterPostInstallAction(() => ActionRuns++);
            container.AddSingleton<IWidget, Widget>();
            container.AddSingleton<IWidget, Widget>();
        }
    }

    [Fact]
    public void Queued_actions_all_run_the_first_failure_is_raised_and_the_install_is_not_done()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        QueueingInstaller.Ran.Clear();
        QueueingInstaller.RegistrationError = new ArgumentException("registration failed");
        // Three errors compete: the registration's ArgumentException, the second action's
        // FormatException and the third's TimeoutException. Only the FormatException, the first
        // from an action, comes out.
        var e = Assert.Throws<FormatException>(() => GameServicesInstaller.Install<QueueingInstaller>());
        Assert.Equal("second failed", e.Message);    // an action's error wins over the registration's
        Assert.Equal(new[] { "registered", "first", "second", "third" }, QueueingInstaller.Ran);
        Assert.False(GameServicesInstaller.IsInstalled);
        Assert.False(GameServicesInstaller.IsInstallationInProgress);

        // The queue ended empty: a second attempt runs only its own three actions.
        QueueingInstaller.Ran.Clear();
        Assert.Throws<FormatException>(() => GameServicesInstaller.Install<QueueingInstaller>());
        // One "registered" plus three actions; leftovers from the first attempt would push this
        // above 4.
        Assert.Equal(4, QueueingInstaller.Ran.Count);
        Assert.True(rt.Log.Contains("Registering game services"));
    }

    [Fact]
    public void A_failing_registration_still_runs_the_actions_and_then_raises_its_own_error()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        FailingRegistrationInstaller.ActionRuns = 0;
        var e = Assert.Throws<InvalidOperationException>(() => GameServicesInstaller.Install<FailingRegistrationInstaller>());
        Assert.Equal("Service 'Game.Tests.Shell.IWidget' already registered.", e.Message);
        Assert.Equal(1, FailingRegistrationInstaller.ActionRuns);
        Assert.False(GameServicesInstaller.IsInstalled);
        Assert.False(GameServicesInstaller.IsInstallationInProgress);

        // What was registered stays: without a reset the retry meets the duplicate at once.
        e = Assert.Throws<InvalidOperationException>(() => GameServicesInstaller.Install<FailingRegistrationInstaller>());
        // The action is queued before the duplicate is met, so it runs on the retry as well: 1 +
        // 1.
        Assert.Equal(2, FailingRegistrationInstaller.ActionRuns);
        GameServicesInstaller.ResetState();
        Assert.False(GameServicesContainer.Default.TryResolve<IWidget>(out _));
    }

    [Fact]
    public void Outside_an_installation_an_action_runs_at_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        int ran = 0;
        GameServicesInstaller.RegisterPostInstallAction(() => ran++);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_game_installer_registers_in_order_once_and_its_services_resolve()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        ProjectGameServicesInstaller.InstallBeforeAwake();
        Assert.True(GameServicesInstaller.IsInstalled);
        ProjectGameServicesInstaller.InstallBeforeAwake();  // a second install returns at once, no duplicates
        var c = GameServicesContainer.Default;

        Assert.IsType<EngineGameObjectLifetimeService>(c.Resolve<IGameObjectLifetimeService>());
        // Identity shows the lifetimes: the logger and the in-app prompt are singletons, while the
        // advert manager and the internal prompt are made anew on each resolve.
        Assert.Same(c.Resolve<IAnalyticsLogger>(), c.Resolve<IAnalyticsLogger>());
        Assert.Same(c.Resolve<IInAppReviewPrompt>(), c.Resolve<IInAppReviewPrompt>());
        Assert.NotSame(c.Resolve<IAdManager>(), c.Resolve<IAdManager>());
        Assert.NotSame(c.Resolve<IInternalReviewPrompt>(), c.Resolve<IInternalReviewPrompt>());
        // The manager is looked up when asked for, and with none in the scene the lookup gives
        // null. Once one exists, the same registration resolves to it, as the last lines check.
        Assert.Equal("Service factory for 'Game.Shell.IGameManager' returned null.",
            Assert.Throws<InvalidOperationException>(() => c.Resolve<IGameManager>()).Message);

        // Scene services were left to the first scene load; resolving ensures them under the root.
        Assert.Null(Objects.FindFirst<ReviewService>());
        // A scene with nothing but a bare object means that the behaviours found come from the
        // services, not from scene content.
        Scenes.Register("Scenes/Hub", _ => new GameObject("Hub"));
        Scenes.Load("Scenes/Hub");
        var names = Scenes.Active.GetRootGameObjects()[0].GetComponentsInChildren<ScriptBehaviour>().Select(s => s.GetType().Name);
        Assert.Equal(new[] { "RemoteConfigFetcher", "ServerDateTimeService", "GamingServices", "ReviewService" }, names);
        Assert.IsType<ServerDateTimeService>(c.Resolve<IDateTimeProvider>());

        var gm = new GameObject("GameManager").AddComponent<FakeGameManager>();
        Assert.Same(gm, c.Resolve<IGameManager>());
    }

    [Fact]
    public void Analytics_logger_waits_for_the_game_and_cleans_parameters()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        ProjectGameServicesInstaller.InstallBeforeAwake();
        var logger = (AnalyticsLogger)GameServicesContainer.Default.Resolve<IAnalyticsLogger>();
        logger.LogEvent("Early");                          // no game manager yet: dropped
        var gm = new GameObject("gm").AddComponent<FakeGameManager>();
        logger.LogEvent("");
        logger.LogEvent("One", "", "x");                   // unnamed single parameter: dropped
        // A manager exists by now, so the event is logged, with the null value stored as an empty
        // string.
        logger.LogEvent("Two", "p", null);
        // In an array, an unnamed parameter is kept and named by its index: positions 1 and 2
        // become parameter_1 and parameter_2.
        logger.LogEvent("Three", new[] { new AnalyticsEventParameter("a", "1"), new AnalyticsEventParameter(null, null), new AnalyticsEventParameter("", "3") });
        // Readiness is read at the time of the call, so Late is dropped although a manager exists.
        gm.AnalyticsReady = false;
        logger.LogEvent("Late");

        Assert.Equal(new[] { "Two", "Three" }, logger.Logged.Select(e => e.Name));
        Assert.Equal(new KeyValuePair<string, string>("p", ""), logger.Logged[0].Parameters[0]);
        Assert.Equal(new[] { "a=1", "parameter_1=", "parameter_2=3" }, logger.Logged[1].Parameters.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void Advert_policy_follows_the_game_manager()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        ProjectGameServicesInstaller.InstallBeforeAwake();
        var noGame = GameServicesContainer.Default.Resolve<IAdManager>();
        Assert.False(noGame.IsReady);
        noGame.AutoSave();                                 // nothing to save through, nothing raised

        var gm = new GameObject("gm").AddComponent<FakeGameManager>();
        // In the menu, full-screen and banner adverts are off while rewarded ones stay allowed; an
        // undefined value such as 9 is refused, not treated as disabled.
        gm.InMenu = true;
        var ads = GameServicesContainer.Default.Resolve<IAdManager>();
        Assert.True(ads.IsAdDisabled(AdType.FullScreen));
        Assert.True(ads.IsAdDisabled(AdType.Banner));
        Assert.False(ads.IsAdDisabled(AdType.Rewarded));
        Assert.Equal("adType", Assert.Throws<ArgumentOutOfRangeException>(() => ads.IsAdDisabled((AdType)9)).ParamName);
        ads.AutoSave();
        ads.GrantReward();
        Assert.Equal((1, 1), (gm.Saves, gm.Rewards));
    }

    [Fact]
    public void Internal_review_prompt_asks_through_the_message_box()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var prompt = new InternalReviewPrompt();
        var ratings = new List<int>();
        // Without a message box nothing is asked: the result is false and the callback stays
        // unused.
        Assert.False(prompt.TryShow(ratings.Add));
        Assert.Empty(ratings);

        var box = new GameObject("Dialogs").AddComponent<RecordingMessageBox>();
        Assert.True(prompt.TryShow(ratings.Add));
        Assert.Equal(("Do you enjoy this game?", "We need your feedback"), (box.Text, box.Title));
        Assert.Equal(("<color=green>Sure ;)</color>", "Meh ;("), (box.OkText, box.CancelText));
        Assert.True(box.OkButton && box.CancelButton && box.PopupFX);
        Assert.False(box.InputField);
        Assert.Equal(0f, box.Duration);
        Assert.Empty(ratings);
        // The True above means only that the box was shown. The rating comes later, from the
        // button: Ok gives 5, Cancel gives 1.
        box.Ok!();
        box.Cancel!();
        Assert.Equal(new[] { 5, 1 }, ratings);
    }

    [Fact]
    public void Store_review_without_a_page_records_the_stand_in_and_never_throws()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var store = new StoreReviewPrompt();
        store.RequestReview();
        var lines = File.ReadAllLines(StoreReviewPrompt.FilePath);
        // One request writes one line; lines left from an earlier run would also fail this.
        Assert.Single(lines);
        Assert.Contains("\"event\":\"stand-in\"", lines[0]);
    }
}
