namespace Engine.Animation;

/// <summary>
/// Updates the enabled animators of a runtime: those in physics mode in each fixed step (before the
/// physics step), the others once a frame after tweens, in scaled or unscaled time. Animators update in
/// the order they were enabled, by instance id.
/// </summary>
public sealed class AnimationModule : EngineModule
{
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = Array.Empty<Animator>();
    private bool _dirty;

    /// <summary>Before physics (which runs at 100) inside the fixed step.</summary>
    public override int Order => 50;

    public int Count => _animators.Count;

    internal void Register(Animator a)
    {
        if (a.module == this) return;
        a.module = this;
        int i = _animators.Count;
        while (i > 0 && _animators[i - 1].InstanceId > a.InstanceId) i--;
        _animators.Insert(i, a);
        _dirty = true;
    }

    internal void Unregister(Animator a)
    {
        if (a.module != this) return;
        a.module = null;
        _animators.Remove(a);
        _dirty = true;
    }

    private Animator[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _animators.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected internal override void FixedStep()
    {
        float dt = (float)Runtime.TimeState.fixedDeltaTime;
        foreach (var a in Snapshot())
            if (a.updateMode == AnimatorUpdateMode.Physics) Run(a, dt);
    }

    protected internal override void Animators()
    {
        var t = Runtime.TimeState;
        float scaled = (float)t.deltaTime, unscaled = (float)t.unscaledDeltaTime;
        foreach (var a in Snapshot())
        {
            if (a.updateMode == AnimatorUpdateMode.Normal) Run(a, scaled);
            else if (a.updateMode == AnimatorUpdateMode.Unscaled) Run(a, unscaled);
        }
    }

    private static void Run(Animator a, float dt)
    {
        // One disabled or destroyed earlier in this pass is skipped.
        if (a.module == null || a.destroyed) return;
        try { a.Tick(dt); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected internal override void Shutdown()
    {
        foreach (var a in _animators) a.module = null;
        _animators.Clear();
        _snapshot = Array.Empty<Animator>();
    }
}
