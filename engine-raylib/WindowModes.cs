using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Applies the game's window requests (<see cref="Screen.SetResolution"/>) between frames. All three modes switch
/// while the game runs: a windowed size is kept inside the monitor and centred on it; the borderless and the exclusive
/// full-screen modes cover the monitor at its own resolution (the asked size counts for the windowed mode only). The
/// frame after a change it logs the size the window reached.
/// </summary>
internal sealed class WindowModes
{
    private bool _report;

    public void Apply(EngineRuntime rt)
    {
        if (_report)
        {
            _report = false;
            Debug.Log($"Window: now {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, {Describe(Current())}");
        }
        if (!rt.TakeWindowRequest(out var r)) return;
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);

        // out of the mode the window is in first: the two full-screen modes do not stack
        if (r.Mode != FullScreenMode.ExclusiveFullScreen && RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        if (r.Mode != FullScreenMode.FullScreenWindow && RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        switch (r.Mode)
        {
            case FullScreenMode.Windowed:
            {
                int w = mw > 0 ? Math.Min(r.Width, mw) : r.Width, h = mh > 0 ? Math.Min(r.Height, mh) : r.Height;
                if (w != r.Width || h != r.Height) Debug.Log($"Window: {r.Width}x{r.Height} does not fit the {mw}x{mh} monitor; {w}x{h} instead");
                RL.SetWindowSize(w, h);
                if (mw > 0 && mh > 0) RL.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
                break;
            }
            case FullScreenMode.FullScreenWindow:
                if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
                break;
            case FullScreenMode.ExclusiveFullScreen:
                // at the monitor's own size: the window library offers no list of the monitor's modes, and asking for
                // one the monitor lacks leaves a picture smaller than the screen
                if (mw > 0 && mh > 0) RL.SetWindowSize(mw, mh);
                if (!RL.IsWindowFullscreen()) RL.ToggleFullscreen();
                break;
        }
        rt.WindowMode = Current();
        Debug.Log($"Window: {Describe(r.Mode)} {r.Width}x{r.Height} asked (monitor {mw}x{mh})");
        _report = true;
    }

    private static FullScreenMode Current()
        => RL.IsWindowFullscreen() ? FullScreenMode.ExclusiveFullScreen
            : RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? FullScreenMode.FullScreenWindow
            : FullScreenMode.Windowed;

    private static string Describe(FullScreenMode mode) => mode switch
    {
        FullScreenMode.FullScreenWindow => "borderless full screen",
        FullScreenMode.ExclusiveFullScreen => "exclusive full screen",
        _ => "windowed",
    };
}
