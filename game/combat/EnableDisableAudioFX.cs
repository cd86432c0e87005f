using Engine;
using Engine.Audio;
using Game.Presentation;

namespace Game.Combat;

/// <summary>
/// A sound on the UI source each time the object is shown and each time it is hidden. With <see cref="SkipFirst"/>
/// the first show and the first hide are silent (the object's own set-up), and a one-shot skip silences the next one.
/// </summary>
public class EnableDisableAudioFX : ScriptBehaviour
{
    public AudioClip? OnEnable_FX;
    public AudioClip? OnDisable_FX;
    public bool SkipFirst = true;
    [NotAuthored] public bool IsFirstEnable = true;
    [NotAuthored] public bool IsFirstDisable = true;
    [NotAuthored] public bool skipEnableOnce;
    [NotAuthored] public bool skipDisableOnce;

    /// <summary>How many sounds it started (for checks and displays).</summary>
    [NotAuthored] public int Played;

    /// <summary>The next show is silent.</summary>
    public void SkipEnableOnce() => skipEnableOnce = true;

    /// <summary>The next hide is silent.</summary>
    public void SkipDisableOnce() => skipDisableOnce = true;

    protected override void OnEnable()
    {
        if (IsFirstEnable)
        {
            IsFirstEnable = false;
            if (SkipFirst) return;
        }
        if (skipEnableOnce)
        {
            skipEnableOnce = false;
            return;
        }
        PlayOnUi(OnEnable_FX);
    }

    protected override void OnDisable()
    {
        if (IsFirstDisable)
        {
            IsFirstDisable = false;
            if (SkipFirst) return;
        }
        if (skipDisableOnce)
        {
            skipDisableOnce = false;
            return;
        }
        PlayOnUi(OnDisable_FX);
    }

    private void PlayOnUi(AudioClip? clip)
    {
        if (clip == null) return;
        Played++;
        var hub = ParticleFXSystem.Instance;
        if (hub != null) hub.PlayAudioSound(clip, null, 0f, 1f);
    }
}
