/*
 * Poll copies the window's input into the runtime's next input state: held keys, mouse, typed
 * text, then the gamepad through PollPad and touches through PollTouches. It also hands the
 * bindings to the input system, which resolves named axes and buttons later. Touch phases come
 * from comparing this poll with the last one, kept in _previousTouches, and the key and character
 * queues are emptied on each call. Poll therefore has to run once per frame, since a second call
 * would turn new touches into held ones and replace the typed text.
 */
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads keyboard, mouse, typed text, the first gamepad and touches from the window once per frame
/// into the runtime's next input state, then works out the named axes and buttons. Screen y is
/// flipped to the engine's bottom-left origin here and nowhere else.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey native, Key key)[] s_keys = BuildKeyTable();
    /// <summary>
    /// The triggers numbered 1 are the shoulder buttons. Those numbered 2 are the analogue
    /// triggers, which PollPad also reads as axes.
    /// </summary>
    private static readonly (GamepadButton native, PadButton pad)[] s_pad =
    {
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    private readonly InputBindings _bindings;
    private readonly StringBuilder _typed = new();
    private readonly List<Touch> _touches = new();
    /// <summary>
    /// Touches that were down at the last poll. Ended ones are not kept here, so each end is
    /// reported once.
    /// </summary>
    private readonly List<Touch> _previousTouches = new();

    public RaylibInput(InputBindings bindings) => _bindings = bindings;

    public void Poll(EngineRuntime rt)
    {
        var next = rt.InputSystem.Next;
        int h = RL.GetScreenHeight();

        // Overwrites the state of each key in the table, so it must run before the queue loop
        // below, or it would erase the short taps found there.
        foreach (var (native, key) in s_keys) next.keys[(int)key] = RL.IsKeyDown(native);
        // a tap that went down and up again between two polls (a slow frame) is still down for this frame
        for (var pressed = (KeyboardKey)RL.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)RL.GetKeyPressed())
            foreach (var (native, key) in s_keys)
                if (native == pressed) next.keys[(int)key] = true;

        var mp = RL.GetMousePosition();
        var md = RL.GetMouseDelta();
        // Raylib measures y from the top: with a height of 720, a mouse y of 100 becomes 620.
        next.mousePosition = new Vector2(mp.X, h - mp.Y);
        // A movement has no origin, so only its sign changes and the height plays no part.
        next.mouseDelta = new Vector2(md.X, -md.Y);
        var wheel = RL.GetMouseWheelMoveV();
        next.mouseScroll = new Vector2(wheel.X, wheel.Y);
        next.mouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        next.mouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        next.mouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        next.mouseButtons[3] = RL.IsMouseButtonDown(MouseButton.Side);
        next.mouseButtons[4] = RL.IsMouseButtonDown(MouseButton.Extra);
        next.mousePresent = true;

        _typed.Clear();
        // Each call takes one code point off the queue, and 0 means it is empty. Control
        // characters below 32 are dropped, and so are surrogate values, on which ConvertFromUtf32
        // would throw. A code point above 0xFFFF is appended as two chars.
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (c is >= 32 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        next.typed = _typed.ToString();

        // The pad state is written in place on the input system, not into the next state like the
        // rest.
        PollPad(rt.InputSystem.Pad);
        PollTouches(next, h, mp);
        // the runtime works out the named axes and buttons at the start of the frame, after any scripted input
        rt.InputSystem.Bindings = _bindings;
    }

    private static void PollPad(GamepadState pad)
    {
        pad.connected = RL.IsGamepadAvailable(0);
        if (!pad.connected)
        {
            // Without this, a button held or a stick tilted at the moment of unplugging would stay
            // that way.
            Array.Clear(pad.buttons);
            Array.Clear(pad.axes);
            return;
        }
        foreach (var (native, button) in s_pad) pad.buttons[(int)button] = RL.IsGamepadButtonDown(0, native);
        pad.axes[(int)PadAxis.LeftX] = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        // Raylib reports a stick pushed up as negative, so the sign is turned to make up positive,
        // in line with the flipped screen y.
        pad.axes[(int)PadAxis.LeftY] = -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        pad.axes[(int)PadAxis.RightX] = RL.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        pad.axes[(int)PadAxis.RightY] = -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        // triggers report -1 released .. 1 pressed
        pad.axes[(int)PadAxis.LeftTrigger] = (RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        // Maps -1..1 onto 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1. The cleared value of a
        // missing pad, 0, thus equals a released trigger.
        pad.axes[(int)PadAxis.RightTrigger] = (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
    }

    /// <summary>
    /// Real touches only: on the desktop the window reports the left mouse button as one touch at
    /// the mouse position, which is left out so a click is not also a finger.
    /// </summary>
    private void PollTouches(InputState next, int h, System.Numerics.Vector2 mouse)
    {
        _touches.Clear();
        int count = RL.GetTouchPointCount();
        // Compared in raw window coordinates, before the flip. The single touch counts as the
        // mouse only while the left button is down and the two lie less than one pixel apart.
        bool emulated = count == 1 && RL.IsMouseButtonDown(MouseButton.Left)
                        && (RL.GetTouchPosition(0) - mouse).LengthSquared() < 1f;
        if (!emulated)
        {
            for (int i = 0; i < count; i++)
            {
                int id = RL.GetTouchPointId(i);
                var p = RL.GetTouchPosition(i);
                var pos = new Vector2(p.X, h - p.Y);
                // A finger starts as Began with no movement, and this stands unless the loop below
                // finds the same id in the last poll.
                var t = new Touch { fingerId = id, position = pos, phase = TouchPhase.Began, tapCount = 1 };
                foreach (var old in _previousTouches)
                {
                    if (old.fingerId != id) continue;
                    t.deltaPosition = pos - old.position;
                    // There is no dead zone: any change of position is Moved. With a height of
                    // 720, a finger going from raw y 300 to 310 goes from 420 to 410, a delta of
                    // -10.
                    t.phase = t.deltaPosition.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
                }
                _touches.Add(t);
            }
        }
        next.touches.Clear();
        next.touches.AddRange(_touches);
        // A finger missing from this poll gets one last entry, with its last known position and
        // the Ended phase. It goes only into the runtime's list, not into _touches, so it is not
        // carried over. When the touch is left out as a mouse click, _touches is empty and the
        // earlier fingers end here too.
        foreach (var old in _previousTouches)
        {
            bool still = false;
            foreach (var t in _touches) still |= t.fingerId == old.fingerId;
            if (!still) next.touches.Add(old with { phase = TouchPhase.Ended, deltaPosition = default });
        }
        // Replaced only now, because both the phase lookup and the search for ended fingers need
        // the previous poll's list.
        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var l = new List<(KeyboardKey, Key)>();
        // The ranges rely on both enums numbering these keys consecutively in the same order, so
        // adding i to A moves both sides to the same letter.
        for (int i = 0; i < 26; i++) l.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) l.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) l.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 10; i++) l.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        // Keys outside the ranges are paired one by one. Both loops in Poll read this table, so a
        // new pair here is enough to have a key polled, and a key without a pair is not set by
        // Poll.
        l.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Backslash, Key.Backslash),
            (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Grave, Key.BackQuote),
            (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpSubtract, Key.KeypadMinus),
            (KeyboardKey.KpMultiply, Key.KeypadMultiply), (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpDecimal, Key.KeypadPeriod),
            (KeyboardKey.CapsLock, Key.CapsLock), (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.Pause, Key.Pause),
        });
        return l.ToArray();
    }
}
