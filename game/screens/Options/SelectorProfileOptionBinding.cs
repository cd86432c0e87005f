using Engine.UI;

namespace Game.Screens;

/// <summary>
/// A choice option on the first horizontal selector below the binding: reads the selected index, takes the value as a
/// whole number (rounded half to even) and selects it, held inside the selector's choices (an index past them selects
/// the last one; a selector without choices stays at 0).
/// </summary>
public sealed class SelectorProfileOptionBinding : ProfileOptionBinding
{
    public HorizontalSelector? Control => GetComponentInChildren<HorizontalSelector>(true);

    public override void SetControlProperty(object? value)
    {
        var s = Control;
        if (s != null && OptionPath.TryConvert(value, typeof(int), out var i)) s.index = (int)i!;
    }

    public override object? GetControlProperty()
    {
        var s = Control;
        return s != null ? s.index : null;
    }
}
