/*
 * Turns a recipe into mono samples between -1 and 1. Render sizes the buffer, has RenderLayer add
 * each layer into it, then applies the recipe's gain and clamps the sum. Within a layer, each
 * sample runs from oscillator or noise through the optional low-pass, then is scaled by Envelope.
 * Values are not checked here, so a recipe should pass its Validate first.
 */
namespace Engine.Audio;

/// <summary>Renders <see cref="SynthRecipe"/>s; deterministic for a given recipe and rate.</summary>
internal static class Synth
{
    // the filter's coefficients follow a sweep in steps this many samples apart
    private const int FilterStep = 32;

    public static float[] Render(SynthRecipe recipe, int rate)
    {
        int total = Math.Max(1, (int)Math.Round(recipe.length * rate));
        var output = new float[total];
        var noise = new Pcg32((ulong)(uint)recipe.seed, 77);
        foreach (var layer in recipe.layers) RenderLayer(layer, output, rate, noise);
        for (int i = 0; i < total; i++) output[i] = Math.Clamp(output[i] * recipe.gain, -1f, 1f);
        return output;
    }

    private static void RenderLayer(SynthLayer l, float[] output, int rate, Pcg32 noise)
    {
        int first = (int)Math.Round(l.start * rate);
        if (first >= output.Length) return;
        int count = l.duration > 0f ? (int)Math.Round(l.duration * rate) : output.Length - first;
        count = Math.Min(count, output.Length - first);
        if (count <= 0) return;
        // Taken from the trimmed count, so a layer cut off by the clip's end still finishes its
        // glide and release there.
        double seconds = (double)count / rate;
        double f0 = l.frequency, f1 = l.frequencyEnd > 0f ? l.frequencyEnd : l.frequency;
        // held pitches and cutoffs (most layers of long clips) skip the per-sample glide: the same numbers, far fewer powers
        bool glide = f1 != f0;
        var filter = new Biquad();
        bool sweep = true;
        if (l.filter is { } held && !(held.cutoffEnd > 0f && held.cutoffEnd != held.cutoff))
        {
            filter.SetLowPass(held.cutoff, held.q, rate);
            sweep = false;
        }
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            double k = t / seconds;
            // Equal times give equal ratios: 1400 to 900 Hz passes about 1122 Hz at k = 0.5.
            double f = glide ? f0 * Math.Pow(f1 / f0, k) : f0;
            float s = l.wave switch
            {
                SynthWave.Sine => (float)Math.Sin(phase * 2 * Math.PI),
                SynthWave.Square => phase < 0.5 ? 1f : -1f,
                SynthWave.Saw => (float)(2 * phase - 1),
                SynthWave.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                _ => noise.NextFloat() * 2f - 1f,
            };
            // Accumulating the phase keeps the wave unbroken while f glides; the wrap keeps it
            // within the 0..1 cycle the shapes above expect.
            phase += f / rate;
            phase -= Math.Floor(phase);
            if (l.filter is { } lp)
            {
                // Sample 0 must set coefficients, since a new Biquad outputs silence. Later
                // updates keep the filter's running state.
                if (sweep && i % FilterStep == 0)
                {
                    double c0 = lp.cutoff, c1 = lp.cutoffEnd > 0f ? lp.cutoffEnd : lp.cutoff;
                    filter.SetLowPass(c0 * Math.Pow(c1 / c0, k), lp.q, rate);
                }
                s = filter.Process(s);
            }
            output[first + i] += s * l.gain * Envelope(l.envelope, t, seconds);
        }
    }

    /// <summary>The envelope level at <paramref name="t"/> seconds into a layer of <paramref name="length"/> seconds.</summary>
    internal static float Envelope(SynthEnvelope e, double t, double length)
    {
        // A zero attack or decay fails its own test, so neither divides by zero. Release scales
        // whatever level was reached: with length 0.1 and release 0.01, t = 0.095 halves it.
        double level;
        if (t < e.attack) level = t / e.attack;
        else if (t < e.attack + e.decay) level = 1 - (1 - e.sustain) * ((t - e.attack) / e.decay);
        else level = e.sustain;
        double releaseStart = length - e.release;
        if (t >= releaseStart && e.release > 0) level *= Math.Max(0, (length - t) / e.release);
        return (float)level;
    }
}
