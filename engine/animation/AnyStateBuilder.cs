/*
 * Starts each any-state transition at a duration of 0.1, appends it to the layer's list, and
 * returns a TransitionBuilder over that same object.
 */
namespace Engine.Animation;

/// <summary>Adds transitions from any state of a layer.</summary>
public sealed class AnyStateBuilder
{
    private readonly LayerBuilder _layer;

    internal AnyStateBuilder(LayerBuilder layer) => _layer = layer;

    public TransitionBuilder To(StateBuilder destination)
    {
        var t = new AnimatorStateTransition { destination = destination.state, duration = 0.1f };
        _layer.anyState.Add(t);
        return new TransitionBuilder(t);
    }
}
