namespace Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state): all conditions must hold, and with an exit time the
/// source must also reach it; the destination then fades in over the duration (a share of the
/// source's length, or seconds) starting at the offset (normalised).
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destination = null!;
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration = 0.25f;
    public bool hasFixedDuration;
    public float offset;
    /// <summary>Any-state transitions only: may it restart the state it leads to while that plays.</summary>
    public bool canTransitionToSelf;
}
