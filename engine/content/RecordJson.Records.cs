using System.Text.Json;

namespace Engine;

// Records inside records: held by reference or by value.
public static partial class RecordJson
{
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
