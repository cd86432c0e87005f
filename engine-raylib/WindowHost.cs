using Raylib_cs;
using Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The desktop window: polls input, steps the runtime, draws, and saves a screenshot on request.</summary>
public static class WindowHost
{
    /// <summary>The window title: the product name of the options the window was opened with.</summary>
    public static string Title { get; private set; } = "";

    /// <summary>The clock step of each frame of a measured run (<c>--measure-frames</c>), whatever the wall clock says.</summary>
    public const float MeasuredFrameTime = 1f / 60f;

    /// <summary>
    /// Runs until the window closes, the game quits or <paramref name="frames"/> frames have run (when above zero).
    /// <paramref name="beforeScene"/> runs once the runtime exists, before the first scene loads. With
    /// <paramref name="measureFrames"/> above zero the last that many frames are measured (<see cref="FrameProbe"/>).
    /// </summary>
    public static int Run(EngineOptions options, string scene, int frames, string? screenshot, Action<EngineRuntime>? beforeScene = null,
        int measureFrames = 0)
    {
        Title = options.ProductName;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Console.Error.WriteLine(CannotOpen(problem));
            return 2;
        }

        var o = options.With(x => x.Headless = false);
        var audio = new AudioOutput();
        EngineRuntime? rt = null;
        FrameRenderer? renderer = null;
        bool windowOpen = false;
        try
        {
            // the runtime first: the preferences hold the multi-sampling the window is created with
            rt = EngineRuntime.Create(o);
            if (!OpenWindow(options.ScreenWidth, options.ScreenHeight, Prefs.GetInt(QualitySettings.AntiAliasingPreference, 0)))
            {
                Console.Error.WriteLine(CannotOpen("no OpenGL 3.3 driver was found"));
                return 2;
            }
            windowOpen = true;
            FrameGrab.HasReader = true;
            RL.SetExitKey(KeyboardKey.Null); // Esc is the game's "Cancel", not a quit key
            Clipboard.Connect(static () => RL.GetClipboardText_(), static text => RL.SetClipboardText(text));
            Device.GraphicsDeviceName = "OpenGL " + Rlgl.GetVersion() switch
            {
                GlVersion.OpenGl33 => "3.3",
                GlVersion.OpenGl43 => "4.3",
                GlVersion.OpenGl21 => "2.1",
                GlVersion.OpenGl11 => "1.1",
                GlVersion.OpenGlEs20 => "ES 2.0",
                var other => other.ToString(),
            };
            audio.TryInit(rt);
            var content = ContentFolder.Resolve(o);
            var input = new RaylibInput(ContentFolder.LoadBindings(content));
            renderer = new FrameRenderer(content);
            var pacing = new FramePacing();
            var window = new WindowModes();
            var cursor = new CursorHost();
            var probe = new FrameProbe(measureFrames);
            try
            {
                beforeScene?.Invoke(rt);
                Scenes.Load(scene);
            }
            catch (ContentLoadException e)
            {
                // the player sees why before the window closes; the caller still ends with its error code
                Debug.LogError(ContentErrorScreen.Heading + ":\n" + e.Message);
                ContentErrorScreen.Show(e.Message, frames, screenshot);
                throw;
            }

            bool minimised = false, focused = true;
            while (!rt.QuitRequested)
            {
                if (RL.WindowShouldClose()) break;
                bool measured = probe.Measures(rt.FrameCount, frames);
                if (measured) probe.BeginFrame();
                window.Apply(rt);
                pacing.Apply(rt);
                rt.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
                rt.ScreenHeight = Math.Max(1, RL.GetScreenHeight());

                bool nowMinimised = RL.IsWindowMinimized();
                if (nowMinimised != minimised) rt.SendApplicationPause(minimised = nowMinimised);
                bool nowFocused = RL.IsWindowFocused();
                if (nowFocused != focused) rt.SendApplicationFocus(focused = nowFocused);

                input.Poll(rt);
                // a measured run steps its clock a sixtieth of a second a frame: its frames meet the game's timers
                // (service start-ups, sweeps, real-time waits) at the same frames on a busy machine as on a quiet one
                rt.Step(measureFrames > 0 ? MeasuredFrameTime : RL.GetFrameTime(), renderer);
                cursor.Apply();
                audio.Pump(rt);
                if (measured) probe.EndWork();

                bool last = frames > 0 && rt.FrameCount >= frames;
                if (last && screenshot != null) SaveScreenshot(renderer, screenshot);
                if (FrameGrab.IsPending) FrameGrab.Deliver(ReadFrame(renderer));
                renderer.EndFrame();
                if (measured) probe.EndFrame(rt.FrameCount);
                if (last) break;
            }
            if (measureFrames > 0) Debug.Log(probe.Summary());
            rt.SendApplicationQuit();
            Debug.Log($"Stopped after {rt.FrameCount} frames, exit code {rt.ExitCode}");
            return rt.ExitCode;
        }
        finally
        {
            renderer?.Dispose();
            audio.Dispose();
            rt?.Dispose();
            FrameGrab.HasReader = false;
            if (windowOpen) RL.CloseWindow();
        }
    }

    private static string CannotOpen(string why) => $"{Title} could not open its window: {why}. Run with --headless to play without one.";

    /// <summary>
    /// Opens the window, multi-sampled when the anti-aliasing option asked for samples. The window offers one
    /// multi-sampled mode, 4 samples, so any count above zero gets 4.
    /// </summary>
    private static bool OpenWindow(int width, int height, int samples)
    {
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        if (samples > 0) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, Title);
        if (!RL.IsWindowReady()) return false;
        Debug.Log(samples > 0
            ? $"Window: anti-aliasing on ({samples} samples asked, 4 given: the only multi-sampled mode the window offers)"
            : "Window: anti-aliasing off");
        return true;
    }

    /// <summary>The drawn frame as RGBA rows from the top, for the game's frame grabs; none when it cannot be read.</summary>
    private static unsafe RgbaImage? ReadFrame(FrameRenderer renderer)
    {
        renderer.BeginFrameIfNeeded();
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, px.Length).CopyTo(px);
            return new RgbaImage(image.Width, image.Height, px);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Reads the frame before it is shown, so the file holds exactly what the player saw.</summary>
    internal static void SaveScreenshot(FrameRenderer? renderer, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        renderer?.BeginFrameIfNeeded();
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok) Debug.Log($"Screenshot saved: {full}");
        else Debug.LogError($"Screenshot could not be written to {full}");
    }

    /// <summary>
    /// Application.targetFrameRate and vSyncCount, applied when they change. Both switch while the game runs (the swap
    /// interval and the frame cap are not part of the window's creation). Two seconds after a change the rate the
    /// window then ran at is logged, measured on the real clock.
    /// </summary>
    private sealed class FramePacing
    {
        private const double MeasureSeconds = 2.0;
        private int _fps = int.MinValue, _vsync = int.MinValue, _target;
        private double _measureFrom = -1;
        private int _measureFrames;

        public void Apply(EngineRuntime rt)
        {
            Measure();
            int fps = Application.targetFrameRate, vsync = Math.Clamp(Application.vSyncCount, 0, 4);
            if (fps == _fps && vsync == _vsync) return;
            _fps = fps;
            _vsync = vsync;
            if (vsync > 0) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            int target = fps > 0 ? fps : 0;
            if (vsync > 1)
            {
                // every n-th refresh: cap the rate at refresh / n
                int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
                if (hz > 0) target = target > 0 ? Math.Min(target, hz / vsync) : hz / vsync;
            }
            RL.SetTargetFPS(target);
            _target = target;
            Debug.Log($"Frame pacing: target {(target > 0 ? target + " frames per second" : "uncapped")}, vertical sync {Interval(vsync)}");
            _measureFrom = RL.GetTime();
            _measureFrames = 0;
        }

        private static string Interval(int vsync) => vsync switch
        {
            0 => "off",
            1 => "every refresh",
            2 => "every 2nd refresh",
            3 => "every 3rd refresh",
            _ => $"every {vsync}th refresh",
        };

        private void Measure()
        {
            if (_measureFrom < 0) return;
            double elapsed = RL.GetTime() - _measureFrom;
            if (elapsed < MeasureSeconds)
            {
                _measureFrames++;
                return;
            }
            _measureFrom = -1;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Frame pacing: {0} frames in {1:0.00} s, {2:0.0} per second (target {3})", _measureFrames, elapsed, _measureFrames / elapsed,
                _target > 0 ? _target.ToString(System.Globalization.CultureInfo.InvariantCulture) : "uncapped"));
        }
    }
}
