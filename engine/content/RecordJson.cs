using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>A non-public field of a saved record that is written and read like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedAttribute : Attribute { }

/// <summary>
/// The JSON form of saved records (the player's profile and everything in it): compact text; a record's
/// public fields and its [Saved] non-public ones in declaration order, base record first; enums as
/// integers; a missing text as ""; vectors and rotations as {x, y, z(, w)}; a nested record always as
/// an object; maps as {"_keys": [...], "_values": [...]}. Reading ignores unknown names, keeps the
/// constructor's value for absent fields and for explicit nulls, and replaces lists and sub-records
/// instead of adding to them; a missing map value or list entry reads as a fresh one. A map whose key and
/// value lists differ in length or repeat a key, and a number too large for its field, are corrupt.
/// </summary>
public static class RecordJson
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_plans = new();

    /// <summary>The fields of a record that are saved, base record first, each in declaration order.</summary>
    public static FieldInfo[] SavedFields(Type t) => s_plans.GetOrAdd(t, ComputePlan);

    private static FieldInfo[] ComputePlan(Type t)
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var c in chain)
        {
            var fields = c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SavedAttribute), false)) continue;
                if (f.IsDefined(typeof(NotAuthoredAttribute), false)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }

    // ---------------- writing ----------------

    /// <summary>
    /// Writes the record. A NaN or infinite number is written as 0 (or, in a record field, as the value a fresh record
    /// has) and reported through <paramref name="onRepair"/> with its path, so a save can never fail on one.
    /// </summary>
    public static string Serialize(object record, Action<string>? onRepair = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = false }))
        {
            WriteValue(w, record, record.GetType(), "$", onRepair, null, null);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, Type declared, string path, Action<string>? repair, object? owner, FieldInfo? field)
    {
        var t = Nullable.GetUnderlyingType(declared) ?? declared;
        if (t == typeof(string)) { w.WriteStringValue((string?)v ?? ""); return; }
        if (t.IsEnum) { w.WriteNumberValue(Convert.ToInt64(v ?? 0, CultureInfo.InvariantCulture)); return; }
        switch (v)
        {
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short s: w.WriteNumberValue(s); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case float f: w.WriteNumberValue(Finite(f, path, repair, owner, field)); return;
            case double d: w.WriteNumberValue(FiniteD(d, path, repair)); return;
            case Vector2 v2:
                w.WriteStartObject();
                w.WriteNumber("x", Finite(v2.x, path + ".x", repair, null, null));
                w.WriteNumber("y", Finite(v2.y, path + ".y", repair, null, null));
                w.WriteEndObject();
                return;
            case Vector3 v3:
                w.WriteStartObject();
                w.WriteNumber("x", Finite(v3.x, path + ".x", repair, null, null));
                w.WriteNumber("y", Finite(v3.y, path + ".y", repair, null, null));
                w.WriteNumber("z", Finite(v3.z, path + ".z", repair, null, null));
                w.WriteEndObject();
                return;
            case Quaternion q:
                w.WriteStartObject();
                w.WriteNumber("x", Finite(q.x, path + ".x", repair, null, null));
                w.WriteNumber("y", Finite(q.y, path + ".y", repair, null, null));
                w.WriteNumber("z", Finite(q.z, path + ".z", repair, null, null));
                w.WriteNumber("w", Finite(q.w, path + ".w", repair, null, null));
                w.WriteEndObject();
                return;
        }

        if (IsMap(t, out var keyType, out var valueType))
        {
            var map = (IDictionary?)v;
            var order = map != null ? MapOrder.Keys(map) : Array.Empty<object>();
            w.WriteStartObject();
            w.WritePropertyName("_keys");
            w.WriteStartArray();
            foreach (var k in order) WriteValue(w, k, keyType, path + "._keys[]", repair, null, null);
            w.WriteEndArray();
            w.WritePropertyName("_values");
            w.WriteStartArray();
            foreach (var k in order) WriteValue(w, map![k], valueType, path + "._values[]", repair, null, null);
            w.WriteEndArray();
            w.WriteEndObject();
            return;
        }

        if (IsList(t, out var elementType))
        {
            w.WriteStartArray();
            if (v is IEnumerable items)
            {
                int i = 0;
                foreach (var item in items) WriteValue(w, item, elementType, $"{path}[{i++}]", repair, null, null);
            }
            w.WriteEndArray();
            return;
        }

        // a nested record: never null
        var rec = v ?? CreateRecord(t);
        var plan = SavedFields(rec.GetType());
        w.WriteStartObject();
        foreach (var f in plan)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(rec), f.FieldType, path + "." + f.Name, repair, rec, f);
        }
        w.WriteEndObject();
    }

    private static float Finite(float f, string path, Action<string>? repair, object? owner, FieldInfo? field)
    {
        if (float.IsFinite(f)) return f;
        float replacement = 0f;
        if (owner != null && field != null && field.FieldType == typeof(float))
        {
            try
            {
                var fresh = CreateRecord(owner.GetType());
                if (field.GetValue(fresh) is float d && float.IsFinite(d)) replacement = d;
            }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException) { }
        }
        repair?.Invoke($"{path}: {f.ToString(CultureInfo.InvariantCulture)} replaced by {replacement.ToString(CultureInfo.InvariantCulture)}");
        return replacement;
    }

    private static double FiniteD(double d, string path, Action<string>? repair)
    {
        if (double.IsFinite(d)) return d;
        repair?.Invoke($"{path}: {d.ToString(CultureInfo.InvariantCulture)} replaced by 0");
        return 0;
    }

    // ---------------- reading ----------------

    public static T Deserialize<T>(string json) where T : class => (T)Deserialize(json, typeof(T));

    /// <summary>Reads a record; malformed text or a corrupt map is a <see cref="JsonException"/> naming the path.</summary>
    public static object Deserialize(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 128 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("$: a saved record is a JSON object");
        var record = CreateRecord(type);
        Populate(record, doc.RootElement, "$");
        return record;
    }

    private static void Populate(object record, JsonElement obj, string path)
    {
        var plan = SavedFields(record.GetType());
        foreach (var p in obj.EnumerateObject())
        {
            FieldInfo? field = null;
            foreach (var f in plan) if (f.Name == p.Name) { field = f; break; }
            if (field == null) continue; // names a record does not declare are ignored
            if (p.Value.ValueKind == JsonValueKind.Null) continue; // an explicit null keeps the constructor's value
            var current = field.GetValue(record);
            field.SetValue(record, ReadValue(p.Value, field.FieldType, path + "." + p.Name, current));
        }
    }

    private static object? ReadValue(JsonElement e, Type declared, string path, object? current)
    {
        var t = Nullable.GetUnderlyingType(declared) ?? declared;
        try
        {
            if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : Fail<string>(path, "a text");
            if (t == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => Fail<bool>(path, "true or false") };
            if (t.IsEnum) return Enum.ToObject(t, e.GetInt64());
            if (t == typeof(int)) return e.GetInt32();
            if (t == typeof(long)) return e.GetInt64();
            if (t == typeof(short)) return e.GetInt16();
            if (t == typeof(byte)) return e.GetByte();
            if (t == typeof(uint)) return e.GetUInt32();
            if (t == typeof(ulong)) return e.GetUInt64();
            if (t == typeof(float)) return FiniteOrFail(e.GetSingle(), path);
            if (t == typeof(double)) return FiniteOrFail(e.GetDouble(), path);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            throw new JsonException($"{path}: {ex.Message}", ex);
        }
        if (t == typeof(Vector2)) return new Vector2(Num(e, "x", path), Num(e, "y", path));
        if (t == typeof(Vector3)) return new Vector3(Num(e, "x", path), Num(e, "y", path), Num(e, "z", path));
        if (t == typeof(Quaternion)) return new Quaternion(Num(e, "x", path), Num(e, "y", path), Num(e, "z", path), Num(e, "w", path));

        if (IsMap(t, out var keyType, out var valueType))
        {
            if (e.ValueKind != JsonValueKind.Object) return Fail<object>(path, "a map object with _keys and _values");
            var map = (IDictionary)(current ?? CreateRecord(t));
            map.Clear();
            bool hasKeys = e.TryGetProperty("_keys", out var keys) && keys.ValueKind == JsonValueKind.Array;
            bool hasValues = e.TryGetProperty("_values", out var values) && values.ValueKind == JsonValueKind.Array;
            int nk = hasKeys ? keys.GetArrayLength() : 0, nv = hasValues ? values.GetArrayLength() : 0;
            if (nk != nv) throw new JsonException($"{path}: the map has {nk} keys but {nv} values");
            for (int i = 0; i < nk; i++)
            {
                var k = ReadValue(keys[i], keyType, $"{path}._keys[{i}]", null);
                if (k == null) throw new JsonException($"{path}._keys[{i}]: a map key cannot be null");
                if (map.Contains(k)) throw new JsonException($"{path}._keys[{i}]: the key '{k}' appears twice");
                map[k] = ReadElement(values[i], valueType, $"{path}._values[{i}]");
            }
            return map;
        }

        if (IsList(t, out var elementType))
        {
            if (e.ValueKind != JsonValueKind.Array) return Fail<object>(path, "an array");
            int n = e.GetArrayLength();
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(elementType, n);
                for (int i = 0; i < n; i++) arr.SetValue(ReadElement(e[i], elementType, $"{path}[{i}]"), i);
                return arr;
            }
            var list = (IList)CreateRecord(t);
            for (int i = 0; i < n; i++) list.Add(ReadElement(e[i], elementType, $"{path}[{i}]"));
            return list;
        }

        if (e.ValueKind != JsonValueKind.Object) return Fail<object>(path, "an object");
        var rec = CreateRecord(t); // replaced, never merged into the old one
        Populate(rec, e, path);
        return rec;
    }

    private static object? ReadElement(JsonElement e, Type elementType, string path)
    {
        if (e.ValueKind != JsonValueKind.Null) return ReadValue(e, elementType, path, null);
        if (elementType == typeof(string)) return "";
        return elementType.IsValueType ? Activator.CreateInstance(elementType) : IsPlainRecord(elementType) ? CreateRecord(elementType) : null;
    }

    private static float Num(JsonElement e, string name, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"{path}: expected an object with {name}");
        if (!e.TryGetProperty(name, out var v)) return 0f;
        try { return FiniteOrFail(v.GetSingle(), path + "." + name); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { throw new JsonException($"{path}.{name}: {ex.Message}", ex); }
    }

    // A number too large for its field reads as an infinity: text that no save ever contains.
    private static float FiniteOrFail(float f, string path)
        => float.IsFinite(f) ? f : throw new JsonException($"{path}: the number does not fit in a float");

    private static double FiniteOrFail(double d, string path)
        => double.IsFinite(d) ? d : throw new JsonException($"{path}: the number does not fit in a double");

    private static T Fail<T>(string path, string expected) => throw new JsonException($"{path}: expected {expected}");

    // ---------------- types ----------------

    private static bool IsMap(Type t, out Type key, out Type value)
    {
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            if (c.IsGenericType && c.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var a = c.GetGenericArguments();
                key = a[0];
                value = a[1];
                return true;
            }
        }
        key = value = typeof(object);
        return false;
    }

    private static bool IsList(Type t, out Type element)
    {
        if (t.IsArray) { element = t.GetElementType()!; return true; }
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            if (c.IsGenericType && c.GetGenericTypeDefinition() == typeof(List<>))
            {
                element = c.GetGenericArguments()[0];
                return true;
            }
        }
        element = typeof(object);
        return false;
    }

    private static bool IsPlainRecord(Type t) => t.IsClass && t != typeof(string) && !t.IsAbstract;

    private static object CreateRecord(Type t)
    {
        try
        {
            return Activator.CreateInstance(t, nonPublic: true)
                   ?? throw new JsonException($"{t.Name} cannot be created");
        }
        catch (MissingMethodException)
        {
            throw new JsonException($"{t.FullName} has no parameterless constructor, so it cannot be a saved record");
        }
    }
}
