namespace Engine.Audio;

/// <summary>Where audio content lives: the mixer, clips and sound definitions, each loaded as its own kind when the content is checked.</summary>
internal static class AudioContent
{
    public const string ClipsFolder = "Audio/Clips/";
    public const string EventsFolder = "Audio/Events/";

    /// <summary>The asset kind of an audio content path, or null for a path outside the audio folders.</summary>
    public static Type? TypeOf(string path)
    {
        if (path == AudioMixer.DefaultPath) return typeof(AudioMixer);
        if (path.StartsWith(ClipsFolder, StringComparison.Ordinal)) return typeof(AudioClip);
        if (path.StartsWith(EventsFolder, StringComparison.Ordinal)) return typeof(AudioEvent);
        return null;
    }
}
