/*
 * Keeps a runtime's running tweens and players and advances them once per Tweens phase, then drops
 * the ones that ended. The static factories and the extension methods build a tween, append it to
 * the current runtime's manager and return it for chaining; its start value is read later, in the
 * pass that starts it. Stopping a tween only sets a flag, so list entries leave in the sweep at
 * the end of a pass. A TweenPlayer is owned by its creator and enters the manager's list only
 * while it plays.
 */
using Engine.UI;

namespace Engine;

/// <summary>The tweens of one runtime, updated in the Tweens phase in creation order.</summary>
public sealed class TweenManager : EngineModule
{
    private readonly List<Tween> _tweens = new();
    private readonly List<TweenPlayer> _players = new();

    internal static TweenManager Require() => EngineRuntime.RequireCurrent().GetModule<TweenManager>();

    /// <summary>
    /// Skips killed tweens by flag, since they stay in the list until the next pass sweeps them;
    /// paused ones are counted.
    /// </summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t.killed) n++;
            return n;
        }
    }

    internal T Add<T>(T t) where T : Tween
    {
        _tweens.Add(t);
        return t;
    }

    /// <summary>
    /// A player already listed is not added twice, otherwise restarting it while it runs would tick
    /// it twice a frame.
    /// </summary>
    internal void Play(TweenPlayer p)
    {
        if (!_players.Contains(p)) _players.Add(p);
    }

    /// <summary>
    /// Runs tweens first, then players. Both loops go by index because setters and callbacks may
    /// append to the lists, which would break a foreach.
    /// </summary>
    protected internal override void Tweens()
    {
        double scaled = Runtime.TimeState.deltaTime, unscaled = Runtime.TimeState.unscaledDeltaTime;
        int n = _tweens.Count; // tweens made during this pass start next frame
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.killed) continue;
            if (t.TargetDead) { t.killed = true; continue; } // silently: no callbacks
            t.Update(t.unscaled ? unscaled : scaled);
        }
        // Swept only after the loop, so indexes stay valid while callbacks kill tweens.
        _tweens.RemoveAll(static t => t.killed);

        // Count is read afresh each round, so a player started by a tween or another player during
        // this pass already ticks in it, unlike a new tween.
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            // Stopping clears the direction, so the sweep below removes the player without
            // onFinished being raised.
            if (p.TargetDead) { p.Stop(); continue; }
            p.Tick(p.unscaled ? unscaled : scaled);
        }
        // Tested after all ticks: a player that its own onFinished handler restarted is playing
        // again and stays.
        _players.RemoveAll(static p => !p.IsPlaying);
    }

    /// <summary>
    /// Walks a copy, because OnComplete and OnKill callbacks may create tweens and change the list.
    /// A tween that an earlier callback in this loop already killed is neither killed again nor
    /// counted.
    /// </summary>
    internal int Kill(Func<Tween, bool> match, bool complete)
    {
        int count = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.killed || !match(t)) continue;
            count++;
            t.Kill(complete);
        }
        return count;
    }

    /// <summary>
    /// Also leaves out tweens whose target was destroyed but which no pass has marked killed yet.
    /// </summary>
    internal bool Any(Func<Tween, bool> match)
    {
        foreach (var t in _tweens) if (!t.killed && !t.TargetDead && match(t)) return true;
        return false;
    }

    /// <summary>
    /// Empties the lists without running OnKill or onFinished.
    /// </summary>
    protected internal override void Shutdown()
    {
        _tweens.Clear();
        _players.Clear();
    }
}

/// <summary>Making and stopping tweens on the current runtime.</summary>
public static class Tweens
{
    private static TweenManager M => TweenManager.Require();

    /// <summary>
    /// The blend is not clamped, so back and elastic easing can pass the end: from 0 to 10 at eased
    /// 1.1 the setter gets 11.
    /// </summary>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => M.Add(new Tween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => M.Add(new Tween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => M.Add(new Tween<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => M.Add(new Tween<Color>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>
    /// Unclamped for the same reason: overshooting eases must turn past the end rotation.
    /// </summary>
    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => M.Add(new Tween<Quaternion>(getter, setter, end, duration, static (a, b, t) => Quaternion.SlerpUnclamped(a, b, t)));

    /// <summary>A plain number from one value to another, handed to a setter.</summary>
    public static Tween<float> Value(float from, float to, float duration, Action<float> setter)
    {
        // Both lambdas share this local: the getter yields the starting number at capture, and
        // each step stores the latest one. The setter is first called when the tween starts, not
        // here.
        float v = from;
        return To(() => v, x => { v = x; setter(x); }, to, duration);
    }

    internal static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato)
        => M.Add(new PunchTween(getter, setter, punch, duration, vibrato));

    /// <summary>Kills every tween with this id; returns how many. With complete they jump to their end and run OnComplete.</summary>
    public static int Kill(object id, bool complete = false)
    {
        // Looks the manager up without requiring it, so with no runtime or no manager the answer
        // is simply 0. Ids compare with Equals, so two equal strings match even as separate
        // objects.
        var rt = EngineRuntime.Current;
        if (rt?.FindModule<TweenManager>() is not { } m) return 0;
        return m.Kill(t => Equals(t.id, id), complete);
    }

    /// <summary>Kills every tween whose target is this object; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        // Targets match by reference, so pass the very object given to SetTarget; for the
        // transform tweens below that is the Transform, not its GameObject.
        var rt = EngineRuntime.Current;
        if (rt?.FindModule<TweenManager>() is not { } m) return 0;
        return m.Kill(t => ReferenceEquals(t.target, target), complete);
    }

    /// <summary>Whether a live tween has this id (paused ones count).</summary>
    public static bool IsTweening(object id)
    {
        var rt = EngineRuntime.Current;
        return rt?.FindModule<TweenManager>() is { } m && m.Any(t => Equals(t.id, id));
    }

    public static bool IsTweeningTarget(object target)
    {
        var rt = EngineRuntime.Current;
        return rt?.FindModule<TweenManager>() is { } m && m.Any(t => ReferenceEquals(t.target, target));
    }
}

/// <summary>Ready-made tweens on transforms and UI; each targets its object, so it dies with it.</summary>
public static class TweenExtensions
{
    public static Tween TweenScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// The target becomes the component's transform, so KillTarget needs that transform rather than
    /// this component.
    /// </summary>
    public static Tween TweenScale(this Component c, Vector3 end, float duration) => c.transform.TweenScale(end, duration);

    /// <summary>
    /// The angles become one quaternion here, and the tween blends between two orientations rather
    /// than angle by angle.
    /// </summary>
    public static Tween TweenRotate(this Transform t, Vector3 localEuler, float duration)
        => Tweens.To(() => t.localRotation, v => t.localRotation = v, Quaternion.Euler(localEuler), duration).SetTarget(t);

    public static Tween TweenAnchorPos(this RectTransform t, Vector2 end, float duration)
        => Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration).SetTarget(t);

    public static Tween TweenMove(this Transform t, Vector3 localEnd, float duration)
        => Tweens.To(() => t.localPosition, v => t.localPosition = v, localEnd, duration).SetTarget(t);

    /// <summary>Scale pushed by <paramref name="punch"/> and shaken back to where it was.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 6)
        => Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato).SetTarget(t);

    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration)
        => Tweens.To(() => g.alpha, v => g.alpha = v, alpha, duration).SetTarget(g);

    /// <summary>
    /// Writes alpha alone and leaves red, green and blue to others. A TweenColor running on the
    /// same graphic writes alpha too, and whichever was created later wins each frame.
    /// </summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration)
        => Tweens.To(() => g.color.a, v => g.color.a = v, alpha, duration).SetTarget(g);

    public static Tween TweenColor(this Graphic g, Color end, float duration)
        => Tweens.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    public static Tween TweenValue(this Slider s, float end, float duration)
        => Tweens.To(() => s.value, v => s.value = v, end, duration).SetTarget(s);

    public static Tween TweenValue(this ProgressBar p, float end, float duration)
        => Tweens.To(() => p.value, v => p.value = v, end, duration).SetTarget(p);

    /// <summary>Glides the source's volume to <paramref name="end"/> (scaled time unless the tween is set unscaled).</summary>
    public static Tween TweenVolume(this Audio.AudioSource s, float end, float duration)
        => Tweens.To(() => s.volume, v => s.volume = v, end, duration).SetTarget(s);
}

/// <summary>
/// A recorded tween that is played again and again (a button's press effect): forwards from the start,
/// backwards from where it is, paused at a time, at a speed. Unscaled by default, so it works in pause menus.
/// </summary>
public sealed class TweenPlayer
{
    private readonly Action<float> _apply;
    /// <summary>
    /// Position in seconds, held within 0 and Duration by Tick and Pause.
    /// </summary>
    private float _time;
    /// <summary>
    /// 1 forwards, −1 backwards, 0 stopped.
    /// </summary>
    private int _direction;
    internal bool unscaled = true;
    internal object? target;

    public float Duration { get; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    public float Speed { get; set; } = 1f;
    public bool IsPlaying => _direction != 0;
    public float Time => _time;
    [NotAuthored] public readonly EngineEvent onFinished = new();

    /// <summary>Plays from <paramref name="from"/> to <paramref name="to"/> through a setter.</summary>
    public TweenPlayer(Action<Vector3> setter, Vector3 from, Vector3 to, float duration)
        : this(t => setter(from + (to - from) * t), duration) { }

    public TweenPlayer(Action<float> setter, float from, float to, float duration)
        : this(t => setter(from + (to - from) * t), duration) { }

    public TweenPlayer(Action<Color> setter, Color from, Color to, float duration)
        : this(t => setter(from + (to - from) * t), duration) { }

    /// <summary>A player over eased progress 0..1.</summary>
    public TweenPlayer(Action<float> applyProgress, float duration)
    {
        _apply = applyProgress ?? throw new ArgumentNullException(nameof(applyProgress));
        // A negative, infinite or NaN duration becomes 0, which makes the player jump straight to
        // its end.
        Duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
    }

    public TweenPlayer SetTarget(object? t) { target = t; return this; }
    public TweenPlayer SetUnscaled(bool value) { unscaled = value; return this; }

    internal bool TargetDead => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>
    /// Shows the first value at once instead of waiting for the next pass. With fromStart false it
    /// carries on from the current time, for instance turning round a backwards run. The direction
    /// is set before applying because a zero duration takes its progress from it.
    /// </summary>
    public void PlayForward(bool fromStart = true)
    {
        if (fromStart) _time = 0;
        _direction = 1;
        ApplyNow();
        TweenManager.Require().Play(this);
    }

    /// <summary>
    /// Keeps the current time and applies nothing yet; the next tick makes the first change. From
    /// time 0 that tick finishes immediately and raises onFinished.
    /// </summary>
    public void PlayBackwards()
    {
        _direction = -1;
        TweenManager.Require().Play(this);
    }

    /// <summary>Stops where it is, or at <paramref name="atTime"/> seconds when given.</summary>
    public void Pause(float? atTime = null)
    {
        // The manager drops the player in its next sweep, and playing again adds it back. A time
        // beyond the ends is clamped (1 s on a 0.2 s player gives 0.2), and a non-finite one is
        // ignored.
        _direction = 0;
        if (atTime is float t && float.IsFinite(t))
        {
            _time = Maths.Clamp(t, 0, Duration);
            ApplyNow();
        }
    }

    internal void Stop() => _direction = 0;

    private void ApplyNow()
    {
        // Avoids dividing by zero: an instant player sits at its end, or at its start when going
        // backwards.
        float p = Duration <= 0 ? (_direction >= 0 ? 1 : 0) : _time / Duration;
        // Easing follows position, not direction, so backwards retraces the same curve: at 0.05 of
        // 0.2 s, p is 0.25 and OutQuad gives 0.4375 either way.
        try { _apply(Easing.Evaluate(Ease, p)); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void Tick(double dt)
    {
        if (_direction == 0) return;
        _time += (float)(dt * Speed * _direction);
        bool done = false;
        // Only the end being travelled towards finishes the run. With zero duration both clamps
        // apply, so the second uses |= to keep a forward finish found by the first.
        if (Duration <= 0 || _time >= Duration) { _time = Duration; done = _direction > 0; }
        if (_time <= 0) { _time = 0; done |= _direction < 0; }
        ApplyNow();
        if (done)
        {
            // Cleared before the event, so a handler that plays the player again is not undone
            // here.
            _direction = 0;
            onFinished.Invoke();
        }
    }
}
