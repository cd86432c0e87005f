/*
 * Checks how audio sources are started, faded and stopped: the single music player, the general
 * fader and the ambience loops. Music and Fader build a source with a ten-second looping clip;
 * tests then request fades, step the runtime by real seconds and read volume and isPlaying. Both
 * kinds of fade ignore Time.timeScale, so they go on while the game is paused. They differ at the
 * end of a fade-out: music keeps playing at silence, while a fader stops its source. The source's
 * volume is the state that competing fades share, so several tests check which request wins.
 */
using Engine;
using Engine.Audio;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Presentation;

[Collection(RuntimeCollection.Name)]
public class MusicAndFadeTests
{
    private const float Frame = HubFixture.Frame;

    /// <summary>
    /// Builds a music player on an inactive object and activates it last, so that the component
    /// first wakes with its source, AutoPlay, volume and fade already set. Adding it to an active
    /// object would let it wake before those fields are filled.
    /// </summary>
    private static MusicAudioSource Music(bool autoPlay = true, float volume = 0.6f, float fade = 1f, string name = "Music")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioClip.Create("Theme", 10 * AudioSettings.OutputSampleRate, 1, AudioSettings.OutputSampleRate);
        source.loop = true;
        source.playOnAwake = false;
        var music = go.AddComponent<MusicAudioSource>();
        music.AudioSource = source;
        music.AutoPlay = autoPlay;
        music.Volume = volume;
        music.fade = fade;
        go.SetActive(true);
        return music;
    }

    /// <summary>
    /// Builds a fader whose source already carries the volume that a fade-in should end at. Callers
    /// step one frame before the first request so that the fader has started by then.
    /// </summary>
    private static FadeAudio Fader(float volume = 0.8f, float fadeIn = 1f, float fadeOut = 1f)
    {
        var go = new GameObject("Fader");
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioClip.Create("Loop", 10 * AudioSettings.OutputSampleRate, 1, AudioSettings.OutputSampleRate);
        source.loop = true;
        source.volume = volume;
        var fader = go.AddComponent<FadeAudio>();
        fader.audioSource = source;
        fader.FadeInTime = fadeIn;
        fader.FadeOutTime = fadeOut;
        return fader;
    }

    [Fact]
    public void Two_music_players_leave_one()
    {
        using var f = new HubFixture();
        var first = Music(name: "First");
        var second = Music(name: "Second");
        f.Step();
        // The variable still holds a reference, but a destroyed engine object compares equal to
        // null. The frame stepped before this lets the destruction take effect, and the player
        // created first stays as the Instance.
        Assert.True(second == null);
        Assert.Same(first, MusicAudioSource.Instance);
        Assert.Single(FindAll());
    }

    private static List<MusicAudioSource> FindAll()
    {
        var list = new List<MusicAudioSource>();
        Objects.FindAll(true, list);
        return list;
    }

    [Fact]
    public void The_music_waits_for_the_menu_then_starts_at_a_random_point_and_fades_in_on_real_time()
    {
        using var f = new HubFixture();
        var music = Music(fade: 1f);
        var source = music.AudioSource!;
        f.Step(10);
        Assert.False(source.isPlaying);                       // neither ready nor in the menu yet
        Time.timeScale = 0f;                                  // the fade runs on real time
        f.Level.GameStatus = GameStatus.Menu;
        f.Step(2);
        Assert.True(source.isPlaying);
        // The start position is random, so only its bounds can be checked: from the first sample
        // to the one before the last.
        Assert.InRange(source.timeSamples, 0, source.clip!.samples - 2);
        Assert.InRange(source.volume, 0f, 0.1f);
        // The fade takes 1 s, so 1.1 s carries it past its end and the volume must sit on the
        // player's own 0.6.
        f.Rt.StepSeconds(1.1f, Frame);
        Assert.Equal(0.6f, source.volume, 1e-4f);

        // The set drops repeated positions. Twenty draws over ten seconds of samples should give
        // nearly twenty different values, and asking for more than ten leaves room for chance
        // repeats.
        var starts = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            music.Randomize();
            starts.Add(source.timeSamples);
        }
        Assert.True(starts.Count > 10, "random starts");
    }

    [Fact]
    public void With_AutoPlay_off_the_music_never_starts_and_a_fade_in_only_raises_a_silent_sources_volume()
    {
        using var f = new HubFixture();
        var music = Music(autoPlay: false);
        f.Level.GameStatus = GameStatus.Menu;
        f.Step(30);
        Assert.False(music.AudioSource!.isPlaying);
        // FadeIn changes the volume only. The source was never started, so it reaches 0.6 while
        // isPlaying stays false.
        music.FadeIn(0.5f);
        f.Rt.StepSeconds(0.6f, Frame);
        Assert.Equal((0.6f, false), (music.AudioSource.volume, music.AudioSource.isPlaying));
    }

    [Fact]
    public void A_fade_out_then_at_once_a_fade_in_ends_at_the_music_volume_and_both_run_while_paused()
    {
        using var f = new HubFixture();
        var music = Music(autoPlay: false, volume: 0.7f);
        var source = music.AudioSource!;
        source.volume = 0.7f;
        source.Play();
        // At this scale 0.25 s of real time is almost no game time, so a volume change can only
        // come from the real clock.
        Time.timeScale = 0.00001f;
        music.FadeOut(0.5f);
        f.Rt.StepSeconds(0.25f, Frame);
        // Halfway through, an eased fade has a quarter of the volume left: 0.7 × 0.25 = 0.175. A
        // straight line would still be at 0.35, outside the range.
        Assert.InRange(source.volume, 0.1f, 0.3f);            // three quarters down (the fade eases out), on real time
        // Both requests come without a frame between them, so the later one must cancel the
        // earlier. If both went on, they would pull the same volume in opposite directions.
        music.FadeOut(0.5f);
        music.FadeIn(0.5f);
        f.Rt.StepSeconds(0.6f, Frame);
        Assert.Equal(0.7f, source.volume, 1e-4f);
        Assert.True(source.isPlaying);                        // music fades never stop the source
        // A duration of 0 reaches silence by the next frame, and even then the music source keeps
        // playing.
        music.FadeOut(0f);
        f.Step();
        Assert.Equal((0f, true), (source.volume, source.isPlaying));
    }

    [Fact]
    public void A_fader_fades_in_from_silence_to_its_starting_volume_over_its_default_time_for_0()
    {
        using var f = new HubFixture();
        var fader = Fader(volume: 0.8f, fadeIn: 1f);
        f.Step();
        // Passing 0 selects FadeInTime, here 1 s, instead of jumping to full volume. The fader's
        // ramp is linear, so half a second gives about 0.8 × 0.5 = 0.4.
        fader.FadeIn(0f);
        var source = fader.audioSource!;
        Assert.True(source.isPlaying);
        f.Rt.StepSeconds(0.5f, Frame);
        Assert.InRange(source.volume, 0.36f, 0.44f);
        f.Rt.StepSeconds(0.6f, Frame);
        Assert.Equal(0.8f, source.volume);
        // FadeOperation keeps the last direction after the fade is over, so it does not tell
        // whether one is in progress; CurrentFade.IsRunning does.
        Assert.Equal(FadeOperation.FadeIn, fader.FadeOperation);
        Assert.False(fader.CurrentFade!.IsRunning);
    }

    [Fact]
    public void A_finished_fade_out_stops_the_source_and_a_fade_in_during_a_fade_out_starts_again_from_silence()
    {
        using var f = new HubFixture();
        var fader = Fader(volume: 1f);
        var source = fader.audioSource!;
        f.Step();
        source.Play();
        fader.FadeOut(0.4f);
        f.Rt.StepSeconds(0.2f, Frame);
        Assert.InRange(source.volume, 0.4f, 0.6f);
        // The volume is near 0.5 when this request comes. The fade-in does not continue from there
        // but drops to silence and climbs to the full starting volume.
        fader.FadeIn(0.4f);
        Assert.InRange(source.volume, 0f, 0.05f);             // from silence again (its first step is taken at once)
        f.Rt.StepSeconds(0.5f, Frame);
        Assert.Equal((1f, true), (source.volume, source.isPlaying));

        fader.FadeOut(0.3f);
        f.Rt.StepSeconds(0.5f, Frame);
        Assert.Equal((0f, false), (source.volume, source.isPlaying));
    }

    [Fact]
    public void A_second_request_in_the_same_direction_replaces_the_running_fade()
    {
        using var f = new HubFixture();
        var fader = Fader(volume: 1f);
        f.Step();
        fader.FadeIn(2f);
        // The first fade is kept so the test can see it stopped, not just replaced in CurrentFade.
        // Left alone, the 2 s fade would be at only about 1.1 / 2 = 0.55 when the volume is read
        // below.
        var first = fader.CurrentFade!;
        f.Rt.StepSeconds(0.5f, Frame);
        fader.FadeIn(0.5f);
        Assert.False(first.IsRunning);
        Assert.True(fader.CurrentFade!.IsRunning);
        f.Rt.StepSeconds(0.6f, Frame);
        Assert.Equal(1f, fader.audioSource!.volume);
    }

    [Fact]
    public void A_fader_that_is_switched_off_only_records_the_request_and_fades_run_on_real_time_while_paused()
    {
        using var f = new HubFixture();
        var fader = Fader(volume: 1f);
        f.Step();
        // On an inactive object the request sets FadeOperation but creates no fade, so CurrentFade
        // stays null. After the object is switched on again, the test has to ask for the fade-out
        // a second time.
        fader.gameObject.SetActive(false);
        fader.FadeOut(0.2f);
        Assert.Equal(FadeOperation.FadeOut, fader.FadeOperation);
        Assert.Null(fader.CurrentFade);
        fader.gameObject.SetActive(true);

        Time.timeScale = 0f;
        fader.audioSource!.Play();
        fader.FadeOut(0.2f);
        f.Rt.StepSeconds(0.3f, Frame);
        Assert.Equal((0f, false), (fader.audioSource.volume, fader.audioSource.isPlaying));
    }

    [Fact]
    public void Ambience_loops_take_their_source_and_tell_indoor_from_outdoor()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Wind");
        var source = go.AddComponent<AudioSource>();
        AmbienceSFX wind = go.AddComponent<ExteriorAmbienceSFX>();
        // The source on the same object is found before any frame is stepped, with no field
        // assigned by hand.
        Assert.Same(source, wind.AudioSource);
        Assert.False(wind.IsMuted);

        // This half checks values stored in the Bunker level, so changing the loop flag, clip or
        // mixer group there breaks it. Passing true lets the search find the hum on an inactive
        // child as well.
        var level = Content.Load<GameObject>("Levels/Bunker");
        var hum = level.GetComponentInChildren<InteriorAmbienceSFX>(true)!;
        var humSource = hum.GetComponent<AudioSource>()!;
        Assert.Equal((true, "BunkerHum", "Ambient"), (humSource.loop, humSource.clip!.name, humSource.outputAudioMixerGroup!.name));
    }
}
