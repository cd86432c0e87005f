using System.Collections;

namespace Engine;

/// <summary>Something attached to a GameObject.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // lifecycle bookkeeping, owned by Lifecycle
    internal bool awoken;
    internal bool started;
    internal bool enabledNotified;   // OnEnable has fired and OnDisable has not
    internal bool startPending;
    internal CallbackSet callbacks;

    internal void Bind(GameObject go)
    {
        _gameObject = go;
        callbacks = CallbackSet.For(GetType());
    }

    public GameObject gameObject
    {
        get
        {
            ThrowIfDestroyed();
            return _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");
        }
    }

    internal GameObject gameObjectUnchecked => _gameObject!;

    /// <summary>A component goes by its object's name.</summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject != null) _gameObject.name = value; else base.name = value; }
    }

    public Transform transform => gameObject.transformUnchecked;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Whether the component counts as switched on (Behaviours can be disabled; others always count as enabled).</summary>
    internal virtual bool EnabledFlag => true;

    internal bool IsActiveAndEnabledInternal => !destroyed && EnabledFlag && _gameObject != null && _gameObject.activeInHierarchy;

    // Engine components (renderers, colliders...) react to their own activation through these,
    // without going through the script callback lists.
    internal virtual void OnEngineEnable() { }
    internal virtual void OnEngineDisable() { }
}
