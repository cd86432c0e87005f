using Engine;

namespace Game.Shell;

/// <summary>
/// Fluent registration of services that are scene components:
/// <c>container.AddTransient&lt;IService&gt;().EnsureGameObject().FindServiceInstanceExcludeInactive&lt;Impl&gt;()</c>.
/// </summary>
public static class GameServicesContainerFluentRegistrationExtensions
{
    public static SceneServiceRegistrationBuilder<TService> AddSingleton<TService>(this IGameServicesContainer context)
        => new(context, ServiceLifetime.Singleton);

    public static SceneServiceRegistrationBuilder<TService> AddTransient<TService>(this IGameServicesContainer context)
        => new(context, ServiceLifetime.Transient);
}

/// <summary>
/// A pending registration of a scene-component service: which container, which lifetime, and whether the
/// component is created (under the "GameServicesContainer" root) when the loaded scenes lack it.
/// A small value, copied freely.
/// </summary>
public readonly struct SceneServiceRegistrationBuilder<TService>
{
    public const string ServicesRootObjectName = SceneServiceInstances.ServicesRootObjectName;

    private readonly IGameServicesContainer context;
    private readonly ServiceLifetime registrationKind;
    private readonly bool ensureGameObject;

    public SceneServiceRegistrationBuilder(IGameServicesContainer context, ServiceLifetime registrationKind, bool ensureGameObject = false)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        this.registrationKind = registrationKind;
        this.ensureGameObject = ensureGameObject;
    }

    public IGameServicesContainer Context => context;

    public ServiceLifetime RegistrationKind => registrationKind;

    public bool IsEnsuringGameObject => ensureGameObject;

    /// <summary>A copy that creates the component when none is found, and again after every scene load.</summary>
    public SceneServiceRegistrationBuilder<TService> EnsureGameObject()
        => ensureGameObject ? this : new SceneServiceRegistrationBuilder<TService>(context, registrationKind, true);

    /// <summary>Completes the registration; lookups skip inactive objects.</summary>
    public void FindServiceInstanceExcludeInactive<TImpl>() where TImpl : Component, new()
        => Register<TImpl>(includeInactive: false);

    /// <summary>Completes the registration; lookups also find inactive objects.</summary>
    public void FindServiceInstanceIncludeInactive<TImpl>() where TImpl : Component, new()
        => Register<TImpl>(includeInactive: true);

    private void Register<TImpl>(bool includeInactive) where TImpl : Component, new()
    {
        if (context is null) throw new ArgumentNullException(nameof(context));
        bool ensure = ensureGameObject;
        Func<object?> factory = () =>
        {
            TImpl? found = ensure && SceneServiceInstances.ActiveSceneIsLoaded()
                ? SceneServiceInstances.EnsureSceneServiceInstance<TImpl>(includeInactive)
                : Objects.FindFirst<TImpl>(includeInactive);
            if (found is null) return null;
            if (found is not TService)
                throw new InvalidCastException("Scene service '" + typeof(TImpl).FullName + "' is not a '" + typeof(TService).FullName + "'.");
            return found;
        };

        if (registrationKind == ServiceLifetime.Transient) context.AddTransient<TService>(factory);
        else context.AddSingleton<TService>(factory);

        if (!ensure) return;
        if (Application.isPlaying) SceneServiceInstances.SubscribeToSceneLoads<TImpl>(includeInactive);
        // During an installation the component is left to the first scene load.
        if (!GameServicesInstaller.IsInstallationInProgress && SceneServiceInstances.ActiveSceneIsLoaded())
            SceneServiceInstances.EnsureSceneServiceInstance<TImpl>(includeInactive);
    }
}

/// <summary>The cached scene-load handlers of one implementation type, one per inactive-object mode.</summary>
internal static class SceneLoadEnsureSubscriptionState<TImpl> where TImpl : Component, new()
{
    private static Action<Scene>? s_include;
    private static Action<Scene>? s_exclude;

    public static Action<Scene> IncludeHandler => s_include ??= _ => SceneServiceInstances.EnsureSceneServiceInstance<TImpl>(true);

    public static Action<Scene> ExcludeHandler => s_exclude ??= _ => SceneServiceInstances.EnsureSceneServiceInstance<TImpl>(false);
}

/// <summary>Finding, creating and placing scene-service components.</summary>
public static class SceneServiceInstances
{
    /// <summary>The root object scene services are created under; kept first among the active scene's roots.</summary>
    public const string ServicesRootObjectName = "GameServicesContainer";

    private static readonly List<GameObject> s_roots = new();

    internal static bool ActiveSceneIsLoaded()
    {
        if (!Application.isPlaying) return false;
        var active = Scenes.Active;
        return active.IsValid && active.isLoaded;
    }

    /// <summary>
    /// Subscribes (TImpl, mode) to every scene load exactly once, however often it is registered: the cached
    /// handler is removed and added again.
    /// </summary>
    internal static void SubscribeToSceneLoads<TImpl>(bool includeInactive) where TImpl : Component, new()
    {
        var handler = includeInactive
            ? SceneLoadEnsureSubscriptionState<TImpl>.IncludeHandler
            : SceneLoadEnsureSubscriptionState<TImpl>.ExcludeHandler;
        Scenes.Loaded.RemoveListener(handler);
        Scenes.Loaded.AddListener(handler);
    }

    /// <summary>The first TImpl in the loaded scenes, else a new one on an object named after the type under the services root.</summary>
    public static TImpl EnsureSceneServiceInstance<TImpl>(bool includeInactive) where TImpl : Component, new()
    {
        var found = Objects.FindFirst<TImpl>(includeInactive);
        if (found != null)
        {
            MoveToActiveSceneIfCreatedBeforeFirstSceneLoad(found.gameObject);
            var parent = found.transform.parent;
            if (parent != null && parent.parent == null && parent.gameObject.name == ServicesRootObjectName && parent.GetSiblingIndex() != 0)
                parent.SetSiblingIndex(0);
            return found;
        }

        var root = EnsureSceneServicesRoot();
        var go = new GameObject(typeof(TImpl).Name);
        go.transform.SetParent(root.transform, false);
        return go.AddComponent<TImpl>();
    }

    /// <summary>The "GameServicesContainer" root of the active scene, found or made, placed first among its roots.</summary>
    public static GameObject EnsureSceneServicesRoot()
    {
        GameObject? root = null;
        if (ActiveSceneIsLoaded())
        {
            Scenes.Active.GetRootGameObjects(s_roots);
            foreach (var r in s_roots)
                if (r.name == ServicesRootObjectName) { root = r; break; }
            s_roots.Clear();
        }

        if (root == null)
        {
            // A root left over outside the loaded scenes, e.g. in the scene of objects kept across loads.
            foreach (var scene in Scenes.LoadedScenes)
            {
                if (scene.IsValid && scene.isLoaded && !ReferenceEquals(scene, Scenes.Kept)) continue;
                scene.GetRootGameObjects(s_roots);
                foreach (var r in s_roots)
                    if (r.name == ServicesRootObjectName && r.transform.parent == null) { root = r; break; }
                s_roots.Clear();
                if (root != null) break;
            }
        }

        root ??= new GameObject(ServicesRootObjectName);

        MoveToActiveSceneIfCreatedBeforeFirstSceneLoad(root);
        var t = root.transform;
        if (t.parent != null) t.SetParent(null, false);
        if (t.GetSiblingIndex() != 0) t.SetSiblingIndex(0);
        return root;
    }

    /// <summary>
    /// Moves the object's topmost ancestor into the active scene unless it already lies there or in another
    /// loaded scene that is not the scene of objects kept across loads.
    /// </summary>
    public static void MoveToActiveSceneIfCreatedBeforeFirstSceneLoad(GameObject? gameObject)
    {
        if (gameObject == null || !ActiveSceneIsLoaded()) return;
        var top = gameObject.transform.root.gameObject;
        var scene = top.scene;
        var active = Scenes.Active;
        if (ReferenceEquals(scene, active)) return;
        if (scene.IsValid && scene.isLoaded && !ReferenceEquals(scene, Scenes.Kept)) return;
        Scenes.MoveGameObjectToScene(top, active);
    }
}
