using System.Globalization;

namespace Engine.Trees;

/// <summary>
/// A value a behaviour tree's tasks read and write. A task field bound in content with
/// <c>{"$var": "Name"}</c> holds the tree's own instance, so every task bound to that name sees the same
/// value; a literal (<c>true</c>, <c>0.5</c>, <c>"text"</c>) gives the task a private instance.
/// Concrete types are named in a tree's "variables" list by their simple class name.
/// </summary>
[ContentPolymorphic]
public abstract class TreeVariable
{
    private string _name = "";

    /// <summary>The tree variable's name; for a private literal, the name of the field it fills.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True for the tree's declared variables, false for private literals.</summary>
    public bool IsShared { get; internal set; }

    public abstract Type ValueType { get; }

    public abstract object? GetValue();

    /// <summary>
    /// Sets the value from an object of the value type; numbers convert between numeric types when nothing
    /// is lost in kind (whole numbers to whole numbers within range, any number to a fractional type).
    /// Anything else throws <see cref="ArgumentException"/> naming the variable.
    /// </summary>
    public abstract void SetValue(object? value);

    public override string ToString() => $"{GetType().Name} {(_name.Length > 0 ? _name : "(literal)")} = {GetValue() ?? "null"}";
}

/// <summary>A tree variable holding a <typeparamref name="T"/>; converts implicitly to and from it.</summary>
public class TreeVariable<T> : TreeVariable
{
    public T Value { get; set; } = default!;

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    public override void SetValue(object? value)
    {
        if (value is TreeVariable other && !typeof(TreeVariable).IsAssignableFrom(typeof(T))) value = other.GetValue();
        switch (value)
        {
            case T t:
                Value = t;
                return;
            case null when default(T) is null:
                Value = default!;
                return;
            case null:
                throw new ArgumentException($"Tree variable '{Name}' holds a {typeof(T).Name} and cannot be set to null.");
        }
        if (TryConvertNumber(value, out var converted))
        {
            Value = converted;
            return;
        }
        throw new ArgumentException($"Tree variable '{Name}' holds a {typeof(T).Name}; a {value.GetType().Name} ({value}) does not fit.");
    }

    private static bool TryConvertNumber(object value, out T result)
    {
        result = default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        bool targetWhole = IsWhole(target), targetFraction = IsFraction(target);
        bool sourceWhole = IsWhole(value.GetType()), sourceFraction = IsFraction(value.GetType());
        if (!(sourceWhole || sourceFraction) || !(targetWhole || targetFraction)) return false;
        if (targetWhole && sourceFraction) return false;
        try
        {
            result = (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool IsWhole(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong)
        || t == typeof(ushort) || t == typeof(sbyte);

    private static bool IsFraction(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    public static implicit operator T(TreeVariable<T>? variable) => variable is null ? default! : variable.Value;

    public static implicit operator TreeVariable<T>(T value) => new() { Value = value };
}

public sealed class SharedBool : TreeVariable<bool>
{
    public static implicit operator SharedBool(bool value) => new() { Value = value };
}

public sealed class SharedFloat : TreeVariable<float>
{
    public static implicit operator SharedFloat(float value) => new() { Value = value };
}

public sealed class SharedInt : TreeVariable<int>
{
    public static implicit operator SharedInt(int value) => new() { Value = value };
}

public sealed class SharedString : TreeVariable<string>
{
    public SharedString() => Value = "";

    public static implicit operator SharedString(string value) => new() { Value = value };
}

public sealed class SharedGameObject : TreeVariable<GameObject?>
{
    public static implicit operator SharedGameObject(GameObject? value) => new() { Value = value };
}
