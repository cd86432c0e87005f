/*
 * Starts the game from the command line and turns the outcome into a process exit code. Main
 * builds one set of engine options, then goes one of three ways: a windowed run handed to
 * WindowMain, a navigation mesh bake, or a headless loop that can print state hashes through
 * PrintDigest. Bad arguments return 64, content that fails to load 2, and other exceptions caught
 * here 1.
 */
using System.Globalization;
using Engine;
using Engine.Platform;
using Game;

namespace Hollowmark.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Covers threads started later as well as this one, so numbers parse and print alike
        // whatever the system's language.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }

        Game.Services.LocalGamesService.CommandLineCloudDir = cl.CloudDir;

        // saves flush their folder after the rename that puts them in place, where the platform allows it
        Engine.Raylib.NativeFolderFlush.Install();

        EngineRuntime? rt = null;
        try
        {
            var options = GameAssembly.Include(new EngineOptions
            {
                Seed = cl.Seed ?? SystemClock.NewSeed(),
                DataDir = cl.DataDir,
                ContentRoot = cl.ContentDir,
                Headless = cl.Headless || cl.BakeNavMeshPrefab != null,
                // a digest run is a proof of repetition: it starts at the fixed default time, whatever the day
                StartUtc = cl.StateDigest > 0 ? Clock.DefaultStartUtc : SystemClock.UtcNow,
                LocalOffset = cl.StateDigest > 0 ? TimeSpan.Zero : SystemClock.LocalOffset,
                LogToConsole = true,
            });
            options.Assemblies.Add(typeof(Program).Assembly);
            AppIdentity.Apply(options);

            // The exact opposite of the Headless option above. On this way out rt stays null, so
            // the finally block disposes nothing, while exceptions from the window run still reach
            // the catches below.
            if (!cl.Headless && cl.BakeNavMeshPrefab == null) return WindowMain.Run(cl, options);

            rt = EngineRuntime.Create(options);
            GameStartup.BeforeFirstScene();
            if (cl.BakeNavMeshPrefab != null)
                return Game.World.NavMeshBakeTool.Run(cl.BakeNavMeshPrefab, cl.BakeNavMeshOut!);
            Scenes.Load(cl.Scene ?? Game.Shell.MainSceneBuilder.Name);
            const float dt = 1f / 60f;
            var parts = cl.StateDigestParts ? new List<DigestPart>() : null;
            // A negative Frames runs until a quit is requested, and 0 steps no frame. With
            // StateDigest 60 and Frames 180, digests follow frames 60, 120 and 180; the > 0 test
            // also keeps a zero out of the remainder.
            while (!rt.QuitRequested && (cl.Frames < 0 || rt.FrameCount < cl.Frames))
            {
                rt.Step(dt);
                if (cl.StateDigest > 0 && rt.FrameCount % cl.StateDigest == 0) PrintDigest(rt, parts);
            }
            rt.SendApplicationQuit();
            Debug.Log($"Stopped after {rt.FrameCount} frames (headless), exit code {rt.ExitCode}");
            return rt.ExitCode;
        }
        catch (ContentLoadException e)
        {
            Debug.LogError(Engine.Raylib.ContentErrorScreen.Heading + ":\n" + e.Message);
            Console.Error.WriteLine(Engine.Raylib.ContentErrorScreen.Heading + ":\n" + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Hollowmark could not start: " + e.Message);
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            rt?.Dispose();
        }
    }

    /// <summary>
    /// One list is cleared and reused for each digest; when it is null, only the combined hash line
    /// is written.
    /// </summary>
    private static void PrintDigest(EngineRuntime rt, List<DigestPart>? parts)
    {
        parts?.Clear();
        ulong hash = rt.Digest.Compute(parts);
        var o = Console.Out;
        o.WriteLine(StateDigest.Line(rt.FrameCount, hash));
        if (parts != null) foreach (var p in parts) o.WriteLine(StateDigest.PartLine(rt.FrameCount, p));
    }
}
