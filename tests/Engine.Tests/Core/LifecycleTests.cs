/*
 * Pins down when script callbacks run: on creation, activation, enabling, destruction and across
 * the passes of a frame. Probe writes every callback to a static trace as "name.callback@frame",
 * Spawner runs an action in a chosen phase of a chosen frame, and the tests compare the trace with
 * an exact list. Most go through a headless runtime that is stepped by hand, so frame 0 means
 * before the first step. The traces are static and shared, so a test clears them before the part
 * it measures. Further tests cover instance ids and the order of components within a pass.
 */
namespace Engine.Tests.Core;

/// <summary>Records every callback with the frame it ran in.</summary>
public class Probe : ScriptBehaviour
{
    public static readonly List<string> Trace = new();
    /// <summary>
    /// Off in Run, so the expected traces need not list fixed steps. It is static, and Run sets it
    /// back to false each time.
    /// </summary>
    public static bool TraceFixed;

    /// <summary>
    /// Name and frame are read at the moment of the call, so a renamed object logs under its new
    /// name. An entry such as "a.Start@1" means the first stepped frame.
    /// </summary>
    private void Log(string what) => Trace.Add($"{name}.{what}@{Time.frameCount}");

    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() => Log("Start");
    protected override void Update() => Log("Update");
    protected override void FixedUpdate() { if (TraceFixed) Log("Fixed"); }
    protected override void LateUpdate() => Log("Late");
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() => Log("OnDestroy");
}

/// <summary>Runs an action once, in the phase a test picks.</summary>
public class Spawner : ScriptBehaviour
{
    public int AtFrame = 1;
    public string Phase = "Update";
    public Action? Action;

    private void Maybe(string phase)
    {
        // The frame must match exactly: a spawner that is not running in that frame does not catch
        // up later.
        if (phase == Phase && Time.frameCount == AtFrame && Action != null)
        {
            // The field is emptied before the call, so a second fixed step in the same frame, or
            // an action that throws, cannot lead to a second run.
            var a = Action;
            Action = null;
            a();
        }
    }

    protected override void Update() => Maybe("Update");
    protected override void LateUpdate() => Maybe("Late");
    protected override void FixedUpdate() => Maybe("Fixed");
}

/// <summary>Lists, in its Awake, the probes active below it, and switches one object off.</summary>
public class ChildLooker : ScriptBehaviour
{
    public string? SwitchOff;
    [NotAuthored] public List<string> FoundInAwake = new();

    /// <summary>
    /// The search comes first and the switching off second, so FoundInAwake still lists the object
    /// that is about to go inactive. SwitchOff is a path below this transform, such as
    /// "Hand/Holster"; a path that leads nowhere makes the line throw.
    /// </summary>
    protected override void Awake()
    {
        foreach (var p in GetComponentsInChildren<Probe>(false)) FoundInAwake.Add(p.name);
        if (SwitchOff != null) transform.Find(SwitchOff)!.gameObject.SetActive(false);
    }
}

/// <summary>
/// Lets a test hold a component through an interface type, where == compares plain references and
/// does not use the engine's own null check.
/// </summary>
public interface IProbeLike { }

public class InterfaceProbe : ScriptBehaviour, IProbeLike { }

[Collection(RuntimeCollection.Name)]
public class LifecycleTests
{
    /// <summary>
    /// Steps a new runtime through the given number of 1/60 s frames and returns the trace. Zero
    /// frames leaves just what arrange itself caused. The array is copied before the runtime is
    /// disposed, so callbacks raised by the teardown do not get into the result.
    /// </summary>
    private static string[] Run(Action<EngineRuntime> arrange, int frames)
    {
        Probe.Trace.Clear();
        Probe.TraceFixed = false;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        arrange(rt);
        for (int f = 1; f <= frames; f++)
        {
            rt.Step(1f / 60f);
        }
        return Probe.Trace.ToArray();
    }

    /// <summary>
    /// The object is switched off before the probe is added, because adding a component to an
    /// active object runs Awake and OnEnable straight away.
    /// </summary>
    private static GameObject Probed(string name, bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        go.AddComponent<Probe>();
        return go;
    }

    /// <summary>
    /// Phase, frame and action are set after AddComponent, which is early enough because Spawner
    /// reads them only in the update passes. The frame number counts from 1.
    /// </summary>
    private static GameObject SpawnerIn(string phase, int frame, Action action)
    {
        var s = new GameObject("spawner").AddComponent<Spawner>();
        s.Phase = phase;
        s.AtFrame = frame;
        s.Action = action;
        return s.gameObject;
    }

    /// <summary>
    /// Each row holds a label, the setup, the number of frames to step and the full expected trace.
    /// The order of the four values must match the parameters of the theory below.
    /// </summary>
    public static IEnumerable<object[]> Scenarios()
    {
        yield return new object[]
        {
            "component added to an active object before the first frame",
            (Action<EngineRuntime>)(_ => Probed("a")),
            2,
            new[] { "a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.Late@1", "a.Update@2", "a.Late@2" },
        };
        yield return new object[]
        {
            "inactive object: no callback at all",
            (Action<EngineRuntime>)(_ => Probed("a", active: false)),
            2,
            Array.Empty<string>(),
        };
        // The spawner acts during frame 2's Update, so b wakes at once but misses the rest of that
        // frame, LateUpdate included. Its Start, Update and Late all come in frame 3.
        yield return new object[]
        {
            "object created in frame 2's Update starts in frame 3",
            (Action<EngineRuntime>)(_ => SpawnerIn("Update", 2, () => Probed("b"))),
            3,
            new[] { "b.Awake@2", "b.OnEnable@2", "b.Start@3", "b.Update@3", "b.Late@3" },
        };
        yield return new object[]
        {
            "object created in frame 1's LateUpdate starts in frame 2",
            (Action<EngineRuntime>)(_ => SpawnerIn("Late", 1, () => Probed("b"))),
            2,
            new[] { "b.Awake@1", "b.OnEnable@1", "b.Start@2", "b.Update@2", "b.Late@2" },
        };
        // Fixed steps run ahead of Update within a frame and already see the new frame number. So
        // b wakes in frame 2 and still gets its Start, Update and Late in that same frame.
        yield return new object[]
        {
            "object created in a fixed step starts before that frame's Update",
            (Action<EngineRuntime>)(_ => SpawnerIn("Fixed", 2, () => Probed("b"))),
            2,
            new[] { "b.Awake@2", "b.OnEnable@2", "b.Start@2", "b.Update@2", "b.Late@2" },
        };
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_the_expected_frames(string scenario, Action<EngineRuntime> arrange, int frames, string[] expected)
    {
        // The label is there to name the row in the test output; the discard marks it as
        // deliberately not used.
        _ = scenario;
        var trace = Run(arrange, frames);
        Assert.Equal(expected, trace);
    }

    [Fact]
    public void Activation_wakes_a_hierarchy_in_pre_order_and_only_real_changes_notify()
    {
        var trace = Run(_ =>
        {
            var parent = Probed("p", active: false);
            var child = new GameObject("c");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Probe>();
            var grandchild = new GameObject("g");
            grandchild.transform.SetParent(child.transform);
            grandchild.AddComponent<Probe>();
            Assert.Empty(Probe.Trace);                      // nothing wakes under an inactive parent
            // One call wakes the whole tree, each object finishing Awake and OnEnable before the
            // next one below it begins: p, c, g.
            parent.SetActive(true);
            parent.SetActive(true);                         // same state: nothing
            child.SetActive(false);
            // Switching c off and on also reaches g, whose own active flag did not change. Both
            // get OnDisable and OnEnable again but no second Awake, as that runs once per
            // component.
            child.SetActive(true);
        }, 0);
        Assert.Equal(new[]
        {
            "p.Awake@0", "p.OnEnable@0", "c.Awake@0", "c.OnEnable@0", "g.Awake@0", "g.OnEnable@0",
            "c.OnDisable@0", "g.OnDisable@0", "c.OnEnable@0", "g.OnEnable@0",
        }, trace);
    }

    [Fact]
    public void A_parent_waking_sees_its_active_children_as_active_and_finds_their_components_and_may_switch_one_off()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var template = new GameObject("Rig");
        // Inactive while it is being built, so that every part is in place before any Awake runs
        // and the looker can search a finished hierarchy.
        template.SetActive(false);
        var looker = template.AddComponent<ChildLooker>();
        var hand = new GameObject("Hand");
        hand.transform.SetParent(template.transform);
        hand.AddComponent<Probe>();
        var holster = new GameObject("Holster");
        holster.transform.SetParent(hand.transform);
        holster.AddComponent<Probe>();
        var stowed = new GameObject("Stowed");
        stowed.transform.SetParent(hand.transform);
        stowed.AddComponent<Probe>();
        stowed.SetActive(false);
        looker.SwitchOff = "Hand/Holster";
        // Nothing has woken yet; from here the trace holds what the activation below causes.
        Probe.Trace.Clear();

        template.SetActive(true);

        Assert.Equal(new[] { "Hand", "Holster" }, looker.FoundInAwake);        // woken later, active already; not the inactive one
        Assert.False(holster.activeSelf);
        Assert.Equal(new[] { "Hand.Awake@0", "Hand.OnEnable@0" }, Probe.Trace); // switched off before it woke: never woken
        // The template's Holster is now inactive, and the clone inherits that, so its Awake finds
        // only Hand. FoundInAwake is marked NotAuthored and therefore starts empty in the clone
        // instead of carrying over the earlier two names.
        var copy = EngineObject.Instantiate(template);
        Assert.Equal(new[] { "Hand" }, copy.GetComponent<ChildLooker>()!.FoundInAwake);
    }

    [Fact]
    public void A_disabled_component_wakes_but_starts_only_once_enabled()
    {
        Probe.Trace.Clear();
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("a");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // Disabled before the object is activated, so that activation brings Awake without
        // OnEnable, and the two frames after it bring no Start or Update.
        p.enabled = false;
        go.SetActive(true);
        rt.StepFrames(2);
        Assert.Equal(new[] { "a.Awake@0" }, Probe.Trace);
        // This happens between frames, after the second step, so OnEnable is logged at frame 2 and
        // Start waits for frame 3. Setting true again is no change and adds no second OnEnable.
        p.enabled = true;
        p.enabled = true;
        rt.Step(1f / 60f);
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@2", "a.Start@3", "a.Update@3", "a.Late@3" }, Probe.Trace);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_reads_as_missing()
    {
        Probe.Trace.Clear();
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var victim = Probed("v");
        // The same component is kept as an interface reference, which needs Obj.Alive and
        // Obj.OrNull to find out that it is gone.
        IProbeLike viaInterface = victim.AddComponent<InterfaceProbe>();
        Probe p = victim.GetComponent<Probe>()!;
        rt.Step(1f / 60f);
        Probe.Trace.Clear();

        bool stillThereInFrame = false;
        // The destroy has to be requested from inside a running frame to show that it is put off.
        // The spawner's object gets a probe and the name "s", so its entries cannot be taken for
        // the victim's.
        SpawnerIn("Update", 2, () =>
        {
            EngineObject.Destroy(victim);
            // Read right after Destroy, in the same Update: the object still compares as not null
            // and is still active.
            stillThereInFrame = victim != null && victim.activeInHierarchy;
        }).AddComponent<Probe>().name = "s";
        rt.Step(1f / 60f);

        Assert.True(stillThereInFrame);
        Assert.Contains("v.OnDisable@2", Probe.Trace);
        Assert.Contains("v.OnDestroy@2", Probe.Trace);
        // The variable still holds a reference; == reports a destroyed engine object as null. That
        // is why the calls below throw DestroyedObjectException and not a null reference error.
        Assert.True(victim == null);
        Assert.True(p == null);
        Assert.False(Obj.Alive(viaInterface));
        Assert.Null(Obj.OrNull(viaInterface));
        Assert.Throws<DestroyedObjectException>(() => p!.transform);
        Assert.Throws<DestroyedObjectException>(() => victim!.SetActive(true));

        Probe.Trace.Clear();
        rt.Step(1f / 60f);
        Assert.DoesNotContain(Probe.Trace, l => l.StartsWith("v."));
    }

    [Fact]
    public void Destroying_a_parent_tears_down_children_first_and_destroy_immediate_acts_at_once()
    {
        Probe.Trace.Clear();
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = Probed("p");
        var child = Probed("c");
        child.transform.SetParent(parent.transform);
        // Drops the entries from building the pair, so the comparison below covers the teardown
        // alone.
        Probe.Trace.Clear();
        EngineObject.DestroyImmediate(parent);
        // No step has run, so everything carries frame 0. The child finishes both OnDisable and
        // OnDestroy before the parent gets its first callback.
        Assert.Equal(new[] { "c.OnDisable@0", "c.OnDestroy@0", "p.OnDisable@0", "p.OnDestroy@0" }, Probe.Trace);
        Assert.True(child == null);
    }

    [Fact]
    public void Instance_ids_are_never_reused()
    {
        // Lives across both runtimes, so an id counter that started again with a new runtime would
        // make Add return false. Each round adds 40 ids, one for every object and one for its
        // transform.
        var seen = new HashSet<int>();
        for (int i = 0; i < 2; i++)
        {
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            for (int k = 0; k < 20; k++)
            {
                var go = new GameObject();
                Assert.True(seen.Add(go.InstanceId));
                Assert.True(seen.Add(go.transform.InstanceId));
                EngineObject.DestroyImmediate(go);
            }
        }
    }

    [Fact]
    public void Run_instance_ids_count_from_the_runtime_start_whatever_ran_before()
    {
        // the first runtime makes a different number of objects each time: the second's run ids must not see it
        int[]? first = null;
        foreach (int before in new[] { 0, 7, 31 })
        {
            // This runtime is disposed before the next one starts; its objects serve only to move
            // on whatever counters outlive a runtime.
            using (EngineRuntime.CreateHeadless(TestOptions.Default))
                for (int k = 0; k < before; k++) new GameObject();
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            var a = new GameObject("a");
            var b = new GameObject("b").AddComponent<Probe>();
            int[] ids = [a.RunInstanceId, a.transform.RunInstanceId, b.RunInstanceId, b.gameObject.RunInstanceId];
            // The first round, with no earlier objects, sets the reference. The rounds with 7 and
            // 31 have to give the same four ids.
            first ??= ids;
            Assert.Equal(first, ids);
            Assert.NotEqual(a.InstanceId, a.RunInstanceId);
        }
    }

    [Fact]
    public void Pass_order_follows_execution_order_then_creation()
    {
        Ordered.Trace.Clear();
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Created in an order that differs from the expected one: sorting by execution order gives
        // early (-10), a and b (no attribute), late (10), and creation order only settles a before
        // b.
        new GameObject("late").AddComponent<OrderedLate>();
        new GameObject("a").AddComponent<Ordered>();
        new GameObject("early").AddComponent<OrderedEarly>();
        new GameObject("b").AddComponent<Ordered>();
        rt.Step(1f / 60f);
        // Start honours the execution order like every other pass, not the order the components were queued in.
        Assert.Equal(new[] { "early.Start", "a.Start", "b.Start", "late.Start", "early", "a", "b", "late" }, Ordered.Trace);
    }
}

/// <summary>
/// The two derived classes inherit both callbacks and write to this same list, so the order between
/// different component types can be read from one trace.
/// </summary>
public class Ordered : ScriptBehaviour
{
    public static readonly List<string> Trace = new();
    protected override void Start() => Trace.Add(name + ".Start");
    protected override void Update() => Trace.Add(name);
}

/// <summary>
/// A lower number runs earlier, and a class without the attribute falls between -10 and 10.
/// </summary>
[ExecutionOrder(-10)]
public class OrderedEarly : Ordered { }

[ExecutionOrder(10)]
public class OrderedLate : Ordered { }
