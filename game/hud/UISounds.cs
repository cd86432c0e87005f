using Engine;

namespace Game.Hud;

// Seam: the effects and UI-sound hub (presentation and tools: effects hub, UI audio) replaces this file.
// It plays every UI sound on the hub's UI audio source; until the hub exists a play is only recorded,
// so the shared UI can already ask for its sounds and tests can see which ones it asked for.

/// <summary>A sound asset, named. The audio layer gives it samples; the UI only passes it on.</summary>
public sealed class AudioClip
{
    public AudioClip(string name) => this.name = name;

    public string name { get; }

    public override string ToString() => name;
}

/// <summary>The named clips of the UI sounds record.</summary>
public static class UISounds
{
    public static readonly AudioClip Dialog = new("Dialog");
    public static readonly AudioClip ButtonClickAudio = new("ButtonClickAudio");
    /// <summary>An empty clip: lists that must stay quiet play it in place of a notice sound.</summary>
    public static readonly AudioClip Silence = new("Silence");
    public static readonly AudioClip HudNotificationNotice = new("HudNotificationNotice");
    public static readonly AudioClip Tick = new("Tick");
}

/// <summary>Plays UI sounds on the hub's UI audio source.</summary>
public static class ParticleFXSystemExtensions
{
    private static Action<AudioClip>? s_played;

    static ParticleFXSystemExtensions()
    {
        StaticState.Register(() => s_played = null);
    }

    /// <summary>Raised for every clip asked for, in order.</summary>
    public static event Action<AudioClip> Played
    {
        add => s_played += value;
        remove => s_played -= value;
    }

    public static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        s_played?.Invoke(clip);
    }
}
