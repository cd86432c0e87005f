namespace Engine;

// The places where a text holds something other than the record it was written from, so a stamp can look at the
// record exactly as the text will read back and the record can be put back as it was.
public static partial class RecordJson
{
    private abstract class Substitution
    {
        /// <summary>The record, list or map whose slot differs.</summary>
        public abstract object Owner { get; }

        /// <summary>Puts the written value into the slot.</summary>
        public abstract void Apply();

        /// <summary>Puts the original value back.</summary>
        public abstract void Undo();
    }

    private sealed class FieldSubstitution<T>(FieldPlan<T> field, object owner, T original, T written) : Substitution
    {
        public override object Owner => owner;
        public override void Apply() => field.Set(owner, written);
        public override void Undo() => field.Set(owner, original);
    }

    private sealed class ListSubstitution<T>(List<T> list, int index, T original, T written) : Substitution
    {
        public override object Owner => list;
        public override void Apply() => list[index] = written;
        public override void Undo() => list[index] = original;
    }

    private sealed class ArraySubstitution<T>(T[] array, int index, T original, T written) : Substitution
    {
        public override object Owner => array;
        public override void Apply() => array[index] = written;
        public override void Undo() => array[index] = original;
    }

    private sealed class MapSubstitution<TKey, TValue>(Dictionary<TKey, TValue> map, TKey key, TValue original, TValue written) : Substitution
        where TKey : notnull
    {
        public override object Owner => map;
        public override void Apply() => map[key] = written;
        public override void Undo() => map[key] = original;
    }
}
