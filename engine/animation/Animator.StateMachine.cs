namespace Engine.Animation;

public sealed partial class Animator
{
    /// <summary>Most loops of one state whose events one update may raise (a guard against absurd time steps).</summary>
    private const int MaxLoopsPerUpdate = 64;

    private readonly List<AnimationEvent> _pendingEvents = new();
    private Vector3 _rootLocal;
    private float _rootTurn;

    // ---- state queries ----

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        EnsureBuilt();
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var l = _layers[layerIndex];
        return l.current.state == null ? default : new AnimatorStateInfo(l.current.state, l.current.time, StateSpeed(l.current.state));
    }

    /// <summary>The state a transition leads to; empty (all hashes 0) outside a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex)
    {
        EnsureBuilt();
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var l = _layers[layerIndex];
        return !l.inTransition || l.next.state == null ? default : new AnimatorStateInfo(l.next.state, l.next.time, StateSpeed(l.next.state));
    }

    public bool IsInTransition(int layerIndex)
    {
        EnsureBuilt();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].inTransition;
    }

    public bool HasState(int layerIndex, int stateHash)
    {
        EnsureBuilt();
        return _controller?.FindInLayer(layerIndex, stateHash) != null;
    }

    // ---- direct control ----

    /// <summary>
    /// Fades to the state (full-path or short-name hash) over <paramref name="normalizedTransitionDuration"/>
    /// of the current state's length, starting it at <paramref name="normalizedTimeOffset"/>. Replaces a
    /// running transition: the side of it with more weight fades out, the other stops at once. Layer -1
    /// looks the state up in every layer.
    /// </summary>
    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
        => StartFade(stateHash, normalizedTransitionDuration, fixedSeconds: false, layer, normalizedTimeOffset);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFade(StableHash.Of(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset);

    /// <summary>As <see cref="CrossFade(int, float, int, float)"/> with the fade in seconds.</summary>
    public void CrossFadeInFixedTime(int stateHash, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
        => StartFade(stateHash, seconds, fixedSeconds: true, layer, normalizedTimeOffset);

    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFadeInFixedTime(StableHash.Of(stateName), seconds, layer, normalizedTimeOffset);

    /// <summary>Switches to the state at once at <paramref name="normalizedTime"/>; a running transition ends.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindTarget(stateHash, layer, out var l, out var s)) return;
        l.inTransition = false;
        l.next.state = null;
        l.current.Enter(s, normalizedTime);
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StableHash.Of(stateName), layer, normalizedTime);

    private void StartFade(int stateHash, float duration, bool fixedSeconds, int layer, float offset)
    {
        if (!FindTarget(stateHash, layer, out var l, out var s)) return;
        if (l.inTransition && l.TransitionWeight >= 0.5f) l.Complete();
        float seconds = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        if (!fixedSeconds) seconds *= l.current.state?.Length ?? 1f;
        Begin(l, s, seconds, offset);
    }

    private bool FindTarget(int hash, int layer, out LayerRuntime l, out AnimatorState s)
    {
        EnsureBuilt();
        l = null!;
        s = null!;
        var c = _controller;
        if (c == null) return false;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var found = c.FindInLayer(i, hash);
            if (found == null) continue;
            l = _layers[i];
            s = found;
            return true;
        }
        // Keyed apart from parameter warnings (which use the bare name hash), once per state and layer asked for.
        Warn(StableHash.Combine(StableHash.Combine(hash, layer), 0x5747), $"Animator '{NameForLog}': no state with hash {hash} in {(layer >= 0 ? "layer " + layer : "any layer")}.");
        return false;
    }

    private static void Begin(LayerRuntime l, AnimatorState destination, float seconds, float offset)
    {
        l.next.Enter(destination, offset);
        l.inTransition = true;
        l.transitionElapsed = 0f;
        l.transitionDuration = seconds;
        if (seconds <= 0f) l.Complete();
    }

    // ---- the update ----

    /// <summary>One update: state machines, events, pose, root motion. The engine calls it; <paramref name="deltaTime"/> is in the animator's clock.</summary>
    internal void Tick(float deltaTime)
    {
        EnsureBuilt();
        if (_controller == null || _layers.Length == 0) return;
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * _speed : 0f;
        _rootLocal = Vector3.zero;
        _rootTurn = 0f;
        _pendingEvents.Clear();

        for (int i = 0; i < _layers.Length; i++) UpdateLayer(_layers[i], dt, i == 0);

        DispatchEvents();
        if (destroyed || !gameObjectUnchecked.activeInHierarchy) return;
        ApplyPose();
        FinishRootMotion(dt);
    }

    private void UpdateLayer(LayerRuntime l, float dt, bool baseLayer)
    {
        float before = l.current.time, beforeNext = l.next.time;
        // A layer weighed at 0 plays on silently: its states advance and change, but raise no events.
        bool events = baseLayer || l.weight > 0f;
        Advance(ref l.current, dt, events);
        if (l.inTransition)
        {
            Advance(ref l.next, dt, events);
            l.transitionElapsed += dt;
        }
        if (baseLayer) AddRootMotion(l);
        if (l.inTransition && l.transitionElapsed >= l.transitionDuration)
        {
            l.Complete();
            before = beforeNext;
        }
        if (!l.inTransition) CheckTransitions(l, before);
    }

    /// <summary>Moves a state on by <paramref name="dt"/> seconds and queues the events it crosses.</summary>
    private void Advance(ref Playback p, float dt, bool events)
    {
        var s = p.state;
        if (s == null) return;
        float len = EffectiveLength(ref p);
        float rate = StateSpeed(s);
        float t0 = p.time;
        float t1 = t0 + dt * rate / len;
        if (!float.IsFinite(t1)) t1 = t0;
        bool loop = s.IsLooping;
        // Root motion stops at the end of a clip that does not loop.
        float moved = loop ? t1 - t0 : Math.Max(0f, Math.Min(t1, 1f) - Math.Max(t0, 0f));
        p.advancedSeconds = moved * len;
        var clip = EventClip(ref p);
        if (events && clip != null && clip.events.Length > 0) QueueEvents(clip, t0, t1, p.fresh, loop);
        p.fresh = false;
        p.time = t1;
    }

    private float StateSpeed(AnimatorState s)
    {
        float rate = s.speed;
        if (s.speedParameterIndex >= 0 && s.speedParameterIndex < _floats.Length) rate *= _floats[s.speedParameterIndex];
        return float.IsFinite(rate) && rate > 0f ? rate : 0f;
    }

    /// <summary>The state's length in seconds (a blend tree's weighted by its current child weights); never 0.</summary>
    private float EffectiveLength(ref Playback p)
    {
        var m = p.state!.motion;
        if (m is BlendTree bt && bt.children.Length > 0)
        {
            TreeWeights(bt, p.weights);
            float len = 0f;
            for (int i = 0; i < bt.children.Length; i++) len += p.weights[i] * bt.children[i].clip.Length;
            return len > 1e-4f ? len : 1e-4f;
        }
        return m?.Length ?? 1f;
    }

    private void TreeWeights(BlendTree bt, float[] into)
    {
        float x = bt.parameterIndex >= 0 ? _floats[bt.parameterIndex] : 0f;
        float y = bt.parameterYIndex >= 0 ? _floats[bt.parameterYIndex] : 0f;
        bt.ComputeWeights(x, y, into);
    }

    /// <summary>The clip whose events a state raises: its clip, or its blend tree's heaviest child.</summary>
    private static AnimationClip? EventClip(ref Playback p)
    {
        switch (p.state!.motion)
        {
            case AnimationClip c:
                return c;
            case BlendTree bt when bt.children.Length > 0:
            {
                int best = 0;
                for (int i = 1; i < bt.children.Length; i++) if (p.weights[i] > p.weights[best]) best = i;
                return bt.children[best].clip;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Queues each event at e with t0 &lt; e + k &lt;= t1 for a whole k &gt;= 0 (k = 0 only without looping),
    /// t0 itself included on a fresh entry, in time order.
    /// </summary>
    private void QueueEvents(AnimationClip clip, float t0, float t1, bool includeStart, bool loop)
    {
        if (t1 < t0) return;
        var events = clip.SortedEvents;
        int kFrom = loop ? Math.Max(0, (int)MathF.Floor(t0)) : 0;
        int kTo = loop ? (int)MathF.Floor(t1) : 0;
        if (kTo - kFrom > MaxLoopsPerUpdate) kFrom = kTo - MaxLoopsPerUpdate;
        for (int k = kFrom; k <= kTo; k++)
        {
            foreach (var e in events)
            {
                float at = e.time + k;
                if (at > t1) break;
                if (at < t0 || (at == t0 && !includeStart)) continue;
                _pendingEvents.Add(e);
            }
        }
    }

    private void CheckTransitions(LayerRuntime l, float before)
    {
        var cur = l.current.state;
        foreach (var t in l.layer.anyStateTransitions)
        {
            if (ReferenceEquals(t.destination, cur) && !t.canTransitionToSelf) continue;
            if (TryFire(l, t, before)) return;
        }
        if (cur == null) return;
        foreach (var t in cur.transitions)
            if (TryFire(l, t, before)) return;
    }

    private bool TryFire(LayerRuntime l, AnimatorStateTransition t, float before)
    {
        if (t.hasExitTime && !ExitTimeReached(l.current, t.exitTime, before)) return false;
        if (t.conditions.Length == 0 && !t.hasExitTime) return false;
        foreach (var c in t.conditions)
            if (!Holds(c)) return false;
        // Triggers the transition tested are used up; later layers no longer see them.
        foreach (var c in t.conditions)
            if (c.mode == AnimatorConditionMode.If && _controller!.parameters[c.parameterIndex].type == AnimatorControllerParameterType.Trigger)
                _bools[c.parameterIndex] = false;
        float seconds = t.hasFixedDuration ? t.duration : t.duration * (l.current.state?.Length ?? 1f);
        Begin(l, t.destination, seconds, t.offset);
        return true;
    }

    /// <summary>On a loop, the exit time is reached each time the cycle passes it; otherwise once the time is at or past it.</summary>
    private static bool ExitTimeReached(in Playback p, float exitTime, float before)
    {
        if (p.state == null) return true;
        if (!p.state.IsLooping || exitTime >= 1f) return p.time >= exitTime;
        float after = p.time;
        int kFrom = Math.Max(0, (int)MathF.Floor(before));
        for (int k = kFrom; k <= (int)MathF.Floor(after); k++)
        {
            float at = exitTime + k;
            if (at > before && at <= after) return true;
        }
        return false;
    }

    private bool Holds(in AnimatorCondition c)
    {
        int i = c.parameterIndex;
        var type = _controller!.parameters[i].type;
        float value = type switch
        {
            AnimatorControllerParameterType.Float => _floats[i],
            AnimatorControllerParameterType.Int => _ints[i],
            _ => _bools[i] ? 1f : 0f,
        };
        return c.mode switch
        {
            AnimatorConditionMode.If => _bools[i],
            AnimatorConditionMode.IfNot => !_bools[i],
            AnimatorConditionMode.Greater => value > c.threshold,
            AnimatorConditionMode.Less => value < c.threshold,
            AnimatorConditionMode.Equals => _ints[i] == (int)MathF.Round(c.threshold),
            AnimatorConditionMode.NotEqual => _ints[i] != (int)MathF.Round(c.threshold),
            _ => false,
        };
    }

    // ---- root motion ----

    private void AddRootMotion(LayerRuntime l)
    {
        float w = l.TransitionWeight;
        AddRoot(ref l.current, 1f - w);
        if (l.inTransition) AddRoot(ref l.next, w);
    }

    private void AddRoot(ref Playback p, float weight)
    {
        if (p.state == null || !(weight > 0f) || p.advancedSeconds == 0f) return;
        switch (p.state.motion)
        {
            case AnimationClip c:
                _rootLocal += c.rootMotion.velocity * (p.advancedSeconds * weight);
                _rootTurn += c.rootMotion.turn * p.advancedSeconds * weight;
                break;
            case BlendTree bt:
                for (int i = 0; i < bt.children.Length; i++)
                {
                    float cw = p.weights[i] * weight;
                    if (cw == 0f) continue;
                    var rm = bt.children[i].clip.rootMotion;
                    _rootLocal += rm.velocity * (p.advancedSeconds * cw);
                    _rootTurn += rm.turn * p.advancedSeconds * cw;
                }
                break;
        }
    }

    private void FinishRootMotion(float dt)
    {
        var t = transformUnchecked;
        var rot = t.rotation;
        // Moving along the mid-update heading keeps a turning walk on its circle at any frame rate.
        var dp = (_rootTurn != 0f ? rot * Quaternion.AngleAxis(_rootTurn * 0.5f, Vector3.up) : rot) * _rootLocal;
        var dq = _rootTurn != 0f ? Quaternion.AngleAxis(_rootTurn, Vector3.up) : Quaternion.identity;
        if (!float.IsFinite(dp.x) || !float.IsFinite(dp.y) || !float.IsFinite(dp.z)) dp = Vector3.zero;
        deltaPosition = dp;
        deltaRotation = dq;
        velocity = dt > 0f ? dp / dt : Vector3.zero;

        bool taken = false;
        foreach (var s in gameObjectUnchecked.Lookup<ScriptBehaviour>())
        {
            if (!s.callbacks.Has(Callback.OnAnimatorMove) || !s.IsActiveAndEnabledInternal) continue;
            taken = true;
            try { s.CallOnAnimatorMove(); }
            catch (Exception e) { Debug.LogException(e); }
            if (destroyed) return;
        }
        if (taken || !applyRootMotion) return;
        if (dp.sqrMagnitude > 0f) t.position += dp;
        if (_rootTurn != 0f) t.rotation = dq * t.rotation;
    }

    private Transform transformUnchecked => gameObjectUnchecked.transformUnchecked;
}
