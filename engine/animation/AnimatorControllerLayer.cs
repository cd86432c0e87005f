namespace Engine.Animation;

public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer's pose replaces the layers below it, by its weight, on the bones of its mask.</summary>
    Override,
    /// <summary>The layer's change from rest is added on top of the layers below it.</summary>
    Additive,
}

/// <summary>One layer of a controller: its weight, blending, bone mask and state machine.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = "";
    public float defaultWeight = 1f;
    public AnimatorLayerBlendingMode blendingMode;
    public AvatarMask mask = AvatarMask.FullBody;
    public AnimatorStateMachine stateMachine = new();
    public AnimatorState? defaultState;
    public AnimatorStateTransition[] anyStateTransitions = Array.Empty<AnimatorStateTransition>();

    /// <summary>Every state of the layer, sub-machines included, in the order they were added.</summary>
    public AnimatorState[] states { get; internal set; } = Array.Empty<AnimatorState>();
}
