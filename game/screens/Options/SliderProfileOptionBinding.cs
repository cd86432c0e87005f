using Engine.UI;

namespace Game.Screens;

/// <summary>
/// A number option on the first slider below the binding: reads its value, takes the value as a float. The slider
/// holds it inside its range (whichever way round the range was authored) and, for whole-number sliders, rounds it.
/// </summary>
public sealed class SliderProfileOptionBinding : ProfileOptionBinding
{
    public Slider? Control => GetComponentInChildren<Slider>(true);

    public override void SetControlProperty(object? value)
    {
        var s = Control;
        if (s != null && OptionPath.TryConvert(value, typeof(float), out var v)) s.value = (float)v!;
    }

    public override object? GetControlProperty()
    {
        var s = Control;
        return s != null ? s.value : null;
    }
}
