using Engine.UI;

namespace Game.Screens;

/// <summary>An on/off option: the first toggle below the binding; reads its state, takes the value as a bool.</summary>
public sealed class ToggleProfileOptionBinding : ProfileOptionBinding
{
    public Toggle? Control => GetComponentInChildren<Toggle>(true);

    public override void SetControlProperty(object? value)
    {
        var t = Control;
        if (t != null && OptionPath.TryConvert(value, typeof(bool), out var on)) t.isOn = (bool)on!;
    }

    public override object? GetControlProperty()
    {
        var t = Control;
        return t != null ? t.isOn : null;
    }
}
