namespace Engine.Animation;

/// <summary>
/// An animator's asset: parameters and layers, each layer a state machine. Built in C# with
/// <see cref="ControllerBuilder"/> and registered as content ("Animators/Humanoid"); shared by every
/// animator that plays it (each keeps its own parameter values and state).
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorControllerParameter[] parameters { get; internal set; } = Array.Empty<AnimatorControllerParameter>();
    public AnimatorControllerLayer[] layers { get; internal set; } = Array.Empty<AnimatorControllerLayer>();

    private readonly Dictionary<int, int> _parameterByHash = new();
    private readonly Dictionary<int, AnimatorState> _stateByPath = new();

    internal AnimatorController(string name) => this.name = name;

    internal void Index()
    {
        _parameterByHash.Clear();
        for (int i = 0; i < parameters.Length; i++) _parameterByHash[parameters[i].nameHash] = i;
        _stateByPath.Clear();
        foreach (var layer in layers)
            foreach (var s in layer.states) _stateByPath[s.fullPathHash] = s;
    }

    /// <summary>The parameter's index, or -1.</summary>
    public int ParameterIndex(int nameHash) => _parameterByHash.TryGetValue(nameHash, out var i) ? i : -1;

    public int ParameterIndex(string name) => ParameterIndex(StableHash.Of(name));

    /// <summary>The state at a full path ("Base Layer.TwoHandedWeapon.SprintTwoHand"), or none.</summary>
    public AnimatorState? FindState(int fullPathHash) => _stateByPath.TryGetValue(fullPathHash, out var s) ? s : null;

    public AnimatorState? FindState(string fullPath) => FindState(StableHash.Of(fullPath));

    /// <summary>A state of the layer by full-path or short-name hash, or none.</summary>
    internal AnimatorState? FindInLayer(int layer, int hash)
    {
        if ((uint)layer >= (uint)layers.Length) return null;
        foreach (var s in layers[layer].states)
            if (s.fullPathHash == hash || s.nameHash == hash) return s;
        return null;
    }

    /// <summary>Every clip the controller plays, blend-tree children included, each once, in layer and state order.</summary>
    public IReadOnlyList<AnimationClip> AllClips()
    {
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        var list = new List<AnimationClip>();
        foreach (var layer in layers)
            foreach (var s in layer.states)
            {
                if (s.motion is AnimationClip c) { if (seen.Add(c)) list.Add(c); }
                else if (s.motion is BlendTree bt)
                    foreach (var ch in bt.children) if (seen.Add(ch.clip)) list.Add(ch.clip);
            }
        return list;
    }
}
