namespace Engine;

/// <summary>The running application as game code sees it.</summary>
public static class Application
{
    public static bool isPlaying => EngineRuntime.Current != null;

    public static bool isHeadless => EngineRuntime.Current?.Options.Headless ?? true;

    /// <summary>The data folder: saves, preferences, logs and the service stand-ins' files.</summary>
    public static string persistentDataPath => EngineRuntime.RequireCurrent().DataPath;

    /// <summary>The product's name as the app set it in its options.</summary>
    public static string productName => EngineRuntime.Current?.Options.ProductName ?? "";

    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static string platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>Frames per second the window host aims for; -1 means the host's default. Ignored headless.</summary>
    public static int targetFrameRate
    {
        get => EngineRuntime.RequireCurrent().TargetFrameRate;
        set => EngineRuntime.RequireCurrent().TargetFrameRate = value;
    }

    /// <summary>Vertical sync interval for the window host: 0 off, 1 every frame, 2 every other frame.</summary>
    public static int vSyncCount { get; set; } = 1;

    public static bool screenSleepAllowed { get; private set; } = true;

    public static void SetScreenSleep(bool allowed) => screenSleepAllowed = allowed;

    /// <summary>Asks the host to stop after this frame; the quit notice goes out as the loop ends.</summary>
    public static void Quit(int exitCode = 0)
    {
        EngineRuntime.Current?.RequestQuit(exitCode);
    }

    static Application()
    {
        StaticState.Register(() => { vSyncCount = 1; screenSleepAllowed = true; });
    }
}
