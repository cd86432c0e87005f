using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Which fields of a type are "authored": public instance fields not marked [NotAuthored], plus
/// non-public ones marked [Authored], from the type up to the engine's base classes. Instantiate
/// copies exactly these, and prefab documents fill exactly these.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_plans = new();
    private static readonly ConcurrentDictionary<FieldInfo, string> s_names = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_byName = new();

    public static FieldInfo[] Of(Type t) => s_plans.GetOrAdd(t, Compute);

    /// <summary>The field's name in content files.</summary>
    public static string ContentName(FieldInfo f) => s_names.GetOrAdd(f, static f => f.GetCustomAttribute<AuthoredAttribute>()?.Name ?? f.Name);

    /// <summary>The authored fields of <paramref name="t"/> by content name; of two fields with one name, the first in <see cref="Of"/>.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> ByContentName(Type t) => s_byName.GetOrAdd(t, static t =>
    {
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in Of(t)) byName.TryAdd(ContentName(f), f);
        return byName;
    });

    private static FieldInfo[] Compute(Type t)
    {
        var result = new List<FieldInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var cur = t; cur != null && cur != typeof(object) && !IsEngineBase(cur); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.GetCustomAttribute<CompilerGeneratedAttribute>() != null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool authored = f.IsPublic ? f.GetCustomAttribute<NotAuthoredAttribute>() == null : f.GetCustomAttribute<AuthoredAttribute>() != null;
                if (!authored || !seen.Add(f.Name)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }

    private static bool IsEngineBase(Type t)
        => t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ScriptBehaviour);
}

/// <summary>Copies prefab templates and live objects: the tree, the components, their authored fields, with references inside the copy remapped.</summary>
internal static class CloneService
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed(nameof(Instantiate));
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, worldPositionStays, position, rotation, null, out _);
            case Component c:
            {
                CloneTree(c.gameObjectUnchecked, parent, worldPositionStays, position, rotation, c, out var copy);
                return (T)(EngineObject)copy!;
            }
            default:
                throw new ArgumentException($"Cannot instantiate '{original.GetType().Name}'.");
        }
    }

    /// <summary>Copies <paramref name="source"/>'s tree; <paramref name="copyOf"/>'s copy in it comes back as <paramref name="copy"/>.</summary>
    public static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation,
        Component? copyOf, out Component? copy)
    {
        var rt = EngineRuntime.RequireCurrent();
        var (map, pairs) = Rent();

        GameObject root;
        try
        {
            Copy(rt, source, map, pairs, out root);
            copy = copyOf != null ? (Component)map[copyOf] : null;
        }
        finally { Return(map, pairs); }
        root.name = source.name + "(Clone)";

        var rootT = root.transformUnchecked;
        if (position.HasValue || rotation.HasValue)
        {
            rootT.SetLocalPositionAndRotation(position ?? source.transformUnchecked.position, rotation ?? source.transformUnchecked.rotation);
            worldPositionStays = true;
        }
        else if (parent == null)
        {
            rootT.SetLocalPositionAndRotation(source.transformUnchecked.position, source.transformUnchecked.rotation);
        }

        // Attaching moves the copy into the live scene, and that is when Awake and OnEnable run.
        if (parent != null && !parent.destroyed)
            rootT.SetParent(parent, worldPositionStays);
        else
            rt.SceneManager.MoveToScene(root, rt.SceneManager.CreationScene);
        return root;
    }

    // The copy's objects, components and fields, with no callback run.
    private static void Copy(EngineRuntime rt, GameObject source, Dictionary<object, object> map, List<(Component src, Component dst)> pairs, out GameObject root)
    {
        // Build inside the asset scene: nothing wakes until every field is in place.
        using (rt.SceneManager.CreateIn(rt.SceneManager.Assets))
        {
            root = BuildTree(source, null, map, pairs);
        }
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
    }

    // The tables of a copy, kept for the next one: a character's copy fills several hundred entries. A table grown
    // by an unusually big tree is let go, so that a small copy never pays for clearing it.
    [ThreadStatic] private static Stack<(Dictionary<object, object>, List<(Component, Component)>)>? s_tables;
    private const int KeptTableSize = 8192;

    private static (Dictionary<object, object> map, List<(Component src, Component dst)> pairs) Rent()
    {
        if (s_tables != null && s_tables.Count > 0) return s_tables.Pop();
        return (new Dictionary<object, object>(ReferenceEqualityComparer.Instance), new List<(Component, Component)>());
    }

    private static void Return(Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        if (map.Count > KeptTableSize || pairs.Count > KeptTableSize) return;
        map.Clear();
        pairs.Clear();
        (s_tables ??= new()).Push((map, pairs));
    }

    private static GameObject BuildTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var srcT = src.transformUnchecked;
        var go = new GameObject(src.name, srcT is RectTransform);
        go.layer = src.layer;
        go.tag = src.tag;
        go.activeSelfFlag = src.activeSelfFlag;
        map[src] = go;
        var t = go.transformUnchecked;
        map[srcT] = t;
        if (parent != null) t.SetParent(parent, false);
        t.SetLocalPositionAndRotation(srcT.localPosition, srcT.localRotation);
        t.localScale = srcT.localScale;
        if (srcT is RectTransform sr && t is RectTransform dr)
        {
            dr.anchorMin = sr.anchorMin;
            dr.anchorMax = sr.anchorMax;
            dr.pivot = sr.pivot;
            dr.anchoredPosition = sr.anchoredPosition;
            dr.sizeDelta = sr.sizeDelta;
        }
        pairs.Add((srcT, t));

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour sb) ((Behaviour)copy).enabledFlag = sb.enabledFlag;
            go.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in srcT.children)
            if (!child.gameObjectUnchecked.destroyed) BuildTree(child.gameObjectUnchecked, t, map, pairs);
        return go;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        s_copyPlans.GetOrAdd(src.GetType(), s_makePlan)(src, dst, map);
        if (src is ICloneCallbacks cb) AfterCopy(cb, dst, map);
    }

    // A type's authored fields copied in one compiled step: a value or a string as it is, anything else through
    // CopyValue, as a field-by-field copy through reflection would (without boxing every number on the way).
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> s_copyPlans = new();
    private static readonly Func<Type, Action<object, object, Dictionary<object, object>>> s_makePlan = MakePlan;
    private static readonly MethodInfo s_copyValue = typeof(CloneService).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Action<object, object, Dictionary<object, object>> MakePlan(Type t)
    {
        var fields = AuthoredFields.Of(t);
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var from = Expression.Variable(t, "from");
        var to = Expression.Variable(t, "to");
        var steps = new List<Expression>(fields.Length + 2)
        {
            Expression.Assign(from, Expression.Convert(src, t)),
            Expression.Assign(to, Expression.Convert(dst, t)),
        };
        foreach (var f in fields)
        {
            Expression value = Expression.Field(from, f);
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                value = Expression.Convert(Expression.Call(s_copyValue, Expression.Convert(value, typeof(object)), map), f.FieldType);
            steps.Add(Expression.Assign(Expression.Field(to, f), value));
        }
        try
        {
            return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block(new[] { from, to }, steps), src, dst, map).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return (s, d, m) =>
            {
                foreach (var f in fields) f.SetValue(d, CopyValue(f.GetValue(s), m));
            };
        }
    }

    // Apart from CopyFields, so that only a component with callbacks pays for the remapping closure.
    private static void AfterCopy(ICloneCallbacks cb, object dst, Dictionary<object, object> map) => cb.AfterCopy(dst, o => CopyValue(o, map));

    /// <summary>Engine references inside the source tree point at their copies; plain serialisable data is deep-copied; everything else is shared.</summary>
    internal static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case Delegate:
                return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType) return v;
        if (map.TryGetValue(v, out var already)) return already;

        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            map[v] = copy;
            foreach (DictionaryEntry e in src) copy[e.Key] = CopyValue(e.Value, map);
            return copy;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(EngineObject).IsAssignableFrom(t))
        {
            var copy = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
                ? Activator.CreateInstance(t, nonPublic: true)!
                : RuntimeHelpers.GetUninitializedObject(t);
            map[v] = copy;
            CopyFields(v, copy, map);
            return copy;
        }
        return v; // shared: content definitions, assets and other plain objects
    }
}

/// <summary>A component with state outside its authored fields can finish its own copy here.</summary>
public interface ICloneCallbacks
{
    /// <summary>Called on the source after the authored fields were copied to <paramref name="copy"/>.</summary>
    void AfterCopy(object copy, Func<object?, object?> remap);
}
