/*
 * Exercises the singleton base classes and the small object helpers: interface lookups, global
 * bounds and child clearing. The scripts declared first are minimal subclasses that give the
 * generic bases something concrete to act on. The tests turn on timing: whether an object is
 * active when a component is added, and whether a duplicate goes at once or at the end of the
 * frame. Cached instances are static, so each test works inside its own runtime.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public class Manager : SceneSingleton<Manager>
{
    public bool Duplicate;
    /// <summary>
    /// Stores the answer because the object may already be destroyed when the test asks; a plain
    /// field can still be read through the C# reference.
    /// </summary>
    protected override void Awake() => Duplicate = DestroyIfExits();
}

public class Panel : ActiveSceneSingleton<Panel> { }

public class Keeper : SingletonPersist<Keeper> { }

public interface IGreeter { }

public class Greeter : ScriptBehaviour, IGreeter { }

/// <summary>
/// Reports whatever bounds a test assigns, so no mesh or transform affects the numbers.
/// </summary>
public class Box : Renderer
{
    public Bounds Box3;
    public override Bounds bounds => Box3;
}

[Collection(RuntimeCollection.Name)]
public class SceneSingletonTests
{
    [Fact]
    public void Instance_is_looked_up_lazily_and_found_again_after_the_cached_one_dies()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Null(Manager.Instance);
        var first = new GameObject("first");
        // Awake does not run on an inactive object, so the duplicate check waits until
        // SetActive(true) below.
        first.SetActive(false);
        var m1 = first.AddComponent<Manager>();
        Assert.Null(Manager.Instance);                 // inactive objects are skipped
        first.SetActive(true);
        Assert.Same(m1, Manager.Instance);
        Assert.False(m1.Duplicate);

        var m2 = new GameObject("second").AddComponent<Manager>();
        Assert.True(m2.Duplicate);                     // the second copy removed itself at once
        // The engine's equality operator treats a destroyed object as null although the reference
        // is not. Assert.Null would look at the reference itself and fail here.
        Assert.True(m2 == null);
        Assert.Null(GameObject.Find("second"));

        EngineObject.DestroyImmediate(first);
        Assert.Null(Manager.Instance);
        var m3 = new GameObject("third").AddComponent<Manager>();
        Assert.False(m3.Duplicate);
        Assert.Same(m3, Manager.Instance);
    }

    /// <summary>
    /// The counterpart to Manager, whose lookup skips inactive objects: with this base the same
    /// arrangement does find the component.
    /// </summary>
    [Fact]
    public void Active_scene_singleton_also_finds_inactive_objects()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("panel");
        go.SetActive(false);
        var p = go.AddComponent<Panel>();
        Assert.Same(p, Panel.Instance);
    }

    [Fact]
    public void Make_persistent_needs_the_lifetime_service_and_keeps_the_object_across_loads()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var m = new GameObject("m").AddComponent<Manager>();
        // The runtime does not register the lifetime service by itself, so the call fails with a
        // message naming the full interface type.
        var e = Assert.Throws<InvalidOperationException>(() => m.MakePersistent());
        Assert.Equal("Service 'Game.Shell.IGameObjectLifetimeService' is not registered.", e.Message);

        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        m.MakePersistent();
        Assert.Same(Scenes.Kept, m.gameObject.scene);
        // A scene with an empty loader is enough: loading it replaces the current scene, and what
        // survives does so by having been moved to Scenes.Kept.
        Scenes.Register("Scenes/Empty", _ => { });
        Scenes.Load("Scenes/Empty");
        Assert.True(m != null);
    }

    /// <summary>
    /// Unlike Manager's immediate removal, the later copy lives until the frame ends, so code in
    /// that frame can still reach it. The instance stays with the first throughout.
    /// </summary>
    [Fact]
    public void Singleton_persist_keeps_the_first_and_a_later_copy_goes_at_the_end_of_the_frame()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var k1 = new GameObject("k1").AddComponent<Keeper>();
        Assert.Same(Scenes.Kept, k1.gameObject.scene);
        var k2 = new GameObject("k2").AddComponent<Keeper>();
        Assert.True(k2 != null);                      // still there this frame
        rt.Step(1f / 60f);
        Assert.True(k2 == null);
        Assert.Same(k1, Keeper.Instance);
    }

    [Fact]
    public void Interface_lookups_refuse_class_types_and_collect_scripts_in_order()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("g");
        var a = go.AddComponent<Greeter>();
        var child = new GameObject("c");
        child.transform.SetParent(go.transform);
        var b = child.AddComponent<Greeter>();
        // The type argument is refused for being a class, even though the object does carry a
        // Greeter.
        var e = Assert.Throws<Exception>(() => go.GetInterfaces<Greeter>());
        Assert.Equal("Specified type is not an interface!", e.Message);
        Assert.Equal(new IGreeter[] { a }, go.GetInterfaces<IGreeter>());
        // The object's own scripts come before its child's. Where nothing matches, the plural
        // lookup gives an empty result and the singular one null.
        Assert.Equal(new IGreeter[] { a, b }, go.GetInterfacesInChildren<IGreeter>());
        Assert.Empty(go.GetInterfaces<IDisposable>());
        Assert.Null(go.GetInterface<IDisposable>());
    }

    [Fact]
    public void Global_bounds_always_contain_the_world_origin()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var empty = new GameObject("e");
        var b0 = empty.GetGlobalBounds();
        Assert.True(b0.center == Vector3.zero);
        Assert.True(b0.size == Vector3.zero);

        var far = new GameObject("far");
        // The box spans x 99 to 101 and y and z -1 to 1. Joined with the origin, the result keeps
        // its maximum at (101, 1, 1) but reaches back to include x 0.
        far.AddComponent<Box>().Box3 = new Bounds(new Vector3(100, 0, 0), new Vector3(2, 2, 2));
        var b = far.GetGlobalBounds();
        Assert.True(b.Contains(Vector3.zero));
        Assert.True(b.max == new Vector3(101, 1, 1));
    }

    [Fact]
    public void Clear_children_schedules_every_direct_child()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var p = new GameObject("p");
        for (int i = 0; i < 3; i++) new GameObject("c" + i).transform.SetParent(p.transform);
        p.transform.ClearChildren();
        // The children are only marked for destruction, so a loop or count in the same frame still
        // sees all three.
        Assert.Equal(3, p.transform.childCount);
        rt.Step(1f / 60f);
        Assert.Equal(0, p.transform.childCount);
    }
}
