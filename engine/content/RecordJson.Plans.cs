using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine;

// The field tables: one per record type, built once, with compiled accessors and pre-encoded names.
public static partial class RecordJson
{
    /// <summary>Where the writer or reader is, kept as segments so the text of a path is built only when it is needed.</summary>
    private sealed class PathStack
    {
        private string?[] _names = new string?[32];
        private int[] _indices = new int[32];
        private int _depth;

        /// <summary>A segment written as it is (".Name", "._keys[]").</summary>
        public void Push(string segment) => Push(segment, -1);

        /// <summary>A segment followed by an index ("[3]", "._values[3]").</summary>
        public void Push(string? segment, int index)
        {
            if (_depth == _names.Length)
            {
                Array.Resize(ref _names, _depth * 2);
                Array.Resize(ref _indices, _depth * 2);
            }
            _names[_depth] = segment;
            _indices[_depth] = index;
            _depth++;
        }

        public void SetIndex(int index) => _indices[_depth - 1] = index;

        public void Pop() => _depth--;

        public override string ToString()
        {
            var sb = new StringBuilder("$");
            for (int i = 0; i < _depth; i++)
            {
                sb.Append(_names[i]);
                if (_indices[i] >= 0) sb.Append('[').Append(_indices[i].ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            return sb.ToString();
        }
    }

    private sealed class WriteContext
    {
        public readonly Utf8JsonWriter W;
        public readonly Action<string>? Repair;
        public readonly PathStack Path = new();

        /// <summary>Where the text holds something other than the record (null unless a stamp needs the record as written).</summary>
        public readonly List<Substitution>? Substitutions;

        public WriteContext(Utf8JsonWriter w, Action<string>? repair, List<Substitution>? substitutions)
        {
            W = w;
            Repair = repair;
            Substitutions = substitutions;
        }

        public void Repaired(string message) => Repair?.Invoke(message);
    }

    private sealed class ReadContext
    {
        public readonly PathStack Path = new();
    }

    /// <summary>The saved fields of one record type, in the order they are written, and a name lookup for reading.</summary>
    private sealed class RecordPlan
    {
        private static readonly ConcurrentDictionary<Type, RecordPlan> s_plans = new();

        private readonly FieldPlan[] _fields;
        private readonly Dictionary<string, FieldPlan>.AlternateLookup<ReadOnlySpan<char>> _byName;

        public readonly Type Type;

        public static RecordPlan For(Type t) => s_plans.GetOrAdd(t, static t => new RecordPlan(t));

        private RecordPlan(Type t)
        {
            Type = t;
            var infos = SavedFields(t);
            _fields = new FieldPlan[infos.Length];
            var byName = new Dictionary<string, FieldPlan>(StringComparer.Ordinal);
            for (int i = 0; i < infos.Length; i++)
            {
                var f = FieldPlan.Create(infos[i], i);
                _fields[i] = f;
                // a field hiding a base field of the same name: reading fills the first, as it always has
                f.FirstOfName = byName.TryAdd(f.Name, f);
            }
            _byName = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public FieldPlan? Find(string name) => _byName.TryGetValue(name.AsSpan(), out var f) ? f : null;

        public void WriteObject(WriteContext ctx, object owner)
        {
            var w = ctx.W;
            w.WriteStartObject();
            foreach (var f in _fields)
            {
                w.WritePropertyName(f.EncodedName);
                f.Write(ctx, owner);
            }
            w.WriteEndObject();
        }

        /// <summary>Writes the object and tells where the value of <paramref name="marked"/> lies in the committed bytes.</summary>
        public void WriteObject(WriteContext ctx, object owner, FieldPlan marked, out int start, out int end)
        {
            start = end = -1;
            var w = ctx.W;
            w.WriteStartObject();
            foreach (var f in _fields)
            {
                w.WritePropertyName(f.EncodedName);
                if (f == marked)
                {
                    w.Flush();
                    start = (int)w.BytesCommitted;
                    f.Write(ctx, owner);
                    w.Flush();
                    end = (int)w.BytesCommitted;
                    continue;
                }
                f.Write(ctx, owner);
            }
            w.WriteEndObject();
            w.Flush();
        }

        /// <summary>Reads the properties of the object the reader stands at into <paramref name="owner"/>.</summary>
        public void Populate(ReadContext ctx, ref Utf8JsonReader r, object owner)
        {
            Span<char> scratch = stackalloc char[64];
            int next = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                FieldPlan? field = null;
                // files hold the fields in declaration order, so the next one is nearly always the one expected
                if (next < _fields.Length && _fields[next].FirstOfName && r.ValueTextEquals(_fields[next].Utf8Name)) field = _fields[next];
                else field = Lookup(ref r, scratch);
                if (field == null)
                {
                    r.Skip(); // names a record does not declare are ignored
                    continue;
                }
                next = field.Index + 1;
                r.Read();
                if (r.TokenType == JsonTokenType.Null) continue; // an explicit null keeps the constructor's value
                ctx.Path.Push(field.PathSegment);
                field.Read(ctx, ref r, owner);
                ctx.Path.Pop();
            }
        }

        private FieldPlan? Lookup(ref Utf8JsonReader r, scoped Span<char> scratch)
        {
            int length = r.HasValueSequence ? checked((int)r.ValueSequence.Length) : r.ValueSpan.Length;
            if (length <= scratch.Length && !r.ValueIsEscaped)
            {
                int n = Encoding.UTF8.GetChars(r.ValueSpan, scratch);
                return _byName.TryGetValue(scratch[..n], out var f) ? f : null;
            }
            return _byName.TryGetValue(r.GetString().AsSpan(), out var g) ? g : null;
        }
    }

    /// <summary>One saved field: its name as written, its accessors and the codec of its type.</summary>
    private abstract class FieldPlan
    {
        public readonly FieldInfo Info;
        public readonly string Name;
        public readonly JsonEncodedText EncodedName;
        public readonly byte[] Utf8Name;
        public readonly string PathSegment;
        public readonly int Index;
        public bool FirstOfName;

        protected FieldPlan(FieldInfo info, int index)
        {
            Info = info;
            Name = info.Name;
            EncodedName = JsonEncodedText.Encode(info.Name);
            Utf8Name = Encoding.UTF8.GetBytes(info.Name);
            PathSegment = "." + info.Name;
            Index = index;
        }

        public abstract void Write(WriteContext ctx, object owner);

        /// <summary>Reads the value the reader stands at (never a JSON null) into the field.</summary>
        public abstract void Read(ReadContext ctx, ref Utf8JsonReader r, object owner);

        public static FieldPlan Create(FieldInfo f, int index)
        {
            var t = f.FieldType;
            // the plain kinds write straight to the writer: no codec, no path (nothing in them is ever repaired)
            if (t == typeof(float)) return new SingleFieldPlan(f, index);
            if (t == typeof(int)) return new Int32FieldPlan(f, index);
            if (t == typeof(bool)) return new BoolFieldPlan(f, index);
            if (t == typeof(string)) return new StringFieldPlan(f, index);
            return (FieldPlan)Activator.CreateInstance(typeof(FieldPlan<>).MakeGenericType(t), f, index)!;
        }
    }

    private class FieldPlan<T> : FieldPlan
    {
        protected readonly Func<object, T> Get;
        private readonly Action<object, T> _set;
        private readonly Codec<T> _codec;

        public FieldPlan(FieldInfo info, int index) : base(info, index)
        {
            Get = Accessors.Getter<T>(info);
            _set = Accessors.Setter<T>(info);
            _codec = CodecOf<T>.Instance;
        }

        public void Set(object owner, T value) => _set(owner, value);

        public override void Write(WriteContext ctx, object owner)
        {
            var value = Get(owner);
            ctx.Path.Push(PathSegment);
            if (_codec.Write(ctx, value, out var written)) ctx.Substitutions?.Add(new FieldSubstitution<T>(this, owner, value, written));
            ctx.Path.Pop();
        }

        public override void Read(ReadContext ctx, ref Utf8JsonReader r, object owner)
            => _set(owner, _codec.Read(ctx, ref r, _codec.ReusesCurrent ? Get(owner) : default!));
    }

    private sealed class Int32FieldPlan(FieldInfo info, int index) : FieldPlan<int>(info, index)
    {
        public override void Write(WriteContext ctx, object owner) => ctx.W.WriteNumberValue(Get(owner));
    }

    private sealed class BoolFieldPlan(FieldInfo info, int index) : FieldPlan<bool>(info, index)
    {
        public override void Write(WriteContext ctx, object owner) => ctx.W.WriteBooleanValue(Get(owner));
    }

    /// <summary>A text field; a missing text is written as "".</summary>
    private sealed class StringFieldPlan(FieldInfo info, int index) : FieldPlan<string>(info, index)
    {
        public override void Write(WriteContext ctx, object owner)
        {
            var value = Get(owner);
            ctx.W.WriteStringValue(value ?? "");
            if (value == null) ctx.Substitutions?.Add(new FieldSubstitution<string>(this, owner, value!, ""));
        }
    }

    /// <summary>A float field: a number that is not finite is written as the value a fresh record of the owner's type has.</summary>
    private sealed class SingleFieldPlan : FieldPlan<float>
    {
        public SingleFieldPlan(FieldInfo info, int index) : base(info, index) { }

        public override void Write(WriteContext ctx, object owner)
        {
            float value = Get(owner);
            if (float.IsFinite(value))
            {
                WriteFloat(ctx.W, value);
                return;
            }
            float replacement = FreshValue(owner);
            ctx.Path.Push(PathSegment);
            ctx.Repaired($"{ctx.Path}: {value.ToString(CultureInfo.InvariantCulture)} replaced by {replacement.ToString(CultureInfo.InvariantCulture)}");
            ctx.Path.Pop();
            ctx.W.WriteNumberValue(replacement);
            ctx.Substitutions?.Add(new FieldSubstitution<float>(this, owner, value, replacement));
        }

        private float FreshValue(object owner)
        {
            try
            {
                var fresh = CreateRecord(owner.GetType());
                if (Info.GetValue(fresh) is float d && float.IsFinite(d)) return d;
            }
            catch (Exception e) when (e is JsonException or MissingMethodException or TargetInvocationException) { }
            return 0f;
        }
    }

    /// <summary>Field access without reflection per call: compiled once per field, value fields never boxed.</summary>
    private static class Accessors
    {
        public static Func<object, T> Getter<T>(FieldInfo f)
        {
            if (!RuntimeFeature.IsDynamicCodeCompiled) return o => (T)f.GetValue(o)!;
            var dm = new DynamicMethod("get_" + f.Name, typeof(T), [typeof(object)], typeof(RecordJson).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            EmitOwner(il, f.DeclaringType!);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Func<object, T>>();
        }

        /// <summary>Sets the field; for a field of a struct record the boxed record itself changes.</summary>
        public static Action<object, T> Setter<T>(FieldInfo f)
        {
            if (!RuntimeFeature.IsDynamicCodeCompiled) return (o, v) => f.SetValue(o, v);
            var dm = new DynamicMethod("set_" + f.Name, typeof(void), [typeof(object), typeof(T)], typeof(RecordJson).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            EmitOwner(il, f.DeclaringType!);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Stfld, f);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<object, T>>();
        }

        private static void EmitOwner(ILGenerator il, Type owner)
        {
            if (owner.IsValueType) il.Emit(OpCodes.Unbox, owner);
            else il.Emit(OpCodes.Castclass, owner);
        }
    }
}
