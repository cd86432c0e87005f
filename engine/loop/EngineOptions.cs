using System.Reflection;

namespace Engine;

/// <summary>How a runtime is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>Seed of the global random source and the id stream; logged at start either way.</summary>
    public ulong Seed { get; set; }

    /// <summary>The data folder; null means: environment variable, then the per-user folder. Test runtimes make a fresh temporary one.</summary>
    public string? DataDir { get; set; }

    /// <summary>The authored content folder; null means: found next to the executable or up from the working folder.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>The product's name (<see cref="Application.productName"/>); the app sets it.</summary>
    public string ProductName { get; set; } = "Game";

    /// <summary>The data folder's name under the per-user application-data folder; the app sets it.</summary>
    public string DataFolderName { get; set; } = "Game";

    /// <summary>
    /// The solution file that marks the source tree, beside which the content folder is looked for when it is not
    /// next to the executable; none looks only next to the executable. The app and the test runtimes set it.
    /// </summary>
    public string? SolutionFileName { get; set; }

    /// <summary>No window: fixed delta steps and the virtual work clock.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>A test runtime: exceptions logged during a step make that step throw; a temporary data folder.</summary>
    public bool IsTest { get; set; }

    public DateTime StartUtc { get; set; } = Clock.DefaultStartUtc;

    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool LogToConsole { get; set; }

    public bool LogToFile { get; set; } = true;

    /// <summary>How many of the newest lines the runtime's in-memory <see cref="LogCapture"/> keeps outside tests.</summary>
    public const int DefaultLogCaptureLines = 4000;

    /// <summary>
    /// Lines the in-memory capture keeps (0: all). Null means every line in a test runtime and
    /// <see cref="DefaultLogCaptureLines"/> in any other.
    /// </summary>
    public int? LogCaptureLines { get; set; }

    /// <summary>Measures time slices; null gives the virtual work clock headless and the real one in a window.</summary>
    public IWorkClock? WorkClock { get; set; }

    /// <summary>Assemblies searched for scene builders and content types.</summary>
    public List<Assembly> Assemblies { get; set; } = new() { typeof(EngineRuntime).Assembly };

    public EngineOptions With(Action<EngineOptions> change)
    {
        var copy = (EngineOptions)MemberwiseClone();
        copy.Assemblies = new List<Assembly>(Assemblies);
        change(copy);
        return copy;
    }
}
