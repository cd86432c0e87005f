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

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            ThrowIfDestroyed();
            if (enabledFlag == value) return;
            enabledFlag = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    internal override bool EnabledFlag => enabledFlag;

    public bool isActiveAndEnabled => IsActiveAndEnabledInternal;
}

/// <summary>The base of the game's own components: lifecycle callbacks and coroutines.</summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal List<Routine>? routines;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnAnimatorMove() { }

    // Physics notices, sent after each physics step (triggers first); also to disabled components,
    // never to inactive objects.
    protected virtual void OnTriggerEnter(Engine.Physics.Collider other) { }
    protected virtual void OnTriggerStay(Engine.Physics.Collider other) { }
    protected virtual void OnTriggerExit(Engine.Physics.Collider other) { }
    protected virtual void OnCollisionEnter(Engine.Physics.Collision collision) { }
    protected virtual void OnCollisionStay(Engine.Physics.Collision collision) { }
    protected virtual void OnCollisionExit(Engine.Physics.Collision collision) { }

    // The frame loop calls through these, so the callbacks themselves stay protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnAnimatorMove() => OnAnimatorMove();
    internal void CallOnTriggerEnter(Engine.Physics.Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Engine.Physics.Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Engine.Physics.Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Engine.Physics.Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Engine.Physics.Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Engine.Physics.Collision collision) => OnCollisionExit(collision);

    /// <summary>Starts a routine; it runs synchronously up to its first yield before this returns.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(routine);
        return EngineRuntime.RequireCurrent().Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine == null) return;
        EngineRuntime.RequireCurrent().Coroutines.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        var rt = EngineRuntime.Current;
        if (rt != null) rt.Coroutines.StopAll(this);
    }
}
