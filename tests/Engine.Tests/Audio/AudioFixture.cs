using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// A headless runtime with a listener at the origin looking along +Z (right is +X) and clips of constant
/// level, so a rendered sample is exactly the voice's channel gain.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly AudioListener Listener;

    public AudioFixture(bool listener = true)
    {
        Runtime = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Ears");
        Listener = go.AddComponent<AudioListener>();
        Listener.enabled = listener;
    }

    public static AudioMixer Mixer => AudioMixer.Main;

    public static VoiceLog Log => AudioMixer.Main.VoiceLog;

    /// <summary>A mono clip whose every sample is <paramref name="level"/>.</summary>
    public static AudioClip Constant(int frames, float level = 1f, int frequency = 48000, string name = "dc")
    {
        var clip = AudioClip.Create(name, frames, 1, frequency);
        var data = new float[frames];
        Array.Fill(data, level);
        clip.SetData(data, 0);
        return clip;
    }

    public static AudioSource Source(string name, Vector3 position, AudioClip? clip = null, float spatialBlend = 0f, float maxDistance = 10f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = spatialBlend;
        s.maxDistance = maxDistance;
        return s;
    }

    /// <summary>Renders <paramref name="frames"/> stereo frames.</summary>
    public static float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        AudioMixer.Main.Render(buffer);
        return buffer;
    }

    public static VoiceLogEntry Last(VoiceEvent e)
    {
        for (int i = Log.Count - 1; i >= 0; i--)
            if (Log[i].Event == e) return Log[i];
        throw new Xunit.Sdk.XunitException($"no {e} in the voice log");
    }

    public void Dispose() => Runtime.Dispose();
}
