namespace Engine;

/// <summary>How the window covers the screen.</summary>
public enum FullScreenMode
{
    /// <summary>A framed window of the asked size.</summary>
    Windowed = 0,

    /// <summary>A window without a frame covering the whole monitor, at the monitor's own resolution.</summary>
    FullScreenWindow = 1,

    /// <summary>The window alone on the monitor, which it holds exclusively.</summary>
    ExclusiveFullScreen = 2,
}

/// <summary>A size and mode the game asked the window to take; the window host applies it between frames.</summary>
public readonly record struct WindowRequest(int Width, int Height, FullScreenMode Mode);
