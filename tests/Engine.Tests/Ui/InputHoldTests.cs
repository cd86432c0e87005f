namespace Engine.Tests.Ui;

[Collection(RuntimeCollection.Name)]
public class InputHoldTests
{
    // what game code reads of the input this frame
    private static string Seen() => string.Join(",",
        Input.GetKey(Key.Escape) ? "esc" : "-", Input.GetKeyDown(Key.Escape) ? "escDown" : "-",
        Input.GetMouseButton(0) ? "mouse" : "-", Input.GetAxis("Horizontal") != 0f ? "axis" : "-",
        Input.mouseDelta != Vector2.zero ? "delta" : "-", Input.touchCount > 0 ? "touch" : "-", Input.anyKey ? "any" : "-");

    [Fact]
    public void A_held_input_reads_as_nothing_pressed_for_the_game_while_the_holder_and_the_ui_still_see_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(cgo.transform, "B", Vector2.zero, new Vector2(100, 100), () => clicks++);
        rt.Step(1f / 60f);

        var hold = Input.Hold();
        Assert.True(Input.IsHeld && hold.IsHolding);
        rt.Input.Press(Key.Escape);
        rt.Input.MouseMove(Ui.Center(rt, button) + new Vector2(3, 0));
        rt.Input.Axis("Horizontal", 1f);
        rt.Input.Touch(1, TouchPhase.Began, new Vector2(5, 5));
        rt.Step(1f / 60f);
        Assert.Equal("-,-,-,-,-,-,-", Seen());
        Assert.True(hold.GetKeyDown(Key.Escape) && hold.GetKey(Key.Escape));

        // the UI's own clicks still come through
        rt.Input.Touch(1, TouchPhase.Ended, new Vector2(5, 5));
        rt.Ui.Click(button);
        Assert.Equal(1, clicks);

        // released: still nothing this frame, and the key that closed the layer is no press at the next
        hold.Release();
        Assert.False(hold.IsHolding);
        Assert.False(hold.GetKeyDown(Key.Escape));
        Assert.Equal("-,-,-,-,-,-,-", Seen());
        rt.Step(1f / 60f);
        Assert.False(Input.IsHeld);
        Assert.Equal("esc,-,-,axis,-,-,any", Seen());

        // a fresh press after the release is one
        rt.Input.Release(Key.Escape);
        rt.Step(1f / 60f);
        rt.Input.Press(Key.Escape);
        rt.Step(1f / 60f);
        Assert.Equal("esc,escDown,-,axis,-,-,any", Seen());
    }

    [Fact]
    public void A_newer_hold_takes_the_input_from_an_older_one_whose_release_then_changes_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var first = Input.Hold();
        var second = Input.Hold();
        Assert.False(first.IsHolding);
        Assert.True(second.IsHolding);
        first.Release();
        rt.Step(1f / 60f);
        Assert.True(Input.IsHeld && second.IsHolding);

        // a hold taken in the frame a release waits: the new one keeps the input
        second.Release();
        var third = Input.Hold();
        rt.Step(1f / 60f);
        Assert.True(third.IsHolding);
        third.Release();
        rt.Step(1f / 60f);
        Assert.False(Input.IsHeld);
    }
}
