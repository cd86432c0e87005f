/*
 * Puts a level through pauses, inventory, slow motion, rest and sleep and checks the time scale,
 * mixer pitch, low-pass filter and interface sounds that follow. A test makes a Scene, sets state
 * on its level, HUD or player, lets the fixture run frames, and then reads the clock, the effects
 * hub (F.Fx) or the mixer. The clock and the mixer are global, so each test disposes its Scene
 * through using. The situation strings in the tables also select the state to set, so a row and
 * the code that reads it must change together.
 */
using Engine;
using Engine.Audio;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Presentation;

[Collection(RuntimeCollection.Name)]
public class TimeScaleTests
{
    /// <summary>
    /// Field initialisers run in textual order, so F must stay above Hud: the HUD object is made
    /// after the fixture. Player stays null until a test binds one, which the no-player cases
    /// depend on.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly FxFixture F = new();
        public readonly HUDController Hud = new GameObject("HUD").AddComponent<HUDController>();
        public HubTestCharacter? Player;

        public LevelController Level => F.Level;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// A pause or an inventory opened in play pins the time scale but leaves the pitch at 1, while
    /// slow motion in play, rest, sleep and the fast-forward area move both.
    /// </summary>
    public static TheoryData<string, float, float> SettledCases => new()
    {
        // situation → time scale and mixer pitch after two seconds of real time
        { "playing", 1f, 1f },
        { "paused in play", ParticleFXSystem.PinnedTimeScale, 1f },
        { "paused on the map", ParticleFXSystem.PinnedTimeScale, 1f },
        { "inventory open in play", ParticleFXSystem.PinnedTimeScale, 1f },
        { "inventory open on the map", 1f, 1f },
        { "slow motion in play", 0.5f, 0.666f },
        { "slow motion on the end screen", 0.8f, 0.9f },   // neither changes from where it was
        { "resting", 5f, 5f },
        { "asleep", 10f, 10f },
        { "no player, fast-forward area", 2f, 2f },
    };

    /// <summary>
    /// The pitch is read from the hub's own field and from the mixer's parameter, so a value that
    /// was eased but not passed on to the mixer would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettledCases))]
    public void The_hub_eases_the_time_scale_and_the_mixer_pitch_to_what_the_game_is_doing(string situation, float timeScale, float pitch)
    {
        using var s = new Scene();
        Set(s, situation);
        s.F.Seconds(2f);
        Assert.Equal(timeScale, Time.timeScale, 1e-4f);
        Assert.Equal(pitch, s.F.Fx.pitch, 1e-4f);
        Assert.True(AudioMixer.Main.GetFloat(ParticleFXSystem.PitchParameter, out var mixerPitch));
        Assert.Equal(pitch, mixerPitch, 1e-4f);
    }

    /// <summary>
    /// Starts from ordinary play and changes only what the situation names. "playing" matches no
    /// case and keeps that start, as any unlisted string would, so the table and the cases must
    /// agree to the letter. The player is bound before the switch because some cases write to it.
    /// </summary>
    private static void Set(Scene s, string situation)
    {
        var level = s.Level;
        level.GameStatus = GameStatus.Playing;
        if (!situation.StartsWith("no player", StringComparison.Ordinal)) s.Player = s.F.Hub.BindPlayer();
        switch (situation)
        {
            case "paused in play":
                level.IsPaused = true;
                break;
            case "paused on the map":
                level.GameStatus = GameStatus.Map;
                level.IsPaused = true;
                break;
            case "inventory open in play":
                s.Hud.IsInventoryOpen = true;
                break;
            case "inventory open on the map":
                level.GameStatus = GameStatus.Map;
                s.Hud.IsInventoryOpen = true;
                break;
            case "slow motion in play":
                // Far longer than the two seconds the test runs, so the slow motion does not run
                // out before the check.
                level.LevelState.SlowMotionTime = 1000f;
                break;
            case "slow motion on the end screen":
                // Sets the clock, the hub and the mixer to values other than the normal 1, so that
                // "left as it was" can be told from "eased back to normal".
                Time.timeScale = 0.8f;
                s.F.Fx.pitch = 0.9f;
                AudioMixer.Main.SetFloat(ParticleFXSystem.PitchParameter, 0.9f);
                level.GameStatus = GameStatus.EndScreen;
                level.LevelState.SlowMotionTime = 1000f;
                break;
            case "resting":
                s.Player!.IsResting = true;
                break;
            case "asleep":
                s.Player!.IsSleeping = true;
                s.Player.SleepTime = -1f;
                s.Player.Timings.sleepTime = 0f;
                s.Player.Timings.wakeupTime = 1000f;
                break;
            case "no player, fast-forward area":
                level.LevelState.FastforwardTime = 2f;
                break;
        }
    }

    public static TheoryData<string, int, float> RampCases => new()
    {
        // situation, frames of 1/60 s after the pause or inventory ends → time scale then
        { "leaving a pause", 6, 0.5f },       // 5 a second of real time: half way in 0.1 s
        { "leaving a pause", 12, 1f },        // full speed in 0.2 s
        { "closing the inventory", 6, 0.5f },
        { "the end screen after a pause", 6, 0.5f },   // with a player on the end screen it eases too
        { "the map after a pause", 1, 1f },   // outside play it snaps
        { "no player after a pause", 1, 1f },
        { "resting after a pause", 1, 5f },   // the accelerated clock at once
        { "asleep after a pause", 1, 10f },
    };

    /// <summary>
    /// The start of the situation text picks the game status and the player's state. The pause or
    /// inventory is held for half a second and released, and only the frames stepped after that
    /// count towards the ramp.
    /// </summary>
    [Theory]
    [MemberData(nameof(RampCases))]
    public void Leaving_a_pause_or_the_inventory_ramps_back_in_a_fifth_of_a_second_unless_the_clock_snaps(string situation, int frames, float timeScale)
    {
        using var s = new Scene();
        var level = s.Level;
        level.GameStatus = situation.StartsWith("the map", StringComparison.Ordinal) ? GameStatus.Map
            : situation.StartsWith("the end screen", StringComparison.Ordinal) ? GameStatus.EndScreen : GameStatus.Playing;
        if (!situation.StartsWith("no player", StringComparison.Ordinal)) s.Player = s.F.Hub.BindPlayer();
        if (situation.StartsWith("resting", StringComparison.Ordinal)) s.Player!.IsResting = true;
        if (situation.StartsWith("asleep", StringComparison.Ordinal))
        {
            s.Player!.IsSleeping = true;
            s.Player.SleepTime = -1f;
            s.Player.Timings.wakeupTime = 1000f;
        }
        bool inventory = situation == "closing the inventory";
        if (inventory) s.Hud.IsInventoryOpen = true;
        else level.IsPaused = true;
        // The clock must be pinned before the release, for a resting or sleeping player too. This
        // shows that a pause wins over the accelerated clock, and it gives the ramp a known start.
        s.F.Seconds(0.5f);
        Assert.Equal(ParticleFXSystem.PinnedTimeScale, Time.timeScale, 1e-6f);
        if (inventory) s.Hud.IsInventoryOpen = false;
        else level.IsPaused = false;
        s.F.Step(frames);
        // One frame of the ramp adds 5/60, about 0.083, so a tolerance of 0.01 still catches a
        // ramp that is one frame early or late.
        Assert.Equal(timeScale, Time.timeScale, 0.01f);
    }

    /// <summary>
    /// FX and Ambient follow the slow motion while UI and Music stay at exactly 1. The last two
    /// checks tie the hub's own outputs to these groups, since an interface source routed to FX
    /// would be slowed whatever the UI group's pitch.
    /// </summary>
    [Fact]
    public void Slow_motion_lowers_the_effects_and_ambience_pitch_but_not_the_interfaces_or_the_musics()
    {
        using var s = new Scene();
        s.Level.GameStatus = GameStatus.Playing;
        s.F.Hub.BindPlayer();
        s.Level.LevelState.SlowMotionTime = 1000f;
        s.F.Seconds(1f);
        var mixer = AudioMixer.Main;
        Assert.Equal(0.666f, mixer.GetGroupPitch(mixer.FindGroup("FX")), 1e-4f);
        Assert.Equal(0.666f, mixer.GetGroupPitch(mixer.FindGroup("Ambient")), 1e-4f);
        Assert.Equal(1f, mixer.GetGroupPitch(mixer.FindGroup("UI")));
        Assert.Equal(1f, mixer.GetGroupPitch(mixer.FindGroup("Music")));
        Assert.Same(mixer.FindGroup("UI"), s.F.Fx.UISource!.outputAudioMixerGroup);
        Assert.Same(mixer.FindGroup("FX"), s.F.Fx.FXMixerGroup);
    }

    /// <summary>
    /// The cutoffs are named and not typed as numbers, so the expected values come from the loaded
    /// settings. At 9 the cutoff is the maximum, at 30 the curve is read at 0.5 and at 80 at 1.
    /// </summary>
    [Theory]
    [InlineData(9f, "max")]
    [InlineData(30f, "curve 0.5")]
    [InlineData(80f, "curve 1")]
    public void The_low_pass_follows_the_distance_from_the_player(float distance, string cutoff)
    {
        using var s = new Scene();
        // The player stands away from the origin and the sound is offset along x alone, so the
        // distance equals the parameter: for 9 the sound is at x = 12. Measuring from the origin
        // would give another distance.
        s.F.Hub.BindPlayer().transform.position = new Vector3(3, 0, 3);
        var filter = new GameObject("Sound").AddComponent<AudioLowPassFilter>();
        var cfg = s.F.Fx.LowPass;
        s.F.Fx.LowPassCutoff(filter, new Vector3(3 + distance, 0, 3));
        float expected = cutoff switch
        {
            "max" => cfg.maxCutoff,
            "curve 0.5" => cfg.CutoffCurve!.Evaluate(0.5f),
            _ => cfg.CutoffCurve!.Evaluate(1f),
        };
        Assert.Equal(expected, filter.cutoffFrequency);
        Assert.Equal(cfg.resonance, filter.lowpassResonanceQ);
        Assert.Equal(22000f, cfg.maxCutoff);                        // the shipped settings, from the tuning record
    }

    [Fact]
    public void Without_a_player_the_low_pass_is_left_alone()
    {
        using var s = new Scene();
        var filter = new GameObject("Sound").AddComponent<AudioLowPassFilter>();
        // 321 is an arbitrary mark that shows whether the call wrote to the filter.
        filter.cutoffFrequency = 321f;
        s.F.Fx.LowPassCutoff(filter, new Vector3(40, 0, 0));
        Assert.Equal(321f, filter.cutoffFrequency);
    }

    /// <summary>
    /// A pause pins the scaled clock, so the wait has to run on unscaledTime. The callback must
    /// still be silent after 1.9 s and must have come by 2.1 s, at most two frames past the 2 s
    /// asked for.
    /// </summary>
    [Fact]
    public void A_ui_sound_with_a_wait_calls_back_after_that_much_real_time_even_while_paused()
    {
        using var s = new Scene();
        s.Level.GameStatus = GameStatus.Playing;
        s.Level.IsPaused = true;
        s.F.Seconds(0.5f);
        var clip = AudioClip.Create("Chime", 4800, 1, AudioSettings.OutputSampleRate);
        float? calledAt = null;
        float start = Time.unscaledTime;
        s.F.Fx.PlayAudioSound(clip, () => calledAt = Time.unscaledTime, wait: 2f, volume: 0.5f);
        var voice = AudioMixer.Main.VoiceLog[^1];
        Assert.Equal(("Chime", VoiceEvent.Start), (voice.Clip, voice.Event));
        s.F.Seconds(1.9f);
        Assert.Null(calledAt);
        s.F.Seconds(0.2f);
        Assert.InRange(calledAt!.Value - start, 2f, 2f + 2 * FxFixture.Frame);

        bool called = false;
        var none = s.F.Fx.PlayAudioSound(null, () => called = true);
        s.F.Step();
        Assert.False(called);                                        // no clip: no sound and no call
        Assert.False(none.IsRunning);
        // called is still false here, so this proves a direct call: it turns true before
        // PlayAudioSound returns, with no frame stepped.
        s.F.Fx.PlayAudioSound(clip, () => called = true);
        Assert.True(called);                                         // no wait: at once
    }

    [Fact]
    public void A_snapshot_change_is_remembered_and_the_ui_fades_go_to_the_hubs_fader()
    {
        using var s = new Scene();
        var fx = s.F.Fx;
        Assert.NotNull(fx.AudioMenuSnapshot);
        // A transition time of 0 lets the mixer's current snapshot be checked at once, without
        // stepping.
        fx.ChangeSnapShot(fx.AudioMenuSnapshot!, 0f);
        Assert.Same(fx.AudioMenuSnapshot, fx.AudioActiveSnapshot);
        Assert.Same(fx.AudioMenuSnapshot, AudioMixer.Main.currentSnapshot);

        // The hub's fades act through this component, so it must be pointed at the interface
        // source first. Each run of 0.5 s outlasts its 0.2 s fade, which is why the end volumes
        // can be compared with exactly 0 and 1.
        var fader = fx.gameObject.AddComponent<FadeAudio>();
        fader.audioSource = fx.UISource;
        fx.fadeAudio = fader;
        fx.FadeOutUIAudio(0.2f);
        s.F.Seconds(0.5f);
        Assert.Equal(0f, fx.UISource!.volume);
        fx.FadeInUIAudio(0.2f);
        s.F.Seconds(0.5f);
        Assert.Equal(1f, fx.UISource.volume);
    }
}
