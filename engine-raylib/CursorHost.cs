using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Gives the window's pointer the look and hold the game asked for through <see cref="Cursor"/>, whenever they
/// change: hidden or shown; locked (held and hidden, deltas still arrive), confined (pulled back inside the
/// window when it leaves while the window has focus) or free.
/// </summary>
internal sealed class CursorHost
{
    private bool _visible = true;
    private CursorLockMode _lock = CursorLockMode.None;

    public void Apply()
    {
        bool visible = Cursor.visible;
        var lockState = Cursor.lockState;
        if (lockState != _lock)
        {
            if (_lock == CursorLockMode.Locked) RL.EnableCursor();
            if (lockState == CursorLockMode.Locked) RL.DisableCursor();
            _lock = lockState;
            _visible = !RL.IsCursorHidden();
        }
        if (_lock != CursorLockMode.Locked && visible != _visible)
        {
            if (visible) RL.ShowCursor();
            else RL.HideCursor();
            _visible = visible;
        }
        if (_lock == CursorLockMode.Confined && RL.IsWindowFocused())
        {
            var p = RL.GetMousePosition();
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            int x = Math.Clamp((int)p.X, 0, Math.Max(0, w - 1)), y = Math.Clamp((int)p.Y, 0, Math.Max(0, h - 1));
            if (x != (int)p.X || y != (int)p.Y) RL.SetMousePosition(x, y);
        }
    }
}
