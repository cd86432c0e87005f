using System.Collections;
using Engine;
using Engine.Audio;

namespace Game.Presentation;

/// <summary>The fade a <see cref="FadeAudio"/> was asked for last.</summary>
public enum FadeOperation
{
    None = 0,
    FadeIn = 1,
    FadeOut = 2,
}

/// <summary>
/// Fades one audio source in (from silence, playing it, up to the volume it had when the fader started) or out
/// (to silence, then stopping it), frame by frame. While the engine time scale is below 1 the fades run on the
/// unscaled frame time, so they go on during a pause. A new request ends the fade that was running.
/// </summary>
public sealed class FadeAudio : ScriptBehaviour
{
    /// <summary>The volume a fade-in reaches: the source's volume when the fader started.</summary>
    public float initVolume;
    public AudioSource? audioSource;
    public float FadeInTime = 0.5f;
    public float FadeOutTime = 0.5f;
    [NotAuthored] public FadeOperation FadeOperation;

    private bool _started;
    private Routine? _running;

    /// <summary>The fade routine of the last request; none before the first.</summary>
    public Routine? CurrentFade => _running;

    protected override void Start() => TakeInitVolume();

    /// <summary>Fades in over <paramref name="time"/> seconds (0: <see cref="FadeInTime"/>); while switched off only the request is recorded.</summary>
    public void FadeIn(float time = 0f)
    {
        FadeOperation = FadeOperation.FadeIn;
        if (time == 0f) time = FadeInTime;
        if (!gameObject.activeInHierarchy) return;
        Restart(FadeInRoutine(time));
    }

    /// <summary>Fades out over <paramref name="time"/> seconds (0: <see cref="FadeOutTime"/>) and stops the source at silence.</summary>
    public void FadeOut(float time = 0f)
    {
        FadeOperation = FadeOperation.FadeOut;
        if (time == 0f) time = FadeOutTime;
        if (!gameObject.activeInHierarchy) return;
        Restart(FadeOutRoutine(time));
    }

    // a request made before Start still fades to the source's own volume
    private void TakeInitVolume()
    {
        if (_started) return;
        _started = true;
        if (audioSource != null) initVolume = audioSource.volume;
    }

    // the fade running ends here: a second request of the same direction must not run beside the first
    private void Restart(IEnumerator routine)
    {
        TakeInitVolume();
        if (_running != null) StopCoroutine(_running);
        _running = StartCoroutine(routine);
    }

    private IEnumerator FadeInRoutine(float duration)
    {
        var source = audioSource;
        if (source == null) yield break;
        source.volume = 0f;
        source.Play();
        float elapsed = 0f;
        while (true)
        {
            if (source == null) yield break;
            if (source.volume >= initVolume)
            {
                source.volume = initVolume;
                yield break;
            }
            if (FadeOperation != FadeOperation.FadeIn) yield break;
            elapsed += FrameTime;
            source.volume = initVolume * Progress(elapsed, duration);
            yield return null;
        }
    }

    private IEnumerator FadeOutRoutine(float duration)
    {
        var source = audioSource;
        if (source == null) yield break;
        float start = source.volume;
        float elapsed = 0f;
        while (true)
        {
            if (source == null) yield break;
            if (source.volume <= 0f)
            {
                source.volume = 0f;
                source.Stop();
                yield break;
            }
            if (FadeOperation != FadeOperation.FadeOut) yield break;
            elapsed += FrameTime;
            source.volume = start * (1f - Progress(elapsed, duration));
            yield return null;
        }
    }

    private static float FrameTime => Time.timeScale < 1f ? Time.unscaledDeltaTime : Time.deltaTime;

    // a duration of 0 or less is over at once
    private static float Progress(float elapsed, float duration) => duration > 0f ? Maths.Clamp01(elapsed / duration) : 1f;
}
