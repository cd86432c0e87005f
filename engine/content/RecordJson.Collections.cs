/*
 * Converts lists, arrays and dictionaries to JSON and back, handing each element, key and value to
 * the codec that CodecOf<T> holds for its type. Write returns true only when the collection itself
 * was null; an element or map value whose text differs from it is noted in ctx.Substitutions
 * instead, together with the place it sits in. All three readers share ReadElements. ctx.Path is
 * pushed and popped around each walk, so an error raised inside can name its position.
 */
using System.Text.Json;

namespace Engine;

// Lists, arrays and maps: walked by their own enumerators, read element by element in one pass.
public static partial class RecordJson
{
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
                    // The list is not altered here, only the difference recorded: a null string at
                    // index 2 is written as "" and adds (value, 2, null, ""). With no
                    // Substitutions collection the difference is dropped.
                    if (_element.Write(ctx, item, out var itemWritten)) ctx.Substitutions?.Add(new ListSubstitution<T>(value, i, item, itemWritten));
                    i++;
                }
                ctx.Path.Pop();
            }
            w.WriteEndArray();
            written = value ?? (TList)CreateRecord(typeof(TList));
            return value == null;
        }

        /// <summary>
        /// The slot's current list is ignored, and the new one is made from the declared type, so a
        /// subclass of List&lt;T&gt; comes back as that subclass.
        /// </summary>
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
            // The reader only moves forward and the length is unknown until the closing bracket,
            // so the elements gather in a list first.
            var list = new List<T>();
            ReadElements(ctx, ref r, _element, list);
            return list.ToArray();
        }
    }

    /// <summary>Reads the elements of the array the reader stands at; a null element reads as a fresh one.</summary>
    private static void ReadElements<T>(ReadContext ctx, ref Utf8JsonReader r, Codec<T> element, List<T> into)
    {
        // Starts on the opening bracket and ends on the closing one. A nested array does not end
        // the loop early as long as the element's codec stops on the last token of its own value.
        ctx.Path.Push(null, 0);
        int i = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            ctx.Path.SetIndex(i++);
            // Codec.Read must not be given a JSON null, so nulls are answered here. Elements get
            // no current value to reuse, so a map inside a list is always a new one.
            into.Add(r.TokenType == JsonTokenType.Null ? element.ForNullElement() : element.Read(ctx, ref r, default!));
        }
        ctx.Path.Pop();
    }

    private static readonly JsonEncodedText KeysName = JsonEncodedText.Encode("_keys"), ValuesName = JsonEncodedText.Encode("_values");

    /// <summary>A map as its keys and its values in ascending key order; reading refills the slot's map (or a new one).</summary>
    private sealed class MapCodec<TMap, TKey, TValue> : Codec<TMap> where TMap : Dictionary<TKey, TValue> where TKey : notnull
    {
        private readonly Codec<TKey> _key = CodecOf<TKey>.Instance;
        private readonly Codec<TValue> _value = CodecOf<TValue>.Instance;

        /// <summary>
        /// The default comparer needs keys that can be compared; sorting two or more that cannot
        /// will throw.
        /// </summary>
        private static readonly IComparer<TKey> KeyOrder =
            typeof(TKey) == typeof(string) ? (IComparer<TKey>)(object)StringComparer.Ordinal : Comparer<TKey>.Default;

        public override bool ReusesCurrent => true;

        public override bool Write(WriteContext ctx, TMap value, out TMap written)
        {
            var w = ctx.W;
            w.WriteStartObject();
            w.WritePropertyName(KeysName);
            w.WriteStartArray();
            // Entries go out in ascending key order (text by ordinal), so equal maps write equal bytes whatever
            // order they were filled or emptied in. A list of its own per map: a value may hold a map of this type.
            List<TKey>? order = null;
            if (value != null)
            {
                order = new List<TKey>(value.Keys);
                order.Sort(KeyOrder);
                ctx.Path.Push("._keys[]");
                // Unlike values, a key written differently from what the map holds leaves no
                // substitution.
                foreach (var k in order) _key.Write(ctx, k, out _);
                ctx.Path.Pop();
            }
            w.WriteEndArray();
            w.WritePropertyName(ValuesName);
            w.WriteStartArray();
            if (value != null)
            {
                ctx.Path.Push("._values[]");
                // Must walk the same order as the keys, since a pair is matched by position alone:
                // {b: 2, a: 1} gives _keys ["a","b"] and _values [1,2].
                foreach (var k in order!)
                {
                    var v = value[k];
                    if (_value.Write(ctx, v, out var valueWritten)) ctx.Substitutions?.Add(new MapSubstitution<TKey, TValue>(value, k, v, valueWritten));
                }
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
            // Cleared before anything is read, so a failure further on leaves the slot's own map
            // empty or partly filled.
            map.Clear();
            // Both arrays are held back until the object ends, so _values may come before _keys.
            List<TKey>? keys = null;
            List<TValue>? values = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                bool isKeys = r.ValueTextEquals("_keys"u8), isValues = !isKeys && r.ValueTextEquals("_values"u8);
                r.Read();
                if ((!isKeys && !isValues) || r.TokenType != JsonTokenType.StartArray)
                {
                    // Steps over the whole value, nested content included. A _keys or _values that
                    // is not an array is passed over too and counts as absent.
                    r.Skip();
                    continue;
                }
                ctx.Path.Push(isKeys ? "._keys" : "._values");
                // A repeated property starts a new list, so the last one wins.
                if (isKeys) ReadElements(ctx, ref r, _key, keys = new List<TKey>());
                else ReadElements(ctx, ref r, _value, values = new List<TValue>());
                ctx.Path.Pop();
            }
            int nk = keys?.Count ?? 0, nv = values?.Count ?? 0;
            // Two absent arrays count 0 and 0 and give an empty map.
            if (nk != nv) throw new JsonException($"{ctx.Path}: the map has {nk} keys but {nv} values");
            for (int i = 0; i < nk; i++)
            {
                var k = keys![i];
                if (k == null) throw MapKeyError(ctx, i, "a map key cannot be null");
                // A null among string keys arrives as "", so two of them fail here as a duplicate.
                if (!map.TryAdd(k, values![i])) throw MapKeyError(ctx, i, $"the key '{k}' appears twice");
            }
            return map;
        }

        private static JsonException MapKeyError(ReadContext ctx, int i, string what)
        {
            // The walk over the keys has already popped its path, so the failing index is pushed
            // again just for the message.
            ctx.Path.Push("._keys", i);
            var e = new JsonException($"{ctx.Path}: {what}");
            ctx.Path.Pop();
            return e;
        }
    }
}
