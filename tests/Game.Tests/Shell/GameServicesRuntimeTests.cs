/*
 * Checks how a services container creates, finds and resolves services that live as components in
 * a scene. A test starts a headless runtime, registers scenes as callbacks that build objects,
 * adds a service through the container's chained calls, then loads a scene or resolves and looks
 * at the result. The small interface and component pairs carry no behaviour, because only
 * identity, parent, scene and lifetime are asserted. Scenes, object lookup and the default
 * container are reached through static members, so the runtime must exist before a scene is
 * registered or loaded.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public interface IClockService { }

public class ClockService : ScriptBehaviour, IClockService { }

public interface IRadio { }

public class Radio : ScriptBehaviour, IRadio { }

public interface ILamp { }

public class Lamp : ScriptBehaviour, ILamp { }

public interface IBell { }

public class Bell : ScriptBehaviour, IBell { }

/// <summary>
/// Deliberately does not implement IBell, so that a lookup can succeed while the cast to the
/// service type fails.
/// </summary>
public class NotABell : ScriptBehaviour { }

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because the active
/// scene and the default container are static state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class GameServicesRuntimeTests
{
    /// <summary>
    /// Keeps the order in which the scene holds its roots, so the assertions on it check position
    /// as well as presence.
    /// </summary>
    private static string[] RootNames() => Scenes.Active.GetRootGameObjects().Select(r => r.name).ToArray();

    [Fact]
    public void Lifetime_service_keeps_objects_only_while_playing()
    {
        var service = new EngineGameObjectLifetimeService();
        service.MakePersistent(new object());      // outside play: nothing happens, not even a type check
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // The component sits on the child, yet the assertion looks at the parent: keeping only the
        // child would split the hierarchy between two scenes.
        service.MakePersistent(child.AddComponent<Lamp>());
        Assert.Same(Scenes.Kept, parent.scene);    // the whole hierarchy, from its top
    }

    [Fact]
    public void Ensured_scene_service_is_created_at_once_under_the_services_root_placed_first_and_again_after_each_load()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Scenes.Register("Scenes/A", _ => { new GameObject("Floor"); new GameObject("Sky"); });
        Scenes.Register("Scenes/B", _ => new GameObject("Other"));
        Scenes.Load("Scenes/A");
        var c = new GameServicesContainer();
        // The scene is already loaded here, so the last call of the chain has to create the object
        // itself and not wait for the next load.
        c.AddTransient<IClockService>().EnsureGameObject().FindServiceInstanceExcludeInactive<ClockService>();

        Assert.Equal(new[] { "GameServicesContainer", "Floor", "Sky" }, RootNames());
        var first = Objects.FindFirst<ClockService>()!;
        Assert.Equal("ClockService", first.gameObject.name);
        Assert.Equal("GameServicesContainer", first.transform.parent!.gameObject.name);
        Assert.Same(first, c.Resolve<IClockService>());  // found, not made again

        Scenes.Load("Scenes/B");
        // The variable still holds a reference that was used above, so equality with null is the
        // engine's way of saying that the object was destroyed with its scene.
        Assert.True(first == null);
        Assert.Equal(new[] { "GameServicesContainer", "Other" }, RootNames());
        // Exactly one means that the load made a replacement for the destroyed instance and did
        // not make it twice.
        Assert.Single(Objects.FindAll<ClockService>());
    }

    [Fact]
    public void Scene_service_registered_during_installation_appears_at_the_first_scene_load()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Scenes.Register("Scenes/X", _ => { new GameObject("Level"); new GameObject("Lights"); });
        GameServicesInstaller.Install<RadioInstaller>();
        Assert.Null(Objects.FindFirst<Radio>());         // not during the installation

        // Installing only registers the service. The load runs the scene callback and also brings
        // the services root, which must end up ahead of Level and Lights.
        Scenes.Load("Scenes/X");
        var roots = Scenes.Active.GetRootGameObjects();
        Assert.Equal("GameServicesContainer", roots[0].name);
        Assert.Equal(new[] { "GameServicesContainer", "Level", "Lights" }, RootNames());
        var radio = Objects.FindFirst<Radio>()!;
        Assert.Same(roots[0].transform, radio.transform.parent);
        Assert.Same(radio, GameServicesContainer.Default.Resolve<IRadio>());
    }

    /// <summary>
    /// Registers through the container handed to it. The test then resolves from
    /// GameServicesContainer.Default, which shows that an installation fills the default container.
    /// </summary>
    private sealed class RadioInstaller : GameServicesInstaller
    {
        protected override void RegisterServices(IGameServicesContainer container)
            => container.AddTransient<IRadio>().EnsureGameObject().FindServiceInstanceExcludeInactive<Radio>();
    }

    [Fact]
    public void A_kept_services_root_is_brought_back_to_the_top_of_the_new_scene()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var c = new GameServicesContainer();
        c.AddTransient<IRadio>().EnsureGameObject().FindServiceInstanceExcludeInactive<Radio>();
        var root = Objects.FindFirst<Radio>()!.transform.parent!.gameObject;
        // Keeping the root takes it out of the scene that the next load replaces, so the radio
        // survives and must be found again, not created a second time.
        Scenes.KeepAcrossLoads(root);
        Scenes.Register("Scenes/K", _ => { new GameObject("One"); new GameObject("Two"); });
        Scenes.Load("Scenes/K");
        Assert.Same(Scenes.Active, root.scene);
        Assert.Equal(new[] { "GameServicesContainer", "One", "Two" }, RootNames());
        Assert.Single(Objects.FindAll<Radio>());
    }

    [Fact]
    public void Registering_the_same_scene_service_in_two_containers_subscribes_one_handler()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Counted as a difference, so that listeners present before the registrations do not
        // affect the result.
        int before = Scenes.Loaded.ListenerCount;
        new GameServicesContainer().AddTransient<ILamp>().EnsureGameObject().FindServiceInstanceExcludeInactive<Lamp>();
        new GameServicesContainer().AddTransient<ILamp>().EnsureGameObject().FindServiceInstanceExcludeInactive<Lamp>();
        Assert.Equal(before + 1, Scenes.Loaded.ListenerCount);
        // The same service and component with the other search mode counts as a separate
        // registration: two exclude-inactive calls add one handler, and this include-inactive call
        // adds the second.
        new GameServicesContainer().AddTransient<ILamp>().EnsureGameObject().FindServiceInstanceIncludeInactive<Lamp>();
        Assert.Equal(before + 2, Scenes.Loaded.ListenerCount);
    }

    [Fact]
    public void Scene_service_without_ensuring_is_found_by_mode_or_reports_returned_null()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var c = new GameServicesContainer();
        c.AddTransient<IBell>().FindServiceInstanceExcludeInactive<Bell>();
        c.AddSingleton<ILamp>().FindServiceInstanceIncludeInactive<Lamp>();
        // No bell exists yet and nothing was asked to ensure one, so the lookup yields null and
        // the container turns that into an exception instead of handing null to the caller.
        var e = Assert.Throws<InvalidOperationException>(() => c.Resolve<IBell>());
        Assert.Equal("Service factory for 'Game.Tests.Shell.IBell' returned null.", e.Message);
        Assert.Null(GameObject.Find("GameServicesContainer"));

        var go = new GameObject("bells");
        go.SetActive(false);
        go.AddComponent<Bell>();
        // Both components share one inactive object, so the search mode alone decides which of the
        // two services resolves.
        var lamp = go.AddComponent<Lamp>();
        Assert.Throws<InvalidOperationException>(() => c.Resolve<IBell>());   // inactive ones are skipped
        Assert.Same(lamp, c.Resolve<ILamp>());                                // unless included

        // A singleton scene service that was destroyed raises on every later resolve.
        EngineObject.DestroyImmediate(go);
        // Two rounds show that the failure does not clear the singleton. The message speaks of a
        // destroyed service, not of a factory that returned null, so the held instance is being
        // checked and no new search is made.
        for (int i = 0; i < 2; i++)
        {
            var d = Assert.Throws<InvalidOperationException>(() => c.Resolve<ILamp>());
            Assert.StartsWith("Resolved service 'Game.Tests.Shell.ILamp'", d.Message);
            Assert.Contains("destroyed", d.Message);
        }
    }

    [Fact]
    public void A_found_component_of_the_wrong_type_is_an_invalid_cast()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var c = new GameServicesContainer();
        // The registration compiles and succeeds with an unrelated component type; the mismatch
        // shows only when a resolve finds one.
        c.AddTransient<IBell>().FindServiceInstanceExcludeInactive<NotABell>();
        new GameObject("x").AddComponent<NotABell>();
        Assert.Throws<InvalidCastException>(() => c.Resolve<IBell>());
    }

    [Fact]
    public void Activate_and_SetDefaultContext_replace_the_default()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = new GameServicesContainer();
        var b = new GameServicesContainer();
        a.Activate();
        Assert.Same(a, GameServicesContainer.Default);
        GameServicesContainer.SetDefaultContext(b);
        Assert.Same(b, GameServicesContainer.Default);
    }
}
