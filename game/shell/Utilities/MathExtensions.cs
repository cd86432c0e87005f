using System.Globalization;
using Engine;
using Engine.Physics;

namespace Game.Shell;

/// <summary>
/// Maths every subsystem calls: validity tests before vectors reach rotations or physics, rounding of stored
/// positions, the number format of every price and money label, smoothing, weighted choice over content
/// option lists and aiming maths. Stateless; nothing here allocates on the per-frame paths.
/// </summary>
public static class MathExtensions
{
    /// <summary>A direction's squared length must exceed this.</summary>
    public const float DirectionEpsilon = 1e-6f;

    /// <summary>A weighted option of a content list; weights are relative and non-negative.</summary>
    public interface INumSample
    {
        float Weight { get; set; }
    }

    // Digits grouped by three with "," and a leading "-", whatever the device language.
    private static readonly NumberFormatInfo numberFormat = CreateNumberFormat();

    private static NumberFormatInfo CreateNumberFormat()
    {
        var f = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        f.NumberGroupSeparator = ",";
        f.NumberGroupSizes = new[] { 3 };
        f.NumberDecimalSeparator = ".";
        f.NegativeSign = "-";
        f.NumberNegativePattern = 1;
        return NumberFormatInfo.ReadOnly(f);
    }

    // ---- validity and clamping ---------------------------------------------------------

    public static bool IsFinite(float value) => float.IsFinite(value);

    /// <summary>All three components are finite (no NaN, no infinity); the same test as <see cref="IsFinite(Vector3)"/>.</summary>
    public static bool IsValidVector(Vector3 v) => IsFinite(v);

    /// <summary>All three components are finite: NaN and infinities fail (unlike <see cref="EngineExtensions.IsValid"/>).</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    public static bool IsValidDirection(Vector3 v) => IsFinite(v) && v.x * v.x + v.y * v.y + v.z * v.z > DirectionEpsilon;

    /// <summary>The same test as <see cref="IsValidDirection"/>: the vertical component counts.</summary>
    public static bool IsValidPlanarDirection(Vector3 v) => IsValidDirection(v);

    /// <summary>The unit vector along <paramref name="v"/>; zero for one shorter than 0.00001 or not finite.</summary>
    public static Vector3 DirectionOrZero(Vector3 v)
    {
        if (!IsFinite(v)) return Vector3.zero;
        float m = v.magnitude;
        return m > 0.00001f && float.IsFinite(m) ? v / m : Vector3.zero;
    }

    public static Quaternion SafeLookRotation(Vector3 direction, Quaternion fallback)
        => IsValidDirection(direction) ? Quaternion.LookRotation(direction, Vector3.up) : fallback;

    public static Quaternion SafeLookRotation(Vector3 direction, Vector3 up, Quaternion fallback)
        => IsValidDirection(direction) && IsValidDirection(up) ? Quaternion.LookRotation(direction, up) : fallback;

    public static bool IsOutOfRange(Vector3 v, float limit)
        => MathF.Abs(v.x) > limit || MathF.Abs(v.y) > limit || MathF.Abs(v.z) > limit;

    public static Vector3 Clamp(Vector3 v, float limit)
        => new(Maths.Clamp(v.x, -limit, limit), Maths.Clamp(v.y, -limit, limit), Maths.Clamp(v.z, -limit, limit));

    // ---- rounding and formatting -------------------------------------------------------

    /// <summary>Rounded to <paramref name="decimals"/> places, ties to even, in double precision.</summary>
    public static float Round(float value, int decimals) => (float)Math.Round((double)value, decimals, MidpointRounding.ToEven);

    /// <summary>Each component rounded to <paramref name="decimals"/> places in single precision, ties to even.</summary>
    public static Vector3 Round(Vector3 v, int decimals) => new(
        MathF.Round(v.x, decimals, MidpointRounding.ToEven),
        MathF.Round(v.y, decimals, MidpointRounding.ToEven),
        MathF.Round(v.z, decimals, MidpointRounding.ToEven));

    /// <summary>The nearest multiple of 10, ties to even (5 → 0, 15 → 20, 25 → 20, −15 → −20); kept inside the int range.</summary>
    public static int RoundOff(int value)
    {
        long r = (long)Math.Round(value / 10.0, MidpointRounding.ToEven) * 10L;
        if (r > int.MaxValue) r -= 10;
        if (r < int.MinValue) r += 10;
        return (int)r;
    }

    /// <summary>"N0" with "," between groups of three, whatever the device language: 1,200,000 and -1,200.</summary>
    public static string FormatNumberToString(int value) => value.ToString("N0", numberFormat);

    /// <summary>
    /// The float truncated toward zero, then formatted as an integer (99.9 shows 99). NaN shows 0; values beyond
    /// the int range show ±2,147,483,647 rather than wrapping.
    /// </summary>
    public static string FormatNumberToString(float value) => FormatNumberToString(TruncateToInt(value));

    internal static int TruncateToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;   // (float)int.MaxValue is 2^31
        if (value <= -int.MaxValue) return -int.MaxValue;
        return (int)value;
    }

    /// <summary>Two decimals in the running culture; debug text only.</summary>
    public static string FormatShortNumberToString(float value) => string.Format(CultureInfo.CurrentCulture, "{0:0.00}", value);

    // ---- scalars -----------------------------------------------------------------------

    /// <summary>(value − min) / (max − min), not clamped.</summary>
    public static float Normalize(float value, float min, float max) => (value - min) / (max - min);

    public static float Sum(List<float> values)
    {
        float s = 0f;
        for (int i = 0; i < values.Count; i++) s += values[i];
        return s;
    }

    public static float Sum(float[] values)
    {
        float s = 0f;
        for (int i = 0; i < values.Length; i++) s += values[i];
        return s;
    }

    public static float Sum<T>(IEnumerable<T> samples) where T : INumSample
    {
        float s = 0f;
        foreach (var e in samples) s += e.Weight;
        return s;
    }

    /// <summary>Bilinear blend: a at (0, 0), b at (1, 0), c at (1, 1), d at (0, 1); u and v are clamped.</summary>
    public static float QuadLerp(float a, float b, float c, float d, float u, float v)
    {
        u = Maths.Clamp01(u);
        v = Maths.Clamp01(v);
        float top = a + (b - a) * u;
        float bottom = d + (c - d) * u;
        return top + (bottom - top) * v;
    }

    /// <summary>An order-dependent fold of the caller's element hashes; compared only within a run.</summary>
    public static int GetCollectionHashCode<T>(IReadOnlyList<T> list, Func<T, int> getHash)
    {
        int h = unchecked((int)0x165667B1u);
        for (int i = 0; i < list.Count; i++) h = StableHash.Combine(h, getHash(list[i]));
        return StableHash.Combine(h, list.Count);
    }

    // ---- smoothing ---------------------------------------------------------------------

    /// <summary>
    /// Critically damped approach to target. On a step that would overshoot the value lands on target and the
    /// velocity becomes 0 (also with a deltaTime of 0, where dividing would give NaN).
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        => Maths.SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);

    public static Color ColourSmoothDamp(Color current, Color target, ref Vector4 currentVelocity, float smoothTime)
        => ColourSmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);

    public static Color ColourSmoothDamp(Color current, Color target, ref Vector4 currentVelocity, float smoothTime, float maxSpeed)
        => ColourSmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary><see cref="SmoothDamp"/> on the four channels; clamp and overshoot are per channel.</summary>
    public static Color ColourSmoothDamp(Color current, Color target, ref Vector4 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float vr = currentVelocity.x, vg = currentVelocity.y, vb = currentVelocity.z, va = currentVelocity.w;
        var result = new Color(
            SmoothDamp(current.r, target.r, ref vr, smoothTime, maxSpeed, deltaTime),
            SmoothDamp(current.g, target.g, ref vg, smoothTime, maxSpeed, deltaTime),
            SmoothDamp(current.b, target.b, ref vb, smoothTime, maxSpeed, deltaTime),
            SmoothDamp(current.a, target.a, ref va, smoothTime, maxSpeed, deltaTime));
        currentVelocity = new Vector4(vr, vg, vb, va);
        return result;
    }

    // ---- weighted choice ---------------------------------------------------------------
    // Each choice consumes exactly one uniform draw in [0, 1) from the caller's seeded source and returns an
    // index: −1 for an empty sequence, the last index when the walk ends without a pick (all weights 0, or
    // rounding). The forms taking a draw are the same choice for callers that hold the draw already.

    public static int Sample(IReadOnlyList<float> weights, Pcg32 random) => Sample(weights, Draw(random));

    public static int Sample(IReadOnlyList<float> weights, double draw) => Pick<float, PlainWeight>(weights, draw);

    public static int Sample<T>(IReadOnlyList<T> options, Pcg32 random) where T : INumSample => Sample(options, Draw(random));

    public static int Sample<T>(IReadOnlyList<T> options, double draw) where T : INumSample => Pick<T, OptionWeight<T>>(options, draw);

    // The one walk behind every form: the total of the weights, then the first index whose weight the scaled draw
    // falls under. The weight is read through a struct so options that are structs are neither boxed nor copied.
    private static int Pick<T, TWeight>(IReadOnlyList<T> items, double draw) where TWeight : struct, IWeightOf<T>
    {
        var weight = default(TWeight);
        int n = items.Count;
        float total = 0f;
        for (int i = 0; i < n; i++) total += weight.Of(items[i]);
        float r = (float)(total * draw);
        for (int i = 0; i < n; i++)
        {
            float w = weight.Of(items[i]);
            if (r < w) return i;
            r -= w;
        }
        return n - 1;
    }

    private interface IWeightOf<T>
    {
        float Of(T item);
    }

    private readonly struct PlainWeight : IWeightOf<float>
    {
        public float Of(float item) => item;
    }

    private readonly struct OptionWeight<T> : IWeightOf<T> where T : INumSample
    {
        public float Of(T item) => item.Weight;
    }

    /// <summary>Diagnostic: how often each option is drawn in 1000 choices.</summary>
    public static Dictionary<INumSample, int> SampleTest2(INumSample[] options, Pcg32 random)
    {
        var counts = new Dictionary<INumSample, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 1000; i++)
        {
            int index = Sample(options, random);
            if (index < 0) continue;
            var o = options[index];
            counts[o] = counts.TryGetValue(o, out var n) ? n + 1 : 1;
        }
        return counts;
    }

    private static double Draw(Pcg32 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.NextDouble();
    }

    // ---- aiming ------------------------------------------------------------------------

    public static Vector3 DefaultGravity => new(0f, -9.81f, 0f);

    /// <summary>The running physics world's gravity; <see cref="DefaultGravity"/> when no runtime runs.</summary>
    public static Vector3 WorldGravity => EngineRuntime.Current == null ? DefaultGravity : Physics.gravity;

    /// <summary>
    /// The flatter launch angle, in degrees, that hits a point at this horizontal range on level ground. False
    /// with an angle of 0 when the target is out of range or the speed is 0.
    /// </summary>
    public static bool CalculateTrajectory(float TargetDistance, float ProjectileVelocity, out float CalculatedAngle)
        => CalculateTrajectory(TargetDistance, ProjectileVelocity, WorldGravity.y, out CalculatedAngle);

    public static bool CalculateTrajectory(float TargetDistance, float ProjectileVelocity, float gravityY, out float CalculatedAngle)
    {
        float angle = 0.5f * MathF.Asin(-gravityY * TargetDistance / (ProjectileVelocity * ProjectileVelocity)) * 57.29578f;
        if (float.IsNaN(angle))
        {
            CalculatedAngle = 0f;
            return false;
        }
        CalculatedAngle = angle;
        return true;
    }

    /// <summary>Seconds until a shot of this speed meets a target moving at constant relative velocity; 0 when there is no useful solution.</summary>
    public static float FirstOrderInterceptTime(float shotSpeed, Vector3 targetRelativePosition, Vector3 targetRelativeVelocity)
    {
        float rv2 = targetRelativeVelocity.sqrMagnitude;
        if (rv2 < 0.001f) return 0f;
        float a = rv2 - shotSpeed * shotSpeed;
        float dot = Vector3.Dot(targetRelativeVelocity, targetRelativePosition);
        if (MathF.Abs(a) < 0.001f)
        {
            float t = -targetRelativePosition.sqrMagnitude / (2f * dot);
            return float.IsNaN(t) ? 0f : MathF.Max(t, 0f);
        }
        float b = 2f * dot;
        float c = targetRelativePosition.sqrMagnitude;
        float det = b * b - 4f * a * c;
        if (det > 0f)
        {
            float s = MathF.Sqrt(det);
            float t1 = (-b + s) / (2f * a);
            float t2 = (-b - s) / (2f * a);
            if (t1 > 0f) return t2 > 0f ? MathF.Min(t1, t2) : t1;
            return MathF.Max(t2, 0f);
        }
        if (det < 0f) return 0f;
        return MathF.Max(-b / (2f * a), 0f);
    }

    /// <summary>The velocity (of length <paramref name="aInterceptorSpeed"/>) that meets the target, or zero.</summary>
    public static Vector3 CalculateInterceptCourse(Vector3 aTargetPos, Vector3 aTargetSpeed, Vector3 aInterceptorPos, float aInterceptorSpeed)
    {
        var d = aTargetPos - aInterceptorPos;
        float dot = Vector3.Dot(d, aTargetSpeed);
        float dist2 = d.sqrMagnitude;
        float tv2 = aTargetSpeed.sqrMagnitude;
        float iv2 = aInterceptorSpeed * aInterceptorSpeed;
        float disc = dot * dot - dist2 * (tv2 - iv2);
        if (disc < 0.1f) return Vector3.zero;
        float s = MathF.Sqrt(disc);
        float s1 = (-dot - s) / dist2;
        float s2 = (-dot + s) / dist2;
        float S;
        if (s1 < 0.0001f)
        {
            if (s2 < 0.0001f) return Vector3.zero;
            S = s2;
        }
        else if (s2 < 0.0001f) S = s1;
        else S = s1 < s2 ? s2 : s1;
        return aTargetSpeed + d * S;
    }

    // ---- array shaping (in place) ------------------------------------------------------

    /// <summary>Moving average over ±severity; reads values already replaced below i. A length of 0 means the whole array.</summary>
    public static float[] NoiseReduction(float[] src, int severity = 1, int length = 0)
    {
        if (length <= 0 || length > src.Length) length = src.Length;
        severity = Math.Max(1, severity);
        for (int i = 1; i < length; i++)
        {
            int start = Math.Max(0, i - severity);
            int end = Math.Min(length, i + severity);
            float sum = 0f;
            for (int j = start; j < end; j++) sum += src[j];
            src[i] = sum / (end - start) + 0.01f;
        }
        return src;
    }

    /// <summary>Rescales so the peak (at least 1) becomes <paramref name="maximum"/>. A length of 0 means the whole array.</summary>
    public static float[] Normalize(float[] src, float maximum = 1f, int length = 0)
    {
        if (length <= 0 || length > src.Length) length = src.Length;
        float peak = 1f;
        for (int i = 0; i < length; i++) if (src[i] > peak) peak = src[i];
        for (int i = 0; i < length; i++) src[i] = src[i] * maximum / peak;
        return src;
    }

    /// <summary>Every element from index 1 on grows by 10%, clamped into [0, max].</summary>
    public static float[] NoiseIncrease(float[] src, float max = 1f)
    {
        for (int i = 1; i < src.Length; i++) src[i] = Maths.Clamp(src[i] * 1.1f, 0f, max);
        return src;
    }
}

/// <summary>Fractal noise for camera shake and other wobbles.</summary>
public static class NoiseGenerators
{
    private static Vector2[]? s_noiseVectors;
    private static int fbm_frame = -1;
    private static float fbm_value;

    static NoiseGenerators()
    {
        StaticState.Register(() =>
        {
            s_noiseVectors = null;
            fbm_frame = -1;
            fbm_value = 0f;
        });
    }

    /// <summary>Six unit vectors drawn once from the global random source; multiply by a running time for six uncorrelated paths.</summary>
    public static IReadOnlyList<Vector2> noiseVectors => s_noiseVectors ??= DrawVectors();

    public static Vector2 NoiseVector0 => noiseVectors[0];
    public static Vector2 NoiseVector1 => noiseVectors[1];
    public static Vector2 NoiseVector2 => noiseVectors[2];
    public static Vector2 NoiseVector3 => noiseVectors[3];
    public static Vector2 NoiseVector4 => noiseVectors[4];
    public static Vector2 NoiseVector5 => noiseVectors[5];

    private static Vector2[] DrawVectors()
    {
        var v = new Vector2[6];
        for (int i = 0; i < v.Length; i++)
        {
            float a = 2f * MathF.PI * Rng.Source.NextFloat();
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return v;
    }

    private static float Noise(Vector2 c) => Maths.PerlinNoise(c.x, c.y);

    /// <summary>One octave, about −0.5 to 0.5.</summary>
    public static float FbmSimple(Vector2 coord) => (2f * Noise(coord) - 1f) * 0.5f;

    public static float Fbm(Vector2 coord, int octave)
    {
        float sum = 0f, amplitude = 1f;
        for (int i = 0; i < octave; i++)
        {
            sum += amplitude * (2f * Noise(coord) - 1f) * 0.5f;
            coord *= 2f;
            amplitude *= 0.5f;
        }
        return sum;
    }

    /// <summary>As <see cref="Fbm"/>, evaluated at most once per frame: later calls in the frame get the cached value.</summary>
    public static float FbmUniform(Vector2 coord, int octave)
    {
        int frame = Time.frameCount;
        if (fbm_frame == frame) return fbm_value;
        fbm_value = Fbm(coord, octave);
        fbm_frame = frame;
        return fbm_value;
    }
}
