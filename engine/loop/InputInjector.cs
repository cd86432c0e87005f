namespace Engine;

/// <summary>Scripted input: what is set here is what the next Step sees.</summary>
public sealed class InputInjector
{
    private readonly InputSystem _s;

    internal InputInjector(InputSystem s) => _s = s;

    private InputState N => _s.Next;

    public void Press(Key k) => N.keys[(int)k] = true;

    public void Release(Key k) => N.keys[(int)k] = false;

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void Tap(Key k)
    {
        N.keys[(int)k] = true;
        _s.releaseAfterSwap.Add(k);
    }

    public void MouseMove(Vector2 screenPosition)
    {
        N.mouseDelta += screenPosition - N.mousePosition;
        N.mousePosition = screenPosition;
    }

    public void MouseDown(int button = 0) => N.mouseButtons[button] = true;

    public void MouseUp(int button = 0) => N.mouseButtons[button] = false;

    public void Click(int button = 0)
    {
        N.mouseButtons[button] = true;
        _s.mouseReleaseAfterSwap.Add(button);
    }

    public void Wheel(float amount) => N.mouseScroll += new Vector2(0, amount);

    /// <summary>Screen pixels, origin bottom-left. A finger that began stays (stationary) until it ends.</summary>
    public void Touch(int finger, TouchPhase phase, Vector2 position)
    {
        var list = N.touches;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].fingerId != finger) continue;
            var t = list[i];
            t.deltaPosition = position - t.position;
            t.position = position;
            t.phase = phase;
            list[i] = t;
            return;
        }
        list.Add(new Touch { fingerId = finger, position = position, phase = phase, tapCount = 1 });
    }

    /// <summary>
    /// Works out the named axes and buttons from the keys, mouse and <see cref="Pad"/> with
    /// <paramref name="bindings"/> at the start of every frame, as the window does; none leaves them as
    /// <see cref="Axis"/> and <see cref="Button"/> set them.
    /// </summary>
    public void UseBindings(InputBindings? bindings) => _s.Bindings = bindings;

    /// <summary>The first gamepad the bindings read; set its buttons and axes to press and tilt them.</summary>
    public GamepadState Pad => _s.Pad;

    /// <summary>
    /// Called at the start of every frame's input step, after the window has read the devices and before the named
    /// axes are worked out: what it presses or moves here is what the frame sees, in the window too.
    /// </summary>
    public Action? Script
    {
        get => _s.Script;
        set => _s.Script = value;
    }

    /// <summary>Whether a mouse is attached (without one the game reads touches only).</summary>
    public void MousePresent(bool present) => N.mousePresent = present;

    public void Axis(string name, float value) => N.axes[name] = value;

    public void Button(string name, bool down) => N.buttons[name] = down;

    public void TypeText(string text) => N.typed += text;

    /// <summary>Everything up and still.</summary>
    public void ReleaseAll()
    {
        Array.Clear(N.keys);
        Array.Clear(N.mouseButtons);
        N.touches.Clear();
        N.axes.Clear();
        N.buttons.Clear();
    }
}
