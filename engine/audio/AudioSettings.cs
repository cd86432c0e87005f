namespace Engine.Audio;

/// <summary>The audio clock and output format.</summary>
public static class AudioSettings
{
    /// <summary>The mixer's rate: every voice is resampled to it.</summary>
    public const int OutputSampleRate = 48000;

    /// <summary>
    /// Seconds of audio mixed so far: the mixed frames divided by the rate. Headless (or with no sound device)
    /// it advances with unscaled time; in the window it follows the frames handed to the sound device.
    /// </summary>
    public static double dspTime => AudioModule.Require().DspSample / (double)OutputSampleRate;

    public static int outputSampleRate => OutputSampleRate;
}
