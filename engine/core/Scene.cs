namespace Engine;

/// <summary>A named list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool loaded, bool assetScene = false)
    {
        this.name = name;
        isLoaded = loaded;
        IsAssetScene = assetScene;
    }

    public string name { get; }

    /// <summary>Objects in a scene that is not loaded are never active in hierarchy (prefab templates live in one).</summary>
    public bool isLoaded { get; internal set; }

    public bool IsValid => isLoaded;

    internal bool IsAssetScene { get; }

    /// <summary>Order of this scene in the scene-wide lookups (active first, then the kept scene).</summary>
    internal int order;

    public int rootCount => roots.Count;

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        foreach (var r in roots) if (!r.destroyed) results.Add(r);
    }

    public GameObject[] GetRootGameObjects()
    {
        var l = new List<GameObject>();
        GetRootGameObjects(l);
        return l.ToArray();
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => name;
}

/// <summary>Builds the contents of a scene in code. Registered by name, e.g. "Scenes/Main".</summary>
public interface ISceneBuilder
{
    void Build(Scene scene);
}

/// <summary>Names the scene a builder class builds, so the runtime can find it without wiring.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SceneBuilderAttribute(string sceneName) : Attribute
{
    public string SceneName { get; } = sceneName;
}

/// <summary>The scenes of one runtime: the active one, the kept one, the hidden asset one.</summary>
internal sealed class SceneManager
{
    private readonly EngineRuntime _rt;
    private readonly Dictionary<string, Func<ISceneBuilder>> _builders = new(StringComparer.Ordinal);
    internal readonly List<Scene> loaded = new();
    private bool _discovered;

    public SceneManager(EngineRuntime rt)
    {
        _rt = rt;
        Active = new Scene("Untitled", true) { order = 0 };
        Kept = new Scene("KeptAcrossLoads", true) { order = 1 };
        Assets = new Scene("Assets", false, assetScene: true) { order = 2 };
        loaded.Add(Active);
        loaded.Add(Kept);
    }

    public Scene Active { get; private set; }
    public Scene Kept { get; }
    public Scene Assets { get; }

    /// <summary>Where new objects go; the content loader points this at the asset scene while it builds templates.</summary>
    public Scene CreationScene => _creationOverride ?? Active;

    private Scene? _creationOverride;

    public IDisposable CreateIn(Scene scene)
    {
        var previous = _creationOverride;
        _creationOverride = scene;
        return new Restore(() => _creationOverride = previous);
    }

    private sealed class Restore(Action a) : IDisposable
    {
        public void Dispose() => a();
    }

    public readonly EngineEvent<Scene> LoadedEvent = new();

    public void Register(string name, Func<ISceneBuilder> factory) => _builders[name] = factory;

    public bool HasBuilder(string name)
    {
        Discover();
        return _builders.ContainsKey(name);
    }

    private void Discover()
    {
        if (_discovered) return;
        _discovered = true;
        foreach (var asm in _rt.Options.Assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(ISceneBuilder).IsAssignableFrom(t)) continue;
                foreach (var a in t.GetCustomAttributes(typeof(SceneBuilderAttribute), false))
                {
                    var name = ((SceneBuilderAttribute)a).SceneName;
                    if (!_builders.ContainsKey(name)) _builders[name] = () => (ISceneBuilder)Activator.CreateInstance(t)!;
                }
            }
        }
    }

    public Scene Load(string name)
    {
        Discover();
        if (!_builders.TryGetValue(name, out var factory))
            throw new ArgumentException($"No scene named '{name}' is registered.");

        var old = Active;
        var doomed = new List<GameObject>(old.roots);
        foreach (var go in doomed) _rt.Destroyer.DestroyNow(go);
        old.isLoaded = false;
        loaded.Remove(old);

        var scene = new Scene(name, true) { order = 0 };
        Active = scene;
        loaded.Insert(0, scene);
        factory().Build(scene);
        Debug.Log($"Scene loaded: {name}");
        LoadedEvent.Invoke(scene);
        return scene;
    }

    public void Keep(GameObject go)
    {
        var t = go.transformUnchecked;
        if (t.parentRef != null)
        {
            Debug.LogWarning($"Only root objects can be kept across scene loads ('{go.name}' has a parent).");
            return;
        }
        if (ReferenceEquals(go.sceneRef, Kept)) return;
        go.sceneRef.RemoveRoot(go);
        Transform.SetSceneRecursive(t, Kept);
        Kept.AddRoot(go);
        Lifecycle.RefreshActivation(go);
    }

    /// <summary>Moves a root object into another loaded scene (or the asset scene).</summary>
    public void MoveToScene(GameObject go, Scene scene)
    {
        var t = go.transformUnchecked;
        if (t.parentRef != null) t.SetParent(null, true);
        if (ReferenceEquals(go.sceneRef, scene)) return;
        go.sceneRef.RemoveRoot(go);
        Transform.SetSceneRecursive(t, scene);
        scene.AddRoot(go);
        Lifecycle.RefreshActivation(go);
    }
}

/// <summary>Scene loading as the game calls it.</summary>
public static class Scenes
{
    private static SceneManager M => EngineRuntime.RequireCurrent().SceneManager;

    public static Scene Active => M.Active;

    /// <summary>The scene of objects kept across loads.</summary>
    public static Scene Kept => M.Kept;

    /// <summary>Raised after a scene's builder ran and its new roots had Awake and OnEnable.</summary>
    public static EngineEvent<Scene> Loaded => M.LoadedEvent;

    public static IReadOnlyList<Scene> LoadedScenes => M.loaded;

    public static Scene Load(string name) => M.Load(name);

    public static Scene Reload() => M.Load(M.Active.name);

    public static void KeepAcrossLoads(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        M.Keep(go);
    }

    public static void MoveGameObjectToScene(GameObject go, Scene scene) => M.MoveToScene(go, scene);

    public static void Register(string name, Func<ISceneBuilder> factory) => M.Register(name, factory);

    public static void Register(string name, Action<Scene> build) => M.Register(name, () => new DelegateBuilder(build));

    public static bool Exists(string name) => M.HasBuilder(name);

    private sealed class DelegateBuilder(Action<Scene> build) : ISceneBuilder
    {
        public void Build(Scene scene) => build(scene);
    }
}
