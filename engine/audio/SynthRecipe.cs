namespace Engine.Audio;

public enum SynthWave
{
    Sine,
    Square,
    Saw,
    Triangle,
    /// <summary>White noise from the recipe's seed.</summary>
    Noise,
}

/// <summary>
/// A sound described by numbers, rendered once into a mono clip: layers of oscillators or noise, each with
/// a frequency sweep, an envelope and an optional low-pass sweep, summed and scaled by <see cref="gain"/>.
/// The file form (content/Audio/Clips/*.json) uses the same field names:
/// <code>{ "length": 0.1, "gain": 0.5, "layers": [ { "wave": "Sine", "frequency": 1400, "frequencyEnd": 900,
///   "envelope": { "attack": 0.002, "decay": 0.06, "sustain": 0, "release": 0.02 } } ] }</code>
/// A recipe without layers is silence of the given length.
/// </summary>
public sealed class SynthRecipe
{
    /// <summary>Seconds, above 0 and at most <see cref="MaxLength"/>.</summary>
    public float length = 0.1f;
    public float gain = 1f;
    /// <summary>Seeds the noise layers, so a recipe always renders the same samples.</summary>
    public int seed = 1;
    public List<SynthLayer> layers = new();

    public const float MaxLength = 60f;

    /// <summary>The first problem of the recipe as text, or null when it can be rendered.</summary>
    public string? Validate()
    {
        if (!(length > 0f && length <= MaxLength)) return $"length must be above 0 and at most {MaxLength} s (got {length})";
        if (!(gain >= 0f && float.IsFinite(gain))) return $"gain must be a number of 0 or more (got {gain})";
        if (layers == null) return "layers is missing";
        for (int i = 0; i < layers.Count; i++)
        {
            var problem = layers[i] == null ? "is empty" : layers[i].Validate();
            if (problem != null) return $"layers[{i}] {problem}";
        }
        return null;
    }
}

/// <summary>One voice of a <see cref="SynthRecipe"/>, sounding from <see cref="start"/> for <see cref="duration"/> seconds.</summary>
public sealed class SynthLayer
{
    public SynthWave wave = SynthWave.Sine;
    /// <summary>Hz at the layer's start; the pitch glides exponentially to <see cref="frequencyEnd"/> (0: no glide).</summary>
    public float frequency = 440f;
    public float frequencyEnd;
    public float gain = 1f;
    /// <summary>Seconds from the clip's start.</summary>
    public float start;
    /// <summary>Seconds; 0 runs to the end of the clip.</summary>
    public float duration;
    public SynthEnvelope envelope = new();
    /// <summary>Optional low-pass sweep over the layer.</summary>
    public SynthFilter? filter;

    internal string? Validate()
    {
        if (wave != SynthWave.Noise)
        {
            if (!InAudibleRange(frequency)) return $"frequency must lie between 1 and 20000 Hz (got {frequency})";
            if (frequencyEnd != 0f && !InAudibleRange(frequencyEnd)) return $"frequencyEnd must be 0 or lie between 1 and 20000 Hz (got {frequencyEnd})";
        }
        if (!(gain >= 0f && float.IsFinite(gain))) return $"gain must be a number of 0 or more (got {gain})";
        if (!(start >= 0f && float.IsFinite(start))) return $"start must be 0 or more seconds (got {start})";
        if (!(duration >= 0f && float.IsFinite(duration))) return $"duration must be 0 or more seconds (got {duration})";
        if (envelope == null) return "envelope is missing";
        var e = envelope;
        if (!(e.attack >= 0f && e.decay >= 0f && e.release >= 0f && float.IsFinite(e.attack + e.decay + e.release)))
            return "envelope times must be 0 or more seconds";
        if (!(e.sustain >= 0f && e.sustain <= 1f)) return $"envelope sustain must lie between 0 and 1 (got {e.sustain})";
        if (filter != null)
        {
            if (!InAudibleRange(filter.cutoff)) return $"filter cutoff must lie between 1 and 20000 Hz (got {filter.cutoff})";
            if (filter.cutoffEnd != 0f && !InAudibleRange(filter.cutoffEnd)) return $"filter cutoffEnd must be 0 or lie between 1 and 20000 Hz (got {filter.cutoffEnd})";
            if (!(filter.q >= 0.1f && filter.q <= 20f)) return $"filter q must lie between 0.1 and 20 (got {filter.q})";
        }
        return null;
    }

    private static bool InAudibleRange(float hz) => hz >= 1f && hz <= 20000f;
}

/// <summary>
/// Linear attack to full level, decay to <see cref="sustain"/>, held until <see cref="release"/> seconds
/// before the layer's end, then down to silence.
/// </summary>
public sealed class SynthEnvelope
{
    public float attack = 0.005f;
    public float decay;
    /// <summary>0..1 of the full level.</summary>
    public float sustain = 1f;
    public float release = 0.01f;
}

/// <summary>A second-order low-pass whose cutoff glides exponentially from <see cref="cutoff"/> to <see cref="cutoffEnd"/>.</summary>
public sealed class SynthFilter
{
    public float cutoff = 2000f;
    /// <summary>0: no glide.</summary>
    public float cutoffEnd;
    public float q = 0.707f;
}
