namespace Engine.Audio;

/// <summary>One sounding clip in the mixer: a source's main clip or one of its one-shots.</summary>
internal sealed class Voice
{
    public bool active;
    public AudioSource? source;
    public AudioClip? clip;
    public bool oneShot;
    public bool loop;
    public bool paused;
    /// <summary>Read position in clip frames (fractional: voices are resampled).</summary>
    public double position;
    /// <summary>The audio-clock sample at which the voice starts sounding.</summary>
    public long startSample;
    public float volumeScale = 1f;
    public int priority;
    /// <summary>Start order: the oldest voice has the smallest.</summary>
    public long order;
    /// <summary>Clip frames per output frame.</summary>
    public double rate = 1;

    // channel gains now and their targets; changes glide over a few hundred frames so they do not click
    public float gainL, gainR, targetL, targetR, stepL, stepR;
    public int rampLeft;

    /// <summary>Gain before panning and the pan (-1 left .. 1 right), as last computed; written to the log.</summary>
    public float gain, pan;

    public bool filtered;
    public float cutoff = -1f, resonance = -1f;
    public Biquad lowPassL, lowPassR;

    public void Clear()
    {
        active = false;
        source = null;
        clip = null;
        oneShot = loop = paused = filtered = false;
        position = 0;
        rampLeft = 0;
        cutoff = resonance = -1f;
        lowPassL.Reset();
        lowPassR.Reset();
    }
}
