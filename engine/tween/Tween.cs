namespace Engine;

// Tweens live in the root namespace: a type named Tween inside a namespace Engine.Tween would be
// shadowed by its own namespace everywhere in the engine.

public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack,
    InElastic, OutElastic,
}

public enum LoopKind
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

/// <summary>The easing curves: each maps 0 to 0 and 1 to 1 (back and elastic overshoot in between).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float c1 = 1.70158f, c3 = c1 + 1f, c4 = 2f * MathF.PI / 3f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => In(t, 2), Ease.OutQuad => Out(t, 2), Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => In(t, 3), Ease.OutCubic => Out(t, 3), Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => In(t, 4), Ease.OutQuart => Out(t, 4), Ease.InOutQuart => InOut(t, 4),
            Ease.InQuint => In(t, 5), Ease.OutQuint => Out(t, 5), Ease.InOutQuint => InOut(t, 5),
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2),
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f,
            _ => t,
        };
    }

    private static float In(float t, int n) => MathF.Pow(t, n);
    private static float Out(float t, int n) => 1f - MathF.Pow(1f - t, n);
    private static float InOut(float t, int n) => t < 0.5f ? MathF.Pow(2f, n - 1) * MathF.Pow(t, n) : 1f - MathF.Pow(-2f * t + 2f, n) / 2f;
}

/// <summary>
/// A value animated over time. The start value is read when the tween starts (after its delay).
/// Setters return the tween so calls chain. Runs in the runtime's Tweens phase.
/// </summary>
public abstract class Tween
{
    internal float duration;
    internal float delay;
    internal double elapsed;
    internal bool unscaled;
    internal object? id;
    internal object? target;
    internal int loops = 1;
    internal LoopKind loopKind;
    internal Ease ease = Ease.OutQuad;
    internal bool started, killed, paused;
    private Action? _onStart, _onComplete, _onKill, _onUpdate;

    public bool IsActive => !killed;
    public bool IsPaused => paused;
    public object? Id => id;
    public object? Target => target;
    public float Duration => duration;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0, float.IsFinite(seconds) ? seconds : 0); return this; }
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }
    public Tween SetId(object? value) { id = value; return this; }
    /// <summary>An engine object the tween belongs to: when it is destroyed the tween dies silently.</summary>
    public Tween SetTarget(object? value) { target = value; return this; }
    /// <summary>Number of runs (−1 for ever) and how each repeats.</summary>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart) { loops = count == 0 ? 1 : count; loopKind = kind; return this; }
    public Tween OnStart(Action a) { _onStart += a; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }
    public Tween OnKill(Action a) { _onKill += a; return this; }
    public Tween OnUpdate(Action a) { _onUpdate += a; return this; }

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Stops the tween; with complete it first jumps to its final value and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete)
        {
            if (!started) { started = true; Capture(); }
            ApplyProgress(FinalProgress());
            killed = true;
            Call(_onComplete);
        }
        killed = true;
        Call(_onKill);
    }

    internal bool TargetDead => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Progress at the end: a yoyo with an even number of runs ends where it started.</summary>
    private float FinalProgress() => loopKind == LoopKind.Yoyo && loops > 0 && loops % 2 == 0 ? 0f : 1f;

    internal void Update(double dt)
    {
        if (killed || paused) return;
        elapsed += dt;
        if (elapsed < delay) return;
        if (!started)
        {
            started = true;
            Capture();
            Call(_onStart);
            if (killed) return;
        }
        double t = elapsed - delay;
        if (duration <= 0f)
        {
            Finish();
            return;
        }
        if (loops > 0 && t >= (double)duration * loops)
        {
            Finish();
            return;
        }
        long loop = (long)Math.Floor(t / duration);
        float p = (float)((t - loop * (double)duration) / duration);
        if (loopKind == LoopKind.Yoyo && (loop & 1) == 1) p = 1f - p;
        ApplyProgress(p);
        Call(_onUpdate);
    }

    private void Finish()
    {
        ApplyProgress(FinalProgress());
        Call(_onUpdate);
        killed = true;
        Call(_onComplete);
        Call(_onKill);
    }

    private void ApplyProgress(float p) => Apply(Easing.Evaluate(ease, p), p);

    private static void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Reads the start value.</summary>
    internal abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (raw progress <paramref name="raw"/>).</summary>
    internal abstract void Apply(float eased, float raw);
}

/// <summary>A tween between a captured start and an end value of type T.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    public T EndValue { get; }

    internal Tween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = end;
        this.duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
    }

    internal override void Capture() => _start = _getter();

    internal override void Apply(float eased, float raw) => _setter(_lerp(_start, EndValue, eased));
}

/// <summary>An offset that shakes around the start value and comes back to it (punch).</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private Vector3 _start;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        this.duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
        ease = Ease.Linear;
    }

    internal override void Capture() => _start = _getter();

    internal override void Apply(float eased, float raw)
    {
        float k = raw >= 1f ? 0f : MathF.Sin(raw * MathF.PI * _vibrato) * (1f - raw);
        _setter(_start + _punch * k);
    }
}
