/*
 * Checks the UI sound pack from two sides: the shipped clips are measured sample by sample, and
 * playback is followed from the static Play call to the mixer's voice log. The clip list comes
 * from reflection over the pack's fields, so a new clip is measured without editing the theory,
 * but the expected total of 24 has to be raised with it. Each test creates a headless runtime
 * before it loads content or makes objects.
 */
using Engine;
using Engine.Audio;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Tests.Hud;

[Collection(RuntimeCollection.Name)]
public class UiSoundTests
{
    /// <summary>
    /// Left out of the audible theory, where a peak of 0 would miss the lower bound of 0.05; they
    /// have a test of their own.
    /// </summary>
    private static readonly string[] SilentClips = ["EmptyClip", "Silence"];

    /// <summary>Every clip field of the UI sound pack, in declaration order.</summary>
    private static IEnumerable<System.Reflection.FieldInfo> PackFields =>
        typeof(UISoundsPackConfig).GetFields().Where(f => f.FieldType == typeof(AudioClip));

    /// <summary>
    /// Reads field names only and loads no content, so the cases can be listed before a runtime
    /// exists.
    /// </summary>
    public static TheoryData<string> Clips => new(PackFields.Select(f => f.Name).Where(n => !SilentClips.Contains(n)));

    private static AudioClip ByName(string name)
        => (AudioClip)typeof(UISoundsPackConfig).GetField(name)!.GetValue(Content.Load<UISoundsPackConfig>(ParticleFXSystem.DefaultSoundsPath))!;

    [Fact]
    public void The_shipped_pack_fills_all_twenty_four_clips()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var pack = Content.Load<UISoundsPackConfig>(ParticleFXSystem.DefaultSoundsPath);
        Assert.Equal(24, PackFields.Count());
        Assert.All(PackFields, f => Assert.True(f.GetValue(pack) is AudioClip, f.Name + " names no clip"));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_ui_sound_is_a_short_audible_clip_that_starts_and_ends_quietly(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var clip = ByName(name);
        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, 0.01f, 0.6f);
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        float peak = data.Max(MathF.Abs);
        // The lower bound catches a clip that is practically silent, the upper one samples beyond
        // full scale.
        Assert.InRange(peak, 0.05f, 1f);
        Assert.True(MathF.Abs(data[0]) < 0.05f && MathF.Abs(data[^1]) < 0.05f, "no click at either end");
    }

    [Theory]
    [InlineData("EmptyClip")]
    [InlineData("Silence")]
    public void The_silent_clips_are_silence(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var clip = ByName(name);
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.NotEmpty(data);
        Assert.All(data, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Ui_sounds_are_recorded_and_play_on_the_hubs_ui_source_at_the_ui_volume()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var played = new List<string>();
        ParticleFXSystemExtensions.Played += c => played.Add(c.name);
        ParticleFXSystemExtensions.Play(static s => s.Tick);        // no hub yet: the shipped pack's clip, recorded only
        Assert.Equal(0, AudioMixer.Main.VoiceLog.Count);

        var hub = new GameObject("fx").AddComponent<ParticleFXSystem>();
        var settings = new GameObject("Settings").AddComponent<SettingsManager>();
        var profile = new LocalPlayerProfile<CharacterProfile>();
        profile.Settings.Audio.UI = 0.5f;
        profile.Settings.Audio.FX = 0f;                          // the effects level does not reach the interface
        settings.ApplySettings(profile);

        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var start = AudioMixer.Main.VoiceLog[^1];
        Assert.Equal((VoiceEvent.Start, "ButtonClickAudio", "fx", 0f), (start.Event, start.Clip, start.Source, start.Pan));
        // MathF.Log is the natural logarithm, so the level 0.5 gives 20 * -0.693, about -13.86 dB,
        // before the conversion to gain.
        Assert.Equal(AudioMixer.DbToGain(20f * MathF.Log(0.5f)), start.Gain, 1e-5f);
        Assert.Same(AudioMixer.Main.FindGroup("UI"), hub.UISource!.outputAudioMixerGroup);

        // The logarithm of 0 is negative infinity, yet the gain must come out as exactly 0. The
        // voice is still started and logged, only without sound.
        profile.Settings.Audio.UI = 0f;
        settings.ApplySettings(profile);
        ParticleFXSystemExtensions.Play(static s => s.Dialog);
        Assert.Equal(0f, AudioMixer.Main.VoiceLog[^1].Gain);
        // Played reports each request in order, including the one made before a hub existed and
        // the muted one.
        Assert.Equal(new[] { "Tick", "ButtonClickAudio", "Dialog" }, played);
    }
}
