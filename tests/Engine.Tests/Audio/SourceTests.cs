/*
 * Checks how audio sources start, stop, pause, loop and mix, by rendering frames by hand and
 * reading the samples, the voice log and the sources' own state. Each test opens an AudioFixture
 * first, then uses the helpers imported statically from it (Source, Constant, Render, Log, Mixer),
 * and the fixture is disposed when the test ends. Time moves in two ways, through Render and
 * through the runtime's Step calls, and the expected positions depend on which one a test uses.
 * Putting the class in the shared runtime collection makes xUnit run it in turn with the other
 * classes there, which matters because the helpers are static.
 */
using Engine.Audio;
using static Engine.Tests.Audio.AudioFixture;

namespace Engine.Tests.Audio;

[Collection(RuntimeCollection.Name)]
public class SourceTests
{
    [Fact]
    public void Play_restarts_the_main_voice_while_one_shots_overlap_and_stop_ends_them_all()
    {
        using var f = new AudioFixture();
        var s = Source("s", Vector3.zero, Constant(48000, 0.5f, name: "main"));
        s.Play();
        // The shot is 48000 frames long, so after 100 rendered frames it still sounds when the
        // second Play arrives. That Play may stop and restart the main voice only.
        s.PlayOneShot(Constant(48000, 0.25f, name: "shot"), 2f);
        Render(100);
        s.Play();
        Assert.Equal(new[] { "Start main", "Start shot", "Stop main", "Start main" },
            Log.Entries.Select(e => $"{e.Event} {e.Clip}"));
        // The restart goes back to frame 0, although 100 frames of the first run were rendered.
        Assert.Equal(0, s.timeSamples);
        // main and one-shot sum; the one-shot's scale applies to it alone
        Assert.Equal((0.5f + 0.25f * 2f) * 0.70710678f, Render(4)[0], 1e-4f);
        s.Stop();
        Assert.False(s.isPlaying);
        // The first four log entries, 0 to 3, were checked above, so this counts only the stops
        // that Stop itself caused: one for the main voice and one for the shot.
        Assert.Equal(2, Log.Entries.Count(e => e.Event == VoiceEvent.Stop && Log.Entries.IndexOf(e) > 3));
        Assert.All(Render(8), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_it()
    {
        using var f = new AudioFixture();
        var s = Source("s", Vector3.zero, Constant(48000));
        s.Play();
        Render(1000);
        s.Pause();
        Assert.False(s.isPlaying);
        // Neither rendering nor stepping may move a paused source. It stays at 1000, and the 500
        // frames after UnPause bring it to 1500.
        Render(5000);
        f.Runtime.StepFrames(10);
        Assert.Equal(1000, s.timeSamples);
        s.UnPause();
        Render(500);
        Assert.Equal(1500, s.timeSamples);
    }

    [Fact]
    public void Time_samples_set_before_play_is_where_it_starts_and_a_looping_clip_wraps()
    {
        using var f = new AudioFixture();
        var s = Source("s", Vector3.zero, Constant(1000));
        s.timeSamples = 900;
        s.loop = true;
        s.Play();
        Assert.Equal(900, s.timeSamples);
        // 900 + 250 = 1150, and the clip is 1000 frames long, so the position wraps to 150.
        Render(250);
        Assert.Equal(150, s.timeSamples);
        f.Runtime.StepSeconds(2f);
        Assert.True(s.isPlaying);
        // With looping off, 0.1 s is 4800 frames at 48000 per second, longer than the whole clip.
        // The source therefore runs out, and its position reads 0 again.
        s.loop = false;
        f.Runtime.StepSeconds(0.1f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.timeSamples);
    }

    [Fact]
    public void Switching_a_source_off_or_destroying_it_ends_its_voices_and_play_on_awake_plays_on_switch_on()
    {
        using var f = new AudioFixture();
        var go = new GameObject("door");
        // The object is switched off before the component is added, so the clip and loop are
        // already set when switching it on triggers playOnAwake.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Constant(48000, name: "creak");
        s.loop = true;
        go.SetActive(true);                     // playOnAwake
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(VoiceEvent.Stop, Log[^1].Event);

        s.playOnAwake = false;
        go.SetActive(true);
        Assert.False(s.isPlaying);
        // The clip still loops and cannot run out by itself, so a count of zero voices after the
        // step shows that destroying the object ended it.
        s.Play();
        s.PlayOneShot(Constant(100));
        EngineObject.Destroy(go);
        f.Runtime.Step(1f / 60f);
        Assert.Equal(0, f.Runtime.GetModule<AudioModule>().ActiveVoices);
    }

    [Fact]
    public void A_switched_off_source_does_not_play_and_says_so_once()
    {
        using var f = new AudioFixture();
        var s = Source("s", Vector3.zero, Constant(100));
        s.enabled = false;
        s.Play();
        // Both ways of playing are tried, yet the log must hold a single message for the two.
        s.PlayOneShot(Constant(100));
        Assert.False(s.isPlaying);
        Assert.Single(f.Runtime.Log.Lines, l => l.Text.Contains("switched off and cannot play"));
    }

    [Fact]
    public void With_a_sound_device_the_clock_follows_rendering_alone_and_gain_changes_glide()
    {
        using var f = new AudioFixture();
        // Marking an output as attached hands the clock to Render: the five steps below leave
        // dspTime unchanged.
        f.Runtime.GetModule<AudioModule>().OutputAttached = true;
        var s = Source("s", Vector3.zero, Constant(48000));
        s.Play();
        double t = AudioSettings.dspTime;
        s.volume = 0f;
        f.Runtime.StepFrames(5);
        Assert.Equal(t, AudioSettings.dspTime);
        // Four frames beyond the ramp leave room to read the first frame after it. Samples are
        // interleaved left and right, so frame n begins at index 2 * n. The ramp starts from the
        // old gain, about 0.707, even though the volume was set to 0 before anything was rendered.
        var b = Render(AudioModule.RampFrames + 4);
        Assert.Equal(t + (AudioModule.RampFrames + 4) / 48000.0, AudioSettings.dspTime, 1e-9);
        Assert.InRange(b[0], 0.69f, 0.71f);
        Assert.InRange(b[2 * (AudioModule.RampFrames / 2)], 0.34f, 0.37f);   // half-way down half-way through
        Assert.Equal(0f, b[2 * AudioModule.RampFrames], 1e-6f);
    }

    [Fact]
    public void A_second_listener_is_ignored_with_one_warning()
    {
        using var f = new AudioFixture();
        var other = new GameObject("Other ears");
        other.transform.position = new Vector3(100, 0, 0);
        other.AddComponent<AudioListener>();
        var s = Source("s", new Vector3(0, 0, 1), Constant(4800), 1f, 10f);
        // Several steps run with both listeners present, so a warning repeated per frame would
        // fail the Single check below. The gain of 0.9 is 1 - 1/10, for a source 1 unit from the
        // origin with a maximum distance of 10. From the other listener, about 100 units away, it
        // would be out of range.
        f.Runtime.StepFrames(3);
        s.Play();
        Assert.Equal(0.9f, Last(VoiceEvent.Start).Gain, 1e-5f);   // heard from the first listener
        Assert.Single(f.Runtime.Log.Lines, l => l.Text.Contains("2 audio listeners"));
    }

    [Fact]
    public void Steady_audio_frames_allocate_nothing()
    {
        using var f = new AudioFixture();
        var loop = Constant(48000);
        var shot = Constant(2000);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 20; i++)
        {
            var s = Source("s" + i, new Vector3(i, 0, 3), loop, spatialBlend: 1f, maxDistance: 30f);
            s.loop = true;
            if (i % 3 == 0) s.gameObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = 800 + i * 50;
            s.Play();
            sources.Add(s);
        }
        // Allocated once, outside the measured loop, so that only the engine's own work is
        // counted.
        var buffer = new float[2 * 2048];
        void Frame(int n)
        {
            for (int i = 0; i < sources.Count; i++) sources[i].transform.position = new Vector3(i, 0, 3 + (n % 30) * 0.1f);
            sources[n % sources.Count].PlayOneShot(shot, 0.5f);
            f.Runtime.Step(1f / 60f);
            Mixer.Render(buffer);
        }
        // Lets pools, lists and first-call costs settle before the baseline is taken.
        for (int n = 0; n < 120; n++) Frame(n);   // warm-up
        // Started before the baseline, so starting it is not counted but running it is: 120 frames
        // of 1/60 s cover its 2 seconds. The counter sees this thread only.
        Mixer.FindSnapshot("MenuSnapshot")!.TransitionTo(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 120; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
