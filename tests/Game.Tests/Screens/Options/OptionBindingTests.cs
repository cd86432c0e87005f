/*
 * Checks how the slider, selector and toggle bindings turn a loosely typed value into one their
 * control can hold. Each test starts a headless engine first, builds a row with a control below it
 * through Bound, writes with SetControlProperty and reads back with GetControlProperty. Values out
 * of range are held at the nearest end, and unusable ones are ignored.
 */
using Engine;
using Engine.UI;
using Game.Screens;

namespace Game.Tests.Screens.Options;

/// <summary>The three binding kinds on controls authored well and badly: values held in range, rounded, never a throw.</summary>
[Collection(RuntimeCollection.Name)]
public class OptionBindingTests
{
    /// <summary>
    /// Builds the row as a parent with the control as its child. The binding is added last, so the
    /// control and whatever the author callback set on it already exist when the binding looks for
    /// them.
    /// </summary>
    private static T Bound<T, TControl>(Action<TControl>? author = null) where T : ProfileOptionBinding, new() where TControl : Component, new()
    {
        var row = new GameObject("Audio.Master", typeof(RectTransform));
        var control = new GameObject("Control", typeof(RectTransform));
        control.transform.SetParent(row.transform, false);
        var c = control.AddComponent<TControl>();
        author?.Invoke(c);
        return row.AddComponent<T>();
    }

    /// <summary>
    /// Numbers and booleans are both accepted, with true counting as 1. For the range authored as 1
    /// to 0, a value of -3 ends at 0, the smaller end, and not at the one named minimum.
    /// </summary>
    public static TheoryData<float, float, object, float> SliderCases => new()
    {
        { 0f, 1f, 0.25f, 0.25f },
        { 0f, 1f, 7, 1f },          // held at the top
        { 0f, 1f, true, 1f },
        { 1f, 0f, 0.5f, 0.5f },     // a range authored the wrong way round still holds values
        { 1f, 0f, -3f, 0f },
        { 5f, 5f, 9f, 5f },         // an empty range
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void A_slider_takes_any_number_inside_its_range_whichever_way_round_it_was_authored(float min, float max, object value, float expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = Bound<SliderProfileOptionBinding, Slider>(s => { s.minValue = min; s.maxValue = max; });
        b.SetControlProperty(value);
        Assert.Equal(expected, (float)b.GetControlProperty()!);
    }

    /// <summary>
    /// Three choices give the indices 0 to 2. With no choices the last index would be -1, so the
    /// lower bound of 0 has to win.
    /// </summary>
    public static TheoryData<int, object, int> SelectorCases => new()
    {
        { 3, 1, 1 },
        { 3, 7, 2 },        // past the choices: the last
        { 3, -2, 0 },
        { 3, 1.5f, 2 },     // halves to even
        { 3, 0.5f, 0 },
        { 0, 2, 0 },        // no choices at all: stays at 0
        { 0, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(SelectorCases))]
    public void A_selector_takes_a_whole_number_inside_its_choices_also_when_it_has_none(int choices, object value, int expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = Bound<SelectorProfileOptionBinding, HorizontalSelector>(s => { for (int i = 0; i < choices; i++) s.options.Add("c" + i); });
        b.SetControlProperty(value);
        Assert.Equal(expected, (int)b.GetControlProperty()!);
    }

    [Fact]
    public void A_toggle_takes_yes_or_no_from_a_number_and_a_binding_without_its_control_does_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var t = Bound<ToggleProfileOptionBinding, Toggle>();
        t.SetControlProperty(1);
        Assert.Equal(true, t.GetControlProperty());
        t.SetControlProperty(0f);
        Assert.Equal(false, t.GetControlProperty());
        t.SetControlProperty("yes");   // not a value an option holds: left as it was
        Assert.Equal(false, t.GetControlProperty());

        // No control exists here: the write is ignored and the read gives null, yet the path is
        // still known, taken from the object's name.
        var bare = new GameObject("Audio.Master").AddComponent<SliderProfileOptionBinding>();
        bare.SetControlProperty(0.5f);
        Assert.Null(bare.GetControlProperty());
        Assert.Equal("Audio.Master", bare.Path);
    }
}
