namespace Engine;

/// <summary>A node of the scene: a name, tag, layer, active flag and an ordered list of components, the Transform first.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>Checks a tag against the project's tag table; the content layer installs it.</summary>
    public static Func<string, bool>? TagValidator;

    internal readonly List<Component> components = new();
    // made on the first look-up: most objects of a rig are never asked for a component by type
    private Dictionary<Type, Array>? _lookupCache;

    /// <summary>Colliders and rigid bodies of this object registered with a physics world (kept by the physics module).</summary>
    internal int physicsMembers;
    /// <summary>The physics sync found that its members need nothing from a walk (living hit boxes only), as of this stamp (-1: not known).</summary>
    internal long physicsIdleStamp = -1;
    internal bool physicsIdle;
    private string _tag = "Untagged";
    private int _layer;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal Scene sceneRef;
    private Transform _transform;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, false) { }

    /// <summary>Creates an object; when <paramref name="components"/> include RectTransform it replaces the Transform.</summary>
    public GameObject(string name, params Type[] components) : this(name, Array.IndexOf(components, typeof(RectTransform)) >= 0)
    {
        foreach (var t in components)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    internal GameObject(string name, bool rect, Scene? scene = null)
    {
        this.name = name;
        var rt = EngineRuntime.RequireCurrent();
        sceneRef = scene ?? rt.SceneManager.CreationScene;
        _transform = rect ? new RectTransform() : new Transform();
        _transform.Bind(this);
        components.Add(_transform);
        sceneRef.AddRoot(this);
        activeInHierarchyFlag = sceneRef.isLoaded;
    }

    public Transform transform
    {
        get { ThrowIfDestroyed(); return _transform; }
    }

    internal Transform transformUnchecked => _transform;

    public Scene scene => sceneRef;

    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (TagValidator != null && !TagValidator(value))
                throw new ArgumentException($"Tag '{value}' is not defined in the project's tags.");
            _tag = value;
        }
    }

    public bool CompareTag(string t) => _tag == t;

    /// <summary>Bumped whenever any object's layer changes, so that lists kept by layer know to look again.</summary>
    internal static long LayerVersion;

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31.");
            if (_layer == value) return;
            _layer = value;
            LayerVersion++;
        }
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        Lifecycle.RefreshActivation(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException("An object has exactly one Transform.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component; lifecycle callbacks run if the object is active.</summary>
    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        components.Add(c);
        InvalidateLookups();
        EngineRuntime.RequireCurrent().Registry.Add(c);
        if (activeInHierarchy) Lifecycle.ComponentAdded(c);
    }

    internal void DetachComponent(Component c)
    {
        if (components.Remove(c)) InvalidateLookups();
    }

    internal void InvalidateLookups()
    {
        _lookupCache?.Clear();
        _scriptCallbacksKnown = false;
    }

    private Callback _scriptCallbacks;
    private bool _scriptCallbacksKnown;

    /// <summary>Whether a script on this object (enabled or not) overrides one of <paramref name="any"/>; cached until the component list changes.</summary>
    internal bool HasScriptCallback(Callback any)
    {
        if (!_scriptCallbacksKnown)
        {
            var union = Callback.None;
            foreach (var c in components) if (!c.destroyed && c.callbacks.IsScript) union |= c.callbacks.Flags;
            _scriptCallbacks = union;
            _scriptCallbacksKnown = true;
        }
        return (_scriptCallbacks & any) != 0;
    }

    /// <summary>All components of type T (class or interface) on this object, in add order; cached until the list changes.</summary>
    internal T[] Lookup<T>() where T : class
    {
        var cache = _lookupCache ??= new Dictionary<Type, Array>();
        if (cache.TryGetValue(typeof(T), out var arr)) return (T[])arr;
        int n = 0;
        foreach (var c in components) if (c is T && !c.destroyed) n++;
        var result = n == 0 ? Array.Empty<T>() : new T[n];
        int i = 0;
        foreach (var c in components) if (c is T t && !c.destroyed) result[i++] = t;
        cache[typeof(T)] = result;
        return result;
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        var arr = Lookup<T>();
        return arr.Length > 0 ? arr[0] : null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed();
        return (T[])Lookup<T>().Clone();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        results.Clear();
        results.AddRange(Lookup<T>());
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(_transform, includeInactive);
    }

    private static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        var go = t.gameObjectUnchecked;
        if (!includeInactive && !go.activeInHierarchy) return null;
        var first = go.FirstOf<T>();
        if (first != null) return first;
        foreach (var child in t.children)
        {
            var r = FindInChildren<T>(child, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ThrowIfDestroyed();
        results.Clear();
        CollectInChildren(_transform, includeInactive, results);
    }

    private static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> results) where T : class
    {
        var go = t.gameObjectUnchecked;
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is T x && !c.destroyed) results.Add(x);
        foreach (var child in t.children) CollectInChildren(child, includeInactive, results);
    }

    // Walks over a tree read the component lists directly: caching each object's answer for a type asked once
    // during a set-up would cost more than the scan it saves.
    private T? FirstOf<T>() where T : class
    {
        if (_lookupCache != null && _lookupCache.TryGetValue(typeof(T), out var arr)) return arr.Length > 0 ? ((T[])arr)[0] : null;
        foreach (var c in components) if (c is T x && !c.destroyed) return x;
        return null;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        for (var t = _transform; t != null; t = t.parentUnchecked)
        {
            var go = t.gameObjectUnchecked;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var arr = go.Lookup<T>();
            if (arr.Length > 0) return arr[0];
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        for (var t = _transform; t != null; t = t.parentUnchecked)
        {
            var go = t.gameObjectUnchecked;
            if (!includeInactive && !go.activeInHierarchy) continue;
            list.AddRange(go.Lookup<T>());
        }
        return list.ToArray();
    }

    internal IReadOnlyList<Component> ComponentList => components;

    public int ComponentCount => components.Count;

    // ---- scene-wide lookups, kept here for the familiar call shape ----

    public static GameObject? Find(string name) => Objects.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Objects.FindAllWithTag(tag);
}
