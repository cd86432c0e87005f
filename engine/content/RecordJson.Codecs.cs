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
        {
            if (r.TokenType != JsonTokenType.String) throw Fail(ctx, "a text");
            try
            {
                return r.GetString()!;
            }
            catch (InvalidOperationException e)
            {
                // an escaped lone surrogate: text no writer of ours produces, so the file is damaged
                throw Wrap(ctx, e);
            }
        }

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
}
