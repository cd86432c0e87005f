namespace Engine.Trees;

public enum TaskResult
{
    Running = 0,
    Success = 1,
    Failure = 2,
}

/// <summary>
/// One node of a behaviour tree. Public fields (and private ones marked [Authored]) are authored: a
/// tree file fills them by name and every <see cref="BehaviorTree"/> gets its own copy of the task.
/// Callbacks, in order: <see cref="OnAwake"/> once, the first time the tree is enabled;
/// <see cref="OnStart"/> each time the task becomes active; <see cref="OnUpdate"/> on every tick while
/// it is active, until it answers Success or Failure; <see cref="OnEnd"/> when it finishes, when its
/// parent ends it early, or when the tree is disabled while it runs; <see cref="OnReset"/> on every task
/// after the tree is disabled, so the next run starts clean.
/// </summary>
[ContentPolymorphic]
public abstract class TreeTask
{
    /// <summary>A label for logs and debugging; the type name stands in when empty.</summary>
    public string Name = "";

    /// <summary>A note from whoever authored the tree.</summary>
    public string Comment = "";

    internal BehaviorTree? owner;
    internal bool active;

    /// <summary>The tree this task runs in; throws for a template task inside an asset.</summary>
    public BehaviorTree Owner => owner ?? throw new InvalidOperationException($"{Describe()} belongs to no tree: tasks in an asset are templates and never run.");

    /// <summary>The tree's object (readable even while the tree is being destroyed).</summary>
    public GameObject gameObject => Owner.gameObjectUnchecked;

    public Transform transform => gameObject.transform;

    /// <summary>True between <see cref="OnStart"/> and <see cref="OnEnd"/>.</summary>
    public bool IsRunning => active;

    public virtual void OnAwake() { }

    public virtual void OnStart() { }

    public virtual TaskResult OnUpdate() => TaskResult.Success;

    public virtual void OnEnd() { }

    public virtual void OnReset() { }

    /// <summary>"Name (Type)", or the type alone when the task has no name.</summary>
    public string Describe() => Name.Length > 0 ? $"{Name} ({GetType().Name})" : GetType().Name;

    public override string ToString() => Describe();

    /// <summary>Starts the task if it is not active, updates it once, and ends it when it answers.</summary>
    internal TaskResult Run()
    {
        if (!active)
        {
            active = true;
            PrepareRun();
            OnStart();
        }
        var result = OnUpdate();
        if (result != TaskResult.Running && active) End();
        return result;
    }

    /// <summary>Clears what a run keeps (a composite's current child) before <see cref="OnStart"/>.</summary>
    internal virtual void PrepareRun() { }

    /// <summary>Ends the task if it is active: active children first, then its own <see cref="OnEnd"/>.</summary>
    internal virtual void End()
    {
        if (!active) return;
        active = false;
        OnEnd();
    }
}
