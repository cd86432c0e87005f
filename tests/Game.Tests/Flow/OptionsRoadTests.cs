using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>
/// The options screen in the real main scene by clicks and keys: opened from the main menu and from the pause menu,
/// the master volume and the frame-rate limit changed and applied (the mixer and the frame pacing follow at once),
/// Esc backing out of it without leaving the pause, and a second start on the same data folder keeping the values.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class OptionsRoadTests
{
    private const string OkButton = "Canvas/Dialogs/MessageBox/Window/OkButton";
    private const string PauseOptions = "HudCanvas/PauseMenu/Window/Options";

    private static void WaitShown(EngineRuntime rt)
    {
        var screen = OptionsController.Instance!;
        var group = screen.GetComponent<CanvasGroup>()!;
        Assert.True(rt.StepUntil(() => screen.IsVisible && group.alpha >= 1f && group.blocksRaycasts, 120), "the options screen never came up");
        rt.StepFrames(2);
    }

    private static void WaitHidden(EngineRuntime rt)
        => Assert.True(rt.StepUntil(() => !OptionsController.Instance!.gameObject.activeSelf, 120), "the options screen never went away");

    private static float MixerMaster()
    {
        Assert.True(AudioMixer.Main.GetFloat("Master", out var db));
        return db;
    }

    [Fact]
    public void Options_from_the_menu_and_the_pause_menu_apply_at_once_Esc_backs_out_and_a_second_start_keeps_them()
    {
        var options = TestOptions.Default;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-options-road-");
        float halfVolume = 20f * MathF.Log(0.5f);
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = MainSceneRoad.StartToMenu(rt);
            Assert.Equal((0f, 60), (MixerMaster(), Application.targetFrameRate));

            // the main menu's Options: the master volume to half, the frame-rate limit on, Apply
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Options");
            WaitShown(rt);
            rt.Ui.Click(OptionsLayout.TabButtonPath("Audio"));
            rt.StepFrames(12);
            rt.Ui.Click(OptionsLayout.RowPath("Audio", "Audio.Master") + "/Slider");
            rt.Ui.Click(OptionsLayout.TabButtonPath("Display"));
            rt.StepFrames(12);
            rt.Ui.Click(OptionsLayout.RowPath("Display", "Video.FPS_Limit") + "/Toggle");
            Assert.Equal(0f, MixerMaster());                      // nothing before Apply
            rt.Ui.Click(OptionsLayout.ApplyPath);
            WaitHidden(rt);
            Assert.Equal(halfVolume, MixerMaster(), 1);
            Assert.Equal((30, 2), (Application.targetFrameRate, Application.vSyncCount));
            Assert.Equal(GameStatus.Menu, level.GameStatus);

            // Enter in the menu's options applies them and presses no menu button; Esc closes them and does not ask to exit
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Options");
            WaitShown(rt);
            rt.Input.Tap(Key.Enter);
            rt.StepFrames(3);
            WaitHidden(rt);
            rt.StepFrames(5);
            Assert.Equal(GameStatus.Menu, level.GameStatus);
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Options");
            WaitShown(rt);
            rt.Input.Tap(Key.Escape);
            rt.StepFrames(3);
            WaitHidden(rt);
            Assert.False(Game.Hud.UserDialogManager.Instance!.IsOpen, "Esc in the options also asked to exit");

            // the pause menu's Options, over a level: Esc closes the options, the game stays paused; Esc again continues
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing && level.Player != null, 6000), $"not playing: {level.GameStatus}");
            rt.StepFrames(10);
            rt.Input.Tap(Key.Escape);
            Assert.True(rt.StepUntil(() => rt.Ui.IsShown(PauseOptions), 120), "no pause menu");
            float playClip = level.MainCamera!.farClipPlane;
            rt.Ui.Click(PauseOptions);
            WaitShown(rt);
            Assert.Equal(1f, level.MainCamera.farClipPlane);       // nothing drawn behind the screen
            var screen = OptionsController.Instance!;
            Assert.Equal(0.5f, screen.GetComponentsInChildren<SliderProfileOptionBinding>(true).First(b => b.Path == "Audio.Master").Control!.value, 3);
            rt.Input.Tap(Key.Escape);
            rt.StepFrames(3);
            WaitHidden(rt);
            rt.StepFrames(5);
            Assert.True(level.IsPaused, "Esc in the options left the pause");
            Assert.True(rt.Ui.IsShown(PauseOptions));
            Assert.Equal(playClip, level.MainCamera.farClipPlane);
            rt.Input.Tap(Key.Escape);
            Assert.True(rt.StepUntil(() => !level.IsPaused && !rt.Ui.IsShown(PauseOptions), 60), "Esc in the pause menu no longer continues");
            rt.StepFrames(10);

            // out through the pause menu, the map and the menu's Exit, whose box Enter confirms after the mouse opened it
            rt.Input.Tap(Key.Escape);
            Assert.True(rt.StepUntil(() => rt.Ui.IsShown("HudCanvas/PauseMenu/Window/Exit"), 120), "no pause menu");
            rt.Ui.Click("HudCanvas/PauseMenu/Window/Exit");
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 600), $"not on the map: {level.GameStatus}");
            rt.StepFrames(5);
            rt.Input.Tap(Key.Escape);
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu && rt.Ui.IsShown("MainMenu/Panel/Band/Buttons/Exit"), 600), "not back in the menu");
            rt.StepFrames(5);
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Exit");
            Assert.True(Game.Hud.UserDialogManager.Instance!.IsOpen);
            rt.StepFrames(2);
            rt.Input.Tap(Key.Enter);
            Assert.True(rt.StepUntil(() => rt.QuitRequested, 120), "Enter on the exit box did not quit");
            rt.SendApplicationQuit();
            Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        }

        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            rt.Work.Unlimited = true;
            Scenes.Load(MainSceneBuilder.Name);
            Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 600), "the second start never reached the menu");
            var settings = GameManager.Instance!.LocalPlayerProfile!.Settings;
            Assert.Equal(0.5f, settings.Audio.Master, 3);
            Assert.True(settings.Video.FPS_Limit);
            Assert.Equal(halfVolume, MixerMaster(), 1);
            Assert.Equal((30, 2), (Application.targetFrameRate, Application.vSyncCount));
        }
    }
}
