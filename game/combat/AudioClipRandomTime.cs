using System.Collections;
using Engine;
using Engine.Audio;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// An ambient clip that starts at a random point, so that copies of one sound placed side by side never play in step.
/// With <see cref="AutoPlay"/> it waits until the game is ready (or the level shows its menu), then starts, faded in
/// from silence to <see cref="Volume"/> over <see cref="fade"/> unscaled seconds with <see cref="Fade"/>.
/// </summary>
public class AudioClipRandomTime : ScriptBehaviour
{
    /// <summary>Seconds of the fade-in.</summary>
    public float fade;

    [NotAuthored] public AudioSource? src;
    public bool AutoPlay = true;
    public bool Fade = true;
    public float Volume = 1f;

    protected override void Awake() => Randomize();

    /// <summary>The object's source starts at a whole sample drawn from 0 to the clip's sample count − 2.</summary>
    public void Randomize()
    {
        src = GetComponent<AudioSource>();
        if (src == null || src.clip == null) return;
        src.timeSamples = Rng.Range(0, Math.Max(1, src.clip.samples - 1));
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        if (!AutoPlay) yield break;
        if (src != null) src.Stop();
        while (!IsGameReady()) yield return new WaitForEndOfFrame();
        Randomize();
        if (src == null) yield break;
        if (Fade)
        {
            Tweens.KillTarget(src);
            src.volume = 0f;
            src.TweenVolume(Volume, fade).SetUnscaled();
        }
        src.Play();
    }

    private static bool IsGameReady()
    {
        var manager = GameManager.Instance;
        var level = LevelController.Instance;
        return (manager != null && manager.IsReady()) || (level != null && level.IsInMenu);
    }
}
