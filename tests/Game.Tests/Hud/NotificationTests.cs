/*
 * Exercises the HUD's notification list: toast colours and sounds, queueing, delays, duplicate
 * offers, cancellation, and what survives when the list is switched off. Nearly all tests get a
 * stepped fixture, the toast controller and its list from Make, queue messages, advance simulated
 * time through the fixture, then read the panels and the waiting queue. Time moves only when a
 * test steps it, so the durations quoted in the asserts are sums of the steps before them. The
 * fixture must be disposed at the end of each test.
 */
using Engine;
using Engine.UI;
using Game.Hud;
using CancellationToken = Game.Hud.CancellationToken;

namespace Game.Tests.Hud;

[Collection(RuntimeCollection.Name)]
public class NotificationTests
{
    /// <summary>
    /// Both handles drive one list: toasts is the severity front end, and list is the
    /// StatusNotifications object behind it. The single step means the list has already run a frame
    /// when a test starts, so a test about the very first frame has to build its own.
    /// </summary>
    private static (HudFixture f, StatusNotificationsController toasts, NotificationStacking list) Make(int panels = 2)
    {
        var f = new HudFixture();
        var toasts = SharedUiFactory.CreateToastList(f.Canvas.transform, panels);
        f.Step();
        return (f, toasts, toasts.StatusNotifications!);
    }

    /// <summary>
    /// A panel counts as shown while its game object is active, which includes the closing
    /// animation.
    /// </summary>
    private static List<NotificationManager> Shown(NotificationStacking list)
        => list.notifications.Where(p => p.gameObject.activeSelf).ToList();

    /// <summary>
    /// Sorts by sibling index, so the string follows the order in the hierarchy rather than the
    /// order of list.notifications.
    /// </summary>
    private static string Titles(NotificationStacking list)
        => string.Join(",", Shown(list).OrderBy(p => p.transform.GetSiblingIndex()).Select(p => p.titleObj!.PlainText));

    /// <summary>
    /// Turns a lambda into an action handler, so a test can capture the panel and token that the
    /// list passes to Apply.
    /// </summary>
    private sealed class Offer(Action<NotificationManager, CancellationToken> apply) : NotficationActionHandlerBase
    {
        public override void Apply(NotificationManager panel, CancellationToken token) => apply(panel, token);
    }

    public static TheoryData<string, Color> Severities => new()
    {
        { "normal", new Color(1f, 1f, 1f, 1f) },
        { "success", new Color(0f, 1f, 0f, 1f) },
        { "warning", new Color(1f, 0.92156863f, 0.015686275f, 1f) },
        { "critical", new Color(1f, 0.34f, 0.2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Severities))]
    public void Each_toast_kind_has_its_title_colour_and_plays_the_silent_clip(string kind, Color expected)
    {
        var (f, toasts, list) = Make();
        using var _ = f;
        // Notice sounds depend on a visible HUD, as the sound test below shows, so one has to
        // exist before clips are counted.
        var hud = new GameObject("HUD").AddComponent<HUDController>();
        // The last arm takes whatever is not matched above, so a new kind added to Severities also
        // needs its own arm or it would run as critical.
        Action<string> show = kind switch
        {
            "normal" => toasts.ShowNormal,
            "success" => toasts.ShowSuccess,
            "warning" => toasts.ShowWarning,
            _ => toasts.ShowCritical,
        };
        show("Item not found");
        f.Seconds(0.5f);
        var panel = Assert.Single(Shown(list));
        Assert.Equal("Item not found", panel.titleObj!.PlainText);
        Assert.Equal(expected, panel.titleObj.color);
        Assert.Equal("", panel.description);
        Assert.Null(panel.icon);
        Assert.Equal(1, f.Count("Silence"));
        Assert.Equal(0, f.Count("HudNotificationNotice"));
        Assert.NotNull(hud);
    }

    [Fact]
    public void Toasts_start_one_per_frame_wait_for_a_free_panel_and_age_out()
    {
        var (f, toasts, list) = Make(panels: 2);
        using var _ = f;
        toasts.ShowNormal("one");
        toasts.ShowNormal("two");
        toasts.ShowNormal("three");
        var taken = new List<(int frame, string title)>();
        for (int i = 0; i < 6; i++)
        {
            f.Step();
            // Notes the frame in which each title is first seen on a panel. A title stays on its
            // panel in later frames, so titles already noted are skipped.
            foreach (var p in list.notifications)
                if (p.message.Title is { Length: > 0 } t && !taken.Exists(x => x.title == t)) taken.Add((f.Rt.FrameCount, t));
        }
        // two panels: "one" and "two" taken in consecutive frames, "three" waits
        Assert.Equal(new[] { "one", "two" }, taken.Select(x => x.title));
        Assert.Equal(1, taken[1].frame - taken[0].frame);
        f.Seconds(0.5f);
        Assert.Equal("one,two", Titles(list));
        // The third toast is still queued because both panels are taken.
        Assert.Single(list.Messages);

        // 0.1 s delay + 4 s on screen + 1 s closing frees the first panel; then "three" shows
        f.Seconds(4.0f);
        // About 4.6 s in, the first two have still not finished their 5.1 s, so both panels remain
        // active.
        Assert.Equal(2, Shown(list).Count);
        f.Seconds(1.4f);
        Assert.Contains("three", Titles(list));
        Assert.Empty(list.Messages);
        // Six more seconds outlast the 5.1 s life of the third toast as well.
        f.Seconds(6f);
        Assert.Empty(Shown(list));
        // Panels are reused, not destroyed: after three toasts there are still the two built at
        // the start.
        Assert.Equal(2, list.NotificationManagers.Count);
    }

    [Fact]
    public void The_first_run_and_each_re_enable_also_start_at_most_one_toast_a_frame()
    {
        var f = new HudFixture();
        using var _ = f;
        // Built by hand because Make would step once, and this test needs messages queued before
        // the list has run at all.
        var toasts = SharedUiFactory.CreateToastList(f.Canvas.transform, 3);
        var list = toasts.StatusNotifications!;

        // Queues the titles, steps five frames and returns the frame in which each title reached a
        // panel. Panels can still hold titles from an earlier call, so only the titles asked for
        // now are counted.
        List<int> FramesTaken(params string[] titles)
        {
            foreach (var t in titles) toasts.ShowNormal(t);
            var frames = new List<int>();
            var seen = new HashSet<string>();
            for (int i = 0; i < 5; i++)
            {
                f.Step();
                foreach (var p in list.notifications)
                    if (p.message.Title is { Length: > 0 } t && Array.IndexOf(titles, t) >= 0 && seen.Add(t)) frames.Add(f.Rt.FrameCount);
            }
            return frames;
        }

        // queued before the list's first frame: the loop's first step starts one, the next frame the second
        var first = FramesTaken("a", "b");
        Assert.Equal(2, first.Count);
        Assert.Equal(1, first[1] - first[0]);

        // Lets the first two toasts run out, so every panel is free when the list is enabled
        // again.
        f.Seconds(6f);
        list.enabled = false;
        f.Step();
        list.enabled = true;
        var again = FramesTaken("c", "d");
        Assert.Equal(2, again.Count);
        Assert.Equal(1, again[1] - again[0]);
    }

    /// <summary>
    /// Guards the guid rule in both directions: a duplicate is dropped while its twin is on screen,
    /// and the same guid is accepted again once that panel has closed.
    /// </summary>
    [Fact]
    public void A_second_offer_with_the_same_guid_is_dropped_while_the_first_shows()
    {
        var (f, _, list) = Make(panels: 3);
        using var __ = f;
        list.ShowNotification("Reward", "Watch for 100 gold", Color.white, null, null, 2f, "offer-1", 0f, null, false);
        f.Seconds(0.5f);
        list.ShowNotification("Reward", "again", Color.white, null, null, 2f, "offer-1", 0f, null, false);
        f.Seconds(0.5f);
        Assert.Single(Shown(list));
        // An empty queue shows the duplicate was discarded and is not merely waiting for its turn.
        Assert.Empty(list.Messages);
        // Four seconds have passed since the first offer, more than its 2 s on screen plus about 1
        // s of closing.
        f.Seconds(3f); // the first closed and its panel is free again
        Assert.Empty(Shown(list));
        list.ShowNotification("Reward", "third", Color.white, null, null, 2f, "offer-1", 0f, null, false);
        f.Seconds(0.5f);
        Assert.Equal("third", Assert.Single(Shown(list)).description);
        // The counter stands at 3 after three calls, so the dropped offer used up an id too.
        Assert.Equal(3, list.messageId);
    }

    [Fact]
    public void A_delay_runs_in_game_time_unless_the_game_is_paused()
    {
        var (f, _, list) = Make();
        using var _ = f;
        list.ShowNotification("Built", "Campfire", Color.white, null, null, 3f, "", 2f, null, false);
        // The delay is 2 s: nothing may show at 1.8 s, and the panel must be up at 2.2 s.
        f.Seconds(1.8f);
        Assert.Empty(Shown(list));
        f.Seconds(0.4f);
        Assert.Single(Shown(list));
        f.Seconds(5f);

        // With the time scale at 0 game time stands still, so a delay counted in it would never
        // end. The notice appearing after 2.3 s shows that the wait runs on unscaled time while
        // paused.
        Time.timeScale = 0f;
        list.ShowNotification("Paused", "", Color.white, null, null, 3f, "", 2f, null, false);
        f.Seconds(2.3f);
        Assert.Equal("Paused", Assert.Single(Shown(list)).title);
        // The time scale is global state, so it goes back to 1 before the test ends.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Cancelling_an_offers_token_closes_its_panel_within_half_a_second()
    {
        var (f, _, list) = Make();
        using var _ = f;
        CancellationToken? token = null;
        NotificationManager? wired = null;
        var offer = new Offer((p, t) => { token = t; wired = p; });
        // Asks for 30 s on screen, so a panel closing after about 1.5 s can only be the work of
        // the cancelled token.
        list.ShowNotification("Free revive", "Watch an advert", Color.white, offer, null, 30f, "revive", 0f, null, false);
        f.Seconds(1f);
        var panel = Assert.Single(Shown(list));
        Assert.Same(panel, wired);
        // The handler receives the very token the panel holds, which is why cancelling it from
        // outside reaches the panel.
        Assert.Same(panel.CancellationToken, token);
        var anim = panel.notificationAnimator!;
        Assert.Equal(NotificationAnimator.Open, anim.LastTrigger);
        token!.Cancel();
        f.Seconds(0.55f);
        Assert.Equal(NotificationAnimator.Close, anim.LastTrigger);
    }

    [Fact]
    public void Notice_sounds_play_at_most_once_per_tenth_of_a_second_and_only_with_the_hud_shown()
    {
        var (f, _, list) = Make(panels: 10);
        using var _ = f;
        var hud = new GameObject("HUD").AddComponent<HUDController>();
        for (int i = 0; i < 10; i++) list.ShowNotification("Item " + i, "", null, null);
        f.Seconds(1f);
        var times = f.Sounds.Where(s => s.clip == "HudNotificationNotice").Select(s => s.at).ToList();
        // Ten notices on ten panels start in quick succession. Fewer than ten sounds shows that
        // some were held back, and at least two shows that the limit does not silence the rest for
        // good.
        Assert.InRange(times.Count, 2, 9);
        // The small tolerance absorbs float rounding in the difference of two times.
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] > 0.1f - 1e-4f, $"{times[i]} after {times[i - 1]}");

        f.Seconds(6f);
        // Drops the sounds of the first ten notices, so the final check covers only the one sent
        // with the HUD hidden.
        f.Sounds.Clear();
        hud.IsCanvasVisible = false;
        list.ShowNotification("Hidden", "", null, null);
        f.Seconds(1f);
        Assert.Empty(f.Sounds);
    }

    /// <summary>
    /// Switching the list off clears its panels and puts only persistent notices back in the queue,
    /// with a start time, so they can resume when it is enabled.
    /// </summary>
    [Fact]
    public void A_persistent_notice_comes_back_after_the_list_was_off_with_at_least_three_seconds()
    {
        var (f, _, list) = Make();
        using var _ = f;
        list.ShowNotification("Quest", "Find the well", Color.white, null, null, 4f, "q1", 0f, null, persistent: true);
        list.ShowNotification("Loot", "Coins", Color.white, null, null, 4f, "", 0f, null, persistent: false);
        f.Seconds(3.5f);
        list.enabled = false;
        f.Step();
        Assert.Empty(Shown(list));
        var back = Assert.Single(list.Messages);
        Assert.Equal("Quest", back.Title);
        Assert.True(back.StartTime > 0f);

        list.enabled = true;
        f.Seconds(0.5f);
        Assert.Equal("Quest", Assert.Single(Shown(list)).title);
        // 4 s asked, about 3.4 s already shown: the floor of 3 s keeps it up
        f.Seconds(2.6f);
        Assert.Single(Shown(list));
        f.Seconds(1.5f);
        // Looks through all panels rather than the active ones, since the panel may already have
        // finished closing.
        Assert.Equal(NotificationAnimator.Close, list.notifications.First(p => p.title == "Quest").notificationAnimator!.LastTrigger);
    }
}
