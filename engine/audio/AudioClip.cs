using System.Text.Json;

namespace Engine.Audio;

/// <summary>
/// A sound as PCM samples: interleaved floats in -1..1, one or two channels, at its own sample rate (the mixer
/// resamples). Authored clips are content files under Audio/Clips: a synth recipe rendered once at load
/// (<see cref="SynthRecipe"/>), or <c>{"wav": "Audio/Clips/Name.wav"}</c> naming a 16-bit or float WAV file
/// in the content folder.
/// </summary>
public sealed class AudioClip : EngineObject, IReadsOwnContent
{
    private float[] _data = Array.Empty<float>();

    private AudioClip()
    {
    }

    /// <summary>A clip of <paramref name="lengthSamples"/> silent frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip cannot have a negative length.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), $"{frequency} Hz is not a sample rate a clip can have.");
        return new AudioClip { name = name ?? "", channels = channels, frequency = frequency, _data = new float[checked(lengthSamples * channels)] };
    }

    /// <summary>Renders a synth recipe into a new mono clip at the mixer's rate; throws naming the first problem of a bad recipe.</summary>
    public static AudioClip Synthesize(string name, SynthRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var problem = recipe.Validate();
        if (problem != null) throw new ArgumentException($"The synth recipe of '{name}' is not valid: {problem}", nameof(recipe));
        return FromSamples(name, Synth.Render(recipe, AudioSettings.OutputSampleRate), 1, AudioSettings.OutputSampleRate);
    }

    /// <summary>A clip holding a WAV file's samples; throws <see cref="InvalidDataException"/> for a file it cannot read.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var w = WavReader.Read(wav);
        return FromSamples(name, w.Samples, w.Channels, w.SampleRate);
    }

    internal static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new() { name = name ?? "", channels = channels, frequency = frequency, _data = interleaved };

    public int channels { get; private set; } = 1;

    /// <summary>Samples per second per channel.</summary>
    public int frequency { get; private set; } = AudioSettings.OutputSampleRate;

    /// <summary>Length in frames (one sample per channel).</summary>
    public int samples => _data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    internal float[] Data => _data;

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/> (interleaved); false when out of range.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>Writes samples from frame <paramref name="offsetSamples"/>; values that are not finite are stored as 0.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        for (int i = 0; i < n; i++)
        {
            float v = data[i];
            _data[start + i] = float.IsFinite(v) ? v : 0f;
        }
        return true;
    }

    void IReadsOwnContent.ReadContent(JsonElement e, ReadContext ctx, string path)
    {
        if (e.TryGetProperty("wav", out var wav))
        {
            ReadWav(wav, ctx, path + ".wav");
            return;
        }
        var recipe = new SynthRecipe();
        ctx.FillFields(recipe, e, path, null);
        var problem = recipe.Validate();
        if (problem != null)
        {
            ctx.Error(path, problem);
            return;
        }
        channels = 1;
        frequency = AudioSettings.OutputSampleRate;
        _data = Synth.Render(recipe, frequency);
    }

    private void ReadWav(JsonElement wav, ReadContext ctx, string path)
    {
        var root = ctx.Manager?.Root;
        var rel = wav.ValueKind == JsonValueKind.String ? wav.GetString()!.Replace('\\', '/') : "";
        if (rel.Length == 0 || rel.StartsWith('/') || rel.Split('/').Any(s => s is "" or "." or ".." || s.Contains(':')))
        {
            ctx.Error(path, "\"wav\" takes a file path inside the content folder, such as \"Audio/Clips/Door.wav\"");
            return;
        }
        if (root == null)
        {
            ctx.Error(path, "no content folder is running to read " + rel);
            return;
        }
        try
        {
            var w = WavReader.Read(File.ReadAllBytes(Path.Combine(root, rel)));
            channels = w.Channels;
            frequency = w.SampleRate;
            _data = w.Samples;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ctx.Error(path, $"cannot read content/{rel}: {ex.Message}");
        }
    }
}
