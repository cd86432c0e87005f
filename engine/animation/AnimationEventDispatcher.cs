/*
 * Turns the event names stored in animation clips into method calls on the scripts of one game
 * object. Dispatch walks the object's scripts and asks Resolve for an invoker for each script's
 * runtime type; on a cache miss Create picks a method by reflection and wraps it in a typed
 * Invoker. Handles goes through the same cache, so a content check also fills entries that
 * Dispatch later uses. Both static tables are emptied by the callback registered with StaticState.
 */
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Calls animation events by method name on the scripts of the animator's object. Each (script type,
/// name) is looked up once and kept as a typed delegate, so raising an event allocates nothing. A
/// name no script of the object handles is a content fault, logged once per name.
/// </summary>
internal static class AnimationEventDispatcher
{
    /// <summary>
    /// A null value is a remembered miss: a script type without a matching method is not searched
    /// by reflection again.
    /// </summary>
    private static readonly Dictionary<(Type, string), Invoker?> s_invokers = new();
    private static readonly HashSet<string> s_unhandled = new(StringComparer.Ordinal);

    static AnimationEventDispatcher()
    {
        StaticState.Register(() =>
        {
            s_invokers.Clear();
            s_unhandled.Clear();
        });
    }

    /// <summary>
    /// A receiver counts as handled before it runs, so one that throws is logged as an exception,
    /// not as missing, and the remaining scripts still get the event.
    /// </summary>
    public static void Dispatch(GameObject go, AnimationEvent e)
    {
        bool handled = false;
        foreach (var s in go.Lookup<ScriptBehaviour>())
        {
            if (s.destroyed) continue;
            var inv = Resolve(s.GetType(), e.function);
            if (inv == null) continue;
            handled = true;
            try { inv.Invoke(s, e); }
            catch (Exception ex) { Debug.LogException(ex); }
            // The handler just called may have destroyed the object, so its remaining scripts are
            // skipped.
            if (go.destroyed) return;
        }
        if (!handled && s_unhandled.Add(e.function))
            Debug.LogError($"Animation event '{e.function}' has no receiver: no script on '{go.name}' has a method of that name.");
    }

    /// <summary>Whether a script type would receive the event name (for content checks).</summary>
    public static bool Handles(Type scriptType, string function) => Resolve(scriptType, function) != null;

    private static Invoker? Resolve(Type type, string name)
    {
        var key = (type, name);
        if (s_invokers.TryGetValue(key, out var inv)) return inv;
        inv = Create(type, name);
        s_invokers[key] = inv;
        return inv;
    }

    private static Invoker? Create(Type type, string name)
    {
        MethodInfo? none = null, one = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the script's type towards its bases, one declared level at a time, because
        // reflection on a derived type leaves out the private methods of its bases. Stopping at
        // ScriptBehaviour keeps engine methods out of reach of event names.
        for (var t = type; t != null && t != typeof(ScriptBehaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && one == null && Supported(ps[0].ParameterType)) one = m;
            }
        }
        // A method with an argument wins even from a base class: with Hit() on the derived type
        // and Hit(int) on its base, Hit(int) is called.
        var chosen = one ?? none;
        if (chosen == null) return null;
        var pars = chosen.GetParameters();
        Type invokerType = pars.Length == 0
            ? typeof(NoArgument<>).MakeGenericType(type)
            : pars[0].ParameterType == typeof(int) ? typeof(IntArgument<>).MakeGenericType(type)
            : pars[0].ParameterType == typeof(float) ? typeof(FloatArgument<>).MakeGenericType(type)
            : pars[0].ParameterType == typeof(string) ? typeof(StringArgument<>).MakeGenericType(type)
            : typeof(AssetArgument<,>).MakeGenericType(type, pars[0].ParameterType);
        return (Invoker)Activator.CreateInstance(invokerType, chosen)!;
    }

    private static bool Supported(Type p)
        => p == typeof(int) || p == typeof(float) || p == typeof(string) || typeof(EngineObject).IsAssignableFrom(p);

    private abstract class Invoker
    {
        public abstract void Invoke(object target, AnimationEvent e);
    }

    /// <summary>
    /// The delegate is created without a target, so the script is passed as its first argument and
    /// one cached invoker serves all instances of the type.
    /// </summary>
    private sealed class NoArgument<T>(MethodInfo m) : Invoker where T : class
    {
        private readonly Action<T> _call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        public override void Invoke(object target, AnimationEvent e) => _call((T)target);
    }

    private sealed class IntArgument<T>(MethodInfo m) : Invoker where T : class
    {
        private readonly Action<T, int> _call = (Action<T, int>)Delegate.CreateDelegate(typeof(Action<T, int>), m);
        public override void Invoke(object target, AnimationEvent e) => _call((T)target, e.@int);
    }

    private sealed class FloatArgument<T>(MethodInfo m) : Invoker where T : class
    {
        private readonly Action<T, float> _call = (Action<T, float>)Delegate.CreateDelegate(typeof(Action<T, float>), m);
        public override void Invoke(object target, AnimationEvent e) => _call((T)target, e.@float);
    }

    private sealed class StringArgument<T>(MethodInfo m) : Invoker where T : class
    {
        private readonly Action<T, string> _call = (Action<T, string>)Delegate.CreateDelegate(typeof(Action<T, string>), m);
        public override void Invoke(object target, AnimationEvent e) => _call((T)target, e.@string);
    }

    private sealed class AssetArgument<T, TAsset>(MethodInfo m) : Invoker where T : class where TAsset : class
    {
        private readonly Action<T, TAsset?> _call = (Action<T, TAsset?>)Delegate.CreateDelegate(typeof(Action<T, TAsset?>), m);
        /// <summary>
        /// An asset that is absent or of another type arrives as null; the method is still called.
        /// </summary>
        public override void Invoke(object target, AnimationEvent e) => _call((T)target, e.asset as TAsset);
    }
}
