/*
 * Tests the mixer from source settings to output: levels, distance, panning, snapshots, voice
 * limits, scheduling, resampling and filtering. A test opens an AudioFixture first, since the
 * mixer and its log are reached through the static AudioMixer.Main, then plays mostly
 * constant-level clips and judges the rendered samples, the voice log or both. Render pulls
 * samples directly, while stepping the runtime is what carries changed levels, positions and
 * listener turns to voices already playing. Tests that change something mid-play therefore step
 * before they render.
 */
using Engine.Audio;
using static Engine.Tests.Audio.AudioFixture;

namespace Engine.Tests.Audio;

[Collection(RuntimeCollection.Name)]
public class MixerTests
{
    /// <summary>
    /// The gain of each channel for a sound in the middle, cos 45° = sin 45°. The two squares add
    /// up to 1, which keeps the power constant.
    /// </summary>
    private const float Centre = 0.70710678f;

    /// <summary>
    /// Gain is 10^(dB / 20) with the level held to at most +20 dB: -20 gives 0.1, and -79.9 still
    /// gives a small gain while -80 gives none.
    /// </summary>
    public static TheoryData<float, float> DbTable => new()
    {
        { 0f, 1f },
        { -6.0206f, 0.5f },
        { -20f, 0.1f },
        { 6.0206f, 2f },
        { 20f, 10f },
        { 35f, 10f },                       // held at +20 dB
        { float.PositiveInfinity, 10f },
        { -79.9f, 1.0116e-4f },
        { -80f, 0f },                       // the floor is silence, not 0.0001
        { -120f, 0f },
        { float.NegativeInfinity, 0f },
        { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(DbTable))]
    public void Decibels_turn_into_gain_with_silence_at_the_floor(float db, float gain)
    {
        // The tolerance grows with the gain: 1e-5 up to a gain of 1, and 1e-4 at 10. It stays fine
        // enough to tell -79.9 dB from silence.
        Assert.Equal(gain, AudioMixer.DbToGain(db), 1e-5f * Math.Max(1f, gain));
    }

    /// <summary>
    /// The Master rows check that silence passes down to a child group, as the source plays through
    /// FX.
    /// </summary>
    public static TheoryData<string, float> SilentLevels => new()
    {
        { "Master", -80f }, { "Master", float.NegativeInfinity }, { "Master", float.NaN },
        { "FX", -80f }, { "FX", float.NaN }, { "FX", -1000f },
    };

    [Theory]
    [MemberData(nameof(SilentLevels))]
    public void A_level_at_the_floor_or_not_a_number_silences_what_plays_through_it(string parameter, float db)
    {
        using var f = new AudioFixture();
        var s = Source("gun", Vector3.zero, Constant(4800));
        s.outputAudioMixerGroup = Mixer.FindGroup("FX");
        Assert.True(Mixer.SetFloat(parameter, db));
        s.Play();
        Assert.All(Render(1000), x => Assert.Equal(0f, x));

        Mixer.ClearFloat(parameter);
        f.Runtime.Step(1f / 60f); // the next audio step picks up the level
        // Index 999 is the right channel of frame 499, far enough in for the gain to have ramped
        // up from silence.
        Assert.Equal(Centre, Render(1000)[999], 1e-4f);
    }

    [Fact]
    public void Parameters_the_mixer_does_not_expose_are_refused()
    {
        using var f = new AudioFixture();
        // An unknown name is reported by the return value, not by an exception.
        Assert.False(Mixer.SetFloat("Dialogue", 0f));
        Assert.False(Mixer.GetFloat("Dialogue", out _));
        Assert.True(Mixer.SetFloat("Music", -12f));
        Assert.True(Mixer.GetFloat("Music", out var v));
        Assert.Equal(-12f, v);
    }

    /// <summary>
    /// The distance and position rows set spatialBlend to 1 first, because a 2-D sound ignores both
    /// and would hide the bad value.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> BadValues => new()
    {
        { "volume NaN", s => s.volume = float.NaN },
        { "volume infinite", s => s.volume = float.PositiveInfinity },
        { "pitch NaN", s => s.pitch = float.NaN },
        { "pitch infinite", s => s.pitch = float.PositiveInfinity },
        { "blend NaN", s => s.spatialBlend = float.NaN },
        { "max distance NaN", s => { s.spatialBlend = 1; s.maxDistance = float.NaN; } },
        { "max distance 0", s => { s.spatialBlend = 1; s.maxDistance = 0; } },
        { "position NaN", s => { s.spatialBlend = 1; s.transform.position = new Vector3(float.NaN, 0, 0); } },
        { "position infinite", s => { s.spatialBlend = 1; s.transform.position = new Vector3(float.PositiveInfinity, 0, 1); } },
        { "pitch parameter NaN", _ => AudioMixer.Main.SetFloat("Pitch", float.NaN) },
        { "master +infinity", _ => AudioMixer.Main.SetFloat("Master", float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Nothing_that_is_not_a_number_reaches_the_output(string what, Action<AudioSource> spoil)
    {
        using var f = new AudioFixture();
        var s = Source("src", new Vector3(1, 0, 1), Constant(48000));
        s.outputAudioMixerGroup = Mixer.FindGroup("FX");
        s.Play();
        // Spoiling after Play hits a running voice once the runtime steps, and the one-shot that
        // follows starts a second voice from the same spoilt source. Two centred voices can reach
        // (1 + 0.9) × 0.7071, about 1.34, so the bound of 1 also needs the mix to be held.
        spoil(s);
        f.Runtime.Step(1f / 60f);
        s.PlayOneShot(Constant(4800, 0.9f));
        var buffer = Render(4096);
        Assert.All(buffer, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= 1f, $"{what}: {x}"));
    }

    /// <summary>
    /// Expected gain is 1 - blend × min(distance / 10, 1). At 40 m with blend 0.25 that is 1 - 0.25
    /// × 1 = 0.75.
    /// </summary>
    public static TheoryData<Vector3, float, float> AttenuationTable => new()
    {
        // position, blend, expected gain (before panning) with maxDistance 10
        { new Vector3(0, 0, 0), 1f, 1f },
        { new Vector3(0, 0, 2.5f), 1f, 0.75f },
        { new Vector3(0, 0, 5f), 1f, 0.5f },
        { new Vector3(0, 3f, 4f), 1f, 0.5f },    // distance, not depth
        { new Vector3(0, 0, 10f), 1f, 0f },
        { new Vector3(0, 0, 40f), 1f, 0f },
        { new Vector3(0, 0, 40f), 0.25f, 0.75f }, // a quarter 3-D: 0.75 of it stays
        { new Vector3(0, 0, 5f), 0.5f, 0.75f },
        { new Vector3(0, 0, 40f), 0f, 1f },      // 2-D ignores distance
    };

    [Theory]
    [MemberData(nameof(AttenuationTable))]
    public void Three_d_sound_rolls_off_linearly_to_max_distance_blended_by_spatial_blend(Vector3 position, float blend, float gain)
    {
        using var f = new AudioFixture();
        var s = Source("src", position, Constant(4800), blend, maxDistance: 10f);
        s.volume = 0.8f;
        s.Play();
        var start = Last(VoiceEvent.Start);
        // The log holds the gain before panning, so Centre enters just for the rendered samples.
        // Volume and distance multiply: at 5 m, 0.8 × 0.5 = 0.4.
        Assert.Equal(0.8f * gain, start.Gain, 1e-5f);
        var b = Render(64);
        Assert.Equal(0.8f * gain * Centre, b[0], 1e-4f);
        Assert.Equal(b[0], b[1], 1e-6f);
    }

    /// <summary>
    /// Pan is the sideways part of the unit direction times the blend: (3, 0, 3) is 4.243 long, and
    /// 3 / 4.243 = 0.7071.
    /// </summary>
    public static TheoryData<Vector3, float, float> PanTable => new()
    {
        // listener at the origin, right = +X; position, blend → pan
        { new Vector3(4, 0, 0), 1f, 1f },
        { new Vector3(-4, 0, 0), 1f, -1f },
        { new Vector3(0, 0, 4), 1f, 0f },
        { new Vector3(0, 0, -4), 1f, 0f },       // behind is the middle too
        { new Vector3(3, 0, 3), 1f, 0.70710678f },
        { new Vector3(0, 4, 0), 1f, 0f },
        { new Vector3(4, 0, 0), 0.5f, 0.5f },
        { new Vector3(4, 0, 0), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(PanTable))]
    public void Pan_follows_the_listeners_right_with_equal_power(Vector3 position, float blend, float pan)
    {
        using var f = new AudioFixture();
        var s = Source("src", position, Constant(4800), blend, maxDistance: 1000f);
        s.Play();
        var start = Last(VoiceEvent.Start);
        Assert.Equal(pan, start.Pan, 1e-4f);
        var b = Render(16);
        // Maps pan from -1..1 to an angle from 0 to 90 degrees: -1 is all left, 0 is 45 degrees
        // and equal, 1 is all right. Pan 0.5 gives 67.5 degrees, so 0.383 left and 0.924 right.
        float angle = (pan + 1f) * MathF.PI / 4f;
        float g = start.Gain;
        Assert.Equal(g * MathF.Cos(angle), b[0], 1e-4f);
        Assert.Equal(g * MathF.Sin(angle), b[1], 1e-4f);
        Assert.Equal(g * g, b[0] * b[0] + b[1] * b[1], 1e-4f); // equal power
    }

    [Fact]
    public void Pan_turns_with_the_listener_and_moves_with_the_source_at_the_next_audio_step()
    {
        using var f = new AudioFixture();
        // Ten seconds of sound, so the voice cannot run out during the steps and renders below.
        var s = Source("src", new Vector3(4, 0, 0), Constant(480000), 1f, 1000f);
        s.Play();
        Assert.Equal(1f, Last(VoiceEvent.Start).Pan, 1e-4f);

        f.Listener.transform.rotation = Quaternion.Euler(0, 90, 0); // now facing +X, right is -Z
        f.Runtime.Step(1f / 60f);
        // A playing voice moves to its new gains over RampFrames, so that many frames are rendered
        // and thrown away before measuring.
        Render(AudioModule.RampFrames);
        var b = Render(4);
        Assert.Equal(b[0], b[1], 1e-4f);      // straight ahead

        s.transform.position = new Vector3(0, 0, -4);   // to the listener's right now
        f.Runtime.Step(1f / 60f);
        Render(AudioModule.RampFrames);
        b = Render(4);
        // The right channel stops a little short of 1, as 4 m out of 1000 costs 0.4% of the gain.
        Assert.True(b[0] < 1e-4f && b[1] > 0.99f, $"left {b[0]}, right {b[1]}");
    }

    [Fact]
    public void Without_a_listener_3d_sound_is_silent_and_2d_sound_still_plays()
    {
        using var f = new AudioFixture(listener: false);
        // With a listener this source would have a gain of 0.99, so the 0 logged can only come
        // from the disabled listener.
        Source("3d", new Vector3(0, 0, 1), Constant(4800), 1f, 100f).Play();
        Assert.Equal(0f, Last(VoiceEvent.Start).Gain);
        Source("2d", new Vector3(0, 0, 1), Constant(4800), 0f, 100f).Play();
        Assert.Equal(1f, Last(VoiceEvent.Start).Gain);
    }

    [Fact]
    public void Groups_multiply_their_levels_down_the_tree()
    {
        using var f = new AudioFixture();
        var fx = Mixer.FindGroup("FX")!;
        Mixer.SetFloat("Master", -6.0206f);
        Mixer.SetFloat("FX", -6.0206f);
        // FX sits under Master, so 0.5 × 0.5 = 0.25. Music has no level of its own set and shows
        // Master's 0.5 alone.
        Assert.Equal(0.25f, Mixer.GetGroupGain(fx), 1e-4f);
        Assert.Equal(0.5f, Mixer.GetGroupGain(Mixer.FindGroup("Music")), 1e-4f);
        var s = Source("src", Vector3.zero, Constant(4800));
        s.outputAudioMixerGroup = fx;
        s.Play();
        Assert.Equal(0.25f * Centre, Render(4)[0], 1e-4f);
    }

    [Fact]
    public void A_snapshot_glides_group_attenuations_over_unscaled_time_even_when_the_game_is_paused()
    {
        using var f = new AudioFixture();
        var fx = Mixer.FindGroup("FX")!;
        var menu = Mixer.FindSnapshot("MenuSnapshot")!;
        var normal = Mixer.FindSnapshot("DefaultSnapshot")!;
        // The level is read from the mixer's content, so it can be retuned freely as long as it
        // stays below -6 dB.
        float menuDb = menu.GetAttenuation(fx);
        Assert.True(menuDb < -6f, "the menu snapshot pulls the effects back");
        Assert.Same(normal, Mixer.currentSnapshot);

        Time.timeScale = 0f;
        menu.TransitionTo(1f);
        // The current snapshot changes as soon as the transition begins, while the levels are
        // still on their way.
        Assert.Same(menu, Mixer.currentSnapshot);
        // 30 frames of 1/60 s are half of the 1 s glide. The glide is linear in decibels and
        // starts from 0 dB, so FX stands at half of menuDb.
        f.Runtime.StepFrames(30, 1f / 60f);
        Assert.Equal(menuDb / 2f, Mixer.GetSnapshotAttenuation(fx), 0.01f);
        // This takes the total to about 1.17 s, past the end, to show that the level stops at the
        // target.
        f.Runtime.StepFrames(40, 1f / 60f);
        Assert.Equal(menuDb, Mixer.GetSnapshotAttenuation(fx), 1e-4f);
        Assert.Equal(AudioMixer.DbToGain(menuDb), Mixer.GetGroupGain(fx), 1e-5f);

        // half-way back, a new transition starts from where the glide stands
        normal.TransitionTo(1f);
        f.Runtime.StepFrames(30, 1f / 60f);
        // A time of 0 replaces the running glide at once, with no step needed. Init puts Master at
        // the silence floor, so FX is silent through its parent.
        Mixer.FindSnapshot("Init")!.TransitionTo(0f);
        Assert.Equal(AudioMixer.SilenceDb, Mixer.GetSnapshotAttenuation(Mixer.master));
        Assert.Equal(0f, Mixer.GetGroupGain(fx));
        normal.TransitionTo(float.NaN); // not a number of seconds: at once
        Assert.Equal(0f, Mixer.GetSnapshotAttenuation(fx));
        Assert.Equal(1f, Mixer.GetGroupGain(fx), 1e-6f);
    }

    [Fact]
    public void With_every_voice_busy_the_least_important_then_the_oldest_is_stolen()
    {
        using var f = new AudioFixture();
        var clip = Constant(48000);
        var sources = new List<AudioSource>();
        for (int i = 0; i < AudioModule.MaxVoices; i++)
        {
            var s = Source("s" + i, Vector3.zero, clip);
            // A higher number is less important. Sources 10 and 20 are the weakest, so the test
            // needs MaxVoices to be above 20.
            s.priority = i == 10 ? 200 : i == 20 ? 200 : 128;
            s.Play();
            sources.Add(s);
        }
        Assert.Equal(AudioModule.MaxVoices, Log.Entries.Count(e => e.Event == VoiceEvent.Start));

        var newcomer = Source("new", Vector3.zero, clip);
        newcomer.Play();
        Assert.Equal("s10", Last(VoiceEvent.Steal).Source);      // priority 200, the older of the two
        Assert.False(sources[10].isPlaying);
        Assert.True(newcomer.isPlaying);

        Source("new2", Vector3.zero, clip).Play();
        Assert.Equal("s20", Last(VoiceEvent.Steal).Source);
        // With both 200s gone, the remaining voices are at 128 like the newcomer. Equal priority
        // is enough to steal, and the oldest voice goes.
        Source("new3", Vector3.zero, clip).Play();
        Assert.Equal("s0", Last(VoiceEvent.Steal).Source);       // then the oldest of equal priority

        var unimportant = Source("low", Vector3.zero, clip);
        // 256 ranks below every voice now playing, so the start is refused and the count of steals
        // stays at 3.
        unimportant.priority = 256;
        unimportant.Play();
        Assert.Equal("low", Last(VoiceEvent.Refuse).Source);
        Assert.False(unimportant.isPlaying);
        Assert.Equal(3, Log.Entries.Count(e => e.Event == VoiceEvent.Steal));
    }

    [Fact]
    public void A_scheduled_start_lands_on_its_exact_sample_and_back_to_back_clips_leave_no_gap()
    {
        using var f = new AudioFixture();
        const int clipFrames = 1000;
        var a = Source("a", Vector3.zero, Constant(clipFrames));
        var b = Source("b", Vector3.zero, Constant(clipFrames));
        f.Runtime.StepFrames(7, 1f / 60f);     // the clock is somewhere odd
        // 0.1 s ahead is 4800 samples, which leaves both sources to start in the future and inside
        // the 8000 frames rendered below.
        double t0 = AudioSettings.dspTime + 0.1;
        a.PlayScheduled(t0);
        // Begins on the sample right after the first clip's last one.
        b.PlayScheduled(t0 + clipFrames / 48000.0);
        Assert.True(a.isPlaying, "a scheduled source counts as playing");

        long startSample = (long)Math.Round(t0 * 48000);
        long renderFrom = (long)Math.Round(AudioSettings.dspTime * 48000);
        var buffer = new float[2 * 8000];
        // The start at frame 4800 falls inside the block that begins at 14 × 333 = 4662. Math.Min
        // trims the last block to the 8 frames left over.
        for (int at = 0; at < buffer.Length; at += 2 * 333)   // odd block sizes cross the start inside a block
            Mixer.Render(buffer.AsSpan(at, Math.Min(2 * 333, buffer.Length - at)));
        // The buffer interleaves left and right, so halving the index gives the frame.
        int first = Array.FindIndex(buffer, x => x != 0f) / 2;
        Assert.Equal(startSample - renderFrom, first);
        // A gap between the clips would read 0 here and an overlap would read more than Centre.
        // The frame after the second clip must be silent again.
        for (int i = first; i < first + 2 * clipFrames; i++) Assert.Equal(Centre, buffer[2 * i], 1e-5f);
        Assert.Equal(0f, buffer[2 * (first + 2 * clipFrames)]);
    }

    [Fact]
    public void Headless_the_clock_follows_unscaled_time_and_voices_end_without_samples()
    {
        using var f = new AudioFixture();
        Time.timeScale = 0f;
        double before = AudioSettings.dspTime;
        var s = Source("s", Vector3.zero, Constant(24000));   // half a second
        s.Play();
        // 24 frames are 0.4 s, short of the clip's 0.5 s; the 7 further frames below bring the
        // total to about 0.517 s. Nothing is rendered, so the clock moves by the steps alone.
        f.Runtime.StepFrames(24, 1f / 60f);
        Assert.Equal(before + 0.4, AudioSettings.dspTime, 1e-6);
        Assert.True(s.isPlaying);
        f.Runtime.StepFrames(7, 1f / 60f);
        Assert.False(s.isPlaying);
        var stop = Last(VoiceEvent.Stop);
        Assert.Equal("dc", stop.Clip);
        // The stop is logged at the sample where the clip ran out, 24000 after the start, and not
        // at the end of the step that noticed it, 24800.
        Assert.Equal((long)Math.Round(before * 48000) + 24000, stop.DspSample);
    }

    /// <summary>
    /// Expected frames are 4800 × 48000 / clipRate / pitch, divided again by 0.5 on FX. The last
    /// row is 4800 / 0.5 / 0.5 = 19200.
    /// </summary>
    [Theory]
    [InlineData(48000, 1f, "", 4800)]
    [InlineData(48000, 2f, "", 2400)]
    [InlineData(24000, 1f, "", 9600)]     // 4800 frames at half the rate last twice as long
    [InlineData(48000, 1f, "FX", 9600)]   // "Pitch" 0.5 on the effects group
    [InlineData(48000, 1f, "UI", 4800)]   // the interface does not follow it
    [InlineData(48000, 0.5f, "FX", 19200)]
    public void Voices_are_resampled_for_clip_rate_pitch_and_the_pitch_parameter(int clipRate, float pitch, string group, int frames)
    {
        using var f = new AudioFixture();
        Mixer.SetFloat("Pitch", 0.5f);
        var s = Source("s", Vector3.zero, Constant(4800, frequency: clipRate));
        s.pitch = pitch;
        if (group.Length > 0) s.outputAudioMixerGroup = Mixer.FindGroup(group);
        s.Play();
        // Longer than the longest case, so the last non-zero sample is the voice's true end and
        // not the end of the buffer.
        var buffer = Render(30000);
        int last = Array.FindLastIndex(buffer, x => x != 0f) / 2;
        Assert.InRange(last + 1, frames - 1, frames + 1);
    }

    [Fact]
    public void The_low_pass_filter_keeps_the_low_and_cuts_the_high()
    {
        using var f = new AudioFixture();
        var rate = AudioSettings.OutputSampleRate;
        // Plays one second of a sine and returns the level of its left channel. It is run with and
        // without the filter, so the tone's amplitude and the centre panning cancel in the ratio.
        float Rms(float hz, bool filtered)
        {
            var clip = AudioClip.Create("tone", rate, 1, rate);
            var data = new float[rate];
            for (int i = 0; i < rate; i++) data[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate);
            clip.SetData(data, 0);
            var s = Source("tone", Vector3.zero, clip);
            if (filtered) s.gameObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = 500f;
            // Stepping before Play lets the runtime take in the newly added filter.
            f.Runtime.Step(1f / 60f);
            s.Play();
            var b = Render(9600);
            s.Stop();
            double sum = 0;
            // The first 4800 frames are left out so the filter has settled before the level is
            // measured.
            for (int i = 2 * 4800; i < b.Length; i += 2) sum += b[i] * b[i];
            return (float)Math.Sqrt(sum / 4800);
        }
        Assert.InRange(Rms(100, true) / Rms(100, false), 0.95f, 1.05f);
        // 8000 Hz is 16 times the cutoff. A first-order filter would leave about 1/16 of the level
        // and fail; a second-order one leaves about 1/256.
        Assert.True(Rms(8000, true) / Rms(8000, false) < 0.01f, "8 kHz is 40 dB down through a 500 Hz low-pass");
    }
}
