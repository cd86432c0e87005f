/*
 * Writes each setting straight into the wrapped state, so no final build call is needed; To
 * switches the chain to the new transition's builder.
 */
namespace Engine.Animation;

/// <summary>Sets up one state being built and adds its transitions.</summary>
public sealed class StateBuilder
{
    internal readonly AnimatorState state;

    internal StateBuilder(AnimatorState state) => this.state = state;

    public string FullPath => state.fullPath;

    public StateBuilder Tag(string tag)
    {
        state.tag = tag ?? "";
        // Hashes the stored tag, since the argument may be null; both fields must change together.
        state.tagHash = StableHash.Of(state.tag);
        return this;
    }

    public StateBuilder Speed(float speed)
    {
        state.speed = speed;
        return this;
    }

    /// <summary>A float parameter the speed is multiplied by.</summary>
    public StateBuilder SpeedParameter(string parameter)
    {
        state.speedParameter = parameter ?? "";
        return this;
    }

    public TransitionBuilder To(StateBuilder destination)
    {
        var t = new AnimatorStateTransition { destination = destination.state };
        // Copies the array to append, keeping transitions in call order; the returned builder
        // edits this same t.
        var list = new List<AnimatorStateTransition>(state.transitions) { t };
        state.transitions = list.ToArray();
        return new TransitionBuilder(t);
    }
}
