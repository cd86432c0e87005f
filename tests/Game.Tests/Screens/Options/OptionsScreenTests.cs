/*
 * Drives the options screen through OptionsFixture and compares up to three places a value can
 * live: the control on screen, the profile's settings in memory and the save file on disk. A test
 * sets the profile first, calls Show so the controls are filled from it, then clicks paths built
 * by OptionsLayout or taps keys. A tab is brought into view before its rows are clicked. After a
 * closing action WaitHidden runs before the results are read. The fixture is built and disposed
 * inside the test, so settings, recorded sounds and log lines start afresh.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Game.Tests.Screens.Options;

/// <summary>The options screen by clicks and keys: loading, Apply, Cancel, Reset, the tutorials' reset, the camera behind it.</summary>
[Collection(RuntimeCollection.Name)]
public class OptionsScreenTests
{
    /// <summary>
    /// Path of the master volume option, used both to look up the control and to build the click
    /// path of its row.
    /// </summary>
    private const string Master = "Audio.Master";

    [Fact]
    public void Opening_fills_the_controls_from_the_saved_options_without_a_tick_and_each_later_change_ticks_once()
    {
        using var f = new OptionsFixture();
        // The three values go in before Show, because opening is the moment the controls read the
        // profile. They cover a slider, a selector and a toggle.
        f.Profile.Settings.Audio.Master = 0.3f;
        f.Profile.Settings.Gameplay.CrosshairColor = 2;
        f.Profile.Settings.Video.FPS_Limit = true;
        f.Show();
        Assert.Equal(0.3f, f.Control<Slider>("Audio", Master).value);
        Assert.Equal(2, f.Control<HorizontalSelector>("Gameplay", "Gameplay.CrosshairColor").index);
        Assert.True(f.Control<Toggle>("Display", "Video.FPS_Limit").isOn);
        Assert.DoesNotContain("Tick", f.Sounds);

        f.Tab("Audio");
        // The click lands in the middle of the slider, so the value goes from 0.3 to about 0.5 in
        // one change.
        f.Click(OptionsLayout.RowPath("Audio", Master) + "/Slider");
        Assert.Equal(0.5f, f.Control<Slider>("Audio", Master).value, 3);
        Assert.Single(f.Sounds, s => s == "Tick");
        Assert.Equal(0.3f, f.Profile.Settings.Audio.Master);   // only Apply writes
    }

    [Fact]
    public void Cancel_leaves_the_profile_as_it_was_and_the_next_opening_shows_the_saved_value_again()
    {
        using var f = new OptionsFixture();
        f.Profile.Settings.Audio.Master = 0.8f;
        // Comparing the whole settings record as JSON catches a stray write to any serialized
        // option, not just to the two clicked here.
        var before = SavedRecords.ToJson(f.Profile.Settings);
        f.Show();
        f.Tab("Audio");
        f.Click(OptionsLayout.RowPath("Audio", Master) + "/Slider");
        f.Tab("Gameplay");
        f.Click(OptionsLayout.RowPath("Gameplay", "Gameplay.AutoLoot") + "/Toggle");
        f.Click(OptionsLayout.CancelPath);
        f.WaitHidden();
        Assert.Equal(before, SavedRecords.ToJson(f.Profile.Settings));
        // The missing log line shows that Cancel did not go through the apply step and happen to
        // write equal values.
        Assert.False(f.Rt.Log.Contains("Options applied"));

        // The second opening has to refill the controls: without that the slider would still show
        // the clicked 0.5 and the toggle would still be on.
        f.Show();
        Assert.Equal(0.8f, f.Control<Slider>("Audio", Master).value);
        Assert.False(f.Control<Toggle>("Gameplay", "Gameplay.AutoLoot").isOn);
    }

    [Fact]
    public void A_change_on_a_tab_left_before_Apply_is_kept_and_Apply_reaches_the_mixer_the_frame_pacing_and_the_save()
    {
        using var f = new OptionsFixture();
        f.Show();
        f.Tab("Audio");
        f.Click(OptionsLayout.RowPath("Audio", Master) + "/Slider");   // half way: 50 %
        f.Tab("Display");
        f.Click(OptionsLayout.RowPath("Display", "Video.FPS_Limit") + "/Toggle");
        f.Tab("Gameplay");                                                  // neither changed tab is on view at Apply
        f.Click(OptionsLayout.ApplyPath);
        f.WaitHidden();

        var s = f.Profile.Settings;
        Assert.Equal(0.5f, s.Audio.Master, 3);
        Assert.True(s.Video.FPS_Limit);
        Assert.True(AudioMixer.Main.GetFloat("Master", out var db));
        // MathF.Log is the natural logarithm, so half volume gives 20 × -0.693 = -13.86, which
        // MixerLevels prints as -13.9.
        Assert.Equal(20f * MathF.Log(0.5f), db, 1);
        // Switching the limit on shows in two engine settings, so both are compared as one pair.
        Assert.Equal((30, 2), (Application.targetFrameRate, Application.vSyncCount));
        Assert.Contains("Master -13.9 dB", f.Screen.MixerLevels());
        Assert.True(f.Rt.Log.Contains("Options applied"));
        // Reading the file back proves that Apply saved to disk; the checks above see the settings
        // in memory.
        var saved = ProfileSaveFormat.Read(File.ReadAllBytes(f.Gm.SaveDataPath));
        // Tuple equality is exact, so the clicked fraction is rounded to three places first.
        Assert.Equal((0.5f, true), (MathF.Round(saved.Settings.Audio.Master, 3), saved.Settings.Video.FPS_Limit));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_asks_first_and_then_puts_back_the_defaults_of_the_tab_on_view_only_leaving_the_saving_to_Apply(bool confirm)
    {
        using var f = new OptionsFixture();
        var s = f.Profile.Settings;
        // Two options on the Audio tab and one on Gameplay differ from their defaults, so a reset
        // of one tab can be told from a reset of all.
        s.Audio.Master = 0.2f;
        s.Audio.Music = 0.3f;
        s.Gameplay.CrosshairColor = 2;
        f.Show();
        f.Tab("Audio");
        f.Click(OptionsLayout.ResetPath);
        var box = UserDialogManager.Instance!;
        Assert.True(box.IsOpen);
        Assert.Equal((OptionsController.ResetText, OptionsController.ResetTitle), (box.ModalDialog!.windowDescription, box.ModalDialog.windowTitle));
        f.Click(confirm ? OptionsFixture.OkButton : OptionsFixture.CancelBoxButton);
        // The answer needs some frames to take effect before the controls are read.
        f.Rt.StepFrames(20);

        // Confirming brings the volume to its default of 1, while declining leaves the saved 0.2.
        float expected = confirm ? 1f : 0.2f;
        Assert.Equal(expected, f.Control<Slider>("Audio", Master).value);
        Assert.Equal(confirm ? 1f : 0.3f, f.Control<Slider>("Audio", "Audio.Music").value);
        Assert.Equal(2, f.Control<HorizontalSelector>("Gameplay", "Gameplay.CrosshairColor").index);   // another tab
        Assert.Equal(0.2f, s.Audio.Master);                                                              // not saved yet
        Assert.DoesNotContain("Tick", f.Sounds);                                                         // filled from data

        f.Click(OptionsLayout.ApplyPath);
        f.WaitHidden();
        // Apply writes what the controls hold: 1 after a confirmed reset, 0.2 after a declined
        // one, and the crosshair colour stays 2 in both cases.
        Assert.Equal((expected, 2), (s.Audio.Master, s.Gameplay.CrosshairColor));
    }

    [Fact]
    public void Resetting_the_tutorials_turns_them_on_forgets_the_seen_ones_saves_and_shows_completed_hints_again()
    {
        using var f = new OptionsFixture();
        var s = f.Profile.Settings;
        s.Gameplay.ShowTutorials = false;
        var character = f.Profile.ActiveProfile!;
        // Seen tutorials are held in two places, the character's saved list and the level's
        // running set, and the reset has to empty both.
        character.Tutorials = ["move", "loot"];
        f.Level.TutorialHash.Add("move");
        // Both hints start inactive and differ in IsCompleted, which is what decides whether the
        // reset switches a hint on again.
        var done = new GameObject("DoneHint").AddComponent<TutorialHint>();
        done.IsCompleted = true;
        done.gameObject.SetActive(false);
        var open = new GameObject("OpenHint").AddComponent<TutorialHint>();
        open.gameObject.SetActive(false);
        f.Show();
        Assert.False(f.Control<Toggle>("Gameplay", "Gameplay.ShowTutorials").isOn);

        // Apply is not pressed in this test: the button changes the settings, refreshes the toggle
        // and writes the save by itself.
        f.Click(OptionsLayout.ResetTutorialsPath);
        Assert.True(s.Gameplay.ShowTutorials);
        Assert.Empty(character.Tutorials);
        Assert.Empty(f.Level.TutorialHash);
        Assert.True(f.Control<Toggle>("Gameplay", "Gameplay.ShowTutorials").isOn);
        Assert.Equal(OptionsController.TutorialResetText, f.Screen.Notice!.text);
        Assert.True(done.gameObject.activeSelf && !done.IsCompleted, "a completed hint shows again");
        Assert.False(open.gameObject.activeSelf, "a hint not completed is left as it was");
        var saved = ProfileSaveFormat.Read(File.ReadAllBytes(f.Gm.SaveDataPath));
        Assert.True(saved.Settings.Gameplay.ShowTutorials);
        Assert.Empty(saved.ActiveProfile!.Tutorials);
        Assert.True(f.Screen.IsVisible, "the reset keeps the screen up");
    }

    [Fact]
    public void Resetting_the_tutorials_without_an_active_character_changes_nothing()
    {
        using var f = new OptionsFixture();
        f.Profile.Settings.Gameplay.ShowTutorials = false;
        // An empty character list leaves no active character, and the reset then stops before it
        // touches the setting or creates a save file.
        f.Profile.CharacterProfiles.Clear();
        f.Show();
        f.Click(OptionsLayout.ResetTutorialsPath);
        Assert.False(f.Profile.Settings.Gameplay.ShowTutorials);
        Assert.False(File.Exists(f.Gm.SaveDataPath));
    }

    [Fact]
    public void While_shown_the_camera_draws_nothing_behind_the_screen_and_it_gets_its_distance_back_on_closing()
    {
        using var f = new OptionsFixture();
        f.Show();
        Assert.Equal(1f, f.Camera.farClipPlane);
        // The camera's former distance is parked in this field while the screen is up, and the
        // field is null again once the screen has closed.
        Assert.Equal(75f, f.Screen.cameraPlaneCurrent);
        f.Screen.ButtonCancel();
        f.WaitHidden();
        Assert.Equal(75f, f.Camera.farClipPlane);
        Assert.Null(f.Screen.cameraPlaneCurrent);

        f.Camera.farClipPlane = 2500f;   // playing now: the next opening saves the new distance
        f.Show();
        Assert.Equal(1f, f.Camera.farClipPlane);
        // The other way of closing, Apply, has to restore the camera too.
        f.Screen.ButtonApply();
        f.WaitHidden();
        Assert.Equal(2500f, f.Camera.farClipPlane);
    }

    [Fact]
    public void The_keys_switch_tabs_move_the_focus_change_values_apply_and_Esc_cancels()
    {
        using var f = new OptionsFixture();
        f.Show();
        void Tap(Key k)
        {
            // Two frames follow the tap so that it is handled before the next one is sent.
            f.Rt.Input.Tap(k);
            f.Rt.StepFrames(2);
        }
        Tap(Key.Tab);
        Tap(Key.Tab);                                    // Gameplay, Controls, Audio
        f.Rt.StepFrames(12);
        Assert.Equal("Audio", f.Screen.TabStrip!.selectedPage!.name);
        // One press lowers the slider by 0.05, so two take the master volume from 1 to 0.9.
        Tap(Key.LeftArrow);
        Tap(Key.LeftArrow);                              // master volume, the first row: 90 %
        Tap(Key.DownArrow);
        Tap(Key.LeftArrow);                              // music: 95 %
        Assert.Equal(0.9f, f.Control<Slider>("Audio", Master).value, 3);
        Assert.Equal(0.95f, f.Control<Slider>("Audio", "Audio.Music").value, 3);
        // The keys changed the controls, but the profile still holds 1 until something applies.
        Assert.Equal(1f, f.Profile.Settings.Audio.Master);
        Tap(Key.Escape);
        f.WaitHidden();
        Assert.Equal(1f, f.Profile.Settings.Audio.Master);

        f.Show();
        Tap(Key.Tab);                                    // the screen opens on the tab it closed on: Display, the window mode first
        f.Rt.StepFrames(12);
        Tap(Key.DownArrow);
        Tap(Key.DownArrow);
        Tap(Key.DownArrow);                              // the frame-rate limit
        // Space flips the focused toggle and Enter then applies, so this half of the test uses no
        // mouse click.
        Tap(Key.Space);
        Tap(Key.Enter);
        f.WaitHidden();
        Assert.True(f.Profile.Settings.Video.FPS_Limit);
    }

    [Fact]
    public void Rows_the_screen_cannot_show_are_warned_about_at_start_and_left_out_and_the_rest_works()
    {
        var config = new OptionsScreenConfig
        {
            Tabs =
            {
                new OptionsTabConfig
                {
                    Name = "Audio",
                    Rows =
                    {
                        new OptionRowConfig { Path = "Audio.Loudness", Label = "no such option" },
                        new OptionRowConfig { Path = "Audio.Master", Label = "choices on a fraction", Choices = { "a", "b" } },
                        new OptionRowConfig { Path = "Audio.Music", Label = "Music" },
                    },
                },
            },
        };
        using var f = new OptionsFixture(config);
        // Check reports the two bad rows as warnings, and the JSON path names the row by its index
        // in the config.
        var problems = new ContentProblems();
        config.Check(problems);
        Assert.Equal(2, problems.Items.Count);
        Assert.All(problems.Items, p => Assert.True(p.IsWarning));
        Assert.Contains(problems.Items, p => p.JsonPath == "$.Tabs[0].Rows[0].Path");

        f.Profile.Settings.Audio.Music = 0.4f;
        f.Show();
        var tab = f.Rt.Ui.Find(OptionsLayout.TabsPath + "/Audio").transform;
        // A row left out creates no object under the tab, so one child remains out of three
        // configured rows.
        Assert.Equal(1, tab.childCount);
        Assert.Equal(0.4f, f.Control<Slider>("Audio", "Audio.Music").value);
        f.Click(OptionsLayout.ApplyPath);
        f.WaitHidden();
        Assert.Equal(0.4f, f.Profile.Settings.Audio.Music);
    }
}
