namespace Engine;

/// <summary>
/// Awake / OnEnable / Start / OnDisable bookkeeping. Awake runs once, the first time the object is
/// active in hierarchy; OnEnable and OnDisable only on real changes of "active and enabled";
/// Start is queued and run by the frame loop before the component's first update.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Bumped whenever a component is enabled or disabled anywhere; the UI compares it to pass over a layout.</summary>
    public static long Version { get; private set; }

    public static void ComponentAdded(Component c) => Activate(c);

    public static void EnabledChanged(Behaviour b)
    {
        var go = b.gameObjectUnchecked;
        if (!go.activeInHierarchy) return;
        if (b.enabledFlag) Activate(b);
        else Deactivate(b);
    }

    public static void RefreshActivation(GameObject go)
    {
        if (go.destroyed) return;
        var parent = go.transformUnchecked.parentRef;
        bool parentActive = parent == null ? go.sceneRef.isLoaded : parent.gameObjectUnchecked.activeInHierarchyFlag;
        bool now = go.activeSelfFlag && parentActive;
        if (now == go.activeInHierarchyFlag) return;
        if (now) ActivateTree(go);
        else DeactivateTree(go);
    }

    // The whole subtree that becomes active is marked first, so an Awake or OnEnable sees every object below it as
    // active in hierarchy (and finds its components) even before their own callbacks have run. The walks go over
    // copies, so callbacks that add, remove or move components and children leave them intact; the copies are
    // rented, so switching pooled objects on and off allocates nothing.
    private static void ActivateTree(GameObject go)
    {
        MarkActive(go);
        ActivateComponents(go);
    }

    private static void MarkActive(GameObject go)
    {
        go.activeInHierarchyFlag = true;
        var children = go.transformUnchecked.children;
        for (int i = 0; i < children.Count; i++)
        {
            var cg = children[i].gameObjectUnchecked;
            if (!cg.destroyed && cg.activeSelfFlag && !cg.activeInHierarchyFlag) MarkActive(cg);
        }
    }

    // Awake and OnEnable in pre-order; a component already woken and enabled is passed over, so a subtree a callback
    // activated (or left active) on the way is not called twice.
    private static void ActivateComponents(GameObject go)
    {
        var comps = Rent(go.components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                if (!go.activeInHierarchyFlag || go.destroyed) return;
                var c = comps[i];
                if (!c.destroyed) Activate(c);
            }
        }
        finally { Release(comps); }
        var t = go.transformUnchecked;
        var kids = Rent(t.children, out int nk);
        try
        {
            for (int i = 0; i < nk; i++)
            {
                if (!go.activeInHierarchyFlag) return;
                var child = kids[i];
                var cg = child.gameObjectUnchecked;
                if (cg.destroyed || !ReferenceEquals(child.parentRef, t)) continue;
                if (cg.activeSelfFlag && cg.activeInHierarchyFlag) ActivateComponents(cg);
            }
        }
        finally { Release(kids); }
    }

    private static void DeactivateTree(GameObject go)
    {
        go.activeInHierarchyFlag = false;
        var comps = Rent(go.components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                Deactivate(c);
                if (c is ScriptBehaviour sb) sb.StopAllCoroutines();
            }
        }
        finally { Release(comps); }
        var t = go.transformUnchecked;
        var kids = Rent(t.children, out int nk);
        try
        {
            for (int i = 0; i < nk; i++)
            {
                var child = kids[i];
                var cg = child.gameObjectUnchecked;
                if (!cg.destroyed && cg.activeInHierarchyFlag && ReferenceEquals(child.parentRef, t)) DeactivateTree(cg);
            }
        }
        finally { Release(kids); }
    }

    private static T[] Rent<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy) => System.Buffers.ArrayPool<T>.Shared.Return(copy, clearArray: true);

    private static void Activate(Component c)
    {
        var go = c.gameObjectUnchecked;
        if (!c.awoken)
        {
            c.awoken = true;
            var rt = EngineRuntime.RequireCurrent();
            rt.Passes.OnAwoken(c);
            if (c.callbacks.Has(Callback.Awake)) Invoke((ScriptBehaviour)c, static s => s.CallAwake());
            if (c.destroyed || !go.activeInHierarchyFlag) return;
        }
        if (c.EnabledFlag && !c.enabledNotified)
        {
            c.enabledNotified = true;
            Version++;
            c.OnEngineEnable();
            if (c.callbacks.Has(Callback.OnEnable)) Invoke((ScriptBehaviour)c, static s => s.CallOnEnable());
            if (!c.started && c.callbacks.IsScript && !c.destroyed) EngineRuntime.RequireCurrent().Passes.QueueStart(c);
        }
    }

    private static void Deactivate(Component c)
    {
        if (!c.enabledNotified) return;
        c.enabledNotified = false;
        Version++;
        if (c.callbacks.Has(Callback.OnDisable)) Invoke((ScriptBehaviour)c, static s => s.CallOnDisable());
        c.OnEngineDisable();
    }

    /// <summary>Runs the teardown callbacks of a component about to be destroyed.</summary>
    public static void Teardown(Component c)
    {
        Deactivate(c);
        if (c is ScriptBehaviour sb)
        {
            sb.StopAllCoroutines();
            if (c.awoken && c.callbacks.Has(Callback.OnDestroy)) Invoke(sb, static s => s.CallOnDestroy());
        }
    }

    /// <summary>Calls one callback; an exception is logged and the frame goes on.</summary>
    public static void Invoke(ScriptBehaviour s, Action<ScriptBehaviour> call)
    {
        try { call(s); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
