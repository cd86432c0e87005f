namespace Engine;

public enum CursorLockMode
{
    /// <summary>The pointer moves freely.</summary>
    None,
    /// <summary>Held at the window's centre and hidden; mouse deltas still arrive (mouse look).</summary>
    Locked,
    /// <summary>Kept inside the window.</summary>
    Confined,
}

/// <summary>
/// The mouse pointer's look and hold, as the game asks for them. The window host applies them whenever they
/// change; headless they are only kept, and every change is counted in <see cref="changes"/> so tests can see
/// what was asked and when. Reset for each runtime: visible, free.
/// </summary>
public static class Cursor
{
    private static bool s_visible = true;
    private static CursorLockMode s_lockState = CursorLockMode.None;

    static Cursor()
    {
        StaticState.Register(() =>
        {
            s_visible = true;
            s_lockState = CursorLockMode.None;
            changes = 0;
        });
    }

    public static bool visible
    {
        get => s_visible;
        set
        {
            if (s_visible == value) return;
            s_visible = value;
            changes++;
        }
    }

    public static CursorLockMode lockState
    {
        get => s_lockState;
        set
        {
            if ((uint)value > (uint)CursorLockMode.Confined) throw new ArgumentOutOfRangeException(nameof(value), $"{value} is not a cursor lock mode.");
            if (s_lockState == value) return;
            s_lockState = value;
            changes++;
        }
    }

    /// <summary>How many times <see cref="visible"/> or <see cref="lockState"/> has changed in this runtime.</summary>
    public static int changes { get; private set; }
}
