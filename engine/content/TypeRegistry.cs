using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The concrete types that "$type" may name, by simple name: every component, every
/// <see cref="IContentDefinition"/>, and every type below a base marked [ContentPolymorphic], from
/// the runtime's assemblies. Two candidates with one simple name make the registry fail to build,
/// naming both.
/// </summary>
public sealed class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, TypeRegistry> s_cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    private TypeRegistry() { }

    /// <summary>The registry of the running runtime's assemblies (the engine alone without a runtime).</summary>
    public static TypeRegistry Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            return rt == null ? For(new[] { typeof(EngineObject).Assembly }) : For(rt.Options.Assemblies);
        }
    }

    /// <summary>Built once per set of assemblies.</summary>
    public static TypeRegistry For(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.Append(typeof(EngineObject).Assembly).Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal).ToArray();
        var key = string.Join("|", list.Select(a => a.FullName));
        return s_cache.GetOrAdd(key, _ => Build(list));
    }

    public int Count => _byName.Count;

    public Type? Find(string simpleName) => _byName.TryGetValue(simpleName, out var t) ? t : null;

    /// <summary>True for a type whose authored values may carry "$type": components, definitions and anything below a marked base.</summary>
    public static bool IsPolymorphic(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(IContentDefinition).IsAssignableFrom(t)) return true;
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            if (c.IsDefined(typeof(ContentPolymorphicAttribute), false)) return true;
        foreach (var i in t.GetInterfaces())
            if (i.IsDefined(typeof(ContentPolymorphicAttribute), false)) return true;
        return false;
    }

    private static TypeRegistry Build(Assembly[] assemblies)
    {
        var all = new List<Type>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            all.AddRange(types.OrderBy(x => x.FullName, StringComparer.Ordinal));
        }
        return FromTypes(all);
    }

    /// <summary>A registry of exactly these types (the candidates among them); used by <see cref="For"/> and by tests.</summary>
    internal static TypeRegistry FromTypes(IEnumerable<Type> types)
    {
        var reg = new TypeRegistry();
        var problems = new List<ContentProblem>();
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            if (!IsPolymorphic(t)) continue;
            if (reg._byName.TryGetValue(t.Name, out var other))
            {
                if (other == t) continue;
                problems.Add(new ContentProblem("(types)", "$type",
                    $"the type name '{t.Name}' is ambiguous: {other.FullName} ({other.Assembly.GetName().Name}) and {t.FullName} ({t.Assembly.GetName().Name})"));
                continue;
            }
            reg._byName.Add(t.Name, t);
        }
        if (problems.Count > 0) throw new ContentLoadException("Building the content type registry failed", problems);
        return reg;
    }
}

/// <summary>System.Text.Json side of "$type": values of polymorphic declared types go through the content reader.</summary>
internal sealed class PolymorphicConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type t) => TypeRegistry.IsPolymorphic(t) && !typeof(EngineObject).IsAssignableFrom(t);

    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o)
        => (JsonConverter)Activator.CreateInstance(typeof(PolymorphicConverter<>).MakeGenericType(t))!;
}

internal sealed class PolymorphicConverter<T> : JsonConverter<T>
{
    public override T? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        using var doc = JsonDocument.ParseValue(ref r);
        var problems = new ContentProblems();
        var ctx = new ReadContext("(json)", problems, ContentManager.CurrentOrNull);
        var value = ctx.Read(doc.RootElement, typeof(T), "$");
        ctx.ResolveDefinitionsNow();
        if (problems.HasErrors) throw new JsonException(string.Join("; ", problems.Items.Where(p => !p.IsWarning).Select(p => p.JsonPath + ": " + p.Message)));
        return (T?)value;
    }

    public override void Write(Utf8JsonWriter w, T value, JsonSerializerOptions o)
    {
        if (value is null) { w.WriteNullValue(); return; }
        var type = value.GetType();
        w.WriteStartObject();
        w.WriteString("$type", type.Name);
        foreach (var f in AuthoredFields.Of(type))
        {
            w.WritePropertyName(AuthoredFields.ContentName(f));
            var v = f.GetValue(value);
            if (v is IContentDefinition d && typeof(IContentDefinition).IsAssignableFrom(f.FieldType)) w.WriteStringValue(d.id);
            else JsonSerializer.Serialize(w, v, f.FieldType, o);
        }
        w.WriteEndObject();
    }
}
