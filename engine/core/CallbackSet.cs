/*
 * Finds by reflection which ScriptBehaviour callbacks a type overrides, and packs them into a bit
 * mask beside its execution order. For is the way in: on a cache miss Compute asks FindMethod
 * about each callback, and Has then tests the stored mask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Compute looks methods up by these member names, so a name must match its method exactly or its
/// bit stays unset.
/// </summary>
[Flags]
internal enum Callback
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    FixedUpdate = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnApplicationQuit = 1 << 9,
    OnApplicationFocus = 1 << 10,
    OnAnimatorMove = 1 << 11,
    OnTriggerEnter = 1 << 12,
    OnTriggerStay = 1 << 13,
    OnTriggerExit = 1 << 14,
    OnCollisionEnter = 1 << 15,
    OnCollisionStay = 1 << 16,
    OnCollisionExit = 1 << 17,
}

/// <summary>Which callbacks a component type overrides, and its pass order; worked out once per type.</summary>
internal readonly struct CallbackSet
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> s_cache = new();

    public readonly Callback Flags;
    public readonly int Order;
    public readonly bool IsScript;

    private CallbackSet(Callback flags, int order, bool script)
    {
        Flags = flags;
        Order = order;
        IsScript = script;
    }

    public bool Has(Callback c) => (Flags & c) != 0;

    public static CallbackSet For(Type t) => s_cache.GetOrAdd(t, Compute);

    private static CallbackSet Compute(Type t)
    {
        // The attribute is also sought on base classes; without one the order is 0.
        var order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        if (!typeof(ScriptBehaviour).IsAssignableFrom(t)) return new CallbackSet(Callback.None, order, false);
        Callback flags = Callback.None;
        foreach (Callback c in Enum.GetValues<Callback>())
        {
            if (c == Callback.None) continue;
            var m = FindMethod(t, c.ToString(), c);
            // A method still declared by ScriptBehaviour itself is not an override. Overriding
            // just Update and OnDestroy gives 8 | 128 = 136.
            if (m != null && m.DeclaringType != typeof(ScriptBehaviour)) flags |= c;
        }
        return new CallbackSet(flags, order, true);
    }

    private static MethodInfo? FindMethod(Type t, string name, Callback c)
    {
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type[] args = c switch
        {
            Callback.OnApplicationPause or Callback.OnApplicationFocus => new[] { typeof(bool) },
            Callback.OnTriggerEnter or Callback.OnTriggerStay or Callback.OnTriggerExit => new[] { typeof(Engine.Physics.Collider) },
            Callback.OnCollisionEnter or Callback.OnCollisionStay or Callback.OnCollisionExit => new[] { typeof(Engine.Physics.Collision) },
            _ => Type.EmptyTypes,
        };
        // Climbs from the most derived class, one level at a time, so the nearest virtual match
        // decides.
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, bf | BindingFlags.DeclaredOnly, null, args, null);
            // A non-virtual namesake is passed over and the climb goes on. A virtual one whose
            // slot began outside ScriptBehaviour, such as a "new virtual" Update, ends the search
            // with null.
            if (m != null && m.IsVirtual) return m.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour) ? m : null;
        }
        return null;
    }
}
