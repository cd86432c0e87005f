using System.Buffers;
using System.Collections.Concurrent;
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
/// <remarks>
/// Each record type gets a field table once (compiled accessors, names pre-encoded, a dictionary for reading);
/// lists and maps are walked by their own enumerators and read in one streaming pass, so cost grows with the
/// length of the text and value fields are never boxed. Paths such as "$.CharacterProfiles[2].Inventory[1]"
/// are put together only for a repair or an error.
/// </remarks>
public static partial class RecordJson
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Texts up to this size keep their write buffer for the next write on the same thread.</summary>
    private const int KeptBufferBytes = 8 << 20;

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;

    /// <summary>The fields of a record that are saved, base record first, each in declaration order.</summary>
    public static FieldInfo[] SavedFields(Type t) => s_fields.GetOrAdd(t, ComputeFields);

    private static FieldInfo[] ComputeFields(Type t)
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
        var buffer = TakeBuffer();
        try
        {
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                var ctx = new WriteContext(w, onRepair, substitutions: null);
                RecordPlan.For(record.GetType()).WriteObject(ctx, record);
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            ReturnBuffer(buffer);
        }
    }

    /// <summary>
    /// Writes the record once and fills in one of its own text fields last. When the text is written,
    /// <paramref name="stamp"/> runs while the record holds exactly the values the text does (repaired numbers,
    /// "" for missing texts, the fresh records written for missing ones), so whatever it computes from the record
    /// (an integrity hash) equals what it would compute from the text read back; its answer is written as the value
    /// of <paramref name="stampedField"/>, a text field of the record itself. The record is left as it was: the
    /// values put in for the stamp are taken out again, and the stamped field keeps its own value.
    /// </summary>
    public static string Serialize(object record, Action<string>? onRepair, string stampedField, Func<string> stamp)
    {
        var buffer = TakeBuffer();
        try
        {
            var (start, end, value) = WriteStamped(buffer, record, onRepair, stampedField, stamp);
            var text = buffer.WrittenSpan;
            int length = Encoding.UTF8.GetCharCount(text[..start]) + 2 + Encoding.UTF8.GetCharCount(value.EncodedUtf8Bytes)
                         + Encoding.UTF8.GetCharCount(text[end..]);
            return string.Create(length, (buffer, start, end, value), static (chars, s) =>
            {
                var bytes = s.buffer.WrittenSpan;
                int at = Encoding.UTF8.GetChars(bytes[..s.start], chars);
                chars[at++] = '"';
                at += Encoding.UTF8.GetChars(s.value.EncodedUtf8Bytes, chars[at..]);
                chars[at++] = '"';
                Encoding.UTF8.GetChars(bytes[s.end..], chars[at..]);
            });
        }
        finally
        {
            ReturnBuffer(buffer);
        }
    }

    /// <summary>The same as <see cref="Serialize(object, Action{string}?, string, Func{string})"/>, as UTF-8 bytes ready for a file.</summary>
    public static byte[] SerializeToUtf8(object record, Action<string>? onRepair, string stampedField, Func<string> stamp)
    {
        var buffer = TakeBuffer();
        try
        {
            var (start, end, value) = WriteStamped(buffer, record, onRepair, stampedField, stamp);
            var text = buffer.WrittenSpan;
            var middle = value.EncodedUtf8Bytes;
            var result = GC.AllocateUninitializedArray<byte>(start + 2 + middle.Length + text.Length - end);
            text[..start].CopyTo(result);
            int at = start;
            result[at++] = (byte)'"';
            middle.CopyTo(result.AsSpan(at));
            at += middle.Length;
            result[at++] = (byte)'"';
            text[end..].CopyTo(result.AsSpan(at));
            return result;
        }
        finally
        {
            ReturnBuffer(buffer);
        }
    }

    /// <summary>Writes the record into the buffer; returns where the stamped field's value lies and the value to put there.</summary>
    private static (int start, int end, JsonEncodedText value) WriteStamped(ArrayBufferWriter<byte> buffer, object record, Action<string>? onRepair,
        string stampedField, Func<string> stamp)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(stampedField);
        ArgumentNullException.ThrowIfNull(stamp);
        var plan = RecordPlan.For(record.GetType());
        var field = plan.Find(stampedField);
        if (field is not FieldPlan<string>)
            throw new ArgumentException($"{record.GetType().Name} has no saved text field '{stampedField}' to stamp.", nameof(stampedField));

        var substitutions = new List<Substitution>();
        int start, end;
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            var ctx = new WriteContext(w, onRepair, substitutions);
            plan.WriteObject(ctx, record, field, out start, out end);
        }

        string value;
        int applied = 0;
        try
        {
            for (; applied < substitutions.Count; applied++) substitutions[applied].Apply();
            value = stamp() ?? "";
        }
        finally
        {
            for (int i = applied - 1; i >= 0; i--) substitutions[i].Undo();
        }
        return (start, end, JsonEncodedText.Encode(value));
    }

    // the plans write whole values only, so the writer need not check the structure
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = true };

    private static ArrayBufferWriter<byte> TakeBuffer()
    {
        var b = t_buffer;
        t_buffer = null; // a write from inside a stamp gets a buffer of its own
        if (b == null) return new ArrayBufferWriter<byte>(4096);
        b.ResetWrittenCount();
        return b;
    }

    private static void ReturnBuffer(ArrayBufferWriter<byte> b)
    {
        if (b.Capacity <= KeptBufferBytes) t_buffer = b;
    }

    // ---------------- reading ----------------

    public static T Deserialize<T>(string json) where T : class => (T)Deserialize(json, typeof(T));

    /// <summary>Reads a record; malformed text or a corrupt map is a <see cref="JsonException"/> naming the path.</summary>
    public static object Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(json, bytes);
            return Deserialize(bytes.AsSpan(0, n), type);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Reads a record from UTF-8 text; malformed text or a corrupt map is a <see cref="JsonException"/> naming the path.</summary>
    public static object Deserialize(ReadOnlySpan<byte> utf8Json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { MaxDepth = 128 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("$: a saved record is a JSON object");
        var record = CreateRecord(type);
        var ctx = new ReadContext();
        RecordPlan.For(record.GetType()).Populate(ctx, ref reader, record);
        while (reader.Read()) { } // only white space may follow; anything else is malformed
        return record;
    }

    private static JsonException Fail(ReadContext ctx, string expected) => new($"{ctx.Path}: expected {expected}");

    // A number too large for its field reads as an infinity: text that no save ever contains.
    private static JsonException TooLarge(ReadContext ctx, string kind) => new($"{ctx.Path}: the number does not fit in a {kind}");

    private static JsonException Wrap(ReadContext ctx, Exception ex) => new($"{ctx.Path}: {ex.Message}", ex);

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
