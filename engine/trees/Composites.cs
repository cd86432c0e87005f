namespace Engine.Trees;

/// <summary>
/// A task that runs other tasks, listed in "children". Before starting each child it asks
/// <see cref="CanExecute"/>; a false answer ends the task with Failure. A child that is already running
/// is resumed without asking: earlier siblings are never looked at again within a run.
/// </summary>
public abstract class ParentTask : TreeTask
{
    public List<TreeTask> children = new();

    /// <summary>Asked before each child starts; false ends this task with Failure.</summary>
    public virtual bool CanExecute() => true;

    /// <summary>
    /// Whether <paramref name="child"/> may not start now. True with Failure when <see cref="CanExecute"/>
    /// refuses; true with Running while the tree is stopping (nothing new starts, the tick unwinds).
    /// A child that is already running is never blocked.
    /// </summary>
    protected bool Blocked(TreeTask child, out TaskResult result)
    {
        result = TaskResult.Running;
        if (child.active) return false;
        if (owner != null && owner.stopRequested) return true;
        if (CanExecute()) return false;
        result = TaskResult.Failure;
        return true;
    }

    /// <summary>Starts (if needed) and updates <paramref name="child"/> once.</summary>
    protected static TaskResult RunChild(TreeTask child) => child.Run();

    /// <summary>Ends a running child early; it gets its <see cref="TreeTask.OnEnd"/>.</summary>
    protected static void EndChild(TreeTask child) => child.End();

    internal override void End()
    {
        if (!active) return;
        // Children still running end before their parent, last started first.
        for (int i = children.Count - 1; i >= 0; i--) children[i].End();
        base.End();
    }

    /// <summary>How many children this kind of task takes, for load-time checks; null means any number.</summary>
    internal virtual int? RequiredChildren => null;
}

/// <summary>
/// Runs children in order while each ends with <see cref="ContinueOn"/>; the first other result ends it with that
/// result, and when every child has continued it ends with <see cref="ContinueOn"/>.
/// </summary>
public abstract class OrderedComposite : ParentTask
{
    private int _index;

    protected abstract TaskResult ContinueOn { get; }

    internal override void PrepareRun() => _index = 0;

    public override TaskResult OnUpdate()
    {
        while (_index < children.Count)
        {
            var child = children[_index];
            if (Blocked(child, out var stop)) return stop;
            var r = RunChild(child);
            if (r != ContinueOn) return r;
            _index++;
        }
        return ContinueOn;
    }
}

/// <summary>Runs children in order until one fails (Failure) or all succeed (Success).</summary>
public class Sequence : OrderedComposite
{
    public Sequence() { }

    public Sequence(params TreeTask[] children) => this.children.AddRange(children);

    protected override TaskResult ContinueOn => TaskResult.Success;
}

/// <summary>Runs children in order until one succeeds (Success) or all fail (Failure).</summary>
public class Selector : OrderedComposite
{
    public Selector() { }

    public Selector(params TreeTask[] children) => this.children.AddRange(children);

    protected override TaskResult ContinueOn => TaskResult.Failure;
}

/// <summary>
/// Runs every child on each tick, in order. The first failure fails it at once (children still running
/// are ended); it succeeds when every child has succeeded. A finished child is not run again.
/// </summary>
public class Parallel : ParentTask
{
    private bool[] _done = Array.Empty<bool>();

    public Parallel() { }

    public Parallel(params TreeTask[] children) => this.children.AddRange(children);

    internal override void PrepareRun()
    {
        if (_done.Length != children.Count) _done = new bool[children.Count];
        else Array.Clear(_done);
    }

    public override TaskResult OnUpdate()
    {
        bool all = true;
        for (int i = 0; i < children.Count; i++)
        {
            if (_done[i]) continue;
            var child = children[i];
            if (Blocked(child, out var stop)) return stop;
            var r = RunChild(child);
            if (r == TaskResult.Failure) return TaskResult.Failure;
            if (r == TaskResult.Success) _done[i] = true;
            else all = false;
        }
        return all ? TaskResult.Success : TaskResult.Running;
    }
}

/// <summary>A parent with exactly one child.</summary>
public abstract class Decorator : ParentTask
{
    protected Decorator() { }

    protected Decorator(TreeTask child) => children.Add(child);

    internal override int? RequiredChildren => 1;

    protected TreeTask Child => children[0];
}

/// <summary>Success becomes Failure and Failure becomes Success.</summary>
public class Inverter : Decorator
{
    public Inverter() { }

    public Inverter(TreeTask child) : base(child) { }

    public override TaskResult OnUpdate()
    {
        if (Blocked(Child, out var stop)) return stop;
        return RunChild(Child) switch
        {
            TaskResult.Success => TaskResult.Failure,
            TaskResult.Failure => TaskResult.Success,
            _ => TaskResult.Running,
        };
    }
}

/// <summary>Succeeds once its child finishes, whatever the child answered.</summary>
public class Succeeder : Decorator
{
    public Succeeder() { }

    public Succeeder(TreeTask child) : base(child) { }

    public override TaskResult OnUpdate()
    {
        if (Blocked(Child, out var stop)) return stop;
        return RunChild(Child) == TaskResult.Running ? TaskResult.Running : TaskResult.Success;
    }
}

/// <summary>
/// Runs its child again and again: <see cref="count"/> times (then Success; zero or less succeeds without
/// running it), or for ever when <see cref="repeatForever"/> is set. With <see cref="endOnFailure"/> a
/// failing run ends the repeater with Failure. At most one run finishes per tick: the next run starts on
/// the following tick, so a child that finishes at once cannot spin a tick for ever.
/// </summary>
public class Repeater : Decorator
{
    public SharedInt count = 1;
    public SharedBool repeatForever = false;
    public SharedBool endOnFailure = false;

    private int _runs;

    public Repeater() { }

    public Repeater(TreeTask child) : base(child) { }

    /// <summary>Runs finished in the current run of the repeater.</summary>
    public int CompletedRuns => _runs;

    internal override void PrepareRun() => _runs = 0;

    public override TaskResult OnUpdate()
    {
        if (!Child.active)
        {
            if (!repeatForever && _runs >= count) return TaskResult.Success;
            if (Blocked(Child, out var stop)) return stop;
        }
        var r = RunChild(Child);
        if (r == TaskResult.Running) return TaskResult.Running;
        _runs++;
        if (r == TaskResult.Failure && endOnFailure) return TaskResult.Failure;
        if (!repeatForever && _runs >= count) return TaskResult.Success;
        return TaskResult.Running;
    }
}
