namespace Engine.Audio;

/// <summary>
/// A second-order low-pass on every voice of the audio source on the same object. The cutoff is held between
/// 10 Hz and just under half the output rate, the resonance Q between 0.1 and 20.
/// </summary>
public sealed class AudioLowPassFilter : Behaviour
{
    public float cutoffFrequency = 5000f;
    public float lowpassResonanceQ = 1f;

    internal override void OnEngineEnable() => Forget();

    internal override void OnEngineDestroy() => Forget();

    private void Forget()
    {
        if (gameObjectUnchecked.TryGetComponent<AudioSource>(out var s)) s.ForgetLowPass();
    }
}
