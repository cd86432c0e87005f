using Engine;

namespace Game.Shell;

public static class GameObjectExtensions
{
    /// <summary>Schedules every direct child for destruction; the children are gathered first so the walk is not disturbed.</summary>
    public static void ClearChildren(this Transform transform)
    {
        var children = new List<GameObject>(transform.childCount);
        for (int i = 0; i < transform.childCount; i++) children.Add(transform.GetChild(i).gameObject);
        foreach (var c in children) EngineObject.Destroy(c);
    }

    /// <summary>A box around every renderer on the object and its active children, grown from a zero box at the world origin.</summary>
    public static Bounds GetGlobalBounds(this GameObject gameObject)
    {
        var b = new Bounds(Vector3.zero, Vector3.zero);
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>()) b.Encapsulate(r.bounds);
        return b;
    }

    /// <summary>
    /// A box around every renderer on the object and its active children only, starting from the first renderer found;
    /// a zero box at the object's position when it has none.
    /// </summary>
    public static Bounds GetRenderersBounds(this GameObject gameObject)
    {
        var b = new Bounds(gameObject.transform.position, Vector3.zero);
        bool any = false;
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>())
        {
            if (!any) b = r.bounds;
            else b.Encapsulate(r.bounds);
            any = true;
        }
        return b;
    }

    public static T[] GetInterfaces<T>(this GameObject gameObject) where T : class
    {
        RequireInterface<T>();
        var result = new List<T>();
        foreach (var s in gameObject.GetComponents<ScriptBehaviour>())
            if (s is T t) result.Add(t);
        return result.ToArray();
    }

    public static T[] GetInterfacesInChildren<T>(this GameObject gameObject) where T : class
    {
        RequireInterface<T>();
        var result = new List<T>();
        foreach (var s in gameObject.GetComponentsInChildren<ScriptBehaviour>())
            if (s is T t) result.Add(t);
        return result.ToArray();
    }

    public static T? GetInterface<T>(this GameObject gameObject) where T : class
    {
        var all = gameObject.GetInterfaces<T>();
        return all.Length > 0 ? all[0] : null;
    }

    public static T? GetInterfaceInChildren<T>(this GameObject gameObject) where T : class
    {
        var all = gameObject.GetInterfacesInChildren<T>();
        return all.Length > 0 ? all[0] : null;
    }

    private static void RequireInterface<T>()
    {
        if (!typeof(T).IsInterface) throw new Exception("Specified type is not an interface!");
    }
}
