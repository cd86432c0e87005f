using Engine.Trees;
using Parallel = Engine.Trees.Parallel;

namespace Engine.Tests.Trees;

/// <summary>Where test tasks write what happened, shared by every copy of a template (a plain object is shared by cloning).</summary>
public sealed class BtLog
{
    public readonly List<string> Lines = new();

    public override string ToString() => string.Join(" ", Lines);
}

/// <summary>
/// A leaf that answers from a script: one letter per update (R running, S success, F failure), kept across
/// runs, the last letter repeating. Counts every callback.
/// </summary>
public sealed class BtScripted : TreeTask
{
    public string Script = "S";
    public BtLog? Log;

    private int _step;
    [NotAuthored] public int Awakes, Starts, Updates, Ends, Resets;

    public override void OnAwake() => Awakes++;

    public override void OnStart()
    {
        Starts++;
        Log?.Lines.Add(Name + ".start");
    }

    public override TaskResult OnUpdate()
    {
        Updates++;
        Log?.Lines.Add(Name + ".update");
        char c = Script[Math.Min(_step++, Script.Length - 1)];
        return c switch { 'R' => TaskResult.Running, 'S' => TaskResult.Success, 'F' => TaskResult.Failure, _ => throw new InvalidOperationException(c.ToString()) };
    }

    public override void OnEnd()
    {
        Ends++;
        Log?.Lines.Add(Name + ".end");
    }

    public override void OnReset() => Resets++;
}

/// <summary>Copies Source into Target on each update, and remembers what it read.</summary>
public sealed class BtCopyInt : TreeTask
{
    public SharedInt Source = 0;
    public SharedInt Target = 0;
    [NotAuthored] public int Seen = -1;

    public override TaskResult OnUpdate()
    {
        Seen = Source;
        Target.Value = Source + 1;
        return TaskResult.Success;
    }
}

/// <summary>A task with a field of each engine variable type, for binding checks.</summary>
public sealed class BtHolder : TreeTask
{
    public SharedBool Flag = false;
    public SharedFloat Seconds = 0f;
    public SharedString Text = "";
    public SharedGameObject Target = new();
    public TreeVariable<int>? Number;
}

/// <summary>Disables its own tree from inside the tick.</summary>
public sealed class BtDisableOwner : TreeTask
{
    public override TaskResult OnUpdate()
    {
        Owner.DisableBehavior();
        return TaskResult.Success;
    }
}

// Each composite with a budget of CanExecute answers: true while it lasts, then false.
public sealed class BtGatedSequence : Sequence
{
    public int allow;
    public override bool CanExecute() => allow-- > 0;
}

public sealed class BtGatedSelector : Selector
{
    public int allow;
    public override bool CanExecute() => allow-- > 0;
}

public sealed class BtGatedParallel : Parallel
{
    public int allow;
    public override bool CanExecute() => allow-- > 0;
}

public sealed class BtGatedInverter : Inverter
{
    public int allow;
    public override bool CanExecute() => allow-- > 0;
}

public sealed class BtGatedRepeater : Repeater
{
    public int allow;
    public override bool CanExecute() => allow-- > 0;
}

internal static class TreeTest
{
    public static BehaviorTree Tree(BehaviorTreeAsset asset, string name = "Tree")
    {
        var go = new GameObject(name);
        var tree = go.AddComponent<BehaviorTree>();
        tree.asset = asset;
        return tree;
    }

    public static BehaviorTree Tree(TreeTask root, params TreeVariable[] variables) => Tree(new BehaviorTreeAsset(root, variables));

    /// <summary>Leaves named A, B, C... from scripts such as "S", "RRS".</summary>
    public static BtScripted[] Leaves(string scripts, BtLog? log = null)
        => scripts.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((s, i) => new BtScripted { Name = ((char)('A' + i)).ToString(), Script = s, Log = log })
            .ToArray();

    /// <summary>The tree's own copy of the task named <paramref name="name"/>.</summary>
    public static T Find<T>(BehaviorTree tree, string name) where T : TreeTask
        => Walk(tree.RootTask!).OfType<T>().Single(t => t.Name == name);

    public static IEnumerable<TreeTask> Walk(TreeTask t)
    {
        yield return t;
        if (t is ParentTask p)
            foreach (var c in p.children)
                foreach (var d in Walk(c)) yield return d;
    }

    public static string Letter(TaskResult r) => r switch { TaskResult.Running => "R", TaskResult.Success => "S", _ => "F" };

    /// <summary>Ticks <paramref name="ticks"/> times and writes the root's answers as letters.</summary>
    public static string TickAll(BehaviorTree tree, int ticks)
    {
        var results = new List<string>();
        for (int i = 0; i < ticks; i++)
        {
            tree.Tick();
            results.Add(Letter(tree.LastResult!.Value));
        }
        return string.Join(" ", results);
    }
}
