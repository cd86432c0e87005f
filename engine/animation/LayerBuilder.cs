/*
 * Gathers one layer's states and any-state transitions in lists while the layer is described, then
 * Build turns them into an AnimatorControllerLayer. Build copies the lists to arrays, so states
 * and transitions must be added before it runs.
 */
namespace Engine.Animation;

/// <summary>A layer being built: its root state machine, any-state transitions and default state.</summary>
public sealed class LayerBuilder : StateMachineBuilder
{
    internal readonly List<AnimatorState> allStates = new();
    internal readonly List<AnimatorStateTransition> anyState = new();
    internal AnimatorState? defaultState;
    private readonly float _weight;
    private readonly AvatarMask _mask;
    private readonly AnimatorLayerBlendingMode _blending;

    internal LayerBuilder(string name, float weight, AvatarMask mask, AnimatorLayerBlendingMode blending) : base(null, name, name)
    {
        _weight = weight;
        _mask = mask;
        _blending = blending;
        AnyState = new AnyStateBuilder(this);
    }

    public string Name => machine.name;

    /// <summary>Transitions checked from whatever state plays, before that state's own.</summary>
    public AnyStateBuilder AnyState { get; }

    /// <summary>
    /// The last call wins; without one the default stays null, and LayerRuntime.Restart then enters
    /// no state.
    /// </summary>
    public LayerBuilder Default(StateBuilder state)
    {
        defaultState = state.state;
        return this;
    }

    /// <summary>
    /// Layer 0 gets weight 1 whatever was asked: 0.3 gives 1 at index 0 but 0.3 at index 2.
    /// </summary>
    internal AnimatorControllerLayer Build(int index)
    {
        // Writes to the shared state objects, so building again with another index renumbers them
        // for the earlier layer too.
        foreach (var s in allStates) s.layerIndex = index;
        return new AnimatorControllerLayer
        {
            name = machine.name,
            defaultWeight = index == 0 ? 1f : _weight,
            blendingMode = _blending,
            mask = _mask,
            stateMachine = machine,
            defaultState = defaultState,
            anyStateTransitions = anyState.ToArray(),
            states = allStates.ToArray(),
        };
    }
}
