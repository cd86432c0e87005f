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
    public static TheoryData<string> Clips => new() { "Dialog", "ButtonClickAudio", "HudNotificationNotice", "Tick", "Encounter" };

    private static AudioClip ByName(string name) => name switch
    {
        "Dialog" => UISounds.Dialog,
        "ButtonClickAudio" => UISounds.ButtonClickAudio,
        "HudNotificationNotice" => UISounds.HudNotificationNotice,
        "Tick" => UISounds.Tick,
        _ => UISounds.Encounter,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_ui_sound_is_a_short_audible_clip_that_starts_and_ends_quietly(string name)
    {
        var clip = ByName(name);
        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, 0.01f, 0.6f);
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        float peak = data.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 1f);
        Assert.True(MathF.Abs(data[0]) < 0.05f && MathF.Abs(data[^1]) < 0.05f, "no click at either end");
    }

    [Fact]
    public void The_silent_clip_is_silence()
    {
        var data = new float[UISounds.Silence.samples];
        UISounds.Silence.GetData(data, 0);
        Assert.NotEmpty(data);
        Assert.All(data, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Ui_sounds_are_recorded_and_play_on_the_hubs_ui_source_at_the_ui_volume()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var played = new List<string>();
        ParticleFXSystemExtensions.Played += c => played.Add(c.name);
        ParticleFXSystemExtensions.Play(UISounds.Tick);        // no hub yet: recorded only
        Assert.Equal(0, AudioMixer.Main.VoiceLog.Count);

        var hub = new GameObject("fx").AddComponent<ParticleFXSystem>();
        var settings = new GameObject("Settings").AddComponent<SettingsManager>();
        var profile = new LocalPlayerProfile<CharacterProfile>();
        profile.Settings.Audio.UI = 0.5f;
        profile.Settings.Audio.FX = 0f;                          // the effects level does not reach the interface
        settings.ApplySettings(profile);

        ParticleFXSystemExtensions.Play(UISounds.ButtonClickAudio);
        var start = AudioMixer.Main.VoiceLog[^1];
        Assert.Equal((VoiceEvent.Start, "ButtonClickAudio", "UIAudio", 0f), (start.Event, start.Clip, start.Source, start.Pan));
        Assert.Equal(AudioMixer.DbToGain(20f * MathF.Log(0.5f)), start.Gain, 1e-5f);
        Assert.Same(AudioMixer.Main.FindGroup("UI"), hub.UIAudioSource.outputAudioMixerGroup);

        profile.Settings.Audio.UI = 0f;
        settings.ApplySettings(profile);
        ParticleFXSystemExtensions.Play(UISounds.Dialog);
        Assert.Equal(0f, AudioMixer.Main.VoiceLog[^1].Gain);
        Assert.Equal(new[] { "Tick", "ButtonClickAudio", "Dialog" }, played);
    }
}
