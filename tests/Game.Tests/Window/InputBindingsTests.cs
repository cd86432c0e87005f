/*
 * Checks InputBindings from two sides: the bindings file authored in the content tree, and short
 * malformed JSON strings. The first group writes raw key, mouse and pad state into an InputState
 * and a GamepadState, calls Apply, then reads the named axes and buttons back out of the same
 * InputState. Raw changes are looked at only after another Apply, so each step is set, apply,
 * assert. Every test parses the file again and makes its own state, so nothing carries over
 * between them.
 */
using Engine;

namespace Game.Tests.Window;

public class InputBindingsTests
{
    /// <summary>
    /// Climbs from the test binary's folder to the nearest parent holding the solution file, so
    /// neither the working directory nor the depth of the build output matters. Above the root
    /// Parent is null, which ends the loop and fails the assertion.
    /// </summary>
    private static string ContentFile(params string[] parts)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Hollowmark.slnx"))) d = d.Parent;
        Assert.NotNull(d);
        return Path.Combine(new[] { d!.FullName, "content" }.Concat(parts).ToArray());
    }

    private static InputBindings Authored() => InputBindings.Parse(File.ReadAllText(ContentFile("Project", "Input.json")));

    public static TheoryData<Key, string> KeyButtons() => new()
    {
        { Key.Enter, "Submit" },
        { Key.KeypadEnter, "Submit" },
        { Key.Escape, "Cancel" },
        { Key.Space, "Jump" },
    };

    [Theory]
    [MemberData(nameof(KeyButtons))]
    public void Authored_keys_press_their_named_buttons(Key key, string button)
    {
        // The first Apply, with no key down, proves the button starts released; a binding that was
        // stuck on would otherwise pass. A null pad leaves the keyboard as the only source.
        var b = Authored();
        var s = new InputState();
        b.Apply(s, null);
        Assert.False(s.buttons[button]);
        s.keys[(int)key] = true;
        b.Apply(s, null);
        Assert.True(s.buttons[button]);
    }

    [Fact]
    public void Every_named_axis_and_button_the_game_reads_is_bound()
    {
        var b = Authored();
        // Axes and buttons go into one set, so a name passes whichever of the two lists binds it.
        var names = b.axes.Select(a => a.name).Concat(b.buttons.Select(x => x.name)).ToHashSet();
        foreach (var n in new[] { "Horizontal", "Vertical", "LookX", "LookY", "Fire1", "Fire2", "Fire3", "Submit", "Cancel", "Jump" })
            Assert.Contains(n, names);
    }

    [Fact]
    public void Axes_combine_keys_and_stick_and_the_look_follows_the_right_stick_alone()
    {
        var b = Authored();
        var s = new InputState();
        var pad = new GamepadState { connected = true };
        s.keys[(int)Key.D] = true;
        pad.axes[(int)PadAxis.LeftY] = 0.1f; // inside the dead zone
        s.mouseDelta = new Vector2(30, 20);   // a cursor moved to a button turns nothing
        b.Apply(s, pad);
        Assert.Equal(1f, s.axes["Horizontal"]);
        Assert.Equal(0f, s.axes["Vertical"]);
        Assert.Equal((0f, 0f), (s.axes["LookX"], s.axes["LookY"]));
        pad.axes[(int)PadAxis.RightX] = 1f;
        // Full deflection stays 1 while -0.6 must give -0.5. That fits a dead zone of 0.2 with the
        // rest stretched back over the whole range, (0.6 - 0.2) / 0.8 = 0.5, and the sign kept.
        pad.axes[(int)PadAxis.RightY] = -0.6f;
        b.Apply(s, pad);
        Assert.Equal(1f, s.axes["LookX"], 1e-5f);
        Assert.Equal(-0.5f, s.axes["LookY"], 1e-5f);

        // D is let go so that the A key and the full left stick push the same way; with D still
        // held the sum would not go past the limit.
        s.keys[(int)Key.D] = false;
        s.keys[(int)Key.A] = true;
        pad.axes[(int)PadAxis.LeftX] = -1f;
        b.Apply(s, pad);
        Assert.Equal(-1f, s.axes["Horizontal"]); // clamped, not -2
        pad.buttons[(int)PadButton.South] = true;
        b.Apply(s, pad);
        Assert.True(s.buttons["Submit"]);
        // South is still marked as down in the pad's state; only the connected flag changes, so
        // Apply must disregard what an unplugged pad last held.
        pad.connected = false;
        b.Apply(s, pad);
        Assert.False(s.buttons["Submit"]);
    }

    /// <summary>Sprint (Shift), stealth (Ctrl) and the mouse buttons press the HUD; the fire names are the gamepad's.</summary>
    public static TheoryData<string, PadButton> FireButtons() => new()
    {
        { "Fire1", PadButton.West },          // reload
        { "Fire2", PadButton.LeftShoulder },  // throw
        { "Fire3", PadButton.RightTrigger },  // fire
    };

    [Theory]
    [MemberData(nameof(FireButtons))]
    public void The_fire_names_follow_their_gamepad_button_and_no_key_or_mouse_button(string name, PadButton button)
    {
        var b = Authored();
        var s = new InputState();
        var pad = new GamepadState { connected = true };
        // These stay held through both Apply calls, so the first assertion shows that none of them
        // presses the name and the second that the pad button alone makes the difference.
        foreach (var k in new[] { Key.LeftShift, Key.LeftControl, Key.LeftAlt }) s.keys[(int)k] = true;
        for (int m = 0; m < 3; m++) s.mouseButtons[m] = true;
        b.Apply(s, pad);
        Assert.False(s.buttons[name]);
        pad.buttons[(int)button] = true;
        b.Apply(s, pad);
        Assert.True(s.buttons[name]);
    }

    [Theory]
    [InlineData("{ \"buttons\": [ { \"name\": \"Jump\", \"keys\": [\"Spacebar\"] } ] }", "Spacebar")]
    [InlineData("{ \"axes\": [ { \"name\": \"LookX\", \"mouse\": \"Z\" } ] }", "mouse axis 'Z'")]
    [InlineData("{ \"buttons\": [ { \"keys\": [\"A\"] } ] }", "name")]
    [InlineData("{ \"buttons\": [ { \"name\": \"Fire1\", \"pad\": [\"Trigger\"] } ] }", "Trigger")]
    [InlineData("{ \"buttons\": [ { \"name\": \"Fire1\", \"keys\": [\"7\"] } ] }", "'7'")]
    [InlineData("{ \"buttons\": [ ", "not valid JSON")]
    public void Bad_bindings_are_refused_with_what_is_wrong(string json, string expected)
    {
        // Assert.Throws wants exactly FormatException, so a JSON parser's own exception type would
        // fail the last row. The row with "7" matters because .NET enum parsing accepts digits as
        // a value, so a name lookup resting on that alone would let it through.
        var e = Assert.Throws<FormatException>(() => InputBindings.Parse(json, "Input.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("Input.json", e.Message);
    }
}
