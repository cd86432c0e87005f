/*
 * Builds small behavior trees from scripted leaves, ticks them by hand and compares the answers,
 * callback counts and logs with expected ones. Each test creates a headless runtime first, because
 * the trees live on game objects. A tree runs its own copies of the tasks it was given, so
 * counters must be read from tasks found through Find or Walk on the tree, not from the leaves a
 * test built. Those copies exist once the tree has been enabled or ticked, so the lookup comes
 * after that. BtLog is the exception: the copies share it, so a test reads its own instance.
 */
using Engine.Trees;
using Parallel = Engine.Trees.Parallel;
using static Engine.Tests.Trees.TreeTest;

namespace Engine.Tests.Trees;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap the
/// other runtime tests that carry the same collection name.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TreeRuntimeTests
{
    /// <summary>
    /// Decorators take their child through Single(), so a row with no script or two scripts for one
    /// of them throws before a tree exists. An unknown kind throws too, so a misspelt row fails
    /// instead of testing another composite.
    /// </summary>
    private static TreeTask Compose(string kind, TreeTask[] leaves) => kind switch
    {
        "Sequence" => new Sequence(leaves),
        "Selector" => new Selector(leaves),
        "Parallel" => new Parallel(leaves),
        "Inverter" => new Inverter(leaves.Single()),
        "Succeeder" => new Succeeder(leaves.Single()),
        _ when kind.StartsWith("Repeater", StringComparison.Ordinal) => Repeater(kind, leaves.Single()),
        _ => throw new ArgumentException(kind),
    };

    // "Repeater:3", "Repeater:forever", with ":stop" for endOnFailure.
    private static Repeater Repeater(string kind, TreeTask child)
    {
        // "Repeater:3:stop" splits into "Repeater", "3" and "stop". The second part is required: a
        // bare "Repeater" would throw on parts[1].
        var parts = kind.Split(':');
        var r = new Repeater(child) { endOnFailure = parts.Contains("stop") };
        // Just one of the two limits is set and the other keeps its default. Any second part other
        // than "forever" must be a whole number, or int.Parse throws.
        if (parts[1] == "forever") r.repeatForever = true;
        else r.count = int.Parse(parts[1]);
        return r;
    }

    /// <summary>
    /// Each row is one whole run, with one answer letter per tick. Take Parallel with "RRRS RF S":
    /// in tick 1 A and B answer Running and C Success, so the root is Running. In tick 2 A is still
    /// Running but B fails, so the root fails. That gives updates "2 2 1", and A has to be ended
    /// although it never finished by itself.
    /// </summary>
    [Theory]
    // composite, child scripts, root answer per tick, starts per child, updates per child
    [InlineData("Sequence", "S F S", "F", "1 1 0", "1 1 0")]
    [InlineData("Sequence", "S S", "S", "1 1", "1 1")]
    [InlineData("Sequence", "S RRS S", "R R S", "1 1 1", "1 3 1")]    // resumes B; A is not asked again
    [InlineData("Sequence", "", "S", "", "")]
    [InlineData("Selector", "F S S", "S", "1 1 0", "1 1 0")]
    [InlineData("Selector", "F F", "F", "1 1", "1 1")]
    [InlineData("Selector", "F RF S", "R S", "1 1 1", "1 2 1")]      // resumes B, then moves on past its failure
    [InlineData("Selector", "", "F", "", "")]
    [InlineData("Parallel", "S RRS", "R R S", "1 1", "1 3")]         // a finished child is not run again
    [InlineData("Parallel", "RRRS RF S", "R F", "1 1 1", "2 2 1")]
    [InlineData("Parallel", "F S", "F", "1 0", "1 0")]
    [InlineData("Inverter", "S", "F", "1", "1")]
    [InlineData("Inverter", "F", "S", "1", "1")]
    [InlineData("Inverter", "RS", "R F", "1", "2")]
    [InlineData("Succeeder", "F", "S", "1", "1")]
    [InlineData("Succeeder", "RF", "R S", "1", "2")]
    [InlineData("Repeater:3", "S", "R R S", "3", "3")]
    [InlineData("Repeater:3", "F", "R R S", "3", "3")]               // failures do not stop it unless asked
    [InlineData("Repeater:2", "RS", "R R S", "2", "3")]              // the second run finds the script at its last S
    [InlineData("Repeater:3:stop", "SF", "R F", "2", "2")]
    [InlineData("Repeater:0", "S", "S", "0", "0")]
    [InlineData("Repeater:forever", "F", "R R R R R R", "6", "6")]
    [InlineData("Repeater:forever:stop", "SSF", "R R F", "3", "3")]
    public void Composites_answer_and_run_their_children_as_designed(string kind, string scripts, string answers, string starts, string updates)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // An empty script string yields no leaves, since Leaves drops empty entries. This is how
        // the rows for a childless Sequence and Selector are built.
        var tree = Tree(Compose(kind, Leaves(scripts)));
        // The number of expected letters decides how often the tree is ticked, so adding a letter
        // to a row also adds a tick.
        int ticks = answers.Split(' ').Length;

        Assert.Equal(answers, TickAll(tree, ticks));

        // Walk goes depth first in child order, so the counts line up with the scripts in the row.
        // For a childless composite the joined text is empty, matching "".
        var leaves = Walk(tree.RootTask!).OfType<BtScripted>().ToArray();
        Assert.Equal(starts, string.Join(" ", leaves.Select(l => l.Starts)));
        Assert.Equal(updates, string.Join(" ", leaves.Select(l => l.Updates)));
        // Whatever started has ended once the root answered.
        Assert.All(leaves, l => Assert.Equal(l.Starts, l.Ends));
        Assert.All(leaves, l => Assert.False(l.IsRunning));
    }

    [Fact]
    public void A_tick_resumes_inside_nested_composites_and_the_next_run_starts_again_at_the_root()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var log = new BtLog();
        // C and D share the log although they should not run: if the selector wrongly went on to
        // its second branch, "C.start" would appear and fail a comparison.
        var l = Leaves("S RRS F S", log);
        // Selector( Sequence(A condition, B slow action), Sequence(C, D) )
        var tree = Tree(new Selector(new Sequence(l[0], l[1]) { Name = "Main" }, new Sequence(l[2], l[3])));

        // B's script RRS spreads the run over three ticks. The log is cleared between them so that
        // each comparison shows the callbacks of a single tick.
        tree.Tick();
        Assert.Equal("A.start A.update A.end B.start B.update", log.ToString());
        log.Lines.Clear();
        tree.Tick();
        Assert.Equal("B.update", log.ToString()); // the condition before B is not evaluated again
        log.Lines.Clear();
        // B now answers its S, so Main succeeds and the selector succeeds with it, without trying
        // the second sequence.
        tree.Tick();
        Assert.Equal("B.update B.end", log.ToString());
        Assert.Equal(TaskResult.Success, tree.LastResult);
        Assert.False(tree.RootTask!.IsRunning);

        log.Lines.Clear();
        tree.Tick(); // finished last tick: start over from the root; B's script now answers S at once
        Assert.Equal("A.start A.update A.end B.start B.update B.end", log.ToString());
        Assert.Equal(TaskResult.Success, tree.LastResult);
    }

    [Fact]
    public void Callbacks_are_counted_over_enable_runs_disable_and_enable_again()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var l = Leaves("S RRS");
        var tree = Tree(new Sequence(l) { Name = "Root" });
        // Enabling alone makes the copies and wakes them, without starting any. That is why Find
        // works here before the first tick, with Awakes at 1 and Starts at 0.
        tree.EnableBehavior();
        var a = Find<BtScripted>(tree, "A");
        var b = Find<BtScripted>(tree, "B");
        Assert.Equal((1, 1), (a.Awakes, b.Awakes));
        Assert.Equal((0, 0), (a.Starts, b.Starts));

        TickAll(tree, 3); // A once, B three updates
        Assert.Equal((1, 1, 1, 1), (a.Starts, a.Ends, b.Starts, b.Ends));
        tree.Tick(); // new run from the root; B now succeeds at once
        Assert.Equal((2, 2, 2, 2), (a.Starts, a.Ends, b.Starts, b.Ends));

        // The script is changed on the tree's own copy, which takes effect at the next update. B
        // has made four updates by now, past the end of the new one-letter script, so it repeats
        // the last letter and stays Running.
        b.Script = "R";
        tree.Tick();
        Assert.True(b.IsRunning);
        tree.DisableBehavior();
        Assert.Equal((3, 3, 3, 3), (a.Starts, a.Ends, b.Starts, b.Ends)); // the running B was ended
        // Both tasks are reset once, A as well, although only B was running when the tree was
        // disabled.
        Assert.Equal((1, 1), (a.Resets, b.Resets));
        Assert.False(tree.RootTask!.IsRunning);

        tree.Tick(); // a disabled tree does not move
        Assert.Equal(3, a.Starts);

        tree.EnableBehavior();
        Assert.Equal((1, 1), (a.Awakes, b.Awakes)); // awake once per tree, not per enable
        // If the tree resumed B, its Starts would stay at 3 and A would not run. Both reaching 4
        // shows that disabling dropped the old position.
        tree.Tick();
        Assert.Equal(4, a.Starts); // from the root again, not resuming B
        Assert.Equal(4, b.Starts);
    }

    [Fact]
    public void Disabling_a_running_tree_ends_every_running_task_innermost_first_and_nothing_else()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var log = new BtLog();
        var l = Leaves("S R R", log);
        var tree = Tree(new Parallel(l[0], new Sequence(l[1]) { Name = "Inner" }, l[2]));
        tree.Tick();
        // A's start, update and end came during the tick. Clearing them leaves only what disabling
        // writes, so a second end for A would show up.
        log.Lines.Clear();

        tree.DisableBehavior();

        // C comes before B because the running children of the parallel are ended from last to
        // first.
        Assert.Equal("C.end B.end", log.ToString()); // A had finished; the sequence and root end after their children
        Assert.All(Walk(tree.RootTask!), t => Assert.False(t.IsRunning));
    }

    [Fact]
    public void A_task_that_disables_its_own_tree_stops_it_as_the_tick_unwinds()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var l = Leaves("S S");
        // The disabling task answers Success, so an ordinary sequence would go on to B. B staying
        // unstarted therefore comes from the disable request and not from a failure.
        var tree = Tree(new Sequence(l[0], new BtDisableOwner(), l[1]));

        tree.Tick();

        Assert.False(tree.IsBehaviorEnabled);
        var b = Find<BtScripted>(tree, "B");
        Assert.Equal(0, b.Starts); // nothing new starts after the request
        Assert.False(tree.RootTask!.IsRunning);
        // A had already finished when the tree was disabled, yet it is reset like the rest.
        Assert.Equal(1, Find<BtScripted>(tree, "A").Resets);
    }

    /// <summary>
    /// The allow column counts how many times CanExecute answers true. For Sequence with 1, the
    /// first answer lets A run and the second refuses B, so the root fails within one tick and
    /// starts are "1 0". For Repeater with 2, ticks 1 and 2 each run the child and tick 3 is
    /// refused, giving "R R F".
    /// </summary>
    [Theory]
    // composite, CanExecute answers allowed, child scripts, root answers, starts per child
    [InlineData("Sequence", 1, "S S", "F", "1 0")]
    [InlineData("Sequence", 0, "S", "F", "0")]
    [InlineData("Selector", 1, "F S", "F", "1 0")]   // refused, so Failure, even though B would succeed
    [InlineData("Parallel", 1, "R S", "F", "1 0")]   // A was running and is ended
    [InlineData("Inverter", 0, "F", "F", "0")]       // not the inverted Success
    [InlineData("Repeater", 2, "S", "R R F", "2")]
    public void A_composite_whose_CanExecute_refuses_the_next_child_ends_with_failure(string kind, int allow, string scripts, string answers, string starts)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var l = Leaves(scripts);
        // Children are set through the field because the gated classes declare no constructor that
        // takes them. The repeater's count of 5 is above its allowance of 2, so it cannot reach
        // its own end first and its Failure must come from the refusal.
        TreeTask root = kind switch
        {
            "Sequence" => new BtGatedSequence { allow = allow, children = new List<TreeTask>(l) },
            "Selector" => new BtGatedSelector { allow = allow, children = new List<TreeTask>(l) },
            "Parallel" => new BtGatedParallel { allow = allow, children = new List<TreeTask>(l) },
            "Inverter" => new BtGatedInverter { allow = allow, children = new List<TreeTask>(l) },
            _ => new BtGatedRepeater { allow = allow, count = 5, children = new List<TreeTask>(l) },
        };
        var tree = Tree(root);

        Assert.Equal(answers, TickAll(tree, answers.Split(' ').Length));

        var leaves = Walk(tree.RootTask!).OfType<BtScripted>().ToArray();
        Assert.Equal(starts, string.Join(" ", leaves.Select(x => x.Starts)));
        // This matters most for the Parallel row, where A is still Running when B is refused and
        // must get its OnEnd.
        Assert.All(leaves, x => Assert.Equal(x.Starts, x.Ends));
    }

    [Fact]
    public void A_tree_moves_only_when_ticked_and_ticks_on_an_inactive_object()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var tree = Tree(new Sequence(Leaves("R")));
        // Enabling comes first so that the copies exist for Find and the tree is ready to run. Ten
        // engine frames then pass without a single update, since frames do not tick trees.
        tree.EnableBehavior();
        rt.StepFrames(10);
        var a = Find<BtScripted>(tree, "A");
        Assert.Equal(0, a.Updates);

        // An inactive object does not block Tick: both calls below reach the leaf, which gives
        // exactly 2 updates.
        tree.gameObject.SetActive(false);
        tree.Tick();
        tree.Tick();
        Assert.Equal(2, a.Updates);
    }

    [Fact]
    public void Variables_bound_in_code_are_shared_across_tasks_and_literals_stay_private()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var score = new SharedInt { Name = "Score", Value = 10 };
        var first = new BtCopyInt { Name = "First", Source = score, Target = score };     // Score = Score + 1
        // Source is the shared variable, while the literal 100 becomes a separate unnamed
        // variable. Second's write therefore lands there (11 + 1 = 12) and Score stays at 11.
        var second = new BtCopyInt { Name = "Second", Source = score, Target = 100 };     // private target
        var tree = Tree(new Sequence(first, second), score);

        tree.Tick();

        Assert.Equal(10, Find<BtCopyInt>(tree, "First").Seen);
        Assert.Equal(11, Find<BtCopyInt>(tree, "Second").Seen); // saw the first task's write
        Assert.Equal(11, tree.GetVariable("Score")!.GetValue());
        Assert.Equal(12, Find<BtCopyInt>(tree, "Second").Target.Value);
        Assert.Equal(10, score.Value); // the template keeps its starting value

        tree.SetVariableValue("Score", 40);
        tree.Tick();
        Assert.Equal(40, Find<BtCopyInt>(tree, "First").Seen);
        // Both sides must be the same object, not merely equal values. This is what lets a value
        // set from outside reach the tasks on the next tick.
        Assert.Same(tree.GetVariable("Score"), Find<BtCopyInt>(tree, "Second").Source);
    }

    [Fact]
    public void Setting_variables_from_outside_checks_names_and_types()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var tree = Tree(new BtHolder(), new SharedFloat { Name = "Speed" }, new SharedGameObject { Name = "Hud" }, new SharedInt { Name = "Count" });
        var hud = new GameObject("Hud");

        tree.SetVariableValue("Speed", 2); // a whole number into a float
        tree.SetVariableValue("Hud", hud);
        tree.SetVariableValue("Count", new SharedInt { Value = 7 }); // another variable's value is copied
        Assert.Equal(2f, (float)(SharedFloat)tree.GetVariable("Speed")!);
        Assert.Same(hud, tree.GetVariable("Hud")!.GetValue());
        Assert.Equal(7, tree.GetVariable("Count")!.GetValue());
        Assert.Null(tree.GetVariable("Nope"));

        var unknown = Assert.Throws<ArgumentException>(() => tree.SetVariableValue("Nope", 1));
        Assert.Contains("Nope", unknown.Message);
        // The message also lists the variables that do exist, in the order they were declared.
        Assert.Contains("Speed, Hud, Count", unknown.Message);
        Assert.Throws<ArgumentException>(() => tree.SetVariableValue("Count", 2.5)); // a fraction does not become a whole number
        Assert.Throws<ArgumentException>(() => tree.SetVariableValue("Speed", "fast"));
        Assert.Throws<ArgumentException>(() => tree.SetVariableValue("Count", null));
        // The refused calls above must leave the earlier value in place, so a failed set changes
        // nothing.
        Assert.Equal(7, tree.GetVariable("Count")!.GetValue());
    }

    [Fact]
    public void Code_built_trees_refuse_a_reused_task_a_bad_decorator_and_duplicate_variables()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var leaf = new BtScripted { Name = "Twice" };
        // The checks run in the asset's constructor, so a badly built tree fails there, before any
        // component or tick is involved.
        Assert.Contains("Twice", Assert.Throws<ArgumentException>(() => new BehaviorTreeAsset(new Sequence(leaf, leaf))).Message);
        Assert.Contains("exactly 1 child", Assert.Throws<ArgumentException>(() => new BehaviorTreeAsset(new Inverter())).Message);
        // The names clash even though the types differ. A variable handed to the asset also needs
        // a name, so the unnamed one below is refused.
        Assert.Throws<ArgumentException>(() => new BehaviorTreeAsset(new BtHolder(), new SharedInt { Name = "X" }, new SharedBool { Name = "X" }));
        Assert.Throws<ArgumentException>(() => new BehaviorTreeAsset(new BtHolder(), new SharedInt()));
    }

    [Fact]
    public void Ticking_a_tree_without_an_asset_or_from_inside_its_own_tick_fails_loudly()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The component has no asset, and the exception names its game object so that the culprit
        // can be found in a scene.
        var empty = new GameObject("Empty").AddComponent<BehaviorTree>();
        Assert.Contains("Empty", Assert.Throws<InvalidOperationException>(() => empty.Tick()).Message);

        var tree = Tree(new ReTicker());
        Assert.Throws<InvalidOperationException>(() => tree.Tick());
    }

    /// <summary>
    /// Calls Tick on the tree that is currently ticking it. The exception from the inner call
    /// passes out through the outer Tick, where the test catches it.
    /// </summary>
    private sealed class ReTicker : TreeTask
    {
        public override TaskResult OnUpdate()
        {
            Owner.Tick();
            return TaskResult.Success;
        }
    }

    [Fact]
    public void Destroying_a_running_tree_ends_its_running_tasks()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var tree = Tree(new Sequence(Leaves("R")));
        tree.Tick();
        // The copy is fetched before the object is destroyed, so its counters can still be read
        // afterwards.
        var a = Find<BtScripted>(tree, "A");

        EngineObject.Destroy(tree.gameObject);
        // Destruction is carried out as the frame runs, so the running task's OnEnd is checked
        // after this step.
        rt.StepFrames(1);

        Assert.Equal(1, a.Ends);
        // Owner still refers to the same tree after the destruction, so it is not cleared along
        // the way.
        Assert.Same(tree, a.Owner);
    }
}
