using System.Globalization;

namespace Engine.Platform;

/// <summary>The executable's flags.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }

    /// <summary>The authored content folder to run on instead of the one found beside the executable.</summary>
    public string? ContentDir { get; private set; }

    /// <summary>The folder cloud saves go to (a synced drive, a USB stick, a network share); none unless given.</summary>
    public string? CloudDir { get; private set; }
    public ulong? Seed { get; private set; }
    public string? Scene { get; private set; }
    public string? BakeNavMeshPrefab { get; private set; }
    public string? BakeNavMeshOut { get; private set; }

    /// <summary>Window only: the last that many frames are measured (allocations and frame work) and summed up in the log.</summary>
    public int MeasureFrames { get; private set; }

    /// <summary>Headless only: every that many frames a line "digest &lt;frame&gt; &lt;hex&gt;" over the simulation's state.</summary>
    public int StateDigest { get; private set; }

    /// <summary>With <see cref="StateDigest"/>: after each digest line, one "part" line per item it covers.</summary>
    public bool StateDigestParts { get; private set; }

    public const string Usage =
        "usage: App [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--content-dir DIR] [--cloud-dir DIR] [--seed N] [--scene NAME] [--bake-navmesh PREFAB OUT] [--measure-frames N] [--state-digest N [--state-digest-parts]]";

    private static int FrameCount(string flag, string v)
        => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new ArgumentException($"{flag} takes a whole number of frames above zero, not '{v}'.");

    /// <summary>Parses the flags; a bad or unknown flag is an <see cref="ArgumentException"/> with a clear message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value. {Usage}");
                return args[++i];
            }

            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = FrameCount(a, Value()); break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--content-dir": c.ContentDir = Value(); break;
                case "--cloud-dir": c.CloudDir = Value(); break;
                case "--seed":
                {
                    var v = Value();
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                        throw new ArgumentException($"--seed takes a whole number, not '{v}'.");
                    c.Seed = s;
                    break;
                }
                case "--scene": c.Scene = Value(); break;
                case "--measure-frames": c.MeasureFrames = FrameCount(a, Value()); break;
                case "--state-digest": c.StateDigest = FrameCount(a, Value()); break;
                case "--state-digest-parts": c.StateDigestParts = true; break;
                case "--bake-navmesh":
                    c.BakeNavMeshPrefab = Value();
                    c.BakeNavMeshOut = Value();
                    break;
                default:
                    throw new ArgumentException($"Unknown argument '{a}'. {Usage}");
            }
        }
        if (c.Headless && c.Screenshot != null)
            throw new ArgumentException("--screenshot needs the window; it cannot be combined with --headless.");
        if (c.MeasureFrames > 0 && (c.Headless || c.Frames < 0))
            throw new ArgumentException("--measure-frames needs the window and --frames; it measures the last frames of the run.");
        if (c.StateDigest > 0 && !c.Headless)
            throw new ArgumentException("--state-digest needs --headless: a window's frames follow the wall clock.");
        if (c.StateDigestParts && c.StateDigest == 0)
            throw new ArgumentException("--state-digest-parts goes with --state-digest N.");
        return c;
    }
}
