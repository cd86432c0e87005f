namespace Engine;

/// <summary>Keyboard keys the engine knows. The window host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
    CapsLock, PrintScreen, Pause,
    Count,
}

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen, in screen pixels with the origin at the bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>Everything the host (or a test) reports about input for one frame.</summary>
public sealed class InputState
{
    public readonly bool[] keys = new bool[(int)Key.Count];
    public readonly bool[] mouseButtons = new bool[5];
    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public Vector2 mouseScroll;
    public bool mousePresent = true;
    public readonly List<Touch> touches = new();
    public readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> buttons = new(StringComparer.Ordinal);
    public string typed = "";

    public void CopyFrom(InputState o)
    {
        Array.Copy(o.keys, keys, keys.Length);
        Array.Copy(o.mouseButtons, mouseButtons, mouseButtons.Length);
        mousePosition = o.mousePosition;
        mouseDelta = o.mouseDelta;
        mouseScroll = o.mouseScroll;
        mousePresent = o.mousePresent;
        touches.Clear();
        touches.AddRange(o.touches);
        axes.Clear();
        foreach (var kv in o.axes) axes[kv.Key] = kv.Value;
        buttons.Clear();
        foreach (var kv in o.buttons) buttons[kv.Key] = kv.Value;
        typed = o.typed;
    }
}

/// <summary>
/// Input of one runtime: the host or a test writes <see cref="Next"/>; at the start of each frame it
/// becomes current and the pressed and released edges are computed against the previous frame.
/// </summary>
internal sealed class InputSystem
{
    public readonly InputState Next = new();
    public readonly InputState Current = new();
    private readonly InputState _previous = new();

    // keys a test tapped: down for one frame, then released
    internal readonly List<Key> releaseAfterSwap = new();
    internal readonly List<int> mouseReleaseAfterSwap = new();

    /// <summary>The named axes and buttons worked out from keys, mouse and <see cref="Pad"/> each frame; none: they stay as set.</summary>
    internal InputBindings? Bindings;

    /// <summary>The first gamepad, as the host read it or a test set it.</summary>
    internal readonly GamepadState Pad = new();

    /// <summary>Runs first in every frame's input step, before the named axes are worked out (scripted input).</summary>
    internal Action? Script;

    /// <summary>The layer that holds the input; none while game code reads it.</summary>
    internal InputHold? Hold;

    // a released hold lets go at the next input step, so what closed the layer is no edge for the game
    internal bool holdReleasing;

    public void BeginFrame()
    {
        if (holdReleasing)
        {
            Hold = null;
            holdReleasing = false;
        }
        Script?.Invoke();
        Bindings?.Apply(Next, Pad);
        _previous.CopyFrom(Current);
        Current.CopyFrom(Next);

        // per-frame quantities do not carry over
        Next.mouseDelta = default;
        Next.mouseScroll = default;
        Next.typed = "";
        for (int i = Next.touches.Count - 1; i >= 0; i--)
        {
            var t = Next.touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Next.touches.RemoveAt(i);
            else
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = default;
                Next.touches[i] = t;
            }
        }
        foreach (var k in releaseAfterSwap) Next.keys[(int)k] = false;
        releaseAfterSwap.Clear();
        foreach (var b in mouseReleaseAfterSwap) Next.mouseButtons[b] = false;
        mouseReleaseAfterSwap.Clear();
    }

    /// <summary>
    /// A text field has the keyboard this frame (set by the UI's key step): the game's key, button and axis queries
    /// through <see cref="Input"/> read idle, so typing a name presses nothing else.
    /// </summary>
    internal bool KeyboardTaken;

    public bool Key(Key k) => Current.keys[(int)k];
    public bool KeyDown(Key k) => Current.keys[(int)k] && !_previous.keys[(int)k];
    public bool KeyUp(Key k) => !Current.keys[(int)k] && _previous.keys[(int)k];
    public bool Mouse(int b) => (uint)b < 5 && Current.mouseButtons[b];
    public bool MouseDown(int b) => (uint)b < 5 && Current.mouseButtons[b] && !_previous.mouseButtons[b];
    public bool MouseUp(int b) => (uint)b < 5 && !Current.mouseButtons[b] && _previous.mouseButtons[b];

    public bool Button(string name) => Current.buttons.TryGetValue(name, out var v) && v;
    public bool ButtonDown(string name) => Button(name) && !(_previous.buttons.TryGetValue(name, out var p) && p);
    public bool ButtonUp(string name) => !Button(name) && _previous.buttons.TryGetValue(name, out var p) && p;
    public bool AnyKey()
    {
        foreach (var k in Current.keys) if (k) return true;
        foreach (var m in Current.mouseButtons) if (m) return true;
        return false;
    }

    public bool AnyMouse()
    {
        foreach (var m in Current.mouseButtons) if (m) return true;
        return false;
    }

    public bool AnyMouseDown()
    {
        for (int i = 0; i < Current.mouseButtons.Length; i++) if (Current.mouseButtons[i] && !_previous.mouseButtons[i]) return true;
        return false;
    }

    public bool AnyKeyDown()
    {
        for (int i = 0; i < Current.keys.Length; i++) if (Current.keys[i] && !_previous.keys[i]) return true;
        for (int i = 0; i < Current.mouseButtons.Length; i++) if (Current.mouseButtons[i] && !_previous.mouseButtons[i]) return true;
        return false;
    }
}

/// <summary>
/// Input as game code reads it. While a layer holds the input (<see cref="Hold"/>) it reads as if nothing were
/// pressed: no keys, buttons, axes, movement, scrolling, typing or touches (the cursor stays where it is). While a text
/// field has the keyboard (<see cref="keyboardTaken"/>) the keys, the named buttons and the axes read idle; the mouse,
/// touches and the typed text do not change.
/// </summary>
public static class Input
{
    private static InputSystem S => EngineRuntime.RequireCurrent().InputSystem;

    // the input as game code may read it now: none while a layer holds it
    private static InputSystem? Free
    {
        get
        {
            var s = S;
            return s.Hold == null ? s : null;
        }
    }

    // the keyboard as game code may read it now: none while a layer holds the input or a text field has the keyboard
    private static InputSystem? Keyboard
    {
        get
        {
            var s = S;
            return s.Hold == null && !s.KeyboardTaken ? s : null;
        }
    }

    /// <summary>A text field is being typed in: the game's key, button and axis queries read idle this frame.</summary>
    public static bool keyboardTaken => S.KeyboardTaken;

    public static bool GetKey(Key k) => Keyboard?.Key(k) ?? false;
    public static bool GetKeyDown(Key k) => Keyboard?.KeyDown(k) ?? false;
    public static bool GetKeyUp(Key k) => Keyboard?.KeyUp(k) ?? false;
    public static bool GetMouseButton(int b) => Free?.Mouse(b) ?? false;
    public static bool GetMouseButtonDown(int b) => Free?.MouseDown(b) ?? false;
    public static bool GetMouseButtonUp(int b) => Free?.MouseUp(b) ?? false;
    public static bool GetButton(string name) => Keyboard?.Button(name) ?? false;
    public static bool GetButtonDown(string name) => Keyboard?.ButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => Keyboard?.ButtonUp(name) ?? false;

    public static float GetAxis(string name) => Keyboard is { } s && s.Current.axes.TryGetValue(name, out var v) ? v : 0f;
    public static float GetAxisRaw(string name) => GetAxis(name);

    public static bool anyKey => Free is { } s && (s.KeyboardTaken ? s.AnyMouse() : s.AnyKey());
    public static bool anyKeyDown => Free is { } s && (s.KeyboardTaken ? s.AnyMouseDown() : s.AnyKeyDown());
    public static Vector2 mousePosition => S.Current.mousePosition;
    public static Vector2 mouseDelta => Free?.Current.mouseDelta ?? default;
    public static Vector2 mouseScrollDelta => Free?.Current.mouseScroll ?? default;
    public static bool mousePresent => S.Current.mousePresent;
    public static string inputString => Free?.Current.typed ?? "";
    public static int touchCount => touches.Count;
    public static Touch GetTouch(int i) => touches[i];
    public static IReadOnlyList<Touch> touches => Free?.Current.touches ?? (IReadOnlyList<Touch>)Array.Empty<Touch>();

    /// <summary>A layer that holds the input from now on (a newer hold takes it from an older one).</summary>
    public static InputHold Hold()
    {
        var s = S;
        var hold = new InputHold(s);
        s.Hold = hold;
        s.holdReleasing = false;
        return hold;
    }

    /// <summary>A layer holds the input.</summary>
    public static bool IsHeld => S.Hold != null;
}

/// <summary>
/// The input held by one full-screen layer (an advert, say): while it holds, game code reading <see cref="Input"/>
/// sees nothing pressed, and the layer reads the keys through this object. The UI's pointer events still run, so the
/// layer's own buttons take their clicks (a full-screen raycast target keeps them from what lies under it).
/// Released, the input comes back at the next frame's input step, so the key or click that closed the layer is no
/// press for the game.
/// </summary>
public sealed class InputHold
{
    private readonly InputSystem system;

    internal InputHold(InputSystem system) => this.system = system;

    /// <summary>This hold has the input (it was not released or taken by a newer one).</summary>
    public bool IsHolding => system.Hold == this && !system.holdReleasing;

    public bool GetKey(Key k) => IsHolding && system.Key(k);

    public bool GetKeyDown(Key k) => IsHolding && system.KeyDown(k);

    public void Release()
    {
        if (system.Hold == this) system.holdReleasing = true;
    }
}
