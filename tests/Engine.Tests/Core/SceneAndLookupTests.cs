/*
 * Tests how objects are found, how scenes are swapped, how transforms combine and how events treat
 * bad listeners. The marker classes share an interface, so that lookups by class and by interface
 * can be compared on one small tree. For scene loading, TestArenaBuilder supplies the contents of
 * a scene and SceneProbe logs waking and destruction to a static trace, which the test's Loaded
 * listener also writes to, giving one common order of events. Each test sets up its own headless
 * runtime.
 */
namespace Engine.Tests.Core;

public interface IMarker { }

public class MarkerA : ScriptBehaviour, IMarker { }

public class MarkerB : ScriptBehaviour, IMarker { }

public class SceneProbe : ScriptBehaviour
{
    public static readonly List<string> Trace = new();
    protected override void Awake() => Trace.Add("awake " + name);
    protected override void OnDestroy() => Trace.Add("destroy " + name);
}

/// <summary>
/// The path in the attribute is what Scenes.Load looks the builder up by, and it also becomes the
/// name of the loaded scene.
/// </summary>
[SceneBuilder("Scenes/TestArena")]
public sealed class TestArenaBuilder : ISceneBuilder
{
    public void Build(Scene scene) => new GameObject("arena-object").AddComponent<SceneProbe>();
}

[Collection(RuntimeCollection.Name)]
public class SceneAndLookupTests
{
    [Fact]
    public void Lookups_find_classes_and_interfaces_in_hierarchy_order()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = new GameObject("root");
        var a = root.AddComponent<MarkerA>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var b = child.AddComponent<MarkerB>();
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        // Added to an object that is already inactive, so c should turn up only where inactive
        // objects are asked for.
        var c = hidden.AddComponent<MarkerA>();
        var second = new GameObject("second").AddComponent<MarkerB>();

        // Lookups through the interface return the component itself, hence the same reference as
        // a.
        Assert.Same(a, root.GetComponent<IMarker>());
        Assert.Same(b, root.GetComponentInChildren<MarkerB>());
        Assert.Equal(new IMarker[] { a, b }, root.GetComponentsInChildren<IMarker>());
        Assert.Equal(new IMarker[] { a, b, c }, root.GetComponentsInChildren<IMarker>(includeInactive: true));
        Assert.Same(a, child.GetComponentInParent<MarkerA>());
        // The search begins with the object it is called on, and the active check applies there
        // too: hidden has a MarkerA, but is inactive itself.
        Assert.Null(hidden.GetComponentInChildren<MarkerA>());
        Assert.Same(c, hidden.GetComponentInChildren<MarkerA>(includeInactive: true));

        // scene-wide: pre-order over the roots, inactive objects only on request
        Assert.Equal(new IMarker[] { a, b, second }, Objects.FindAll<IMarker>());
        // c comes before second because the whole tree under root is walked before the next root.
        Assert.Equal(new IMarker[] { a, b, c, second }, Objects.FindAll<IMarker>(includeInactive: true));
        Assert.Same(b, Objects.FindFirst<MarkerB>());

        // moving a root to the front changes the order
        second.transform.SetAsFirstSibling();
        // Sibling order counts among root objects as well, so second is now reached before a.
        Assert.Same(second, Objects.FindFirst<IMarker>());

        // destroyed components disappear from every lookup
        EngineObject.DestroyImmediate(a);
        // Only the component was destroyed; its object root lives on and can still be searched.
        Assert.Null(root.GetComponent<MarkerA>());
        Assert.Equal(new IMarker[] { second, b }, Objects.FindAll<IMarker>());
    }

    [Fact]
    public void Loading_a_scene_replaces_its_roots_keeps_the_kept_ones_and_raises_the_notice_after_awake()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        SceneProbe.Trace.Clear();
        var doomed = new GameObject("doomed");
        doomed.AddComponent<SceneProbe>();
        var kept = new GameObject("kept");
        kept.AddComponent<SceneProbe>();
        Scenes.KeepAcrossLoads(kept);
        // Removes the two awake entries from the setup, so the trace starts at the load.
        SceneProbe.Trace.Clear();

        Scenes.Loaded.AddListener(s => SceneProbe.Trace.Add("loaded " + s.name));
        Scenes.Load("Scenes/TestArena");

        // The old root goes before the new scene is built, and Loaded comes last, when the new
        // objects are awake. No "destroy kept" appears, since that object was moved to the Kept
        // scene.
        Assert.Equal(new[] { "destroy doomed", "awake arena-object", "loaded Scenes/TestArena" }, SceneProbe.Trace);
        Assert.True(doomed == null);
        Assert.True(kept != null);
        Assert.Same(Scenes.Kept, kept.scene);
        Assert.Equal("Scenes/TestArena", Scenes.Active.name);
        Assert.NotNull(GameObject.Find("arena-object"));
        Assert.Throws<ArgumentException>(() => Scenes.Load("Scenes/Nowhere"));
    }

    [Fact]
    public void Transforms_compose_parent_poses_and_keep_world_pose_when_reparented()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 0, 0);
        // A yaw of 90 degrees turns +Z into +X, so a child 2 units ahead lands at 1 + 2 = 3 on the
        // X axis.
        parent.rotation = Quaternion.Euler(0, 90, 0);
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 2);        // 2 forward of a parent facing +X
        Assert.True(child.position == new Vector3(3, 0, 0), child.position.ToString());
        Assert.True(child.forward == Vector3.right);

        // Version is a static counter for transforms in general, so the test asks only that it
        // grows and does not expect a given step.
        long before = Transform.Version;
        parent.position = new Vector3(1, 5, 0);
        Assert.True(Transform.Version > before);
        Assert.True(child.position == new Vector3(3, 5, 0));

        child.SetParent(null, worldPositionStays: true);
        Assert.True(child.position == new Vector3(3, 5, 0));
        child.SetParent(parent);
        // The child already hangs below the parent, so this would close a loop in the hierarchy
        // and has to be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Same(child, parent.Find("c"));
        Assert.Null(parent.Find("c/missing"));
    }

    [Fact]
    public void Engine_events_survive_a_throwing_listener_and_listeners_removing_themselves()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Announces the exception to the log beforehand, because Invoke passes a listener's
        // exception there instead of letting it reach the caller.
        rt.Log.ExpectException<InvalidOperationException>();
        var e = new EngineEvent<int>();
        var seen = new List<string>();
        // Declared before the lambda is assigned, since the lambda needs its own reference to
        // remove itself.
        Action<int>? self = null;
        self = v => { seen.Add("self " + v); e.RemoveListener(self!); };
        e.AddListener(self);
        e.AddListener(_ => throw new InvalidOperationException("listener"));
        e.AddListener(v => seen.Add("last " + v));
        e.Invoke(1);
        e.Invoke(2);
        // In the first call, self removes itself and the second listener throws, yet "last 1"
        // still arrives. The second call no longer reaches self.
        Assert.Equal(new[] { "self 1", "last 1", "last 2" }, seen);
        // One entry for each Invoke: the throwing listener stays registered after its first
        // failure.
        Assert.Equal(2, rt.Log.Count("listener"));
    }
}
