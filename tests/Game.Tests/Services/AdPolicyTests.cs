/*
 * Checks the rules AdManager applies before an advert may be shown or updated, and where it takes
 * its delays from. The policy is constructed without arguments and finds the game manager through
 * the service container, so each test builds a fresh headless runtime and registers a fake manager
 * only where a game should exist. The delays come from the shared remote settings record instead.
 */
using Engine;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Services;

/// <summary>The advert policy over the game manager and the remote settings.</summary>
[Collection(RuntimeCollection.Name)]
public class AdPolicyTests
{
    /// <summary>
    /// For each kind but the rewarded one, None included, the expected answer equals the menu flag.
    /// Rewarded adverts stay on in both states.
    /// </summary>
    public static TheoryData<AdType, bool, bool> Gating => new()
    {
        // kind, in the main menu, switched off
        { AdType.None, true, true },
        { AdType.None, false, false },
        { AdType.Banner, true, true },
        { AdType.Banner, false, false },
        { AdType.FullScreen, true, true },
        { AdType.FullScreen, false, false },
        { AdType.Rewarded, true, false },
        { AdType.Rewarded, false, false },
    };

    [Theory]
    [MemberData(nameof(Gating))]
    public void In_the_main_menu_every_advert_but_the_rewarded_one_is_off(AdType type, bool inMenu, bool off)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameServicesContainer.Default.AddSingleton<IGameManager>(new GameObject("gm").AddComponent<FakeGameManager>());
        ((FakeGameManager)GameServicesContainer.Default.Resolve<IGameManager>()).InMenu = inMenu;
        Assert.Equal(off, new AdManager().IsAdDisabled(type));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(-1)]
    public void An_advert_kind_out_of_range_is_an_argument_error(int value)
    {
        // C# lets any integer be cast to an enum, so the policy has to check the range itself. No
        // game manager is registered here, so the error must not depend on one.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new AdManager().IsAdDisabled((AdType)value));
        Assert.Equal("adType", e.ParamName);
        Assert.Equal((AdType)value, e.ActualValue);
    }

    [Fact]
    public void Units_update_only_for_a_ready_game_and_only_units_of_a_kind()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var service = new ScriptedAdMediation();
        // Queried while no game manager is registered, so even a proper rewarded unit is refused.
        var noGame = new AdManager();
        Assert.False(noGame.IsEligibleToUpdate(new MediationRewardedAdUnit("r", service)));
        Assert.False(noGame.IsReady);

        var gm = new GameObject("gm").AddComponent<FakeGameManager>();
        GameServicesContainer.Default.AddSingleton<IGameManager>(gm);
        var policy = new AdManager();
        Assert.True(policy.IsEligibleToUpdate(new MediationRewardedAdUnit("r", service)));
        // The game is ready at this point, so these two refusals come from the unit itself: one is
        // missing, the other has the kind None.
        Assert.False(policy.IsEligibleToUpdate(null));
        Assert.False(policy.IsEligibleToUpdate(new KindlessUnit()));
    }

    [Fact]
    public void The_full_screen_delays_are_the_bound_remote_record_read_at_every_query()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var policy = new AdManager();
        Assert.Equal((300f, 300f), (policy.FullScreenFirstDelay, policy.FullScreenNextDelay));
        // The same policy object is asked again after the change, so a copy of the delays taken at
        // construction would fail.
        RemoteConfig.Default.AdFirst = 20f;
        RemoteConfig.Default.AdNext = 120f;
        Assert.Equal((20f, 120f), (policy.FullScreenFirstDelay, policy.FullScreenNextDelay));
    }

    /// <summary>
    /// The bodies are empty because the test asks only about eligibility and never shows or updates
    /// the unit.
    /// </summary>
    private sealed class KindlessUnit() : AdUnit(AdType.None, "none")
    {
        public override void Destroy() { }
        public override void Show() { }
        public override void Hide() { }
        public override void ManagedUpdate() { }
    }
}
