/*
 * Groups components by exact runtime type and answers scene-wide searches. A search by type asks
 * ComponentRegistry.TypesFor which lists fit, reads them through Of, filters with Qualifies and
 * orders with CompareHierarchy, since the lists hold only registration order. Searches by name or
 * tag bypass the registry and walk the loaded scenes from their roots down, so their results need
 * no sorting.
 */
namespace Engine;

/// <summary>Components by concrete type, for scene-wide queries without walking the scene.</summary>
internal sealed class ComponentRegistry
{
    /// <summary>
    /// A component sits only under its exact type, never under its base types too. Emptied lists
    /// stay, so Of works for each type in _types.
    /// </summary>
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly List<Type> _types = new();
    private readonly Dictionary<Type, Type[]> _assignable = new();

    public void Add(Component c)
    {
        var t = c.GetType();
        if (!_byType.TryGetValue(t, out var list))
        {
            list = new List<Component>();
            _byType[t] = list;
            _types.Add(t);
            // A new concrete type may fit queries already answered; without this, a cached search
            // for its base type would go on missing it.
            _assignable.Clear();
        }
        list.Add(c);
    }

    /// <summary>
    /// Takes the component out, searching from the newest end: what is destroyed is mostly what was made last (a
    /// list's cells, effects, projectiles), so a long-lived scene's thousands of older ones are not walked each time.
    /// </summary>
    public void Remove(Component c)
    {
        if (!_byType.TryGetValue(c.GetType(), out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], c))
            {
                list.RemoveAt(i);
                return;
            }
    }

    /// <summary>The registered concrete types assignable to <paramref name="query"/>, in first-seen order.</summary>
    public Type[] TypesFor(Type query)
    {
        if (_assignable.TryGetValue(query, out var types)) return types;
        var l = new List<Type>();
        foreach (var t in _types) if (query.IsAssignableFrom(t)) l.Add(t);
        types = l.ToArray();
        // The cached array itself is handed out, so callers must not write to it.
        _assignable[query] = types;
        return types;
    }

    /// <summary>
    /// Returns the live list: adding or removing a component of this type during a caller's loop
    /// breaks the enumeration. A type that was never added throws KeyNotFoundException.
    /// </summary>
    public List<Component> Of(Type concrete) => _byType[concrete];
}

/// <summary>Scene-wide lookups. Results come in scene hierarchy order (active scene first, then the kept one).</summary>
public static class Objects
{
    /// <summary>
    /// Scratch paths overwritten by each comparison, so CompareHierarchy must not run on two
    /// threads at once.
    /// </summary>
    private static readonly List<int> s_pathA = new(), s_pathB = new();

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var rt = EngineRuntime.RequireCurrent();
        Component? best = null;
        foreach (var type in rt.Registry.TypesFor(typeof(T)))
        {
            foreach (var c in rt.Registry.Of(type))
            {
                if (!Qualifies(c, includeInactive)) continue;
                // Keeping the smallest so far takes one pass and gives the component FindAll would
                // put first, without sorting.
                if (best is null || CompareHierarchy(c, best) < 0) best = c;
            }
        }
        return best as T;
    }

    public static void FindAll<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        var rt = EngineRuntime.RequireCurrent();
        var found = new List<Component>();
        foreach (var type in rt.Registry.TypesFor(typeof(T)))
            foreach (var c in rt.Registry.Of(type))
                if (Qualifies(c, includeInactive)) found.Add(c);
        found.Sort(CompareHierarchy);
        foreach (var c in found) results.Add((c as T)!);
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindAll(includeInactive, l);
        return l.ToArray();
    }

    private static bool Qualifies(Component c, bool includeInactive)
    {
        if (c.destroyed) return false;
        var go = c.gameObjectUnchecked;
        // The scene test holds even with includeInactive, so prefab templates in the unloaded
        // asset scene are not found.
        if (go.destroyed || !go.sceneRef.isLoaded) return false;
        return includeInactive || go.activeInHierarchyFlag;
    }

    /// <summary>First active object with this name, walking the loaded scenes in hierarchy order.</summary>
    public static GameObject? FindByName(string name)
    {
        foreach (var scene in EngineRuntime.RequireCurrent().SceneManager.loaded)
            foreach (var root in scene.roots)
            {
                var r = Walk(root.transformUnchecked, g => g.name == name);
                if (r != null) return r;
            }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var scene in EngineRuntime.RequireCurrent().SceneManager.loaded)
            foreach (var root in scene.roots)
            {
                var r = Walk(root.transformUnchecked, g => g.CompareTag(tag));
                if (r != null) return r;
            }
        return null;
    }

    public static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in EngineRuntime.RequireCurrent().SceneManager.loaded)
            foreach (var root in scene.roots) Collect(root.transformUnchecked, tag, list);
        return list.ToArray();
    }

    private static GameObject? Walk(Transform t, Func<GameObject, bool> match)
    {
        var go = t.gameObjectUnchecked;
        // Skips the whole branch, not just this object: its children are not visited.
        if (go.destroyed || !go.activeInHierarchyFlag) return null;
        if (match(go)) return go;
        foreach (var c in t.children)
        {
            var r = Walk(c, match);
            if (r != null) return r;
        }
        return null;
    }

    private static void Collect(Transform t, string tag, List<GameObject> into)
    {
        var go = t.gameObjectUnchecked;
        if (go.destroyed || !go.activeInHierarchyFlag) return;
        // Unlike Walk, this goes on below a match, so a tagged child is listed after its tagged
        // parent.
        if (go.CompareTag(tag)) into.Add(go);
        foreach (var c in t.children) Collect(c, tag, into);
    }

    /// <summary>Orders components by scene, then depth-first pre-order position, then component index.</summary>
    internal static int CompareHierarchy(Component a, Component b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var ga = a.gameObjectUnchecked;
        var gb = b.gameObjectUnchecked;
        int c = ga.sceneRef.order.CompareTo(gb.sceneRef.order);
        if (c != 0) return c;
        if (!ReferenceEquals(ga, gb))
        {
            BuildPath(ga, s_pathA);
            BuildPath(gb, s_pathB);
            int n = Math.Min(s_pathA.Count, s_pathB.Count);
            for (int i = 0; i < n; i++)
            {
                // The first differing level decides: [0, 2, 1] comes before [0, 3] because 2 < 3.
                // For [0, 2] and [0, 2, 1] the loop finds no difference, and the shorter path wins
                // below.
                c = s_pathA[i].CompareTo(s_pathB[i]);
                if (c != 0) return c;
            }
            return s_pathA.Count.CompareTo(s_pathB.Count); // an ancestor comes before its descendants
        }
        return ga.components.IndexOf(a).CompareTo(ga.components.IndexOf(b));
    }

    private static void BuildPath(GameObject go, List<int> path)
    {
        path.Clear();
        // Climbing collects the deepest index first, hence the reversal; the last one added is the
        // root's place among its scene's roots.
        for (var t = go.transformUnchecked; t != null; t = t.parentRef) path.Add(t.GetSiblingIndex());
        path.Reverse();
    }
}
