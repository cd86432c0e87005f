namespace Engine.Animation;

/// <summary>Adds states and sub-machines to one state machine of a layer being built.</summary>
public class StateMachineBuilder
{
    internal readonly AnimatorStateMachine machine;
    internal readonly string path;
    internal readonly LayerBuilder layer;

    internal StateMachineBuilder(LayerBuilder? layer, string name, string path)
    {
        this.layer = layer ?? (LayerBuilder)this;
        machine = new AnimatorStateMachine { name = name };
        this.path = path;
    }

    /// <summary>A state at "path.name"; the first state of a layer is its default unless another is chosen.</summary>
    public StateBuilder State(string name, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string full = path + "." + name;
        foreach (var existing in layer.allStates)
            if (existing.fullPath == full) throw new InvalidOperationException($"Layer '{layer.Name}' already has a state '{full}'.");
        var s = new AnimatorState
        {
            name = name,
            fullPath = full,
            motion = motion,
            nameHash = StableHash.Of(name),
            fullPathHash = StableHash.Of(full),
            tagHash = StableHash.Of(""),
        };
        machine.states.Add(s);
        layer.allStates.Add(s);
        layer.defaultState ??= s;
        return new StateBuilder(s);
    }

    /// <summary>A sub-machine; its states' full paths run through its name.</summary>
    public StateMachineBuilder Machine(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var sub = new StateMachineBuilder(layer, name, path + "." + name);
        machine.stateMachines.Add(sub.machine);
        return sub;
    }
}
