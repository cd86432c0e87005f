/*
 * Gives game components empty callbacks to override and ties coroutines to the component that
 * starts them. The engine reaches the protected callbacks through the internal Call methods, which
 * forward directly without checking enabled or destroyed state, so that is up to the caller.
 * Coroutine methods pass the work to the current EngineRuntime's Coroutines, with this component
 * as the owner when starting or stopping all.
 */
using System.Collections;

namespace Engine;

/// <summary>The base of the game's own components: lifecycle callbacks and coroutines.</summary>
public abstract class ScriptBehaviour : Behaviour
{
    /// <summary>
    /// May be null, so readers must check; this class neither creates nor fills it.
    /// </summary>
    internal List<Routine>? routines;

    /// <summary>
    /// The callbacks are empty, not abstract, so a direct subclass overrides just what it needs and
    /// need not call base.
    /// </summary>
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
        // Both checks come before scheduling, so a rejected call runs none of the routine.
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(routine);
        // Code before the first yield runs before the caller receives the Routine, so it cannot
        // rely on a field assigned from this result.
        return EngineRuntime.RequireCurrent().Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        // Null is ignored, so a field that never held a routine can be passed as it is.
        if (routine == null) return;
        EngineRuntime.RequireCurrent().Coroutines.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        // With no current runtime this does nothing, while StopCoroutine requires one for a
        // non-null routine.
        var rt = EngineRuntime.Current;
        if (rt != null) rt.Coroutines.StopAll(this);
    }
}
