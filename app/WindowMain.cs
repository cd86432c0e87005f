using Engine;
using Engine.Platform;

namespace Hollowmark.App;

/// <summary>The windowed path; the Raylib host drives the same loop as the headless one.</summary>
internal static class WindowMain
{
    public static int Run(CommandLine cl, EngineOptions options)
        => Engine.Raylib.WindowHost.Run(options, cl.Scene ?? Game.Shell.MainSceneBuilder.Name, cl.Frames, cl.Screenshot,
            _ => Game.GameStartup.BeforeFirstScene(), cl.MeasureFrames);
}
