namespace Engine.Animation;

/// <summary>Sets the conditions and timing of one transition being built.</summary>
public sealed class TransitionBuilder
{
    private readonly AnimatorStateTransition _t;

    internal TransitionBuilder(AnimatorStateTransition t) => _t = t;

    /// <summary>A bool is true, or a trigger is set (and is used up when the transition fires).</summary>
    public TransitionBuilder If(string parameter) => When(AnimatorConditionMode.If, parameter, 0f);

    public TransitionBuilder IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter, 0f);

    public TransitionBuilder Greater(string parameter, float value) => When(AnimatorConditionMode.Greater, parameter, value);

    public TransitionBuilder Less(string parameter, float value) => When(AnimatorConditionMode.Less, parameter, value);

    public TransitionBuilder EqualTo(string parameter, int value) => When(AnimatorConditionMode.Equals, parameter, value);

    public TransitionBuilder NotEqualTo(string parameter, int value) => When(AnimatorConditionMode.NotEqual, parameter, value);

    public TransitionBuilder When(AnimatorConditionMode mode, string parameter, float threshold)
    {
        var list = new List<AnimatorCondition>(_t.conditions) { new(mode, parameter, threshold) };
        _t.conditions = list.ToArray();
        return this;
    }

    /// <summary>Also waits for the source's normalised time to reach <paramref name="exitTime"/>.</summary>
    public TransitionBuilder ExitTime(float exitTime)
    {
        _t.hasExitTime = true;
        _t.exitTime = exitTime;
        return this;
    }

    /// <summary>Fade length as a share of the source state's length.</summary>
    public TransitionBuilder Duration(float normalized)
    {
        _t.duration = Math.Max(0f, normalized);
        _t.hasFixedDuration = false;
        return this;
    }

    public TransitionBuilder Seconds(float seconds)
    {
        _t.duration = Math.Max(0f, seconds);
        _t.hasFixedDuration = true;
        return this;
    }

    /// <summary>Where in the destination (normalised) it starts.</summary>
    public TransitionBuilder Offset(float normalized)
    {
        _t.offset = normalized;
        return this;
    }

    public TransitionBuilder ToSelf(bool allowed = true)
    {
        _t.canTransitionToSelf = allowed;
        return this;
    }
}
