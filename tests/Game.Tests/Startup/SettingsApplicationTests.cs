/*
 * Checks how SettingsManager turns the saved options into engine state: frame rate, mixer levels,
 * quality settings, render scale and window requests. Most tests build a headless runtime and a
 * manager with Make, change a fresh profile, call ApplySettings and read the engine's values back.
 * Several call it again, because some effects belong to the first application or to a change only.
 * ClampOptions is also tested alone, without a runtime, and the last test covers the separate
 * ShaderTimeManager.
 */
using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Startup;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because Application,
/// QualitySettings and AudioMixer.Main are static and shared by the process.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SettingsApplicationTests
{
    /// <summary>
    /// Counts how often settings are applied to it and throws on demand. The count goes up before
    /// the throw, so a failing call is counted too.
    /// </summary>
    private sealed class Recorder : GameSettingDependency
    {
        public int Calls;
        public bool Throws;

        public override void OnApplySettings(BaseProfile profile)
        {
            Calls++;
            if (Throws) throw new InvalidOperationException("broken dependency");
        }
    }

    /// <summary>
    /// The caller owns the returned runtime and must dispose it. At the default width of 1280 the
    /// first application leaves a chosen Resolution to the clamp: the row that sets 2 ends at 5,
    /// not at the full 10.
    /// </summary>
    private static (EngineRuntime rt, SettingsManager m) Make(int screenWidth = 1280, int screenHeight = 720)
    {
        var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => { o.ScreenWidth = screenWidth; o.ScreenHeight = screenHeight; }));
        var m = new GameObject("Settings").AddComponent<SettingsManager>();
        return (rt, m);
    }

    private static float Mixer(string name)
    {
        Assert.True(Engine.Audio.AudioMixer.Main.GetFloat(name, out var v));
        return v;
    }

    /// <summary>
    /// Each row has a change to the options and a check of the result; where a value is out of
    /// range, the check often covers the profile as well, since the clamp writes back into it.
    /// Volumes become decibels through the natural logarithm, so 0.5 gives 20 * ln 0.5, about
    /// -13.86. NaN becomes full volume, 1 or 0 dB. Resolution counts tenths of the render scale
    /// from 5 to 10, so 14 ends as 10 and a scale of 1. Texture quality 0 goes with a mipmap limit
    /// of 2.
    /// </summary>
    public static TheoryData<string, Action<Settings>, Action<Settings>> Cases => new()
    {
        { "frame limit on", s => s.Video.FPS_Limit = true, s => Assert.Equal((30, 2), (Application.targetFrameRate, Application.vSyncCount)) },
        { "frame limit off", s => s.Video.FPS_Limit = false, s => Assert.Equal((60, 1), (Application.targetFrameRate, Application.vSyncCount)) },
        { "half master volume", s => s.Audio.Master = 0.5f, s => Assert.Equal(20 * MathF.Log(0.5f), Mixer("Master"), 3) },
        { "full volumes", s => { }, s => { foreach (var n in SettingsManager.MixerParameters) Assert.Equal(0f, Mixer(n)); } },
        { "silent music", s => s.Audio.Music = 0f, s => Assert.Equal(SettingsManager.SilenceDb, Mixer("Music")) },
        { "volume out of range", s => { s.Audio.FX = 3f; s.Audio.UI = -1f; s.Audio.Ambient = float.NaN; },
            s => { Assert.Equal((1f, 0f, 1f), (s.Audio.FX, s.Audio.UI, s.Audio.Ambient)); Assert.Equal(0f, Mixer("FX")); Assert.Equal(SettingsManager.SilenceDb, Mixer("UI")); Assert.Equal(0f, Mixer("Ambient")); } },
        { "quality indices clamped", s => { s.Video.Shadow_Quality = 7; s.Video.Texture_Quality = -3; },
            s => { Assert.Equal((2, 0), (s.Video.Shadow_Quality, s.Video.Texture_Quality)); Assert.Equal(ShadowResolution.High, QualitySettings.shadowResolution); Assert.Equal(2, QualitySettings.globalTextureMipmapLimit); } },
        { "resolution below 5", s => s.Video.Resolution = 2, s => { Assert.Equal(5, s.Video.Resolution); Assert.Equal(0.5f, QualitySettings.renderScale); } },
        { "resolution above 10", s => s.Video.Resolution = 14, s => { Assert.Equal(10, s.Video.Resolution); Assert.Equal(1f, QualitySettings.renderScale); } },
        { "negative shadow distance", s => s.Video.Shadow_Distance = -20, s => Assert.Equal(0f, QualitySettings.shadowDistance) },
        { "shadows off", s => s.Video.Enable_Shadows = false, s => Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows) },
        { "hard shadows", s => s.Video.Soft_Shadows = false, s => Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows) },
        { "anti-aliasing and filtering", s => { s.Video.AntiAliasing = true; s.Video.Anisotropic_Filtering = true; },
            s => Assert.Equal((2, AnisotropicFiltering.ForceEnable), (QualitySettings.antiAliasing, QualitySettings.anisotropicFiltering)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_reach_the_engine_clamped(string name, Action<Settings> set, Action<Settings> check)
    {
        _ = name;
        var (rt, m) = Make();
        using var _rt = rt;
        var profile = new LocalPlayerProfile<CharacterProfile>();
        set(profile.Settings);
        m.ApplySettings(profile);
        check(profile.Settings);
        Assert.True(rt.Log.Contains("[Display] Resolution: 1280x720 (DPI: 96)"));
        // A volume of zero has no finite logarithm, so silence must arrive as the fixed SilenceDb,
        // and a NaN option must not reach the mixer either.
        foreach (var n in SettingsManager.MixerParameters) Assert.True(float.IsFinite(Mixer(n)), n);
    }

    [Fact]
    public void The_window_is_asked_for_its_saved_size_and_mode_at_the_first_application_and_again_only_when_they_change()
    {
        var (rt, m) = Make();
        using var _rt = rt;
        var profile = new LocalPlayerProfile<CharacterProfile>();
        profile.Settings.Video.WindowSize = 3;
        profile.Settings.Video.WindowMode = 1;
        m.ApplySettings(profile);
        Assert.True(rt.TakeWindowRequest(out var asked));
        // Size index 3 stands for 1920x1080 and mode 1 for a full-screen window; further down,
        // index 1 gives 1366x768 and mode 0 a normal window.
        Assert.Equal(new WindowRequest(1920, 1080, FullScreenMode.FullScreenWindow), asked);

        profile.Settings.Audio.Master = 0.5f;          // nothing of the window changed: a size dragged by hand stays
        m.ApplySettings(profile);
        // Taking the request above also cleared it, so a true here could only come from a new one.
        Assert.False(rt.TakeWindowRequest(out _));

        profile.Settings.Video.WindowMode = 0;
        profile.Settings.Video.WindowSize = 1;
        m.ApplySettings(profile);
        Assert.True(rt.TakeWindowRequest(out asked));
        Assert.Equal(new WindowRequest(1366, 768, FullScreenMode.Windowed), asked);
    }

    /// <summary>
    /// A repair reads as path, old value, new value. Window indices that are not offered go back to
    /// 0 rather than to the nearest one, so 9 becomes 0, while a quality of 7 stops at its upper
    /// bound of 2.
    /// </summary>
    public static TheoryData<string, Action<Settings>, string> Repairs => new()
    {
        { "window size not offered", s => s.Video.WindowSize = 9, "Video.WindowSize 9 -> 0" },
        { "window mode not offered", s => s.Video.WindowMode = -1, "Video.WindowMode -1 -> 0" },
        { "quality above 2", s => s.Video.Shadow_Quality = 7, "Video.Shadow_Quality 7 -> 2" },
        { "volume not a number", s => s.Audio.Master = float.NaN, "Audio.Master NaN -> 1" },
        { "volume above 1", s => s.Audio.Music = 2f, "Audio.Music 2 -> 1" },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Options_out_of_range_are_put_back_and_each_repair_is_named(string name, Action<Settings> set, string repair)
    {
        _ = name;
        var settings = new Settings();
        set(settings);
        var repairs = new List<string>();
        SettingsManager.ClampOptions(settings, repairs);
        Assert.Equal([repair], repairs);
        repairs.Clear();
        // The first pass corrected the settings object itself, so a second pass over it must find
        // nothing to repair.
        SettingsManager.ClampOptions(settings, repairs);
        Assert.Empty(repairs);
    }

    /// <summary>
    /// BestResolution records that the choice was made. At 2400 wide the first application writes 6
    /// and sets the flag; when the player then picks 10, the second application leaves it at 10.
    /// </summary>
    [Theory]
    [InlineData(2400, 6)]
    [InlineData(3200, 5)]
    [InlineData(1280, 10)]
    public void The_first_application_picks_a_render_scale_for_wide_windows_once(int width, int expected)
    {
        var (rt, m) = Make(width, 1080);
        using var _rt = rt;
        var profile = new LocalPlayerProfile<CharacterProfile>();
        m.ApplySettings(profile);
        Assert.Equal((expected, true), (profile.Settings.Video.Resolution, profile.Settings.Video.BestResolution));

        profile.Settings.Video.Resolution = 10;
        m.ApplySettings(profile);
        Assert.Equal(10, profile.Settings.Video.Resolution);
    }

    [Fact]
    public void A_render_size_change_is_applied_and_announced_only_when_the_size_differs()
    {
        var (rt, m) = Make();
        using var _rt = rt;
        int changes = 0;
        m.ResolutionChange.AddListener(() => changes++);
        var profile = new LocalPlayerProfile<CharacterProfile>();
        m.ApplySettings(profile);
        // The first application runs at full scale, which is no change of size, so listeners hear
        // nothing. Going to 8 gives a scale of 0.8 and one event, and applying the same value
        // again adds none.
        Assert.Equal(0, changes);
        profile.Settings.Video.Resolution = 8;
        m.ApplySettings(profile);
        Assert.Equal((1, 0.8f), (changes, QualitySettings.renderScale));
        m.ApplySettings(profile);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_failing_dependency_is_logged_the_walk_goes_on_and_destroyed_ones_are_dropped()
    {
        var (rt, m) = Make();
        using var _rt = rt;
        var profile = new LocalPlayerProfile<CharacterProfile>();
        m.ApplySettings(profile);
        var broken = new GameObject("Broken").AddComponent<Recorder>();
        var gone = new GameObject("Gone").AddComponent<Recorder>();
        var fine = new GameObject("Fine").AddComponent<Recorder>();
        // After this frame all three recorders are in Dependencies. Throws is set only afterwards,
        // so the error looked for below comes from the later ApplySettings, and clearing the log
        // removes earlier lines.
        rt.StepFrames(1);
        broken.Throws = true;
        rt.Log.Clear();
        Assert.Equal(3, m.Dependencies.Count);
        EngineObject.DestroyImmediate(gone.gameObject);

        m.ApplySettings(profile);
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains("Broken") && l.Text.Contains("broken dependency"));
        // One call came when the recorder joined, since settings had already been applied by then,
        // and the second from the ApplySettings above. That second one shows that the exception in
        // Broken did not end the walk.
        Assert.Equal(2, fine.Calls);
        // The destroyed recorder leaves the list during the walk, from 3 to 2, while the one that
        // threw stays in it.
        Assert.Equal(2, m.Dependencies.Count);
    }

    [Fact]
    public void Shader_time_runs_on_unscaled_time_and_a_second_manager_removes_itself()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var first = ShaderTimeManager.EnsureInstanceExists();
        var second = new GameObject("Another").AddComponent<ShaderTimeManager>();
        rt.StepFrames(2);
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null, so Assert.Null would not do here.
        Assert.True(second == null);
        Assert.Same(first, ShaderTimeManager.Instance);

        // With the time scale at zero, game time stands still, so an advance of one second in the
        // shader value can only come from unscaled time.
        Time.timeScale = 0f;
        rt.StepSeconds(1f);
        float a = ShaderGlobals.GetFloat(ShaderTimeManager.UnscaledTimeName);
        rt.StepSeconds(1f);
        // Taking the difference of two readings leaves out the frames stepped before, and the
        // per-frame delta must match a step of 1/60 second.
        Assert.Equal(1f, ShaderGlobals.GetFloat(ShaderTimeManager.UnscaledTimeName) - a, 2);
        Assert.Equal(1f / 60f, ShaderGlobals.GetFloat(ShaderTimeManager.UnscaledDeltaTimeName), 4);
    }
}
