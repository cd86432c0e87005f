using System.Collections;
using System.Text;
using System.Text.Json;
using Engine;

namespace Game.Services;

/// <summary>
/// Joins a settings record to the remote-settings service without naming its fields: the record's current values
/// become the service's defaults (whole numbers as 64-bit, fractions as doubles), and the service's values are
/// written back into the same fields, converted to each field's type. Supported field types: bool, string, int,
/// long, float, double; fields of other types are skipped with a warning. Frame thread only.
/// </summary>
public sealed class RemoteConfigBinder<TRecord> where TRecord : class, IRemoteConfigRecord<TRecord>
{
    private readonly object missingRemoteConfigValue;

    /// <param name="missingValueMarker">What a value provider answers for "no value"; a private one when none is given.</param>
    public RemoteConfigBinder(object? missingValueMarker = null)
    {
        missingRemoteConfigValue = missingValueMarker ?? new object();
    }

    /// <summary>The marker a value provider answers when it has no value for a field.</summary>
    public object MissingValue => missingRemoteConfigValue;

    // ---- defaults ----

    /// <summary>Puts the current value of every supported field of <paramref name="sourceConfig"/> into <paramref name="defaults"/>.</summary>
    public void SetServiceRemoteConfigDefaults(IDictionary<string, object> defaults, TRecord sourceConfig)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        ArgumentNullException.ThrowIfNull(sourceConfig);
        foreach (var field in RemoteConfigFields<TRecord>.All)
        {
            if (TryGetServiceDefaultValue(sourceConfig, field, out var value)) defaults[field.Name] = value!;
            else
                Debug.LogWarning("RemoteConfig field '" + field.Name + "' has unsupported default type '" + TypeName(field.FieldType)
                                 + "' and will be skipped.");
        }
    }

    /// <summary>The field's value as the service keeps a default: ints widened to long, floats to double, no text as "".</summary>
    public static bool TryGetServiceDefaultValue(TRecord sourceConfig, RemoteConfigField<TRecord> field, out object? value)
    {
        var raw = field.GetValue(sourceConfig);
        var t = field.FieldType;
        value = null;
        if (t == typeof(bool)) value = (bool)raw!;
        else if (t == typeof(string)) value = (string?)raw ?? "";
        else if (t == typeof(int)) value = (long)(int)raw!;
        else if (t == typeof(long)) value = (long)raw!;
        else if (t == typeof(float)) value = (double)(float)raw!;
        else if (t == typeof(double)) value = (double)raw!;
        else return false;
        return true;
    }

    // ---- binding ----

    /// <summary>Writes the service's values into <paramref name="targetConfig"/>, then logs the record.</summary>
    public void BindServiceRemoteConfig(IRemoteSettingsService remoteConfig, TRecord targetConfig)
    {
        ArgumentNullException.ThrowIfNull(remoteConfig);
        BindRemoteConfig(targetConfig, (name, type) => GetServiceRemoteConfigRawValue(remoteConfig, name, type));
        Debug.Log("Default config: " + ToIndentedJson(targetConfig));
    }

    /// <summary>
    /// Writes each value <paramref name="valueProvider"/> gives into its field. The missing marker leaves a field
    /// alone silently; a value that does not convert leaves it alone with a warning; neither stops the others.
    /// </summary>
    public void BindRemoteConfig(TRecord targetConfig, Func<string, Type, object?> valueProvider)
    {
        ArgumentNullException.ThrowIfNull(targetConfig);
        ArgumentNullException.ThrowIfNull(valueProvider);
        foreach (var field in RemoteConfigFields<TRecord>.All)
        {
            if (!IsSupportedServiceType(field.FieldType))
            {
                Debug.LogWarning("RemoteConfig field '" + field.Name + "' has unsupported type '" + TypeName(field.FieldType) + "' and will be skipped.");
                continue;
            }
            var value = valueProvider(field.Name, field.FieldType);
            if (ReferenceEquals(value, missingRemoteConfigValue)) continue;
            if (TryConvertSupportedValue(value, field.FieldType, out var converted)) field.SetValue(targetConfig, converted);
            else
                Debug.LogWarning("RemoteConfig field '" + field.Name + "' value type '" + (value == null ? "null" : TypeName(value.GetType()))
                                 + "' cannot be converted to '" + TypeName(field.FieldType) + "'.");
        }
    }

    /// <summary>The same as <see cref="BindRemoteConfig"/>.</summary>
    public void ApplyFetchedRemoteConfigValues(TRecord targetConfig, Func<string, Type, object?> valueProvider)
        => BindRemoteConfig(targetConfig, valueProvider);

    /// <summary>
    /// The service's value for the field named <paramref name="name"/>, read as the kind the field's type takes; the
    /// missing marker for an unsupported type and for a key the service holds no value or default for.
    /// </summary>
    public object? GetServiceRemoteConfigRawValue(IRemoteSettingsService service, string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!TryKindOf(type, out var kind)) return missingRemoteConfigValue;
        return service.GetValue(name, kind) ?? missingRemoteConfigValue;
    }

    // ---- types and conversions ----

    public static bool IsSupportedServiceType(Type type) => TryKindOf(type, out _);

    private static bool TryKindOf(Type type, out RemoteSettingKind kind)
    {
        if (type == typeof(bool)) kind = RemoteSettingKind.Boolean;
        else if (type == typeof(string)) kind = RemoteSettingKind.Text;
        else if (type == typeof(int) || type == typeof(long)) kind = RemoteSettingKind.Long;
        else if (type == typeof(float) || type == typeof(double)) kind = RemoteSettingKind.Double;
        else
        {
            kind = default;
            return false;
        }
        return true;
    }

    /// <summary>Converts a service value to a field type; on failure <paramref name="converted"/> is that type's zero (null for others).</summary>
    public static bool TryConvertSupportedValue(object? value, Type type, out object? converted)
    {
        ArgumentNullException.ThrowIfNull(type);
        bool ok;
        if (type == typeof(bool))
        {
            ok = value is bool;
            converted = ok ? value : false;
        }
        else if (type == typeof(string))
        {
            ok = value is null or string;
            converted = ok ? (string?)value ?? "" : "";
        }
        else if (type == typeof(int))
        {
            ok = TryConvertToInt(value, out var i);
            converted = i;
        }
        else if (type == typeof(long))
        {
            ok = TryConvertToLong(value, out var l);
            converted = l;
        }
        else if (type == typeof(float))
        {
            ok = TryConvertToFloat(value, out var f);
            converted = f;
        }
        else if (type == typeof(double))
        {
            ok = TryConvertToDouble(value, out var d);
            converted = d;
        }
        else
        {
            ok = false;
            converted = null;
        }
        return ok;
    }

    /// <summary>An int, or a long that fits in 32 bits.</summary>
    public static bool TryConvertToInt(object? value, out int result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    /// <summary>An int or a long.</summary>
    public static bool TryConvertToLong(object? value, out long result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l:
                result = l;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    /// <summary>A float, a double narrowed, or an int or long converted.</summary>
    public static bool TryConvertToFloat(object? value, out float result)
    {
        switch (value)
        {
            case float f:
                result = f;
                return true;
            case double d:
                result = (float)d;
                return true;
            case int i:
                result = i;
                return true;
            case long l:
                result = l;
                return true;
            default:
                result = 0f;
                return false;
        }
    }

    /// <summary>A double, a float widened, or an int or long converted.</summary>
    public static bool TryConvertToDouble(object? value, out double result)
    {
        switch (value)
        {
            case double d:
                result = d;
                return true;
            case float f:
                result = f;
                return true;
            case int i:
                result = i;
                return true;
            case long l:
                result = l;
                return true;
            default:
                result = 0.0;
                return false;
        }
    }

    /// <summary>The C# name of a type as the warnings write it: "float", "string", "List&lt;string&gt;".</summary>
    public static string TypeName(Type type)
    {
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (type == typeof(int)) return "int";
        if (type == typeof(long)) return "long";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (!type.IsGenericType) return type.Name;
        var sb = new StringBuilder(type.Name, 0, type.Name.IndexOf('`'), 32).Append('<');
        var args = type.GetGenericArguments();
        for (int i = 0; i < args.Length; i++) sb.Append(i == 0 ? "" : ", ").Append(TypeName(args[i]));
        return sb.Append('>').ToString();
    }

    // ---- the log line ----

    private static readonly JsonWriterOptions s_indented = new() { Indented = true };

    /// <summary>The record's public fields as indented JSON, in declaration order.</summary>
    public static string ToIndentedJson(TRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, s_indented))
        {
            w.WriteStartObject();
            foreach (var field in RemoteConfigFields<TRecord>.All)
            {
                w.WritePropertyName(field.Name);
                WriteValue(w, field.GetValue(record));
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float or double: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
