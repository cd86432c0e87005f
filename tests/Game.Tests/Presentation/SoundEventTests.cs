/*
 * Checks how sound events choose a clip, set up an audio source and space their plays, and how a
 * composite passes plays on to weighted entries. The clip history and the reserved play times live
 * in static maps keyed by event id, so the ids assigned here differ from test to test, and events
 * with one id act as one. Choice rates are measured over thousands of draws after seeding Rng.
 * What reached the mixer is read from the end of AudioMixer.Main.VoiceLog.
 */
using Engine;
using Engine.Audio;
using Game.Data;
using Game.Presentation;

namespace Game.Tests.Presentation;

[Collection(RuntimeCollection.Name)]
public class SoundEventTests
{
    private static AudioClip Clip(string name) => AudioClip.Create(name, 4800, 1, AudioSettings.OutputSampleRate);

    /// <summary>
    /// Equal volMin and volMax pin the volume, which lets a test compare it exactly. Pitch and
    /// delay keep the event's own defaults unless the test sets them.
    /// </summary>
    private static RandomAudioEvent Event(int id, int clips, float volMin = 1f, float volMax = 1f) => new()
    {
        Id = id,
        clips = Enumerable.Range(0, clips).Select(i => Clip("clip" + i)).ToArray(),
        volume = new RangedFloat(volMin, volMax),
    };

    private static AudioSource Source() => new GameObject("Source").AddComponent<AudioSource>();

    [Fact]
    public void An_event_with_one_clip_always_plays_it_and_never_writes_the_shared_history()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var e = Event(7, 1);
        var s = Source();
        for (int i = 0; i < 20; i++)
        {
            e.Play(s);
            Assert.Same(e.clips[0], s.clip);
        }
        Assert.False(RandomAudioEvent.SequentialMap.ContainsKey(7));
    }

    /// <summary>
    /// The repeat rate is (1/n)^4, as if a pick equal to the last clip were redrawn until four
    /// draws in a row had hit it. For two clips that is 1/16, about 500 of 8000 plays, and the
    /// tolerance accepts 380 to 620. For eight clips it is 1/4096, about half a repeat in 2000
    /// plays, so a limit of three leaves room for chance.
    /// </summary>
    [Fact]
    public void Two_clips_repeat_about_one_time_in_sixteen_and_the_first_play_stores_the_index_it_played()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rng.Seed(2024);
        var e = Event(11, 2);
        int first = e.GetNextIndex();
        Assert.Equal(first, RandomAudioEvent.SequentialMap[11]);
        int repeats = 0, last = first;
        const int plays = 8000;
        for (int i = 0; i < plays; i++)
        {
            int next = e.GetNextIndex();
            if (next == last) repeats++;
            Assert.Equal(next, RandomAudioEvent.SequentialMap[11]);
            last = next;
        }
        Assert.InRange(repeats / (double)plays, 1 / 16.0 - 0.015, 1 / 16.0 + 0.015);
        var many = Event(12, 8);
        int manyRepeats = 0, prev = many.GetNextIndex();
        for (int i = 0; i < 2000; i++)
        {
            int next = many.GetNextIndex();
            if (next == prev) manyRepeats++;
            prev = next;
        }
        Assert.InRange(manyRepeats, 0, 3);                                  // 8 clips: (1/8)^4, almost never
    }

    [Fact]
    public void Events_sharing_an_id_share_their_last_clip_and_their_delay()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rng.Seed(5);
        var a = Event(99, 2);
        var b = Event(99, 2);
        a.delay = b.delay = new RangedFloat(1f, 1f);
        int same = 0;
        const int plays = 4000;
        // The left operand is evaluated first, so b draws and stores its index before a draws, and
        // a matches it only at the 1/16 repeat rate. With separate histories the two would match
        // about half the time.
        for (int i = 0; i < plays; i++)
            if (b.GetNextIndex() == a.GetNextIndex()) same++;   // a avoids the clip b just played: one history
        Assert.InRange(same / (double)plays, 1 / 16.0 - 0.015, 1 / 16.0 + 0.015);
        // No frame is stepped between the two calls, so Time.time is the same for both and the
        // reserved time can be compared exactly.
        Assert.Equal(0f, a.GetNextPlayTime());
        Assert.Equal(Time.time + 1f, b.GetNextPlayTime());                  // a reserved it for both
    }

    /// <summary>
    /// A result of 0 means free to play now, so the clock is first moved off zero to tell the two
    /// apart. From about 1 s with a delay of 0.5 s, the first call reserves 1.5; at 1.25 the answer
    /// is 1.5, and at 1.75 the reservation has passed and it is 0 again.
    /// </summary>
    [Fact]
    public void The_next_play_time_is_0_when_free_and_reserves_now_plus_the_delay()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var e = Event(3, 1);
        e.delay = new RangedFloat(0.5f, 0.5f);
        rt.StepSeconds(1f);
        float now = Time.time;
        Assert.Equal(0f, e.GetNextPlayTime());
        Assert.Equal(now + 0.5f, RandomAudioEvent.DelayMap[3]);
        rt.StepSeconds(0.25f);
        Assert.Equal(now + 0.5f, e.GetNextPlayTime());                      // not yet: the reserved time
        rt.StepSeconds(0.5f);
        Assert.Equal(0f, e.GetNextPlayTime());
    }

    /// <summary>
    /// The drawn volume of 0.8 to 1 is halved by the scale, so the gain must lie in 0.4 to 0.5.
    /// Pitch and playOnAwake are written to the source itself but the clip is not, so the source
    /// keeps its own sound.
    /// </summary>
    [Fact]
    public void A_one_shot_plays_at_the_drawn_volume_times_the_scale_and_leaves_the_sources_clip()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var e = Event(21, 3, 0.8f, 1f);
        e.pitch = new RangedFloat(0.9f, 1.1f);
        var s = Source();
        var own = Clip("own");
        s.clip = own;
        for (int i = 0; i < 50; i++)
        {
            e.PlayOneShot(s, 0.5f);
            var voice = AudioMixer.Main.VoiceLog[^1];
            Assert.Equal(VoiceEvent.Start, voice.Event);
            Assert.InRange(voice.Gain, 0.4f - 1e-5f, 0.5f + 1e-5f);
            Assert.InRange(s.pitch, 0.9f, 1.1f);
            Assert.Same(own, s.clip);
            Assert.False(s.playOnAwake);
        }
    }

    [Fact]
    public void Play_and_a_scheduled_play_set_the_sources_clip_and_an_event_without_clips_changes_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var e = Event(31, 2, 0.3f, 0.3f);
        var s = Source();
        e.Play(s);
        Assert.Same(e.clip, s.clip);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, s.volume);
        // The start is given in seconds on the DSP clock but logged as a sample, so the
        // expectation multiplies by the output rate and rounds.
        double at = AudioSettings.dspTime + 0.5;
        e.PlayScheduled(s, at);
        Assert.Equal((long)Math.Round(at * AudioSettings.OutputSampleRate), AudioMixer.Main.VoiceLog[^1].DspSample);

        // The event's volume of 0.1 differs from the source's 0.7 and playOnAwake starts true, so
        // a set-up that wrote anything before giving up would show.
        var empty = new RandomAudioEvent { volume = new RangedFloat(0.1f, 0.1f) };
        var quiet = Source();
        quiet.volume = 0.7f;
        Assert.False(empty.Setup(quiet));
        empty.Play(quiet);
        empty.PlayOneShot(quiet, 1f);
        Assert.Equal((0.7f, true), (quiet.volume, quiet.playOnAwake));
        Assert.False(quiet.isPlaying);
    }

    /// <summary>
    /// For 1 and 3 the second entry's share is 3 / (1 + 3) = 0.75. With −2 and 1 the negative
    /// weight adds nothing to the total, so the second entry holds all of it.
    /// </summary>
    public static TheoryData<string, float, float, float> CompositeCases => new()
    {
        { "1:3", 1f, 3f, 0.75f },          // share of the second entry
        { "all zero", 0f, 0f, 0f },        // the first plays
        { "negative counts as none", -2f, 1f, 1f },
    };

    /// <summary>
    /// Over 4000 plays a share of 0.75 has a standard deviation near 0.007, so 0.03 leaves room for
    /// chance but not for a wrong weighting. The sum shows that plays still reach an entry when
    /// both weights are zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(CompositeCases))]
    public void A_composite_plays_its_entries_by_weight(string weights, float first, float second, float secondShare)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rng.Seed(77);
        var a = new CountingAudioEvent();
        var b = new CountingAudioEvent();
        var c = new CompositeAudioEvent { Entries = [new() { Event = a, Weight = first }, new() { Event = b, Weight = second }] };
        var s = Source();
        const int plays = 4000;
        for (int i = 0; i < plays; i++) c.Play(s);
        Assert.Equal(plays, a.Plays + b.Plays);
        double share = b.Plays / (double)plays;
        Assert.True(Math.Abs(share - secondShare) < 0.03, $"weights {weights}: the second played {share:P1}");
    }

    /// <summary>
    /// The counts show that each kind of play goes to the entry's matching method and not through
    /// Play. An empty list and an entry without an event must both pass without an exception or a
    /// new voice.
    /// </summary>
    [Fact]
    public void A_composite_hands_one_shots_and_scheduled_plays_to_its_chosen_entry_and_plays_nothing_when_empty()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = new CountingAudioEvent();
        var c = new CompositeAudioEvent { Entries = [new() { Event = a, Weight = 1f }] };
        var s = Source();
        c.PlayOneShot(s, 0.5f);
        c.PlayScheduled(s, 1.0);
        Assert.Equal((0, 1, 1), (a.Plays, a.OneShots, a.Scheduled));

        int voices = AudioMixer.Main.VoiceLog.Count;
        new CompositeAudioEvent().Play(s);
        new CompositeAudioEvent { Entries = [new() { Weight = 1f }] }.PlayOneShot(s, 1f);   // an entry without an event
        Assert.Equal(voices, AudioMixer.Main.VoiceLog.Count);
    }

    /// <summary>
    /// Events with one id share their history and delay, so a repeated id in the content would make
    /// unrelated sounds hold each other back.
    /// </summary>
    [Fact]
    public void The_shipped_events_load_as_their_kinds_with_distinct_ids()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var grenade = Assert.IsType<CompositeAudioEvent>(Content.Load<AudioEvent>("Audio/Events/Explosions/Grenade"));
        Assert.All(grenade.Entries, e => Assert.IsType<RandomAudioEvent>(e.Event));
        var ids = new Dictionary<int, string>();
        // Ordinal sorting fixes the order across file systems, so an id clash is reported against
        // the same file each time.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content.Root!, "Audio/Events"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Content paths have forward slashes and no extension; the range drops the five
            // characters of ".json".
            var path = Path.GetRelativePath(Content.Root!, file).Replace('\\', '/')[..^5];
            if (Content.Load<AudioEvent>(path) is not RandomAudioEvent r) continue;
            Assert.NotEmpty(r.clips);
            Assert.All(r.clips, clip => Assert.NotNull(clip));
            Assert.True(ids.TryAdd(r.Id, path), $"{path} shares the id of {ids.GetValueOrDefault(r.Id)}");
        }
        // Without this floor a folder with no events would pass, since the loop would have checked
        // nothing.
        Assert.True(ids.Count >= 20);
    }
}
