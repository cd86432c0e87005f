/*
 * Carries floats, doubles and x/y/z/w groups between records and JSON. When writing, a codec swaps
 * non-finite parts for 0, emits the result, hands it back in written and returns true if anything
 * was swapped. FieldPlan<T>.Write turns that true into a substitution, so a stamp sees the record
 * as the text will read back. When reading, vector and rotation components go through
 * ReadComponents to ReadSingle, which reports a wrong token or an overflow as a JsonException.
 * Messages take their location from the context's path, so a segment must be pushed before the
 * value is handled and popped after it.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

// Floats and doubles (a number that is not finite is written as 0 and reported), vectors and rotations.
public static partial class RecordJson
{
    // ---------------- numbers that must be finite ----------------

    private sealed class SingleCodec : Codec<float>
    {
        /// <summary>
        /// A float that is itself a record field is written by SingleFieldPlan, which prefers the
        /// value of a fresh record over 0.
        /// </summary>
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
                // FieldPlan<T>.Write has already pushed the field's segment, so the path names
                // this number without a push here.
                ctx.Repaired($"{ctx.Path}: {value.ToString(CultureInfo.InvariantCulture)} replaced by 0");
                written = 0;
            }
            ctx.W.WriteNumberValue(written);
            return !double.IsFinite(value);
        }

        public override double Read(ReadContext ctx, ref Utf8JsonReader r, double current)
        {
            // The parser may accept an oversized number such as 1e400 and return infinity, so
            // success alone is not enough and the result must also be finite.
            if (r.TokenType == JsonTokenType.Number)
                return r.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw TooLarge(ctx, "double");
            // For a token that is not a number GetDouble throws; wrapping turns that into a
            // JsonException that carries the path.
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
        // The range test comes before the cast, so NaN, infinities and values an int cannot hold
        // never reach it.
        if (f is >= -16777216f and <= 16777216f)
        {
            int i = (int)f;
            // 3 casts to 3 and is written as an integer; 2.5 casts to 2, differs, and falls
            // through to the float formatter.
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
        // The path stands at the whole vector, so the component is added just for the message,
        // giving for example "$.Position.y: NaN replaced by 0". A bare number passes null because
        // its path is already complete.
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
        // The loop stops on the closing brace and leaves the reader there, which is where Populate
        // expects it before reading the next name. If a name occurs twice, the last value wins.
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            int k = r.ValueTextEquals("x"u8) ? 0 : r.ValueTextEquals("y"u8) ? 1 : r.ValueTextEquals("z"u8) ? 2 : r.ValueTextEquals("w"u8) ? 3 : -1;
            // The span's length decides which names count: with three slots, w maps to 3 and is
            // skipped along with its whole value.
            if (k < 0 || k >= c.Length)
            {
                r.Skip();
                continue;
            }
            r.Read();
            // Pushed before the read because ReadSingle builds its error text from the path. A
            // null component is an error here, unlike a null field, which Populate passes over.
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
            // Tests the original components, since those in written are finite by now and would
            // hide a replacement.
            return !(float.IsFinite(v.x) && float.IsFinite(v.y));
        }

        /// <summary>
        /// The current value is not merged in: reading {"x":1} over (5, 6) gives (1, 0).
        /// </summary>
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
            // Components are replaced one by one with no renormalising, so (NaN, 0, 0, 1) is
            // written as (0, 0, 0, 1).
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
}
