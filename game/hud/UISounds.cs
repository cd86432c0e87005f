using Engine;
using Engine.Audio;

namespace Game.Hud;

/// <summary>The named clips of the UI sounds record, each a short synthesised sound.</summary>
public static class UISounds
{
    public static readonly AudioClip Dialog = Clip("Dialog", 0.32f, 0.3f,
        Tone(SynthWave.Sine, 660, 0, 0f, 0.22f, 0.004f, 0.2f),
        Tone(SynthWave.Sine, 990, 0, 0.08f, 0.22f, 0.004f, 0.2f));

    public static readonly AudioClip ButtonClickAudio = Clip("ButtonClickAudio", 0.04f, 0.35f,
        Tone(SynthWave.Sine, 2200, 1400, 0f, 0.04f, 0.001f, 0.03f),
        Tone(SynthWave.Noise, 0, 0, 0f, 0.015f, 0.001f, 0.012f, gain: 0.15f, cutoff: 6000));

    /// <summary>An empty clip: lists that must stay quiet play it in place of a notice sound.</summary>
    public static readonly AudioClip Silence = Clip("Silence", 0.05f, 0f);

    public static readonly AudioClip HudNotificationNotice = Clip("HudNotificationNotice", 0.16f, 0.3f,
        Tone(SynthWave.Triangle, 880, 1100, 0f, 0.16f, 0.005f, 0.14f));

    public static readonly AudioClip Tick = Clip("Tick", 0.015f, 0.15f,
        Tone(SynthWave.Square, 3000, 0, 0f, 0.015f, 0.0005f, 0.012f, cutoff: 4000));

    /// <summary>Announces an encounter when entering the world: a low falling growl.</summary>
    public static readonly AudioClip Encounter = Clip("Encounter", 0.55f, 0.35f,
        Tone(SynthWave.Saw, 220, 110, 0f, 0.55f, 0.01f, 0.5f, cutoff: 1200, cutoffEnd: 300),
        Tone(SynthWave.Sine, 110, 90, 0f, 0.55f, 0.01f, 0.5f, gain: 0.6f));

    private static AudioClip Clip(string name, float length, float gain, params SynthLayer[] layers)
    {
        var recipe = new SynthRecipe { length = length, gain = gain, seed = StableHash.Of(name) };
        recipe.layers.AddRange(layers);
        return AudioClip.Synthesize(name, recipe);
    }

    /// <summary>A layer that rises in <paramref name="attack"/> seconds and dies away over <paramref name="decay"/>.</summary>
    private static SynthLayer Tone(SynthWave wave, float hz, float hzEnd, float start, float duration, float attack, float decay,
        float gain = 1f, float cutoff = 0f, float cutoffEnd = 0f) => new()
    {
        wave = wave,
        frequency = hz > 0 ? hz : 440f,
        frequencyEnd = hzEnd,
        start = start,
        duration = duration,
        gain = gain,
        envelope = new SynthEnvelope { attack = attack, decay = decay, sustain = 0f, release = Math.Min(0.01f, duration / 4f) },
        filter = cutoff > 0 ? new SynthFilter { cutoff = cutoff, cutoffEnd = cutoffEnd } : null,
    };
}
