namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameter values, one state machine per
/// layer, events by method name, the humanoid pose written to the rig's bones, and the root
/// displacement handed to <c>OnAnimatorMove</c> (or applied when <see cref="applyRootMotion"/> is on and
/// no script takes it). Updated by the engine once a frame (or per fixed step in physics mode).
/// Layers weighed at 0 keep playing their state machines but raise no events.
/// </summary>
public sealed partial class Animator : Behaviour
{
    [Authored] private AnimatorController? _controller;
    [Authored] private Avatar? _avatar;

    /// <summary>Apply the root displacement to the object when no script's <c>OnAnimatorMove</c> takes it.</summary>
    public bool applyRootMotion;

    public AnimatorUpdateMode updateMode;

    /// <summary>Keep states and times when disabled; by default re-enabling starts again at the default states.</summary>
    public bool keepStateOnDisable;

    [Authored] private float _speed = 1f;

    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private float[] _dampVelocity = Array.Empty<float>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    private AnimatorController? _built;
    private bool _restartPending;
    private HashSet<int>? _warned;

    internal AnimationModule? module;

    public static int StringToHash(string name) => StableHash.Of(name);

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Build();
        }
    }

    public Avatar? avatar
    {
        get => _avatar;
        set
        {
            if (ReferenceEquals(_avatar, value)) return;
            _avatar = value;
            _bound = false;
        }
    }

    /// <summary>Multiplies every state's speed; not a number or below 0 counts as 0.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool isHuman => _avatar != null && _avatar.isHuman;

    public int layerCount => _layers.Length;

    public int parameterCount => _controller?.parameters.Length ?? 0;

    public AnimatorControllerParameter[] parameters => _controller?.parameters ?? Array.Empty<AnimatorControllerParameter>();

    /// <summary>The root displacement of the last update, in world space.</summary>
    public Vector3 deltaPosition { get; private set; }

    public Quaternion deltaRotation { get; private set; } = Quaternion.identity;

    /// <summary>The root velocity of the last update (displacement over that update's time).</summary>
    public Vector3 velocity { get; private set; }

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloat(StableHash.Of(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    /// <summary>Moves the float toward <paramref name="value"/> with a critically damped spring of <paramref name="dampTime"/> seconds over <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StableHash.Of(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, value, dampTime, deltaTime, null);

    public float GetFloat(string name) => GetFloat(StableHash.Of(name), name);
    public float GetFloat(int id) => GetFloat(id, null);

    public void SetInteger(string name, int value) => SetInteger(StableHash.Of(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StableHash.Of(name), name);
    public int GetInteger(int id) => GetInteger(id, null);

    public void SetBool(string name, bool value) => SetBool(StableHash.Of(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(StableHash.Of(name), name);
    public bool GetBool(int id) => GetBool(id, null);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StableHash.Of(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StableHash.Of(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    /// <summary>Every parameter back to its default; pending triggers are dropped and damping forgets its speed.</summary>
    public void ResetAllParameters()
    {
        EnsureBuilt();
        var ps = _controller?.parameters;
        if (ps == null) return;
        for (int i = 0; i < ps.Length; i++)
        {
            _floats[i] = ps[i].defaultFloat;
            _ints[i] = ps[i].defaultInt;
            _bools[i] = ps[i].type != AnimatorControllerParameterType.Trigger && ps[i].defaultBool;
            _dampVelocity[i] = 0f;
        }
    }

    private int Param(int id, AnimatorControllerParameterType type, string? name)
    {
        EnsureBuilt();
        var c = _controller;
        if (c == null) return -1;
        int i = c.ParameterIndex(id);
        if (i >= 0 && c.parameters[i].type == type) return i;
        if (i >= 0 && type == AnimatorControllerParameterType.Bool && c.parameters[i].type == AnimatorControllerParameterType.Trigger) return i;
        Warn(id, i < 0
            ? $"Animator '{NameForLog}': parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist."
            : $"Animator '{NameForLog}': parameter '{c.parameters[i].name}' is a {c.parameters[i].type}, not a {type}.");
        return -1;
    }

    private void Warn(int key, string message)
    {
        _warned ??= new HashSet<int>();
        if (_warned.Add(key)) Debug.LogWarning(message);
    }

    private string NameForLog => destroyed ? "(destroyed)" : gameObjectUnchecked.name;

    private void SetFloat(int id, float value, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Float, name);
        if (i >= 0) _floats[i] = float.IsFinite(value) ? value : 0f;
    }

    private void SetFloat(int id, float value, float dampTime, float deltaTime, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Float, name);
        if (i < 0) return;
        if (!float.IsFinite(value)) value = 0f;
        if (!(dampTime > 0f) || !float.IsFinite(dampTime))
        {
            _floats[i] = value;
            _dampVelocity[i] = 0f;
            return;
        }
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        float v = _dampVelocity[i];
        float next = Maths.SmoothDamp(_floats[i], value, ref v, dampTime, dt);
        _dampVelocity[i] = float.IsFinite(v) ? v : 0f;
        _floats[i] = float.IsFinite(next) ? next : value;
    }

    private float GetFloat(int id, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Float, name);
        return i >= 0 ? _floats[i] : 0f;
    }

    private void SetInteger(int id, int value, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Int, name);
        if (i >= 0) _ints[i] = value;
    }

    private int GetInteger(int id, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Int, name);
        return i >= 0 ? _ints[i] : 0;
    }

    private void SetBool(int id, bool value, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Bool, name);
        if (i >= 0) _bools[i] = value;
    }

    private bool GetBool(int id, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Bool, name);
        return i >= 0 && _bools[i];
    }

    private void SetTriggerValue(int id, bool value, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Trigger, name);
        if (i >= 0) _bools[i] = value;
    }

    // ---- layers ----

    /// <summary>The layer's index, or -1 when the controller has no layer of that name.</summary>
    public int GetLayerIndex(string layerName)
    {
        EnsureBuilt();
        var ls = _controller?.layers;
        if (ls == null) return -1;
        for (int i = 0; i < ls.Length; i++)
            if (string.Equals(ls[i].name, layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public string GetLayerName(int layerIndex)
    {
        EnsureBuilt();
        return (uint)layerIndex < (uint)_layers.Length ? _controller!.layers[layerIndex].name : "";
    }

    /// <summary>A layer index that does not exist (-1 from a missing name included) does nothing.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        EnsureBuilt();
        if ((uint)layerIndex >= (uint)_layers.Length || layerIndex == 0) return;
        _layers[layerIndex].weight = float.IsFinite(weight) ? Maths.Clamp01(weight) : 0f;
    }

    public float GetLayerWeight(int layerIndex)
    {
        EnsureBuilt();
        return (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].weight : 0f;
    }

    // ---- set-up ----

    private void EnsureBuilt()
    {
        if (!ReferenceEquals(_built, _controller)) Build();
    }

    /// <summary>Makes the runtime state for the controller. Values of parameters the old controller shared by name and type carry over.</summary>
    private void Build()
    {
        var old = _built;
        var oldFloats = _floats;
        var oldInts = _ints;
        var oldBools = _bools;
        _built = _controller;
        var c = _controller;
        int n = c?.parameters.Length ?? 0;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        _dampVelocity = new float[n];
        if (c != null)
        {
            for (int i = 0; i < n; i++)
            {
                var p = c.parameters[i];
                _floats[i] = p.defaultFloat;
                _ints[i] = p.defaultInt;
                _bools[i] = p.type != AnimatorControllerParameterType.Trigger && p.defaultBool;
                int j = old?.ParameterIndex(p.nameHash) ?? -1;
                if (j >= 0 && old!.parameters[j].type == p.type && j < oldFloats.Length)
                {
                    _floats[i] = oldFloats[j];
                    _ints[i] = oldInts[j];
                    _bools[i] = oldBools[j];
                }
            }
        }
        int layers = c?.layers.Length ?? 0;
        _layers = new LayerRuntime[layers];
        for (int i = 0; i < layers; i++) _layers[i] = new LayerRuntime(c!.layers[i]);
        RestartStates();
        _tracksBound = false;
    }

    /// <summary>Every layer back to its default state at time 0, no transition running.</summary>
    private void RestartStates()
    {
        foreach (var l in _layers) l.Restart();
        deltaPosition = Vector3.zero;
        deltaRotation = Quaternion.identity;
        velocity = Vector3.zero;
    }

    internal override void OnEngineEnable()
    {
        EnsureBuilt();
        if (_restartPending)
        {
            _restartPending = false;
            RestartStates();
            for (int i = 0; i < _bools.Length; i++)
                if (_controller!.parameters[i].type == AnimatorControllerParameterType.Trigger) _bools[i] = false;
        }
        var rt = EngineRuntime.Current;
        if (rt != null) rt.GetModule<AnimationModule>().Register(this);
    }

    internal override void OnEngineDisable()
    {
        module?.Unregister(this);
        if (!keepStateOnDisable) _restartPending = true;
    }

    internal override void OnEngineDestroy() => module?.Unregister(this);
}
