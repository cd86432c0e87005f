namespace Engine.Animation;

/// <summary>One state playing in a layer: the state, its normalised time, and where its event window starts.</summary>
internal struct Playback
{
    public AnimatorState? state;
    public float time;
    /// <summary>Just entered: the next event window includes its start, so an event at the entry time fires.</summary>
    public bool fresh;
    /// <summary>Seconds of the state advanced in the last update (root motion), after clamping at the end of a non-looping clip.</summary>
    public float advancedSeconds;
    /// <summary>Blend-tree child weights, when the state plays a tree.</summary>
    public float[] weights;

    public void Enter(AnimatorState? s, float normalizedTime)
    {
        state = s;
        time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        fresh = true;
        advancedSeconds = 0f;
    }
}

/// <summary>The running part of one layer of an animator: weight, current state and, during a transition, the next one.</summary>
internal sealed class LayerRuntime
{
    public readonly AnimatorControllerLayer layer;
    public float weight;
    public Playback current, next;
    public bool inTransition;
    public float transitionElapsed, transitionDuration;

    public LayerRuntime(AnimatorControllerLayer layer)
    {
        this.layer = layer;
        int most = 1;
        foreach (var s in layer.states)
            if (s.motion is BlendTree bt && bt.children.Length > most) most = bt.children.Length;
        current.weights = new float[most];
        next.weights = new float[most];
        weight = layer.defaultWeight;
    }

    /// <summary>Weight of the next state in the transition (0 outside one).</summary>
    public float TransitionWeight => !inTransition ? 0f : transitionDuration > 0f ? Maths.Clamp01(transitionElapsed / transitionDuration) : 1f;

    public void Restart()
    {
        current.Enter(layer.defaultState, 0f);
        next.Enter(null, 0f);
        next.fresh = false;
        inTransition = false;
        transitionElapsed = transitionDuration = 0f;
    }

    /// <summary>The next state becomes the current one, keeping its time and event place.</summary>
    public void Complete()
    {
        var w = current.weights;
        current = next;
        next.weights = w;
        next.state = null;
        inTransition = false;
        transitionElapsed = transitionDuration = 0f;
    }
}
