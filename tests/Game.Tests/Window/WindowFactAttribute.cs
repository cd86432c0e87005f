namespace Game.Tests.Window;

/// <summary>A test that needs a display: skipped, with the reason, when DISPLAY is not set (CI runs under a virtual one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is unset); .ci/run runs this under a virtual display server.";
    }
}

/// <summary>A test of behaviour only Linux desktops have (the display comes from DISPLAY or WAYLAND_DISPLAY).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Only Linux finds its display through DISPLAY.";
    }
}
