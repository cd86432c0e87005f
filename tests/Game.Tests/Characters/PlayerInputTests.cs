/*
 * Feeds simulated keyboard, mouse, touch and gamepad input to a player walking in the Bunker and
 * checks what reaches the HUD buttons, the tracked fingers and the body's position. A test builds
 * its own BunkerWalkFixture, sets device state through f.Rt.Input, and steps frames so that the
 * player reads it; the device calls alone move nothing. HUDController.Instance is fetched only
 * after the fixture exists. Click counts are mostly compared with a reading taken before the
 * press, and walking is measured as the flat distance between two positions.
 */
using Engine;
using Game.Characters;
using Game.Hud;
using Game.Shell;
using static Game.Tests.Characters.BunkerWalkFixture;

namespace Game.Tests.Characters;

/// <summary>The player's input step in the Bunker: keys pressing the HUD's buttons, fingers, blocked input.</summary>
[Collection(RuntimeCollection.Name)]
public class PlayerInputTests
{
    /// <summary>
    /// The test below loops over these rows inside one fixture, so clicks add up from row to row.
    /// LeftShift is left out because it clicks on every held frame and would fail the exact count
    /// of one.
    /// </summary>
    public static TheoryData<Key, HudButton> KeyButtons() => new()
    {
        { Key.LeftControl, HudButton.Stealth },
        { Key.R, HudButton.Reload },
        { Key.T, HudButton.WeaponType },
        { Key.G, HudButton.Throw },
        { Key.Space, HudButton.Roll },
        { Key.E, HudButton.Loot },
        { Key.Q, HudButton.WeaponSlot },
        { Key.H, HudButton.Heal },
        { Key.F, HudButton.Food },
        { Key.Tab, HudButton.Inventory },
    };

    [Fact]
    public void Each_key_presses_its_button_once_per_press_and_shift_every_frame_it_is_held()
    {
        using var f = new BunkerWalkFixture();
        var hud = HUDController.Instance!;
        foreach (var row in KeyButtons())
        {
            var (key, button) = ((Key)row[0], (HudButton)row[1]);
            // Read anew for each row, so the check sees only this key's clicks and not those of
            // the rows before it.
            int before = hud.Clicks(button);
            // One hold must give exactly one click, so a button that clicked again while its key
            // stayed down would fail here.
            f.Hold(key, 0.25f);
            f.Step();
            Assert.True(hud.Clicks(button) == before + 1, $"{key} pressed {button} {hud.Clicks(button) - before} times");
        }
        int sprint = hud.Clicks(HudButton.Sprint);
        f.Rt.Input.Press(Key.LeftShift);
        // Ten frames with Shift down must add ten clicks, one for each frame.
        f.Step(10);
        f.Rt.Input.Release(Key.LeftShift);
        Assert.Equal(sprint + 10, hud.Clicks(HudButton.Sprint));
        // the fire names are the gamepad's: the mouse buttons and Shift press no fire, reload or throw
        Assert.Equal(0, hud.Clicks(HudButton.Fire));
        // These totals are absolute: the single click is the one R or G made in the loop, so a
        // stray click from Shift would show as 2 or more.
        Assert.Equal(1, hud.Clicks(HudButton.Reload));
        Assert.Equal(1, hud.Clicks(HudButton.Throw));
    }

    [Fact]
    public void Ctrl_toggles_sneaking_through_the_stealth_button()
    {
        using var f = new BunkerWalkFixture();
        Assert.False(f.Player.Flags.IsSneaking);
        f.Hold(Key.LeftControl, 0.1f);
        f.Step();
        Assert.True(f.Player.Flags.IsSneaking);
        // The second press has to undo the first, which tells a toggle from a flag that a press
        // merely switches on.
        f.Hold(Key.LeftControl, 0.1f);
        Assert.False(f.Player.Flags.IsSneaking);
    }

    [Fact]
    public void Blocked_input_resets_both_fingers_and_stops_the_player()
    {
        using var f = new BunkerWalkFixture();
        // The mouse button and W stay down to the end, so the later reset can come only from the
        // blocked input and not from a release.
        f.Rt.Input.MouseDown(0);
        f.Rt.Input.Press(Key.W);
        f.Step(20);
        Assert.Equal(CharacterControl.MouseLookFinger, f.Player.ControllerInput.LookFinger);
        Assert.True(f.Player.MoveVector.magnitude > 0.5f);
        HUDController.Instance!.IsInputControlTaken = true;
        f.Step(2);
        // -1 stands for no finger, both for looking and for moving.
        Assert.Equal(-1, f.Player.ControllerInput.LookFinger);
        Assert.Equal(-1, f.Player.ControllerInput.MoveFinger);
        // Sampled two frames after the block, so ground covered before it took effect is not
        // counted.
        var at = f.Position;
        f.Step(30);
        Assert.True(Flat(f.Position - at).magnitude < 0.1f, $"walked {Flat(f.Position - at).magnitude} m with the input taken");
    }

    [Fact]
    public void A_finger_on_the_left_half_walks_away_from_its_anchor_and_one_held_still_stands()
    {
        using var f = new BunkerWalkFixture();
        float w = Screen.width, h = Screen.height;
        // A fifth of the way across the screen, well inside the left half, where a touch becomes
        // the move finger.
        var anchor = new Vector2(w * 0.2f, h * 0.3f);
        // touch only: no mouse present
        f.Rt.Input.MousePresent(false);
        // The touch id is 3 and not 0, so MoveFinger is shown to hold the id itself and not a
        // position in a list.
        f.Rt.Input.Touch(3, TouchPhase.Began, anchor);
        f.Step();
        Assert.Equal(3, f.Player.ControllerInput.MoveFinger);
        f.Rt.Input.Touch(3, TouchPhase.Stationary, anchor);
        var at = f.Position;
        f.Step(30);
        Assert.True(Flat(f.Position - at).magnitude < 0.1f);
        f.Rt.Input.Touch(3, TouchPhase.Moved, anchor + new Vector2(0f, 1f));   // one pixel up: full speed ahead
        // Measured afresh, so that the drift allowed while standing does not count toward the
        // walk.
        at = f.Position;
        f.Step(30);
        var moved = Flat(f.Position - at);
        // The dot product keeps only the part of the walk along the camera's forward; a sidestep
        // of any length would not pass.
        Assert.True(Vector3.Dot(moved, f.Follow.GameplayForward) > 0.5f, $"moved {moved}");
        f.Rt.Input.Touch(3, TouchPhase.Ended, anchor);
        // The end of the touch is seen only when a frame reads it, hence the step before the
        // check.
        f.Step();
        Assert.Equal(-1, f.Player.ControllerInput.MoveFinger);
    }

    [Fact]
    public void The_gamepad_reloads_throws_and_fires_through_the_bound_names_and_its_left_stick_walks()
    {
        using var f = new BunkerWalkFixture();
        var hud = HUDController.Instance!;
        var pad = f.Rt.Input.Pad;
        pad.connected = true;
        foreach (var (button, hudButton) in new[] { (PadButton.West, HudButton.Reload), (PadButton.LeftShoulder, HudButton.Throw), (PadButton.RightTrigger, HudButton.Fire) })
        {
            int before = hud.Clicks(hudButton);
            pad.buttons[(int)button] = true;
            f.Step(3);
            pad.buttons[(int)button] = false;
            // A frame with the button up ends this press before the next button goes down.
            f.Step();
            // At least one click is enough, because the button is down for three frames and a
            // repeating one may click on each of them.
            Assert.True(hud.Clicks(hudButton) >= before + 1, $"{button} pressed {hudButton} {hud.Clicks(hudButton) - before} times");
        }
        pad.axes[(int)PadAxis.LeftY] = 1f;
        var start = f.Position;
        f.Step(60);
        pad.axes[(int)PadAxis.LeftY] = 0f;
        Assert.True(Vector3.Dot(Flat(f.Position - start), f.Follow.GameplayForward) > 1f);
    }
}
