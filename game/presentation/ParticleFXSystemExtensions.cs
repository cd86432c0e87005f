using Engine;
using Engine.Audio;
using Game.Data;

namespace Game.Presentation;

/// <summary>
/// How the HUD, screens and menus play UI sound: on the effects hub's UI source. Every clip asked for is also raised
/// as <see cref="Played"/> (with or without a hub), which tests listen to.
/// </summary>
public static class ParticleFXSystemExtensions
{
    private static Action<AudioClip>? s_played;

    static ParticleFXSystemExtensions()
    {
        StaticState.Register(() => s_played = null);
    }

    /// <summary>Raised for every clip asked for, in order (for a sound event, the clip it chose).</summary>
    public static event Action<AudioClip> Played
    {
        add => s_played += value;
        remove => s_played -= value;
    }

    /// <summary>Plays the clip once on the UI source at full volume scale.</summary>
    public static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        s_played?.Invoke(clip);
        var fx = ParticleFXSystem.Instance;
        if (fx != null) fx.PlayUISound(clip);
    }

    /// <summary>
    /// The clip of the UI sound pack that <paramref name="pick"/> names: the hub's pack, or the shipped one
    /// (<see cref="ParticleFXSystem.DefaultSoundsPath"/>) when there is no hub. Pass a static lambda
    /// (<c>static s =&gt; s.ButtonClickAudio</c>) so asking allocates nothing.
    /// </summary>
    public static AudioClip? Sound(Func<UISoundsPackConfig, AudioClip?> pick)
    {
        ArgumentNullException.ThrowIfNull(pick);
        var fx = ParticleFXSystem.Instance;
        var pack = fx != null ? fx.Sounds : null;
        if (pack == null && Content.Exists(ParticleFXSystem.DefaultSoundsPath)) pack = Content.Load<UISoundsPackConfig>(ParticleFXSystem.DefaultSoundsPath);
        return pack != null ? pick(pack) : null;
    }

    /// <summary>Plays the UI sound pack's clip that <paramref name="pick"/> names (see <see cref="Sound"/>).</summary>
    public static void Play(Func<UISoundsPackConfig, AudioClip?> pick) => Play(Sound(pick));

    /// <summary>Plays the event on the UI source, which keeps the clip, volume and pitch the event chose.</summary>
    public static void Play(AudioEvent? audioEvent)
    {
        if (audioEvent == null) return;
        var fx = ParticleFXSystem.Instance;
        if (fx != null) fx.PlayUISound(audioEvent);
        if (audioEvent is RandomAudioEvent random && random.clip != null) s_played?.Invoke(random.clip);
    }
}
