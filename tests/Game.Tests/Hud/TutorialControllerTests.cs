/*
 * Runs the tutorial controller frame by frame and checks the mask, the hole in it, the window and
 * the record of completed steps. Each test builds its own Fixture, which wires the two canvases in
 * code, then either places a TutorialHint that drives the controller as frames pass, or calls
 * ShowButton, ShowFX or ShowTutorialWindow itself. Completion is read back from the level, and
 * completing a prerequisite there is what releases a waiting hint. Frames advance when a test
 * steps them, so the counts between a cause and its check matter. A control has to be marked
 * before its hint first runs.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Level;
using Game.World;

namespace Game.Tests.Hud;

/// <summary>
/// The tutorial controller and its hints: a step's show, wait, completion and reset; the window opening once after
/// its frame wait; the timed pointer on real time; and the rule that a pointed-at control keeps the listeners others
/// gave it.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TutorialControllerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HubFixture Hub = new();
        public readonly TutorialController Controller;
        public readonly Button Target;
        public readonly List<string> Sounds = new();
        /// <summary>
        /// Raised by a listener that does not belong to the tutorial, so it shows whether the
        /// button's own behaviour outlives a step.
        /// </summary>
        public int OwnClicks;

        public Fixture()
        {
            GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
            var gm = new GameObject("gm").AddComponent<GameManager>();
            // Disabled before the first frame: here the manager only has to hold the local
            // profile, which the completion test reads back through GameManager.Instance.
            gm.enabled = false;
            gm.LocalPlayerProfile = new LocalPlayerProfile<CharacterProfile>();
            Hub.Level.OnInit();
            Hub.Level.GameStatus = GameStatus.Playing;
            // Keeping the clip names lets a test count how often the window's opening sound was
            // played.
            ParticleFXSystemExtensions.Played += c => Sounds.Add(c.name);

            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var root = (RectTransform)canvas.transform;
            // With anchors and pivot at the bottom left, the button covers 100 to 200 on both
            // axes. That keeps it clear of the point (5, 5), which the mask test needs to be
            // outside the hole.
            var bl = Vector2.zero;
            Target = SharedUiFactory.Button(SharedUiFactory.Rect(root, "Heal", bl, bl, bl, new Vector2(100, 100), new Vector2(100, 100)), "Heal", false).GetComponent<Button>()!;
            Target.onClick.AddListener(() => OwnClicks++);

            var tutorialCanvas = new GameObject("TutorialCanvas", typeof(RectTransform));
            // The first canvas sets no order, so 10 puts the mask in front of the button and the
            // mask gets the pointer first, except through its hole.
            tutorialCanvas.AddComponent<Canvas>().sortingOrder = 10;
            var mask = SharedUiFactory.Fill(tutorialCanvas.transform, "Mask");
            var unmask = mask.gameObject.AddComponent<RectUnmask>();
            mask.gameObject.AddComponent<TutorialBackHandler>();
            var tap = SharedUiFactory.Rect(mask, "TapFX", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(40, 40));
            // The tap image is moved under the control it points at; if it took raycasts it could
            // be hit in place of that control.
            tap.gameObject.AddComponent<Image>().raycastTarget = false;
            var windowRt = SharedUiFactory.Rect(tutorialCanvas.transform, "Window", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(400, 200));
            var window = windowRt.gameObject.AddComponent<TutorialWindow>();
            window.Title = SharedUiFactory.Label(windowRt, "Title", "", 20, Color.white);
            window.Description = SharedUiFactory.Label(windowRt, "Description", "", 20, Color.white);
            var close = SharedUiFactory.Button(SharedUiFactory.Rect(windowRt, "Close", Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(80, 40)), "OK", true);
            Controller = tutorialCanvas.AddComponent<TutorialController>();
            Controller.Unmask = unmask;
            Controller.Mask = mask.gameObject;
            Controller.TapFX = tap;
            Controller.TutorialWindow = window;
            Controller.CloseButton = close.GetComponent<Button>();
            // The mask starts off, so IsMaskOn turns true only through the controller. The two
            // frames let the new components start before a test acts.
            mask.gameObject.SetActive(false);
            Hub.Step(2);
        }

        /// <summary>
        /// The fields are filled after AddComponent, so a hint is complete by its first stepped
        /// frame but not yet while the component is being added. A null prerequisite means that the
        /// hint may point at once.
        /// </summary>
        public TutorialHint Hint(Tutorial tutorial, TutorialScript script, Tutorial? after = null)
        {
            var hint = new GameObject("Hint " + tutorial.Id).AddComponent<TutorialHint>();
            hint.Tutorial = tutorial;
            hint.TutorialScript = script;
            hint.PrerequestTutorial = after;
            return hint;
        }

        /// <summary>
        /// Ties a control to a tutorial by the Tutorial object. Call it before stepping a hint with
        /// a MaskButtonScript, because a step that finds no marked control is completed and
        /// skipped.
        /// </summary>
        public TutorialButton Mark(Button button, Tutorial tutorial)
        {
            var marker = button.gameObject.AddComponent<TutorialButton>();
            marker.Tutorial = tutorial;
            return marker;
        }

        public void Step(int frames = 1) => Hub.Step(frames);

        public void Dispose() => Hub.Dispose();
    }

    public static TheoryData<string, string> Completions => new()
    {
        // name, how the player completes the step
        { "click on the control", "click" },
        { "the control's key (its own onClick)", "key" },
        { "the window's OK", "close" },
        { "Esc", "esc" },
    };

    /// <summary>
    /// The four routes must end in the same state: the tutorial recorded, mask and window gone, the
    /// hint inactive, and the button left with one listener.
    /// </summary>
    [Theory]
    [MemberData(nameof(Completions))]
    public void A_masked_step_shows_waits_completes_and_leaves_the_control_its_own_listeners(string name, string how)
    {
        using var f = new Fixture();
        var heal = new Tutorial { Id = "heal", Description = "Press H" };
        f.Mark(f.Target, heal);
        var hint = f.Hint(heal, new MaskButtonScript());
        f.Step(3);
        Assert.True(f.Controller.IsMaskOn, name);
        Assert.Same(f.Target.transform, f.Controller.Unmask!.HoleTarget);
        Assert.Same(f.Target.transform, f.Controller.TapFX!.parent);
        Assert.Equal(2, f.Target.onClick.ListenerCount);        // its own and the tutorial's, however many frames it points
        // The window has its own wait that starts with the pointing, so it is checked later than
        // the mask.
        f.Step(TutorialController.WindowWaitFrames);
        Assert.True(f.Controller.IsWindowShown);
        Assert.Equal("Press H", f.Controller.TutorialWindow!.Description!.text);

        // The routes differ in whether they raise the target's own onClick. The last check
        // therefore compares OwnClicks with a count taken after completion, not with a fixed
        // number.
        switch (how)
        {
            case "click": f.Hub.Rt.Ui.Click(f.Target.gameObject); break;
            case "key": f.Target.onClick.Invoke(); break;
            case "close": f.Hub.Rt.Ui.Click(f.Controller.CloseButton!.gameObject); break;
            // A tapped key is picked up by a stepped frame, hence the extra step in this case.
            case "esc": f.Hub.Rt.Input.Tap(Key.Escape); f.Step(); break;
        }
        f.Step(2);
        Assert.True(f.Hub.Level.IsCompletedTutorial(heal), name);
        Assert.False(f.Controller.IsMaskOn);
        Assert.False(f.Controller.IsWindowShown);
        Assert.False(hint.gameObject.activeSelf);
        Assert.True(hint.IsCompleted);
        Assert.Equal(["heal"], GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!.Tutorials);

        // the control's own listener survives its tutorial
        int before = f.OwnClicks;
        Assert.Equal(1, f.Target.onClick.ListenerCount);
        f.Hub.Rt.Ui.Click(f.Target.gameObject);
        Assert.Equal(before + 1, f.OwnClicks);
    }

    [Fact]
    public void Outside_the_hole_the_mask_catches_the_click()
    {
        using var f = new Fixture();
        var heal = new Tutorial { Id = "heal" };
        f.Mark(f.Target, heal);
        f.Hint(heal, new MaskButtonScript());
        f.Step(3);
        var hits = new List<UiHit>();
        UiEvents.RaycastAll(new Vector2(5, 5), hits);
        Assert.Same(f.Controller.Unmask, hits[0].graphic);
        // The list is used again, and its first entry is the frontmost hit. At the button's centre
        // that has to be the button itself, which shows that the hole lets the pointer through the
        // mask lying above it.
        UiEvents.RaycastAll(f.Hub.Rt.Ui.CenterOf(f.Target.gameObject), hits);
        Assert.Same(f.Target.gameObject, hits[0].gameObject);
    }

    [Fact]
    public void A_window_opens_once_after_fifteen_frames_and_for_a_hidden_target_in_its_first_shown_frame()
    {
        using var f = new Fixture();
        var heal = new Tutorial { Id = "heal" };
        // ShowButton is called again after each frame, as a hint would do while it points. The
        // repeats must not restart the wait: after WindowWaitFrames - 1 frames the window is still
        // closed, and two frames later it is open.
        f.Controller.ShowButton(f.Target, heal);
        for (int i = 0; i < TutorialController.WindowWaitFrames - 1; i++)
        {
            f.Step();
            f.Controller.ShowButton(f.Target, heal);
        }
        Assert.False(f.Controller.IsWindowShown);
        f.Step(2);
        Assert.True(f.Controller.IsWindowShown);
        f.Step(20);
        // Asking again for the tutorial whose window was last opened does nothing, so both the
        // count and the sound stay at one.
        f.Controller.ShowButton(f.Target, heal);
        Assert.Equal(1, f.Controller.WindowShows);
        Assert.Single(f.Sounds, s => s.Contains("TutorialWindow"));

        var other = new Tutorial { Id = "other" };
        // Forty frames are well past the wait, yet the window stays closed while its target is
        // inactive. The wait is not started over when the target appears: a single frame then
        // opens the window.
        f.Target.gameObject.SetActive(false);
        f.Controller.ShowTutorialWindow(f.Target.transform, other);
        f.Step(40);
        Assert.Equal(1, f.Controller.WindowShows);
        f.Target.gameObject.SetActive(true);
        f.Step();
        Assert.Equal(2, f.Controller.WindowShows);
    }

    [Fact]
    public void A_timed_pointer_completes_on_real_time_while_the_game_is_paused_and_a_second_one_waits()
    {
        using var f = new Fixture();
        var look = new Tutorial { Id = "look" };
        var second = new Tutorial { Id = "second" };
        // Scaled time stands still from here, so a pointer that counted it would never finish. The
        // scale is global state, which is why it is put back in a finally block even when an
        // assertion fails.
        Time.timeScale = 0f;
        try
        {
            float start = Time.unscaledTime;
            f.Controller.ShowFX(f.Target.transform, look, delay: 1f, duration: 3f);
            // This call arrives while the first pointer runs and is not queued. With no delay and
            // a duration of 1 s it would have finished well within the first one's 4 s, yet at the
            // end it is not completed and no pointer is running.
            f.Controller.ShowFX(f.Target.transform, second, delay: 0f, duration: 1f);
            Assert.True(f.Controller.IsTimedPointerRunning);
            Assert.False(f.Controller.IsMaskOn);
            Assert.True(f.Hub.Rt.StepUntil(() => f.Hub.Level.IsCompletedTutorial(look), 600), "the timed pointer never completed");
            float took = Time.unscaledTime - start;
            // The delay of 1 s and the duration of 3 s add up to 4 s. The margin of 3/60 = 0.05 s
            // allows three frames at 60 per second for the step in which completion is noticed.
            Assert.InRange(took, 4f, 4f + 3f / 60f);
            Assert.False(f.Hub.Level.IsCompletedTutorial(second));
            Assert.False(f.Controller.IsTimedPointerRunning);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void A_timed_pointer_that_waits_for_its_press_completes_on_the_press_only()
    {
        using var f = new Fixture();
        var look = new Tutorial { Id = "look", PreventAutoHide = true };
        f.Controller.ShowFX(f.Target.transform, look, delay: 0f, duration: 0.5f);
        // Two seconds are four times the duration, so time alone would have completed the step
        // without PreventAutoHide. They also cover the window's wait.
        f.Hub.Rt.StepSeconds(2f, 1f / 60f);
        Assert.False(f.Hub.Level.IsCompletedTutorial(look));
        Assert.True(f.Controller.IsWindowShown);
        f.Hub.Rt.Ui.Click(f.Target.gameObject);
        f.Step(2);
        Assert.True(f.Hub.Level.IsCompletedTutorial(look));
        Assert.False(f.Controller.IsTimedPointerRunning);
        // Back to the fixture's own listener: the one the pointer added for the press is gone.
        Assert.Equal(1, f.Target.onClick.ListenerCount);
    }

    [Fact]
    public void A_hint_waits_for_its_prerequisite_then_points_and_a_reset_brings_it_and_its_window_back()
    {
        using var f = new Fixture();
        var first = new Tutorial { Id = "first" };
        var heal = new Tutorial { Id = "heal" };
        f.Mark(f.Target, heal);
        var hint = f.Hint(heal, new MaskButtonScript(), after: first);
        f.Step(5);
        Assert.False(f.Controller.IsMaskOn);
        f.Hub.Level.CompleteTutorial(first);
        f.Step();
        Assert.True(f.Controller.IsMaskOn);
        // The window must open once before the click, so that the count of 2 at the end proves a
        // second opening after the reset.
        f.Step(TutorialController.WindowWaitFrames + 1);
        f.Hub.Rt.Ui.Click(f.Target.gameObject);
        f.Step(2);
        Assert.False(hint.gameObject.activeSelf);

        // the options' reset: the ids go, the hint and the controller's last window are forgotten
        f.Hub.Level.TutorialHash.Clear();
        // All three resets are needed. With the ids cleared but the controller still holding this
        // tutorial as its last window, the hint would point again without opening the window;
        // ResetTutorial wakes the hint that completion had made inactive.
        f.Controller.ResetShown();
        hint.ResetTutorial();
        f.Step(3);
        Assert.False(f.Controller.IsMaskOn);                       // its prerequisite was reset too
        f.Hub.Level.CompleteTutorial(first);
        f.Step(TutorialController.WindowWaitFrames + 2);
        Assert.True(f.Controller.IsMaskOn);
        Assert.True(f.Controller.IsWindowShown, "the last tutorial's window did not open again after the reset");
        Assert.Equal(2, f.Controller.WindowShows);
    }

    /// <summary>
    /// Two cases that look alike to the player: with no marked control the step is completed and
    /// logged so that later steps can go on, while a marked but inactive control only turns the
    /// mask off until it returns.
    /// </summary>
    [Fact]
    public void A_step_without_a_control_is_skipped_and_one_whose_control_is_hidden_waits_without_its_mask()
    {
        using var f = new Fixture();
        var missing = new Tutorial { Id = "missing" };
        var lost = f.Hint(missing, new MaskButtonScript());
        f.Step(3);
        Assert.False(f.Controller.IsMaskOn);
        Assert.True(f.Hub.Level.IsCompletedTutorial(missing), "a step without a control held up the tutorial");
        Assert.False(lost.gameObject.activeSelf);
        Assert.True(f.Hub.Rt.Log.Contains("Tutorial 'missing' skipped: no control is marked for it"));

        var heal = new Tutorial { Id = "heal" };
        f.Mark(f.Target, heal);
        var hint = f.Hint(heal, new MaskButtonScript());
        f.Step();
        Assert.True(f.Controller.IsMaskOn);
        f.Target.gameObject.SetActive(false);
        f.Step();
        Assert.False(f.Controller.IsMaskOn);
        Assert.True(hint.gameObject.activeSelf);                   // still waiting
        f.Target.gameObject.SetActive(true);
        f.Step();
        Assert.True(f.Controller.IsMaskOn);
    }
}
