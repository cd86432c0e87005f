/*
 * Collects parameters and layer builders in declaration order, then turns them into a controller
 * in Build. Build first creates the layers and indexes the controller, then walks the transitions,
 * speed parameters and blend trees to replace parameter names with positions in the controller's
 * parameter array. Those positions are stored on the states, conditions and trees themselves, so
 * the parameter array must keep its order afterwards. Duplicate parameter and layer names fail as
 * soon as they are declared; bad references fail in Build, which then returns no controller.
 */
namespace Engine.Animation;

/// <summary>
/// Builds an <see cref="AnimatorController"/> in code: parameters, layers with their state machines,
/// states and transitions. Names are checked when <see cref="Build"/> runs: a transition that tests a
/// missing parameter, or tests it in a way its type does not allow, fails there with the names.
/// </summary>
/// <example>
/// <code>
/// var b = new ControllerBuilder("Animators/Example");
/// b.Float("Forward"); b.Trigger("Hit");
/// var layer = b.Layer("Base Layer");
/// var walk = layer.State("Walk", walkClip).Tag("Grounded");
/// var hit = layer.State("Hit", hitClip).Tag("Hit");
/// layer.AnyState.To(hit).If("Hit").Duration(0.1f);
/// hit.To(walk).ExitTime(0.9f);
/// var controller = b.Build();
/// </code>
/// </example>
public sealed class ControllerBuilder
{
    private readonly string _name;
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<LayerBuilder> _layers = new();

    public ControllerBuilder(string name) => _name = name;

    public ControllerBuilder Float(string name, float value = 0f) => Add(name, AnimatorControllerParameterType.Float, p => p.defaultFloat = value);
    public ControllerBuilder Int(string name, int value = 0) => Add(name, AnimatorControllerParameterType.Int, p => p.defaultInt = value);
    public ControllerBuilder Bool(string name, bool value = false) => Add(name, AnimatorControllerParameterType.Bool, p => p.defaultBool = value);
    public ControllerBuilder Trigger(string name) => Add(name, AnimatorControllerParameterType.Trigger, _ => { });

    /// <summary>
    /// The callback stores the default in the one field that matches the type; a trigger has no
    /// default to store. Names are compared exactly, so "Speed" and "speed" are two parameters.
    /// </summary>
    private ControllerBuilder Add(string name, AnimatorControllerParameterType type, Action<AnimatorControllerParameter> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var p in _parameters)
            if (p.name == name) throw new InvalidOperationException($"Controller '{_name}' already has a parameter '{name}'.");
        var param = new AnimatorControllerParameter { name = name, type = type };
        set(param);
        _parameters.Add(param);
        return this;
    }

    public LayerBuilder Layer(string name, float weight = 1f, AvatarMask? mask = null, AnimatorLayerBlendingMode blending = AnimatorLayerBlendingMode.Override)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var l in _layers)
            if (l.Name == name) throw new InvalidOperationException($"Controller '{_name}' already has a layer '{name}'.");
        // A null mask becomes the full body here because a default AvatarMask has no bits set and
        // would cover no bones.
        var layer = new LayerBuilder(name, weight, mask ?? AvatarMask.FullBody, blending);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorController Build()
    {
        var c = new AnimatorController(_name) { parameters = _parameters.ToArray() };
        var layers = new AnimatorControllerLayer[_layers.Count];
        // The position passed in is the layer's index in the controller, which Resolve later
        // compares with each destination's layerIndex.
        for (int i = 0; i < layers.Length; i++) layers[i] = _layers[i].Build(i);
        c.layers = layers;
        // Must run after parameters and layers are assigned and before any Resolve: ParameterIndex
        // reads the dictionary filled here, and would return -1 for every name without it.
        c.Index();
        foreach (var layer in layers)
        {
            foreach (var t in layer.anyStateTransitions) Resolve(c, layer, "AnyState", t);
            foreach (var s in layer.states)
            {
                // An empty name means no multiplier and leaves speedParameterIndex at -1.
                if (s.speedParameter.Length > 0)
                {
                    s.speedParameterIndex = c.ParameterIndex(s.speedParameter);
                    if (s.speedParameterIndex < 0 || c.parameters[s.speedParameterIndex].type != AnimatorControllerParameterType.Float)
                        throw new InvalidOperationException($"Controller '{_name}': state '{s.fullPath}' takes its speed from '{s.speedParameter}', which is not a float parameter.");
                }
                foreach (var t in s.transitions) Resolve(c, layer, s.fullPath, t);
                if (s.motion is BlendTree bt) Resolve(c, s, bt);
            }
        }
        return c;
    }

    private void Resolve(AnimatorController c, AnimatorControllerLayer layer, string from, AnimatorStateTransition t)
    {
        // A transition can only lead to a state of its own layer: from layer 0 to a state whose
        // layerIndex is 1, this throws.
        if (t.destination.layerIndex != Array.IndexOf(c.layers, layer))
            throw new InvalidOperationException($"Controller '{_name}': the transition from '{from}' leads to '{t.destination.fullPath}' in another layer.");
        for (int i = 0; i < t.conditions.Length; i++)
        {
            // AnimatorCondition is a struct, so the ref is needed for parameterIndex to be written
            // into the array; a plain local would change only a copy.
            ref var cond = ref t.conditions[i];
            int index = c.ParameterIndex(cond.parameter);
            if (index < 0)
                throw new InvalidOperationException($"Controller '{_name}': the transition from '{from}' to '{t.destination.fullPath}' tests '{cond.parameter}', which is not a parameter.");
            var type = c.parameters[index].type;
            // The last arm takes Equals and NotEqual, which accept ints only. So Greater on a
            // float passes, Equals on a float fails, and IfNot on a trigger fails.
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type == AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                _ => type == AnimatorControllerParameterType.Int,
            };
            if (!ok)
                throw new InvalidOperationException($"Controller '{_name}': the transition from '{from}' tests the {type} '{cond.parameter}' with {cond.mode}.");
            cond.parameterIndex = index;
        }
    }

    private void Resolve(AnimatorController c, AnimatorState s, BlendTree bt)
    {
        bt.parameterIndex = FloatParameter(c, s, bt.parameter);
        // A one-dimensional tree never has its parameterY looked up, so that name may stay empty
        // and the index is -1.
        bt.parameterYIndex = bt.blendType == BlendTreeType.Freeform2D ? FloatParameter(c, s, bt.parameterY) : -1;
        // Sorts a 1D tree's own children array in place, so thresholds 1, 0, 0.5 become 0, 0.5, 1.
        // The 1D weighting relies on this when it clamps to the first and last child and blends
        // between neighbours.
        bt.SortChildren();
    }

    /// <summary>
    /// Shared by both axes of a tree. An int parameter is found but still rejected, just like a
    /// missing name, so a returned index always refers to a float.
    /// </summary>
    private int FloatParameter(AnimatorController c, AnimatorState s, string name)
    {
        int index = c.ParameterIndex(name);
        if (index < 0 || c.parameters[index].type != AnimatorControllerParameterType.Float)
            throw new InvalidOperationException($"Controller '{_name}': the blend tree of '{s.fullPath}' blends over '{name}', which is not a float parameter.");
        return index;
    }
}
