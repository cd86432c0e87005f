/*
 * Tests the switches that turn an object or component on and off, one driven by the hub's game
 * status and the other by whether another object is active. Each test builds a HubFixture, creates
 * a switch, changes the status or the watched object, then steps frames. The asserts read the
 * result only after a step, because the hub's update applies the switch.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Level;

/// <summary>
/// Classes in one xunit collection do not run in parallel. The tests need that because they share
/// static state such as Scenes.Active.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ConditionalTests
{
    /// <summary>
    /// Builds a switch whose only listed status is Playing, so Enable shows its object in play and
    /// Disable hides it there. The fields are set before any step runs, so the first update already
    /// sees the full setup.
    /// </summary>
    private static GameStateConditional StatusSwitch(ConditionalAction action, bool wait, bool startsActive)
    {
        var go = new GameObject("switch");
        var c = go.AddComponent<GameStateConditional>();
        c.GameStatuses = [GameStatus.Playing];
        c.Action = action;
        c.waitForLoadingScreen = wait;
        go.SetActive(startsActive);
        return c;
    }

    [Fact]
    public void A_status_switch_shows_its_object_in_play_only_behind_the_opaque_overlay()
    {
        using var f = new HubFixture();
        var screen = LoadingScreen.CreateIn(Scenes.Active);
        var c = StatusSwitch(ConditionalAction.Enable, wait: true, startsActive: true);
        f.Step();                                    // registered; the overlay is clear, so nothing changes yet
        Assert.True(c.gameObject.activeSelf);

        f.Level.GameStatus = GameStatus.Playing;
        screen.CanvasGroup!.alpha = 0.5f;
        f.Step();
        Assert.True(c.gameObject.activeSelf);
        f.Level.GameStatus = GameStatus.Menu;
        // Status and overlay now both call for hiding: Menu is not in the list and alpha is 1. In
        // the first step the status did not match either, but the clear overlay held the switch
        // back.
        screen.CanvasGroup.alpha = 1f;
        f.Step();
        Assert.False(c.gameObject.activeSelf);       // switched off while inactive objects keep being updated
        f.Level.GameStatus = GameStatus.Playing;
        f.Step();
        Assert.True(c.gameObject.activeSelf);
    }

    [Fact]
    public void Without_waiting_it_switches_in_the_first_frame_and_disable_inverts_it()
    {
        using var f = new HubFixture();
        var show = StatusSwitch(ConditionalAction.Enable, wait: false, startsActive: true);
        var hide = StatusSwitch(ConditionalAction.Disable, wait: false, startsActive: true);
        // The fixture starts in Loading, which is not in GameStatuses, so the two actions give
        // opposite results from the same input.
        f.Step();
        Assert.False(show.gameObject.activeSelf);    // loading
        Assert.True(hide.gameObject.activeSelf);

        f.Level.GameStatus = GameStatus.Playing;
        f.Step();
        Assert.True(show.gameObject.activeSelf);
        Assert.False(hide.gameObject.activeSelf);

        // The first pass brings the object back after Playing hid it; the later ones check that it
        // stays visible.
        foreach (var s in new[] { GameStatus.Menu, GameStatus.Map, GameStatus.EndScreen })
        {
            f.Level.GameStatus = s;
            f.Step();
            Assert.True(hide.gameObject.activeSelf);
        }
    }

    [Fact]
    public void A_switch_on_a_component_toggles_its_enabled_flag_and_a_disabled_switch_changes_nothing()
    {
        using var f = new HubFixture();
        var target = new GameObject("target").AddComponent<CountingState>();
        var c = StatusSwitch(ConditionalAction.Enable, wait: false, startsActive: true);
        // With Behaviour set, the switch writes that component's enabled flag instead of the
        // active flag of its own object.
        c.Behaviour = target;
        var off = StatusSwitch(ConditionalAction.Enable, wait: false, startsActive: true);
        off.enabled = false;
        f.Step();
        Assert.False(target.enabled);
        Assert.True(c.gameObject.activeSelf);       // its own object is left alone
        f.Level.GameStatus = GameStatus.Playing;
        f.Step();
        Assert.True(target.enabled);

        f.Level.GameStatus = GameStatus.Menu;
        f.Step(2);
        Assert.True(off.gameObject.activeSelf);     // would be hidden outside play, but it is switched off
    }

    [Fact]
    public void Destroying_a_switch_unregisters_it()
    {
        using var f = new HubFixture();
        var c = StatusSwitch(ConditionalAction.Enable, wait: false, startsActive: true);
        f.Step();
        Assert.Contains(c, f.Level.DependencyBehaviors);
        EngineObject.Destroy(c.gameObject);
        // The list is read two steps after Destroy, so the removal need not be done when that call
        // returns.
        f.Step(2);
        Assert.DoesNotContain(c, f.Level.DependencyBehaviors);
    }

    [Fact]
    public void An_object_switch_treats_an_object_under_an_inactive_parent_as_inactive()
    {
        using var f = new HubFixture();
        var parent = new GameObject("parent");
        var watched = new GameObject("watched");
        watched.transform.SetParent(parent.transform, false);
        var c = new GameObject("follower").AddComponent<GameObjectConditional>();
        c.GameObject = watched;
        c.Action = ConditionalAction.Enable;
        f.Step();
        Assert.True(c.gameObject.activeSelf);

        // Only the parent is toggled. The watched object's own flag stays set, so the follower has
        // to read the state including parents to pass.
        parent.SetActive(false);
        f.Step();
        Assert.False(c.gameObject.activeSelf);
        parent.SetActive(true);
        f.Step();
        Assert.True(c.gameObject.activeSelf);
    }
}
