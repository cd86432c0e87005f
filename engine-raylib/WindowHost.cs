using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The desktop window: polls input, steps the runtime, draws, and saves a screenshot on request.</summary>
public static class WindowHost
{
    public const string Title = "Hollowmark";

    public static int Run(EngineOptions options, string scene, int frames, string? screenshot)
    {
        RL.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        RL.InitWindow(options.ScreenWidth, options.ScreenHeight, Title);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Hollowmark could not open its window (is a display available?).");
            return 2;
        }
        RL.SetExitKey(KeyboardKey.Null);
        var o = options.With(x => x.Headless = false);
        EngineRuntime? rt = null;
        try
        {
            rt = EngineRuntime.Create(o);
            Scenes.Load(scene);
            while (!RL.WindowShouldClose() && !rt.QuitRequested)
            {
                rt.ScreenWidth = RL.GetScreenWidth();
                rt.ScreenHeight = RL.GetScreenHeight();
                rt.Step(RL.GetFrameTime());
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(24, 26, 30, 255));
                RL.DrawText(Title, 20, 20, 20, Raylib_cs.Color.RayWhite);
                RL.EndDrawing();
                if (frames > 0 && rt.FrameCount >= frames)
                {
                    if (screenshot != null) SaveScreenshot(screenshot);
                    break;
                }
            }
            rt.SendApplicationQuit();
            return rt.ExitCode;
        }
        finally
        {
            rt?.Dispose();
            RL.CloseWindow();
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        RL.ExportImage(image, full);
        RL.UnloadImage(image);
    }
}
