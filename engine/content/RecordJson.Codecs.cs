using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

// How each kind of value is written and read: one codec per type, typed so value fields are never boxed.
public static partial class RecordJson
{
    private abstract class Codec<T>
    {
        /// <summary>
        /// Writes the value. True when the text holds something other than it (a repaired number, "" for a missing
        /// text, a fresh record for a missing one); <paramref name="written"/> is then what the text holds.
        /// </summary>
        public abstract bool Write(WriteContext ctx, T value, out T written);

        /// <summary>Reads the value the reader stands at, which is not a JSON null.</summary>
        public abstract T Read(ReadContext ctx, ref Utf8JsonReader r, T current);

        /// <summary>Whether <see cref="Read"/> fills the slot's current value (maps are cleared and refilled).</summary>
        public virtual bool ReusesCurrent => false;

        /// <summary>What a JSON null reads as inside a list or a map.</summary>
        public virtual T ForNullElement() => default!;
    }

    /// <summary>The codec of a type, made once.</summary>
    private static class CodecOf<T>
    {
        public static readonly Codec<T> Instance = (Codec<T>)Create(typeof(T));
    }

    private static object Create(Type t)
    {
        if (t == typeof(string)) return new StringCodec();
        if (t == typeof(bool)) return new BoolCodec();
        if (t == typeof(int)) return new Int32Codec();
        if (t == typeof(long)) return new Int64Codec();
        if (t == typeof(short)) return new Int16Codec();
        if (t == typeof(byte)) return new ByteCodec();
        if (t == typeof(uint)) return new UInt32Codec();
        if (t == typeof(ulong)) return new UInt64Codec();
        if (t == typeof(float)) return new SingleCodec();
        if (t == typeof(double)) return new DoubleCodec();
        if (t == typeof(Vector2)) return new Vector2Codec();
        if (t == typeof(Vector3)) return new Vector3Codec();
        if (t == typeof(Quaternion)) return new QuaternionCodec();
        if (t.IsEnum) return Make(typeof(EnumCodec<>), t);
        if (Nullable.GetUnderlyingType(t) is { } inner) return Make(typeof(NullableCodec<>), inner);
        if (IsMap(t, out var key, out var value)) return Make(typeof(MapCodec<,,>), t, key, value);
        if (IsList(t, out var element)) return t.IsArray ? Make(typeof(ArrayCodec<>), element) : Make(typeof(ListCodec<,>), t, element);
        return t.IsValueType ? Make(typeof(StructRecordCodec<>), t) : Make(typeof(ClassRecordCodec<>), t);
    }

    private static object Make(Type generic, params Type[] args) => Activator.CreateInstance(generic.MakeGenericType(args))!;

    // ---------------- texts and plain values ----------------

    private sealed class StringCodec : Codec<string>
    {
        public override bool Write(WriteContext ctx, string value, out string written)
        {
            ctx.W.WriteStringValue(value ?? "");
            written = "";
            return value == null;
        }

        public override string Read(ReadContext ctx, ref Utf8JsonReader r, string current)
            => r.TokenType == JsonTokenType.String ? r.GetString()! : throw Fail(ctx, "a text");

        public override string ForNullElement() => "";
    }

    private sealed class BoolCodec : Codec<bool>
    {
        public override bool Write(WriteContext ctx, bool value, out bool written)
        {
            ctx.W.WriteBooleanValue(value);
            written = value;
            return false;
        }

        public override bool Read(ReadContext ctx, ref Utf8JsonReader r, bool current) => r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Fail(ctx, "true or false"),
        };
    }

    /// <summary>Whole numbers: written as they are, read exactly (a fraction, a text or a number out of range is corrupt).</summary>
    private abstract class IntegerCodec<T> : Codec<T>
    {
        public override bool Write(WriteContext ctx, T value, out T written)
        {
            WriteNumber(ctx.W, value);
            written = value;
            return false;
        }

        public override T Read(ReadContext ctx, ref Utf8JsonReader r, T current)
        {
            try { return ReadNumber(ref r); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException) { throw Wrap(ctx, ex); }
        }

        protected abstract void WriteNumber(Utf8JsonWriter w, T value);
        protected abstract T ReadNumber(ref Utf8JsonReader r);
    }

    private sealed class Int32Codec : IntegerCodec<int>
    {
        protected override void WriteNumber(Utf8JsonWriter w, int value) => w.WriteNumberValue(value);
        protected override int ReadNumber(ref Utf8JsonReader r) => r.GetInt32();
    }

    private sealed class Int64Codec : IntegerCodec<long>
    {
        protected override void WriteNumber(Utf8JsonWriter w, long value) => w.WriteNumberValue(value);
        protected override long ReadNumber(ref Utf8JsonReader r) => r.GetInt64();
    }

    private sealed class Int16Codec : IntegerCodec<short>
    {
        protected override void WriteNumber(Utf8JsonWriter w, short value) => w.WriteNumberValue(value);
        protected override short ReadNumber(ref Utf8JsonReader r) => r.GetInt16();
    }

    private sealed class ByteCodec : IntegerCodec<byte>
    {
        protected override void WriteNumber(Utf8JsonWriter w, byte value) => w.WriteNumberValue(value);
        protected override byte ReadNumber(ref Utf8JsonReader r) => r.GetByte();
    }

    private sealed class UInt32Codec : IntegerCodec<uint>
    {
        protected override void WriteNumber(Utf8JsonWriter w, uint value) => w.WriteNumberValue(value);
        protected override uint ReadNumber(ref Utf8JsonReader r) => r.GetUInt32();
    }

    private sealed class UInt64Codec : IntegerCodec<ulong>
    {
        protected override void WriteNumber(Utf8JsonWriter w, ulong value) => w.WriteNumberValue(value);
        protected override ulong ReadNumber(ref Utf8JsonReader r) => r.GetUInt64();
    }

    /// <summary>Enums as their integer value; reading takes any whole number.</summary>
    private sealed class EnumCodec<TEnum> : IntegerCodec<TEnum> where TEnum : struct, Enum
    {
        private static readonly bool Unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum))) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;

        protected override void WriteNumber(Utf8JsonWriter w, TEnum value)
        {
            if (Unsigned && Unsafe.SizeOf<TEnum>() == 8) w.WriteNumberValue(checked((long)Unsafe.As<TEnum, ulong>(ref value)));
            else w.WriteNumberValue(ToInt64(value));
        }

        protected override TEnum ReadNumber(ref Utf8JsonReader r) => FromInt64(r.GetInt64());

        private static long ToInt64(TEnum v) => Unsafe.SizeOf<TEnum>() switch
        {
            1 => Unsigned ? Unsafe.As<TEnum, byte>(ref v) : Unsafe.As<TEnum, sbyte>(ref v),
            2 => Unsigned ? Unsafe.As<TEnum, ushort>(ref v) : Unsafe.As<TEnum, short>(ref v),
            4 => Unsigned ? Unsafe.As<TEnum, uint>(ref v) : Unsafe.As<TEnum, int>(ref v),
            _ => Unsafe.As<TEnum, long>(ref v),
        };

        // as Enum.ToObject does: the low bytes of the number
        private static TEnum FromInt64(long n)
        {
            TEnum v = default;
            switch (Unsafe.SizeOf<TEnum>())
            {
                case 1: Unsafe.As<TEnum, byte>(ref v) = (byte)n; break;
                case 2: Unsafe.As<TEnum, ushort>(ref v) = (ushort)n; break;
                case 4: Unsafe.As<TEnum, uint>(ref v) = (uint)n; break;
                default: Unsafe.As<TEnum, long>(ref v) = n; break;
            }
            return v;
        }
    }

    /// <summary>A nullable value: its value, or the fresh value of its type when there is none.</summary>
    private sealed class NullableCodec<T> : Codec<T?> where T : struct
    {
        private readonly Codec<T> _inner = CodecOf<T>.Instance;

        public override bool Write(WriteContext ctx, T? value, out T? written)
        {
            bool changed = _inner.Write(ctx, value ?? default, out var w);
            written = changed ? w : value ?? default(T);
            return changed || value == null;
        }

        public override T? Read(ReadContext ctx, ref Utf8JsonReader r, T? current) => _inner.Read(ctx, ref r, current ?? default);
    }

    // ---------------- numbers that must be finite ----------------

    private sealed class SingleCodec : Codec<float>
    {
        public override bool Write(WriteContext ctx, float value, out float written)
        {
            written = Finite(ctx, value, null);
            WriteFloat(ctx.W, written);
            return !float.IsFinite(value);
        }

        public override float Read(ReadContext ctx, ref Utf8JsonReader r, float current) => ReadSingle(ctx, ref r);
    }

    private sealed class DoubleCodec : Codec<double>
    {
        public override bool Write(WriteContext ctx, double value, out double written)
        {
            written = value;
            if (!double.IsFinite(value))
            {
                ctx.Repaired($"{ctx.Path}: {value.ToString(CultureInfo.InvariantCulture)} replaced by 0");
                written = 0;
            }
            ctx.W.WriteNumberValue(written);
            return !double.IsFinite(value);
        }

        public override double Read(ReadContext ctx, ref Utf8JsonReader r, double current)
        {
            if (r.TokenType == JsonTokenType.Number)
                return r.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw TooLarge(ctx, "double");
            try { return r.GetDouble(); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException) { throw Wrap(ctx, ex); }
        }
    }

    /// <summary>
    /// Writes a float exactly as the writer formats it; a whole number up to 2^24 is written through the integer
    /// formatter, which gives the same digits faster (-0 keeps its sign, so it goes the float way).
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (f is >= -16777216f and <= 16777216f)
        {
            int i = (int)f;
            if (i == f && (i != 0 || !float.IsNegative(f)))
            {
                w.WriteNumberValue(i);
                return;
            }
        }
        w.WriteNumberValue(f);
    }

    private static void WriteFloat(Utf8JsonWriter w, JsonEncodedText name, float f)
    {
        w.WritePropertyName(name);
        WriteFloat(w, f);
    }

    /// <summary>The number, or 0 (reported with the path and <paramref name="component"/>) when it is not finite.</summary>
    private static float Finite(WriteContext ctx, float f, string? component)
    {
        if (float.IsFinite(f)) return f;
        if (component != null) ctx.Path.Push(component);
        ctx.Repaired($"{ctx.Path}: {f.ToString(CultureInfo.InvariantCulture)} replaced by 0");
        if (component != null) ctx.Path.Pop();
        return 0f;
    }

    private static float ReadSingle(ReadContext ctx, ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number)
            return r.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw TooLarge(ctx, "float");
        try { return r.GetSingle(); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { throw Wrap(ctx, ex); }
    }

    // ---------------- vectors and rotations ----------------

    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x"), Y = JsonEncodedText.Encode("y"),
        Z = JsonEncodedText.Encode("z"), W = JsonEncodedText.Encode("w");

    /// <summary>Reads {x, y, z, w} components into <paramref name="c"/> (absent ones stay 0); other names are ignored.</summary>
    private static void ReadComponents(ReadContext ctx, ref Utf8JsonReader r, scoped Span<float> c)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw Fail(ctx, "an object with x");
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int k = r.ValueTextEquals("x"u8) ? 0 : r.ValueTextEquals("y"u8) ? 1 : r.ValueTextEquals("z"u8) ? 2 : r.ValueTextEquals("w"u8) ? 3 : -1;
            if (k < 0 || k >= c.Length)
            {
                r.Skip();
                continue;
            }
            r.Read();
            ctx.Path.Push(k switch { 0 => ".x", 1 => ".y", 2 => ".z", _ => ".w" });
            c[k] = ReadSingle(ctx, ref r);
            ctx.Path.Pop();
        }
    }

    private sealed class Vector2Codec : Codec<Vector2>
    {
        public override bool Write(WriteContext ctx, Vector2 v, out Vector2 written)
        {
            written = new Vector2(Finite(ctx, v.x, ".x"), Finite(ctx, v.y, ".y"));
            var w = ctx.W;
            w.WriteStartObject();
            WriteFloat(w, X, written.x);
            WriteFloat(w, Y, written.y);
            w.WriteEndObject();
            return !(float.IsFinite(v.x) && float.IsFinite(v.y));
        }

        public override Vector2 Read(ReadContext ctx, ref Utf8JsonReader r, Vector2 current)
        {
            Span<float> c = stackalloc float[2];
            ReadComponents(ctx, ref r, c);
            return new Vector2(c[0], c[1]);
        }
    }

    private sealed class Vector3Codec : Codec<Vector3>
    {
        public override bool Write(WriteContext ctx, Vector3 v, out Vector3 written)
        {
            written = new Vector3(Finite(ctx, v.x, ".x"), Finite(ctx, v.y, ".y"), Finite(ctx, v.z, ".z"));
            var w = ctx.W;
            w.WriteStartObject();
            WriteFloat(w, X, written.x);
            WriteFloat(w, Y, written.y);
            WriteFloat(w, Z, written.z);
            w.WriteEndObject();
            return !(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z));
        }

        public override Vector3 Read(ReadContext ctx, ref Utf8JsonReader r, Vector3 current)
        {
            Span<float> c = stackalloc float[3];
            ReadComponents(ctx, ref r, c);
            return new Vector3(c[0], c[1], c[2]);
        }
    }

    private sealed class QuaternionCodec : Codec<Quaternion>
    {
        public override bool Write(WriteContext ctx, Quaternion q, out Quaternion written)
        {
            written = new Quaternion(Finite(ctx, q.x, ".x"), Finite(ctx, q.y, ".y"), Finite(ctx, q.z, ".z"), Finite(ctx, q.w, ".w"));
            var w = ctx.W;
            w.WriteStartObject();
            WriteFloat(w, X, written.x);
            WriteFloat(w, Y, written.y);
            WriteFloat(w, Z, written.z);
            WriteFloat(w, W, written.w);
            w.WriteEndObject();
            return !(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w));
        }

        public override Quaternion Read(ReadContext ctx, ref Utf8JsonReader r, Quaternion current)
        {
            Span<float> c = stackalloc float[4];
            ReadComponents(ctx, ref r, c);
            return new Quaternion(c[0], c[1], c[2], c[3]);
        }
    }

    // ---------------- lists and maps ----------------

    /// <summary>A list of the declared list type; a missing one is written as [] and reads back as a new empty list.</summary>
    private sealed class ListCodec<TList, T> : Codec<TList> where TList : List<T>
    {
        private readonly Codec<T> _element = CodecOf<T>.Instance;

        public override bool Write(WriteContext ctx, TList value, out TList written)
        {
            var w = ctx.W;
            w.WriteStartArray();
            if (value != null)
            {
                ctx.Path.Push(null, 0);
                int i = 0;
                foreach (var item in value)
                {
                    ctx.Path.SetIndex(i);
                    if (_element.Write(ctx, item, out var itemWritten)) ctx.Substitutions?.Add(new ListSubstitution<T>(value, i, item, itemWritten));
                    i++;
                }
                ctx.Path.Pop();
            }
            w.WriteEndArray();
            written = value ?? (TList)CreateRecord(typeof(TList));
            return value == null;
        }

        public override TList Read(ReadContext ctx, ref Utf8JsonReader r, TList current)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw Fail(ctx, "an array");
            var list = (TList)CreateRecord(typeof(TList));
            ReadElements(ctx, ref r, _element, list);
            return list;
        }
    }

    private sealed class ArrayCodec<T> : Codec<T[]>
    {
        private readonly Codec<T> _element = CodecOf<T>.Instance;

        public override bool Write(WriteContext ctx, T[] value, out T[] written)
        {
            var w = ctx.W;
            w.WriteStartArray();
            if (value != null)
            {
                ctx.Path.Push(null, 0);
                for (int i = 0; i < value.Length; i++)
                {
                    ctx.Path.SetIndex(i);
                    if (_element.Write(ctx, value[i], out var itemWritten)) ctx.Substitutions?.Add(new ArraySubstitution<T>(value, i, value[i], itemWritten));
                }
                ctx.Path.Pop();
            }
            w.WriteEndArray();
            written = value ?? [];
            return value == null;
        }

        public override T[] Read(ReadContext ctx, ref Utf8JsonReader r, T[] current)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw Fail(ctx, "an array");
            var list = new List<T>();
            ReadElements(ctx, ref r, _element, list);
            return list.ToArray();
        }
    }

    /// <summary>Reads the elements of the array the reader stands at; a null element reads as a fresh one.</summary>
    private static void ReadElements<T>(ReadContext ctx, ref Utf8JsonReader r, Codec<T> element, List<T> into)
    {
        ctx.Path.Push(null, 0);
        int i = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            ctx.Path.SetIndex(i++);
            into.Add(r.TokenType == JsonTokenType.Null ? element.ForNullElement() : element.Read(ctx, ref r, default!));
        }
        ctx.Path.Pop();
    }

    private static readonly JsonEncodedText KeysName = JsonEncodedText.Encode("_keys"), ValuesName = JsonEncodedText.Encode("_values");

    /// <summary>A map as its keys and its values in the map's own order; reading refills the slot's map (or a new one).</summary>
    private sealed class MapCodec<TMap, TKey, TValue> : Codec<TMap> where TMap : Dictionary<TKey, TValue> where TKey : notnull
    {
        private readonly Codec<TKey> _key = CodecOf<TKey>.Instance;
        private readonly Codec<TValue> _value = CodecOf<TValue>.Instance;

        public override bool ReusesCurrent => true;

        public override bool Write(WriteContext ctx, TMap value, out TMap written)
        {
            var w = ctx.W;
            w.WriteStartObject();
            w.WritePropertyName(KeysName);
            w.WriteStartArray();
            if (value != null)
            {
                ctx.Path.Push("._keys[]");
                foreach (var k in value.Keys) _key.Write(ctx, k, out _);
                ctx.Path.Pop();
            }
            w.WriteEndArray();
            w.WritePropertyName(ValuesName);
            w.WriteStartArray();
            if (value != null)
            {
                ctx.Path.Push("._values[]");
                foreach (var (k, v) in value)
                    if (_value.Write(ctx, v, out var valueWritten)) ctx.Substitutions?.Add(new MapSubstitution<TKey, TValue>(value, k, v, valueWritten));
                ctx.Path.Pop();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            written = value ?? (TMap)CreateRecord(typeof(TMap));
            return value == null;
        }

        public override TMap Read(ReadContext ctx, ref Utf8JsonReader r, TMap current)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw Fail(ctx, "a map object with _keys and _values");
            var map = current ?? (TMap)CreateRecord(typeof(TMap));
            map.Clear();
            List<TKey>? keys = null;
            List<TValue>? values = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                bool isKeys = r.ValueTextEquals("_keys"u8), isValues = !isKeys && r.ValueTextEquals("_values"u8);
                r.Read();
                if ((!isKeys && !isValues) || r.TokenType != JsonTokenType.StartArray)
                {
                    r.Skip();
                    continue;
                }
                ctx.Path.Push(isKeys ? "._keys" : "._values");
                if (isKeys) ReadElements(ctx, ref r, _key, keys = new List<TKey>());
                else ReadElements(ctx, ref r, _value, values = new List<TValue>());
                ctx.Path.Pop();
            }
            int nk = keys?.Count ?? 0, nv = values?.Count ?? 0;
            if (nk != nv) throw new JsonException($"{ctx.Path}: the map has {nk} keys but {nv} values");
            for (int i = 0; i < nk; i++)
            {
                var k = keys![i];
                if (k == null) throw MapKeyError(ctx, i, "a map key cannot be null");
                if (!map.TryAdd(k, values![i])) throw MapKeyError(ctx, i, $"the key '{k}' appears twice");
            }
            return map;
        }

        private static JsonException MapKeyError(ReadContext ctx, int i, string what)
        {
            ctx.Path.Push("._keys", i);
            var e = new JsonException($"{ctx.Path}: {what}");
            ctx.Path.Pop();
            return e;
        }
    }

    // ---------------- records ----------------

    /// <summary>A record held by reference: written with the fields of its own type; a missing one as a fresh record of the declared type.</summary>
    private sealed class ClassRecordCodec<T> : Codec<T> where T : class
    {
        private RecordPlan? _plan;

        private RecordPlan Plan => _plan ??= RecordPlan.For(typeof(T));

        public override bool Write(WriteContext ctx, T value, out T written)
        {
            if (value == null)
            {
                written = (T)CreateRecord(typeof(T));
                Plan.WriteObject(ctx, written);
                return true;
            }
            (value.GetType() == typeof(T) ? Plan : RecordPlan.For(value.GetType())).WriteObject(ctx, value);
            written = value;
            return false;
        }

        public override T Read(ReadContext ctx, ref Utf8JsonReader r, T current)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw Fail(ctx, "an object");
            var record = CreateRecord(typeof(T)); // replaced, never merged into the old one
            Plan.Populate(ctx, ref r, record);
            return (T)record;
        }

        public override T ForNullElement() => IsPlainRecord(typeof(T)) ? (T)CreateRecord(typeof(T)) : null!;
    }

    /// <summary>A record held by value: written and read through one box of its own.</summary>
    private sealed class StructRecordCodec<T> : Codec<T> where T : struct
    {
        private RecordPlan? _plan;

        private RecordPlan Plan => _plan ??= RecordPlan.For(typeof(T));

        public override bool Write(WriteContext ctx, T value, out T written)
        {
            object box = value;
            var subs = ctx.Substitutions;
            int before = subs?.Count ?? 0;
            Plan.WriteObject(ctx, box);
            written = value;
            if (subs == null || subs.Count == before) return false;
            // what the text holds is the box with its own repairs applied; the slot takes the whole value
            for (int i = subs.Count - 1; i >= before; i--)
            {
                if (subs[i].Owner != box) continue;
                subs[i].Apply();
                subs.RemoveAt(i);
            }
            written = (T)box;
            return true;
        }

        public override T Read(ReadContext ctx, ref Utf8JsonReader r, T current)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw Fail(ctx, "an object");
            var box = CreateRecord(typeof(T));
            Plan.Populate(ctx, ref r, box);
            return (T)box;
        }

        public override T ForNullElement() => (T)Activator.CreateInstance(typeof(T))!;
    }
}
