using Engine;

namespace Game.Screens;

/// <summary>
/// Ties one option control to one field of the player's options: the object's name is the dotted path into the
/// options record ("Gameplay.ShowTutorials"). The options screen reads the saved value into the control when it opens
/// and writes the control's value back on Apply. The kinds work on the first control of their kind below them.
/// </summary>
public class ProfileOptionBinding : ScriptBehaviour
{
    /// <summary>Puts a value into the control (the base has no control and does nothing).</summary>
    public virtual void SetControlProperty(object? value) { }

    /// <summary>The control's value (the base has none).</summary>
    public virtual object? GetControlProperty() => null;

    /// <summary>The value of the field <paramref name="path"/> names, starting at <paramref name="record"/>; none for a path that names no field.</summary>
    public virtual object? GetObjectProperty(object record, string path)
    {
        ArgumentNullException.ThrowIfNull(record);
        return OptionPath.Find(record.GetType(), path)?.Get(record);
    }

    /// <summary>
    /// Sets the field <paramref name="path"/> names, starting at <paramref name="target"/>, to <paramref name="value"/>
    /// converted to the field's type; false when the path names no field or the value does not convert.
    /// </summary>
    public static bool SetObjectProperty(object target, string path, object? value)
    {
        ArgumentNullException.ThrowIfNull(target);
        var p = OptionPath.Find(target.GetType(), path);
        return p != null && p.Set(target, value);
    }

    /// <summary>The path this binding's control stands for.</summary>
    public string Path => gameObject.name;
}
