/*
 * Covers the ways a clip comes into being: decoded from WAV bytes, rendered from a synth recipe,
 * or loaded from a content file, together with the events, mixer files and prefabs that refer to
 * sounds. Wav assembles a file in memory from the sample bytes that Shorts and Floats produce, so
 * a test can choose any header it likes. The content tests write JSON into a temporary
 * ContentFolder, start a runtime on it and then load by path. Tables of bad input pair each case
 * with a piece of the message it must produce.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Tests.ContentLoading;

namespace Engine.Tests.Audio;

[Collection(RuntimeCollection.Name)]
public class ClipTests
{
    /// <summary>
    /// Nothing is validated here, so the same helper makes both good files and ones with a bit
    /// depth, channel count or rate that must be refused. BinaryWriter writes numbers
    /// little-endian, as the format requires.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extensible = false, bool listChunkFirst = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in at the end once the total length is
        // known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (listChunkFirst)
        {
            w.Write("LIST"u8);
            // The size says 3 although four bytes follow, because the pad byte is not counted. A
            // reader that skips just 3 would look for the next chunk one byte too early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        // 40 is the basic 16 bytes, a 2-byte extension length and the 22-byte extension itself.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        // Bytes per frame: stereo 32-bit samples give 2 × 32 / 8 = 8.
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            // The extension holds valid bits (2), channel mask (4) and a 16-byte sub-format, 22 in
            // all. The real format code is the first two bytes of that sub-format, since the usual
            // field holds 0xFFFE.
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0);
            w.Write(format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Shorts(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), v[i]);
        return b;
    }

    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4 * i), v[i]);
        return b;
    }

    [Fact]
    public void Wav_files_of_16_bit_and_float_samples_read_as_they_were_written()
    {
        // Samples are divided by 32768, so 16384 becomes 0.5 and -32768 becomes -1, while 32767
        // stays just under 1. These fractions are exact in a float, so the comparison needs no
        // tolerance.
        var mono = AudioClip.FromWav("m", Wav(1, 1, 22050, 16, Shorts(0, 16384, -32768, 32767), listChunkFirst: true));
        Assert.Equal((1, 22050, 4), (mono.channels, mono.frequency, mono.samples));
        var got = new float[4];
        mono.GetData(got, 0);
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, got);

        var stereo = AudioClip.FromWav("s", Wav(3, 2, 48000, 32, Floats(0.25f, -0.25f, 2f, float.NaN), extensible: true));
        // samples counts frames per channel: four values over two channels make 2. GetData still
        // hands back all four, interleaved.
        Assert.Equal((2, 2), (stereo.channels, stereo.samples));
        got = new float[4];
        stereo.GetData(got, 0);
        Assert.Equal(new[] { 0.25f, -0.25f, 1f, 0f }, got);   // held to -1..1, not-a-number is silence
    }

    /// <summary>
    /// The last row is cut at 36 bytes: 12 of RIFF header, 8 of chunk header and 16 of format,
    /// which ends just before the data chunk.
    /// </summary>
    public static TheoryData<byte[], string> BadWavs => new()
    {
        { "RIFF\0\0\0\0AVI "u8.ToArray(), "not a WAV file" },
        { Wav(1, 1, 44100, 8, new byte[] { 1, 2 }), "8-bit" },
        { Wav(1, 6, 44100, 16, new byte[12]), "6 channels" },
        { Wav(1, 1, 100, 16, new byte[2]), "100 Hz" },
        { Wav(1, 1, 44100, 16, Array.Empty<byte>())[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void A_wav_file_the_reader_cannot_use_is_refused_saying_why(byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_its_whole_frames()
    {
        var bytes = Wav(1, 2, 44100, 16, Shorts(1, 2, 3, 4, 5, 6));
        // The data is 12 bytes, three frames of 4. Dropping 3 leaves 9, which is two whole frames
        // and a stray byte, though the header still claims 12.
        var clip = AudioClip.FromWav("cut", bytes.AsSpan(0, bytes.Length - 3));
        Assert.Equal(2, clip.samples);
    }

    [Fact]
    public void A_synth_recipe_renders_once_the_same_every_time_with_its_sweep_and_envelope()
    {
        var recipe = new SynthRecipe
        {
            length = 0.2f,
            layers =
            {
                new SynthLayer
                {
                    wave = SynthWave.Sine, frequency = 2000, frequencyEnd = 200,
                    envelope = new SynthEnvelope { attack = 0.01f, decay = 0.05f, sustain = 0.5f, release = 0.05f },
                },
                new SynthLayer { wave = SynthWave.Noise, gain = 0.2f, start = 0.1f, duration = 0.05f },
            },
        };
        var a = AudioClip.Synthesize("a", recipe);
        var b = AudioClip.Synthesize("b", recipe);
        // 0.2 s at 48000 Hz is 9600 samples.
        Assert.Equal(9600, a.samples);
        // Equal data under two names shows that the noise layer depends neither on the clip's name
        // nor on how much noise was drawn before.
        Assert.Equal(a.Data, b.Data);
        Assert.All(a.Data, x => Assert.InRange(x, -1f, 1f));
        Assert.Equal(0f, a.Data[0]);                     // the attack starts from silence
        Assert.Equal(0f, a.Data[^1], 1e-3f);             // the release ends in it
        // the sweep: more zero crossings early than late
        int Crossings(int from, int to)
        {
            int n = 0;
            // A crossing is a change of sign between neighbours, with zero counted on the positive
            // side.
            for (int i = from + 1; i < to; i++) if ((a.Data[i - 1] < 0) != (a.Data[i] < 0)) n++;
            return n;
        }
        // In 1000 samples a 2000 Hz tone crosses zero about 83 times and a 200 Hz tone about 8.
        // The noise layer runs from sample 4800 to 7200, so neither window touches it.
        Assert.True(Crossings(500, 1500) > 3 * Crossings(8000, 9000));
    }

    /// <summary>
    /// Most rows break one rule of an otherwise acceptable recipe. The misspelt 'lenght' is
    /// deliberate: an unknown field must be an error, not silently ignored.
    /// </summary>
    public static TheoryData<string, string> BadRecipes => new()
    {
        { """{ "length": 0 }""", "length must be above 0" },
        { """{ "length": 120 }""", "at most 60" },
        { """{ "layers": [ { "frequency": 0 } ] }""", "layers[0] frequency" },
        { """{ "layers": [ { "frequency": 300, "frequencyEnd": 90000 } ] }""", "frequencyEnd" },
        { """{ "layers": [ { "envelope": { "sustain": 2 } } ] }""", "sustain" },
        { """{ "layers": [ { "envelope": { "attack": -1 } } ] }""", "envelope times" },
        { """{ "layers": [ { "filter": { "cutoff": 800, "q": 0 } } ] }""", "filter q" },
        { """{ "layers": [ { "wave": "Pluck" } ] }""", "'Pluck' is not a SynthWave" },
        { """{ "lenght": 1 }""", "no field 'lenght'" },
        { """{ "wav": "../secret.wav" }""", "inside the content folder" },
        { """{ "wav": "Audio/Clips/Missing.wav" }""", "cannot read content/Audio/Clips/Missing.wav" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_bad_clip_file_fails_to_load_naming_the_problem(string json, string message)
    {
        using var folder = new ContentFolder().Write("Audio/Clips/Bad.json", json);
        // Disposal runs in reverse order, so the runtime shuts down before the folder it reads
        // from.
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => Content.Load<AudioClip>("Audio/Clips/Bad"));
        Assert.Contains(message, e.Message);
        Assert.Contains("content/Audio/Clips/Bad.json", e.Message);
    }

    [Fact]
    public void Clip_files_load_as_synth_recipes_or_wav_files_and_events_name_them()
    {
        using var folder = new ContentFolder()
            .Write("Audio/Clips/Beep.json", """{ "length": 0.05, "layers": [ { "wave": "Square", "frequency": 880 } ] }""")
            .Write("Audio/Clips/Door.json", """{ "wav": "Audio/Clips/Door.wav" }""")
            .Write("Audio/Events/Both.json", """
                { "$type": "RandomAudioEvent", "clips": ["Audio/Clips/Beep", "Audio/Clips/Door"],
                  "volume": { "minValue": 0.5, "maxValue": 0.75 }, "pitch": { "minValue": 0.9, "maxValue": 1.1 } }
                """);
        // File.WriteAllBytes creates no folders, so this relies on Audio/Clips being there from
        // the writes above, and it must run before the runtime validates the content.
        File.WriteAllBytes(Path.Combine(folder.Root, "Audio/Clips/Door.wav"), Wav(1, 1, 44100, 16, Shorts(100, 200, 300)));
        using var rt = folder.Start();
        Content.ValidateAll();

        var beep = Content.Load<AudioClip>("Audio/Clips/Beep");
        Assert.Equal(("Beep", 2400, 48000), (beep.name, beep.samples, beep.frequency));
        // A clip backed by a WAV file keeps the file's own rate; it is not converted to 48000 Hz
        // on loading.
        var door = Content.Load<AudioClip>("Audio/Clips/Door");
        Assert.Equal((44100, 3), (door.frequency, door.samples));

        var e = Assert.IsType<Game.Presentation.RandomAudioEvent>(Content.Load<AudioEvent>("Audio/Events/Both"));
        Assert.Equal(new[] { beep, door }, e.clips);
        var s = new GameObject("s").AddComponent<AudioSource>();
        var picked = new HashSet<string>();
        // If the two clips are equally likely, forty draws make missing one of them vanishingly
        // rare.
        for (int i = 0; i < 40; i++)
        {
            e.PlayOneShot(s, 1f);
            // The newest log entry is taken to be the start of this shot, so nothing else may play
            // in between.
            var start = AudioMixer.Main.VoiceLog[^1];
            picked.Add(start.Clip);
            Assert.InRange(start.Gain, 0.5f, 0.75f);
            Assert.InRange(s.pitch, 0.9f, 1.1f);
            s.Stop();
        }
        Assert.Equal(new[] { "Beep", "Door" }, picked.Order());
        // Play leaves its drawn volume on the source, whereas the one-shots above were checked
        // through the logged gain.
        e.Play(s);
        Assert.True(s.isPlaying);
        Assert.InRange(s.volume, 0.5f, 0.75f);
    }

    [Fact]
    public void The_game_content_checks_its_mixer_clips_and_sound_definitions()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Content.ValidateAll();
        var mixer = AudioMixer.Main;
        // The order is compared too, so adding or moving a group in the game's mixer file means
        // changing this list.
        Assert.Equal(new[] { "Master", "UI", "FX", "Ambient", "Music" }, mixer.groups.Select(g => g.name));
        foreach (var p in new[] { "Master", "UI", "FX", "Ambient", "Music", "Pitch" }) Assert.True(mixer.GetFloat(p, out _), p);
        foreach (var s in new[] { "MenuSnapshot", "DefaultSnapshot", "Init" }) Assert.NotNull(mixer.FindSnapshot(s));
        Assert.NotEmpty(Assert.IsType<Game.Presentation.RandomAudioEvent>(Content.Load<AudioEvent>("Audio/Events/Footsteps")).clips);
    }

    /// <summary>
    /// The rows set out the rules: the first group is the root, later ones need an existing parent,
    /// a parameter must be declared, used and serve one role, and snapshots may name just known
    /// groups and levels in range.
    /// </summary>
    public static TheoryData<string, string> BadMixers => new()
    {
        { """{ "groups": [] }""", "no groups" },
        { """{ "groups": [ { "name": "Master" }, { "name": "FX" } ] }""", "'FX' needs a parent" },
        { """{ "groups": [ { "name": "Master" }, { "name": "FX", "parent": "Bus" } ] }""", "parent 'Bus'" },
        { """{ "groups": [ { "name": "Master", "volume": "Main" } ] }""", "volume parameter 'Main'" },
        { """{ "groups": [ { "name": "Master", "volume": "V", "pitch": "V" } ], "parameters": { "V": 0 } }""", "both a volume and a pitch" },
        { """{ "groups": [ { "name": "Master" } ], "parameters": { "Unused": 0 } }""", "'Unused' is not used" },
        { """{ "groups": [ { "name": "Master" } ], "snapshots": { "Loud": { "Master": 40 } } }""", "40 dB" },
        { """{ "groups": [ { "name": "Master" } ], "snapshots": { "Quiet": { "Voice": -10 } } }""", "group 'Voice'" },
        { """{ "groups": [ { "name": "Master" } ], "startSnapshot": "Menu" }""", "start snapshot 'Menu'" },
    };

    [Theory]
    [MemberData(nameof(BadMixers))]
    public void A_bad_mixer_file_is_reported_and_the_built_in_layout_plays_instead(string json, string message)
    {
        using var folder = new ContentFolder().Write("Audio/Mixer.json", json);
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => Content.Load<AudioMixer>("Audio/Mixer"));
        Assert.Contains(message, e.Message);
        // Clearing the log proves that the error found below comes from using AudioMixer.Main, not
        // from the failed load above.
        rt.Log.Clear();
        Assert.NotNull(AudioMixer.Main.FindGroup("FX"));
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains("built-in mixer layout"));
    }

    [Fact]
    public void Prefabs_route_sources_to_mixer_groups_by_name()
    {
        using var folder = new ContentFolder().Write("Prefabs/Radio.json", """
            { "name": "Radio", "components": [ { "$type": "AudioSource", "loop": true, "spatialBlend": 1,
              "outputAudioMixerGroup": { "$mixerGroup": "Music" } } ] }
            """);
        using var rt = folder.Start();
        // The check is made on an instance, so the group reference has to survive cloning as the
        // same object and not as a copy.
        var radio = EngineObject.Instantiate(Content.Load<GameObject>("Prefabs/Radio"));
        var s = radio.GetComponent<AudioSource>()!;
        Assert.Same(AudioMixer.Main.FindGroup("Music"), s.outputAudioMixerGroup);
        Assert.True(s.loop);
    }
}
