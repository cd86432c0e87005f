namespace Engine.Trees;

/// <summary>
/// Runs a <see cref="BehaviorTreeAsset"/> on an object. The tree moves only when <see cref="Tick"/> is
/// called (never by the frame loop) and ticks whether or not its object is active. Each tree has its own
/// copy of the asset's tasks and variables, made the first time it needs them.
/// <para>
/// A tick resumes the running task where it is; earlier siblings are not looked at again. When the root
/// finishes (Success or Failure), the next tick starts again from the root.
/// </para>
/// </summary>
public sealed class BehaviorTree : Component
{
    /// <summary>The tree to run, by content path in prefabs ("BehaviorTrees/GameFlow"). A new asset takes effect while the tree is disabled.</summary>
    public BehaviorTreeAsset? asset;

    private BehaviorTreeAsset? _instanceOf;
    private BehaviorTreeAsset.Instance? _instance;
    private bool _enabled;
    private bool _awoken;
    private bool _heldOff;
    private bool _ticking;
    internal bool stopRequested;

    /// <summary>True between <see cref="EnableBehavior"/> and <see cref="DisableBehavior"/>.</summary>
    public bool IsBehaviorEnabled => _enabled;

    /// <summary>What the root answered on the last tick; null before the first tick of a run.</summary>
    public TaskResult? LastResult { get; private set; }

    /// <summary>The tree's own root task, or null before the tree has an asset.</summary>
    public TreeTask? RootTask => EnsureInstance(required: false)?.Root;

    /// <summary>The tree's own variables, in the asset's declaration order.</summary>
    public IReadOnlyList<TreeVariable> Variables => EnsureInstance(required: false)?.Variables ?? Array.Empty<TreeVariable>();

    /// <summary>
    /// Starts the tree (a no-op when it runs already): makes the tree's copy of the asset if needed, and the
    /// first time, calls every task's <see cref="TreeTask.OnAwake"/> in tree order. The next tick starts at the root.
    /// </summary>
    public void EnableBehavior()
    {
        ThrowIfDestroyed();
        _heldOff = false;
        if (_enabled)
        {
            stopRequested = false; // disabled and enabled again within one tick: keep running
            return;
        }
        var instance = EnsureInstance(required: true)!;
        _enabled = true;
        LastResult = null;
        if (_awoken) return;
        _awoken = true;
        foreach (var task in instance.Tasks) task.OnAwake();
    }

    /// <summary>
    /// Stops the tree: running tasks get <see cref="TreeTask.OnEnd"/> (innermost first), then every task gets
    /// <see cref="TreeTask.OnReset"/>. Variables keep their values. Called from inside a tick, it takes effect
    /// as the tick unwinds: nothing new starts. A disabled tree ignores <see cref="Tick"/> until enabled again.
    /// </summary>
    public void DisableBehavior()
    {
        ThrowIfDestroyed();
        _heldOff = true;
        if (!_enabled) return;
        if (_ticking)
        {
            stopRequested = true;
            return;
        }
        Stop();
    }

    /// <summary>
    /// Runs the tree once. A tree that was never enabled is enabled first; one stopped with
    /// <see cref="DisableBehavior"/> does nothing. Throws when called from inside its own tick.
    /// </summary>
    public void Tick()
    {
        ThrowIfDestroyed();
        if (_ticking) throw new InvalidOperationException($"The behaviour tree on '{name}' was ticked from inside its own tick.");
        if (!_enabled)
        {
            if (_heldOff) return;
            EnableBehavior();
        }
        var root = _instance!.Root;
        _ticking = true;
        try
        {
            LastResult = root.Run();
        }
        finally
        {
            _ticking = false;
            if (stopRequested) Stop();
        }
    }

    /// <summary>The tree's variable called <paramref name="name"/>, or null when the tree has none by that name.</summary>
    public TreeVariable? GetVariable(string name)
    {
        var instance = EnsureInstance(required: false);
        if (instance == null) return null;
        foreach (var v in instance.Variables)
            if (v.Name == name) return v;
        return null;
    }

    /// <summary>
    /// Sets the tree's variable <paramref name="name"/> (a value of its type, or another variable whose value
    /// is copied); every task bound to it sees the new value. Throws for an unknown name or a value that does not fit.
    /// </summary>
    public void SetVariableValue(string name, object? value)
    {
        ThrowIfDestroyed();
        EnsureInstance(required: true);
        var v = GetVariable(name) ?? throw new ArgumentException(
            $"The behaviour tree '{asset!.name}' on '{this.name}' has no variable '{name}'" +
            $" (it declares: {(Variables.Count == 0 ? "none" : string.Join(", ", Variables.Select(x => x.Name)))}).", nameof(name));
        v.SetValue(value);
    }

    private BehaviorTreeAsset.Instance? EnsureInstance(bool required)
    {
        if (_instance != null && (_enabled || ReferenceEquals(_instanceOf, asset))) return _instance;
        if (asset == null)
        {
            if (required) throw new InvalidOperationException($"The behaviour tree on '{name}' has no asset.");
            return _instance;
        }
        _instance = asset.Instantiate(this);
        _instanceOf = asset;
        _awoken = false;
        LastResult = null;
        return _instance;
    }

    private void Stop()
    {
        stopRequested = false;
        _enabled = false;
        var instance = _instance!;
        instance.Root.End();
        foreach (var task in instance.Tasks) task.OnReset();
    }

    internal override void OnEngineDestroy()
    {
        if (!_enabled) return;
        if (_ticking)
        {
            stopRequested = true;
            return;
        }
        // Running tasks still get their OnEnd; a failing one must not stop the destruction.
        try
        {
            Stop();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogException(e);
        }
    }
}
