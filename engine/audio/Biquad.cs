namespace Engine.Audio;

/// <summary>
/// A second-order low-pass filter (the usual cookbook form, transposed direct form II) for one channel.
/// Its state is cleared whenever it would stop being finite, so a bad input never rings on.
/// </summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _z1, _z2;

    /// <summary>Cutoff in Hz (kept between 10 Hz and just under half the rate) and resonance Q (0.1 to 20).</summary>
    public void SetLowPass(double cutoff, double q, int rate)
    {
        if (!double.IsFinite(cutoff)) cutoff = rate * 0.45;
        if (!double.IsFinite(q)) q = 0.7071;
        cutoff = Math.Clamp(cutoff, 10.0, rate * 0.45);
        q = Math.Clamp(q, 0.1, 20.0);
        double w0 = 2 * Math.PI * cutoff / rate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = (float)((1 - cos) / 2 / a0);
        _b1 = (float)((1 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        if (!float.IsFinite(y) || !float.IsFinite(_z1) || !float.IsFinite(_z2))
        {
            _z1 = _z2 = 0f;
            return 0f;
        }
        return y;
    }

    public void Reset() => _z1 = _z2 = 0f;
}
