using System.Collections;
using Engine;
using Engine.Audio;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// The one music player of the run, kept across scene loads (a copy in a later scene removes itself). Once the game
/// is ready or the menu is up it starts its clip at a random point, fading in; the game flow fades it in for the
/// menu, the map and the pause and out for play. Every fade is a volume tween on unscaled time, so it runs while paused.
/// </summary>
public class MusicAudioSource : SceneSingleton<MusicAudioSource>
{
    public AudioSource? AudioSource;
    /// <summary>Seconds of the fade-in at start.</summary>
    public float fade = 2f;
    public bool AutoPlay = true;
    /// <summary>Whether the start fades in.</summary>
    public bool Fade = true;
    /// <summary>The full music volume that fades reach.</summary>
    public float Volume = 1f;

    protected override void Awake()
    {
        if (DestroyIfExits()) return;
        if (GameServicesContainer.Default.TryResolve<IGameObjectLifetimeService>(out _)) MakePersistent();
        Randomize();
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    /// <summary>Puts the play position at a random sample of the clip (0 to samples − 2).</summary>
    public void Randomize()
    {
        var source = AudioSource;
        if (source == null || source.clip == null || source.clip.samples < 2) return;
        source.timeSamples = Rng.Presentation.Range(0, source.clip.samples - 1);
    }

    private IEnumerator StartRoutine()
    {
        if (!AutoPlay) yield break;
        var source = AudioSource;
        if (source == null) yield break;
        source.Stop();
        while (!IsTimeToPlay()) yield return Wait.EndOfFrame;
        Randomize();
        if (Fade)
        {
            Tweens.KillTarget(source);
            source.volume = 0f;
            Guard(source.TweenVolume(Volume, fade), source);
        }
        source.Play();
    }

    private static bool IsTimeToPlay()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.IsReady()) return true;
        var level = LevelController.Instance;
        return level != null && level.IsInMenu;
    }

    /// <summary>Glides the volume to 0 over <paramref name="duration"/> seconds; the source keeps playing.</summary>
    public virtual void FadeOut(float duration) => FadeTo(0f, duration);

    /// <summary>Glides the volume to <see cref="Volume"/> over <paramref name="duration"/> seconds from wherever it is.</summary>
    public virtual void FadeIn(float duration) => FadeTo(Volume, duration);

    private void FadeTo(float volume, float duration)
    {
        var source = AudioSource;
        if (source == null) return;
        Tweens.KillTarget(source);
        Guard(source.TweenVolume(volume, duration), source);
    }

    private static void Guard(Tween tween, AudioSource source) => tween.SetUnscaled().SetGuardId(source);
}
