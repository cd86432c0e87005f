/*
 * Plays the real main scene headlessly through simulated clicks and keys, from start-up to the
 * menu, into a generated level and back or out. Each test starts with MainSceneRoad.StartToMenu,
 * sends input, then steps frames until a status, window or quit request appears, with a frame
 * limit so that a hang fails. Results are read from the level's status, the dialog box, the menu
 * screen and the log. The tests also check that one key press is not handled twice by screens
 * lying over each other, and that a failed load leads back to a usable menu.
 */
using Engine;
using Engine.LevelGen;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>The real main scene from start-up through the menu into a generated level, and out through Exit.</summary>
[Collection(RuntimeCollection.Name)]
public class MainSceneRoadTests
{
    /// <summary>
    /// Searches for each text from the line after the previous match, so other lines may lie
    /// between but one line cannot serve for two texts. After a match at 12 the next search starts
    /// at 13. Passing the current line count as the start keeps earlier output from matching.
    /// </summary>
    private static void AssertInOrder(EngineRuntime rt, int from, params string[] lines)
    {
        int at = from;
        foreach (var line in lines)
        {
            int i = rt.Log.IndexOf(line, at);
            Assert.True(i >= 0, $"'{line}' missing from the log after line {at}");
            at = i + 1;
        }
    }

    [Fact]
    public void Clicking_Play_in_the_menu_loads_generates_and_plays_the_bunker()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        var statuses = new List<GameStatus>();
        // Both listeners are attached before the click, since the first status change may come as
        // soon as Play is pressed.
        level.GameStatusChange.AddListener(s => statuses.Add(s));
        var generation = new List<GenerationStatus>();
        level.EnsureGeneration().Subscribe(s => generation.Add(s));

        Assert.True(Objects.FindFirst<MainMenuScreen>()!.Panel!.activeInHierarchy, "the menu is not shown in the menu");
        int clickedAt = rt.Log.Lines.Count;
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing; statuses {string.Join(",", statuses)}");

        // the statuses come in this order with nothing else between (a retried generation repeats Loading)
        var collapsed = statuses.Where((s, i) => i == 0 || statuses[i - 1] != s).ToArray();
        // Only neighbouring repeats are dropped: Loading, Loading, EnterWorld becomes Loading,
        // EnterWorld. A status that came back later would stay in the list and fail the
        // comparison.
        Assert.Equal(new[] { GameStatus.MapToWorldTransition, GameStatus.Loading, GameStatus.EnterWorld, GameStatus.Playing }, collapsed);
        AssertInOrder(rt, clickedAt, "Scene cleared", "Loading scene Bunker", "State exit: MenuState", "State enter: EnterWorldState");
        Assert.Equal(GenerationStatus.Complete, generation.Last());
        Assert.True(level.IsLevelGenerated);
        Assert.True(level.LevelState.IsPostProcessComplete);
        Assert.NotNull(level.EnsureGeneration().Layout!.CurrentDungeon);
        // The menu and the camera get a few frames to follow the change to Playing.
        rt.StepFrames(5);
        Assert.False(Objects.FindFirst<MainMenuScreen>()!.Panel!.activeSelf, "the menu stays up while playing");
        Assert.Same(level.Player, level.ThirdPersonCamera!.CamTarget);   // the game camera follows the placed player
    }

    /// <summary>
    /// Goes round the whole loop twice as far as Play, because a second build has to cope with what
    /// the first level left behind.
    /// </summary>
    [Fact]
    public void Esc_in_a_level_pauses_its_Exit_goes_to_the_map_Esc_on_the_map_back_to_the_menu_and_Play_builds_again()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000));
        rt.StepFrames(3);
        rt.Input.Tap(Key.Escape);
        rt.StepFrames(3);
        Assert.True(level.IsPaused);
        // Being paused and showing the pause menu are separate steps, so the window is waited for
        // after IsPaused is already true.
        Assert.True(rt.StepUntil(() => rt.Ui.IsShown("HudCanvas/PauseMenu"), 120), $"no pause menu; loading {level.IsLoading}, canvas {Game.Hud.HUDController.Instance!.canvas!.enabled}");
        rt.Input.Tap(Key.Escape);   // Esc again continues
        rt.StepFrames(3);
        Assert.False(level.IsPaused);
        rt.Input.Tap(Key.Escape);
        rt.StepFrames(3);
        rt.Ui.Click("HudCanvas/PauseMenu/Window/Exit");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 300), $"still {level.GameStatus}");
        rt.StepFrames(3);
        rt.Input.Tap(Key.Escape);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 300), $"still {level.GameStatus}");
        rt.StepFrames(5);
        Assert.True(Objects.FindFirst<MainMenuScreen>()!.Panel!.activeInHierarchy);
        // Looks at the whole log since start-up, so an error during the first load, the pause or
        // the way out fails here too.
        Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // The first round logged the same lines, so the order check for the second build must
        // start from here.
        int again = rt.Log.Lines.Count;
        Assert.False(Game.Hud.UserDialogManager.Instance!.IsOpen, "the Esc that left the map also pressed Exit in the menu");
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000),
            $"still {level.GameStatus}:\n" + string.Join("\n", rt.Log.Lines.Skip(again).Select(l => l.Text)));
        AssertInOrder(rt, again, "Scene cleared", "Loading scene Bunker");
    }

    private const string OkButton = "Canvas/Dialogs/MessageBox/Window/OkButton";
    private const string CancelButton = "Canvas/Dialogs/MessageBox/Window/CancelButton";

    /// <summary>
    /// The question must come before anything happens: with the box open the status is still Menu
    /// and no quit is requested. OK then has to lead to Exit, a written save and exit code 0.
    /// </summary>
    [Fact]
    public void Exit_asks_first_and_on_OK_saves_and_quits_with_code_0()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        var gm = GameManager.Instance!;

        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Exit");
        var box = UserDialogManager.Instance!;
        Assert.True(box.IsOpen);
        Assert.Equal(GameStatus.Menu, level.GameStatus);
        Assert.False(rt.QuitRequested);

        // whatever the menu's own save point wrote goes; the file after OK comes from the forced save on the way out
        rt.StepFrames(2);
        // With the file gone, its existence after the quit can only come from a save made after
        // this point.
        File.Delete(gm.SaveDataPath);
        rt.Ui.Click(OkButton);
        Assert.True(rt.StepUntil(() => rt.QuitRequested, 120), "no quit after OK");
        Assert.Equal(GameStatus.Exit, level.GameStatus);
        Assert.Equal(0, rt.ExitCode);
        Assert.True(File.Exists(gm.SaveDataPath), "player.dat was not written on exit");
        Assert.True(new FileInfo(gm.SaveDataPath).Length > 0);
    }

    /// <summary>
    /// Steps two frames after the key, so that each tap is handled by itself before the next is
    /// sent.
    /// </summary>
    private static void Tap(EngineRuntime rt, Key key)
    {
        rt.Input.Tap(key);
        rt.StepFrames(2);
    }

    [Fact]
    public void Keys_move_the_highlight_Esc_asks_to_exit_and_Enter_presses_the_highlighted_button()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        var menu = Objects.FindFirst<MainMenuScreen>()!;
        Assert.Equal(0, menu.Selected);

        Tap(rt, Key.DownArrow);
        Tap(rt, Key.DownArrow);
        Tap(rt, Key.DownArrow);
        Assert.Equal(3, menu.Selected);
        // From 3, three taps reach 0 and the fourth wraps to the end.
        for (int i = 0; i < 4; i++) Tap(rt, Key.UpArrow);
        // wraps round the top to the last cloud button (signed in: cloud save, cloud load, achievements)
        Assert.Equal(3, menu.VisibleCloudCount());
        // The cloud buttons are numbered after the named ones, so with three visible the last
        // index is Length + 3 - 1.
        Assert.Equal(MainMenuScreen.ButtonNames.Length + 2, menu.Selected);
        Tap(rt, Key.DownArrow);
        Assert.Equal(0, menu.Selected);

        // Esc asks; the arrows and Enter do not reach the menu behind the box, and Cancel keeps the menu
        Tap(rt, Key.Escape);
        var box = UserDialogManager.Instance!;
        Assert.True(box.IsOpen);
        Assert.Contains(MenuState.ExitText, box.ModalDialog!.descriptionText!.text);
        Tap(rt, Key.DownArrow);
        Assert.Equal(3, menu.Selected);   // Esc highlights Exit; the box keeps the arrows
        rt.Ui.Click(CancelButton);
        rt.StepFrames(2);
        Assert.False(box.IsOpen);
        Assert.Equal(GameStatus.Menu, level.GameStatus);

        // Enter presses the highlighted button: up three from Exit is Play
        for (int i = 0; i < 3; i++) Tap(rt, Key.UpArrow);
        Tap(rt, Key.Enter);
        // Tap has already stepped two frames, and leaving Menu within them shows that Enter
        // pressed Play, before the long wait for the level.
        Assert.NotEqual(GameStatus.Menu, level.GameStatus);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000));
        rt.StepFrames(2);
        Assert.False(menu.Panel!.activeSelf);
    }

    /// <summary>
    /// The same way out as by clicking OK, but with the keyboard alone: Esc opens the box and Enter
    /// answers it.
    /// </summary>
    [Fact]
    public void Enter_on_the_exit_box_confirms_it_and_quits()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        Tap(rt, Key.Escape);
        Assert.True(UserDialogManager.Instance!.IsOpen);
        // the box's OK is its default button: Enter confirms it
        Tap(rt, Key.Enter);
        Assert.True(rt.StepUntil(() => rt.QuitRequested, 120));
        Assert.False(UserDialogManager.Instance!.IsOpen);
        Assert.Equal(0, rt.ExitCode);
    }

    /// <summary>
    /// The box and the menu both react to Enter, so a single press could close the box and start
    /// the game as well.
    /// </summary>
    [Fact]
    public void Enter_that_closes_a_message_box_does_not_also_press_the_highlighted_menu_button()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        UserDialogManager.Instance!.MsgBoxShow("Something to read", "Note");
        rt.StepFrames(2);
        Tap(rt, Key.Enter);
        rt.StepFrames(2);
        Assert.False(UserDialogManager.Instance!.IsOpen);
        Assert.Equal(GameStatus.Menu, level.GameStatus);   // Play is highlighted, but the Enter was the box's
        // The second Enter does start the game, which shows that the first one was held back by
        // the box and not simply ignored by the menu.
        Tap(rt, Key.Enter);
        Assert.NotEqual(GameStatus.Menu, level.GameStatus);
    }

    /// <summary>The real driver, whose start of generation throws.</summary>
    private sealed class GenerationThatThrows(Game.World.Generator? driver) : LevelGeneration(driver)
    {
        /// <summary>
        /// Throws out to the caller instead of reporting a failed status, so this takes the load's
        /// exception path and not the retries.
        /// </summary>
        public override void Generate() => throw new InvalidOperationException("the layout would not start");
    }

    /// <summary>
    /// The names are matched by the switch in the test. A name without a case would leave the level
    /// intact, so no box would appear and the wait for it would fail.
    /// </summary>
    public static TheoryData<string> LoadFailures => new() { "missing level", "level builder throws", "generation start throws" };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void A_level_whose_load_throws_after_Play_shows_the_box_and_returns_to_the_menu_and_Play_works_again(string how)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        // Each case breaks a different stage: finding the level, building its scene, and starting
        // the generation once the level is there.
        switch (how)
        {
            case "missing level": level.CurrentInstanceScene = "NoSuchLevel"; break;
            case "level builder throws":
                // The builder is registered under Levels/ plus the name that is then set as
                // CurrentInstanceScene, so the load finds it and fails while running it.
                Content.RegisterBuilder("Levels/Cursed", () => throw new InvalidOperationException("the level's builder broke"));
                level.CurrentInstanceScene = "Cursed";
                break;
            case "generation start throws": level.Generation = new GenerationThatThrows(level.Generator); break;
        }

        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        var box = UserDialogManager.Instance!;
        Assert.True(rt.StepUntil(() => box.IsOpen, 600), $"no box; still {level.GameStatus}");
        Assert.Equal(LevelController.GenerationFailedTitle, rt.Ui.PlainTextOf(box.ModalDialog!.titleText!));
        Assert.Equal(LevelController.GenerationFailedText, rt.Ui.PlainTextOf(box.ModalDialog.descriptionText!));
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains("could not be loaded; giving up"));
        // Both conditions are needed, since the status can be back at Menu while the loading
        // screen still covers it. The box has not been answered yet, so the return does not depend
        // on its OK.
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu && LoadingScreen.Opacity == 0f, 300),
            $"stuck in {level.GameStatus} behind the loading screen (opacity {LoadingScreen.Opacity})");
        rt.StepFrames(5);
        Assert.True(Objects.FindFirst<MainMenuScreen>()!.Panel!.activeInHierarchy, "the menu is not back");

        // the cause gone, Play builds the level as ever
        level.CurrentInstanceScene = null;
        // The throwing generation is dropped before HookGenerator runs, so that the hook is not
        // attached to it again.
        level.Generation = null;
        level.HookGenerator();
        // The failure box is still open over the menu and has to be closed before Play is clicked.
        rt.Ui.Click(OkButton);
        rt.StepFrames(2);
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"still {level.GameStatus}");
    }
}
