/*
 * Checks the loading overlay in a headless engine: its one-time event at full opacity, its choice
 * of tips, and its layout, progress and spinner. Some tests build a HubFixture for its level
 * controller, others start a bare EngineRuntime, and the index arithmetic needs neither. The
 * opacity event is raised during a frame, so those tests set the alpha, step the runtime and then
 * read what was recorded.
 */
using Engine;
using Engine.UI;
using Game.Shell;

using Game.Data;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class LoadingScreenTests
{
    private static readonly TipList ThreeTips = new() { Tips = ["Eat.", "Sleep.", "Reload."] };

    [Fact]
    public void Listeners_subscribed_before_the_overlay_is_opaque_are_called_once_in_that_frame_and_never_again()
    {
        using var f = new HubFixture();
        var screen = LoadingScreen.CreateIn(Scenes.Active);
        var calls = new List<(string who, int frame)>();
        screen.OnLoadingScreenFull += () => calls.Add(("a", Time.frameCount));
        screen.OnLoadingScreenFull += () => calls.Add(("b", Time.frameCount));

        // Half opacity must not count: three frames pass with no call, and the hub reports loading
        // but no loading screen.
        screen.CanvasGroup!.alpha = 0.5f;
        f.Step(3);
        Assert.Empty(calls);
        Assert.True(f.Level.IsLoading);
        Assert.False(f.Level.IsLoadingScreen);

        screen.CanvasGroup.alpha = 1f;
        f.Step();
        int frame = Time.frameCount;
        Assert.Equal([("a", frame), ("b", frame)], calls);
        Assert.True(screen.WasVisible);
        Assert.True(f.Level.IsLoadingScreen);

        f.Step(5);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void An_overlay_at_opacity_0_99_never_raises_the_event()
    {
        using var f = new HubFixture();
        var screen = LoadingScreen.CreateIn(Scenes.Active);
        int calls = 0;
        screen.OnLoadingScreenFull += () => calls++;
        screen.CanvasGroup!.alpha = 0.99f;
        f.Step(30);
        Assert.Equal(0, calls);
        Assert.False(screen.WasVisible);
    }

    [Fact]
    public void A_listener_added_by_another_while_they_run_is_called_on_the_next_opaque_frame()
    {
        using var f = new HubFixture();
        var screen = LoadingScreen.CreateIn(Scenes.Active);
        var frames = new List<int>();
        // The outer listener subscribes the inner one, so the listeners change while they are
        // being run; the inner one has to wait for a later frame instead of joining the current
        // pass.
        screen.OnLoadingScreenFull += () => screen.OnLoadingScreenFull += () => frames.Add(Time.frameCount);
        screen.CanvasGroup!.alpha = 1f;
        f.Step();
        Assert.Empty(frames);
        f.Step(3);
        // If the first opaque frame is N, three more steps end at N+3; the inner listener ran
        // once, at N+1, which is the current count minus 2.
        Assert.Equal([Time.frameCount - 2], frames);
    }

    /// <summary>
    /// After a valid previous index the value picks among the remaining tips, and a result at or
    /// above the previous one moves up by one: for 3 tips after 1, 1 % 2 = 1 becomes 2. Without a
    /// previous index it picks among them all: 5 % 3 = 2. No tips gives -1, and a single tip may
    /// repeat.
    /// </summary>
    public static TheoryData<int, int, int, int> NextIndex => new()
    {
        // tips, previous, random value, next
        { 0, -1, 7, -1 },
        { 1, 0, 12345, 0 },
        { 3, -1, 5, 2 },
        { 3, 1, 0, 0 },
        { 3, 1, 1, 2 },
        { 3, 1, int.MinValue + 1, 2 },      // the sign bit is cleared: 1
        { 3, 7, 4, 1 },                     // an out-of-range previous index counts as none
    };

    [Theory]
    [MemberData(nameof(NextIndex))]
    public void The_next_tip_index_skips_the_previous_one(int tips, int previous, int random, int expected)
        => Assert.Equal(expected, LoadingScreen.ComputeNextTipIndex(tips, previous, random));

    [Fact]
    public void The_other_tips_share_the_random_values_evenly()
    {
        var counts = new int[3];
        // With tip 1 excluded, even values give 0 and odd ones give 2, so 0 to 999 splits into 500
        // each.
        for (int r = 0; r < 1000; r++) counts[LoadingScreen.ComputeNextTipIndex(3, 1, r)]++;
        Assert.Equal([500, 0, 500], counts);
    }

    [Fact]
    public void A_tip_never_repeats_twice_in_a_row_and_shows_only_on_the_way_into_a_level()
    {
        using var f = new HubFixture();
        var screen = LoadingScreen.CreateIn(Scenes.Active, ThreeTips);
        var label = screen.TipLabel!;
        Assert.Equal("LoadTipText", label.name);
        Assert.Equal("", label.text);                       // the hub is loading, not handing over from the map

        f.Level.GameStatus = GameStatus.MapToWorldTransition;
        string previous = "";
        for (int i = 0; i < 60; i++)
        {
            // Enabling the object again picks the next tip without a call to ShowNextTip. Sixty
            // rounds over three tips give an accidental repeat many chances to show.
            screen.gameObject.SetActive(false);
            screen.gameObject.SetActive(true);
            Assert.Contains(label.text, ThreeTips.Tips);
            Assert.NotEqual(previous, label.text);
            previous = label.text;
        }

        f.Level.GameStatus = GameStatus.Playing;
        screen.ShowNextTip();
        Assert.Equal("", label.text);
    }

    [Fact]
    public void Without_a_hub_any_tip_may_come_first_and_a_single_tip_shows_every_time()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var screen = LoadingScreen.CreateIn(Scenes.Active, new TipList { Tips = ["Only."] });
        Assert.Equal("Only.", screen.TipLabel!.text);
        screen.ShowNextTip();
        Assert.Equal("Only.", screen.TipLabel.text);
        screen.TipList = null;
        screen.ShowNextTip();
        Assert.Equal("", screen.TipLabel.text);
    }

    [Fact]
    public void The_overlay_covers_the_window_above_other_canvases_and_shows_progress()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var screen = LoadingScreen.CreateIn(Scenes.Active);
        Assert.Equal(LoadingScreen.UiLayer, screen.gameObject.layer);
        Assert.Equal(LoadingScreen.SortingOrder, screen.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(0f, LoadingScreen.Opacity);
        var backdrop = (RectTransform)screen.transform.Find("Backdrop")!;
        Assert.Equal((Vector2.zero, Vector2.one), (backdrop.anchorMin, backdrop.anchorMax));
        screen.Progress = 0.25f;
        Assert.Equal(0.25f, screen.ProgressBar!.fillAmount);
        // Progress stays within 0 to 1: NaN, which a clamp made of comparisons can let through,
        // reads as 0, and 3 reads as 1.
        screen.Progress = float.NaN;
        Assert.Equal(0f, screen.Progress);
        screen.Progress = 3f;
        Assert.Equal(1f, screen.Progress);

        // the arrow turns in real time, also while the game's clock is stopped
        var spinner = screen.transform.Find("Spinner")!;
        Assert.NotNull(spinner.GetComponent<Image>()!.sprite);
        rt.StepFrames(1);
        float before = spinner.eulerAngles.z;
        var scale = Time.timeScale;
        // At scale zero the scaled clock adds nothing, so the turn has to come from unscaled time.
        // The scale is static, hence the restore in the finally block.
        Time.timeScale = 0f;
        try { rt.StepSeconds(0.25f, 1f / 60f); }
        finally { Time.timeScale = scale; }
        // A C# remainder can be negative, so 360 is added and the remainder taken again: from 10
        // to 325 degrees is -315, which becomes 45 clockwise.
        float turned = ((before - spinner.eulerAngles.z) % 360f + 360f) % 360f;   // clockwise is a falling z angle
        Assert.Equal(0.25f * LoadingScreen.SpinnerDegreesPerSecond, turned, 1);
    }
}
