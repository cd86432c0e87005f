using System.Diagnostics;
using Engine;
using Game.Shell;
using Hollowmark.PlayThrough;

namespace Bench;

/// <summary>
/// The soak: the play-through driver with random decisions on random seeds, zone after zone, for a given number of
/// minutes; a quit with a save and a fresh start from it every few levels (`--levels-per-start N`, 0 for never; a
/// driver that gets stuck always starts afresh). After each level it prints the totals and the managed memory after a
/// full compacting collection, and at the end the figures per runtime. `--counts` also prints, after each level, the
/// live components by type and the static collections of game and engine that changed, and after each runtime the
/// memory left and how many ended runtimes are still reachable: what to look at when the figures grow.
/// `dotnet run -c Release --project bench -- soak --minutes 30 --seed 7`.
/// </summary>
public static class Soak
{
    /// <summary>Levels played on one runtime before it quits with a save and a new runtime starts from that save, unless
    /// `--levels-per-start N` says otherwise (0: never restart, one runtime for the whole soak).</summary>
    public const int DefaultLevelsPerStart = 6;

    private static int s_start;
    private static readonly List<WeakReference> s_oldRuntimes = new();
    private static HashSet<string>? s_lastStatics;

    public static int Run(string[] args)
    {
        double minutes = 5;
        int seed = Environment.TickCount & 0x7fffffff;
        int levelsPerStart = DefaultLevelsPerStart;
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--levels-per-start") levelsPerStart = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        bool counts = args.Contains("--counts");
        if (levelsPerStart <= 0) levelsPerStart = int.MaxValue;
        Console.WriteLine($"soak: {minutes} minutes, seed {seed}, {(levelsPerStart == int.MaxValue ? "no restarts" : $"a restart every {levelsPerStart} levels")}");
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromMinutes(minutes);
        var seeds = new Random(seed);
        var total = new PlayThroughStats();
        int starts = 0, failures = 0, levels = 0;
        var memory = new List<(int Start, long Bytes)>();
        Dictionary<string, int>? lastCounts = null;
        while (clock.Elapsed < until)
        {
            int runSeed = seeds.Next();
            var dataDir = Engine.Platform.ScratchFolder.Create("hollowmark-soak-");
            Console.WriteLine($"-- run seed {runSeed}");
            for (int start = 0; start < 3 && clock.Elapsed < until; start++)
            {
                starts++;
                s_start = starts;
                lastCounts = null;
                using var rt = EngineRuntime.CreateHeadless(PlayThroughOptions.Headless((ulong)runSeed + (ulong)start, dataDir));
                var driver = new PlayThroughDriver(rt, new Random(runSeed + start));
                try
                {
                    driver.StartToMenu();
                    driver.PressPlay();
                    for (int l = 0; l < levelsPerStart && clock.Elapsed < until; l++)
                    {
                        driver.PlayLevelAtRandom();
                        levels++;
                        Report(clock, levels, l + 1, driver, total, memory);
                        if (counts) { PrintCounts(rt, ref lastCounts); PrintStatics(); }
                        if (l < levelsPerStart - 1) driver.TravelAtRandom();
                    }
                    if (Level() is { GameStatus: GameStatus.Map or GameStatus.Playing or GameStatus.EndScreen }) driver.QuitWithSave();
                }
                catch (Exception e)
                {
                    // the driver could not go on (stuck, or its own fault): counted, printed, and a fresh start
                    failures++;
                    Console.WriteLine($"   driver stuck: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
                    foreach (var line in driver.Trace.TakeLast(12)) Console.WriteLine("     " + line);
                }
                Add(total, driver.Stats);
                rt.Dispose();
                s_oldRuntimes.Add(new WeakReference(rt));
                if (counts) Console.WriteLine($"   after the runtime's end: managed memory {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.0} MB");
                foreach (var f in driver.Stats.Faults) Console.WriteLine("   FAULT " + f.Split('\n')[0]);
            }
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"soak done after {clock.Elapsed:mm\\:ss}: {levels} levels, {starts} starts, {failures} driver failures; {total}");
        // one line per runtime: the figures of one start are comparable, a fresh start begins from an empty heap again
        Console.WriteLine($"managed memory per level (MB): {string.Join(" ", memory.Select(m => (m.Bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}");
        foreach (var run in memory.GroupBy(m => m.Start))
            Console.WriteLine($"managed memory per level, start {run.Key} (MB): {string.Join(" ", run.Select(m => (m.Bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}");
        return total.ExceptionsLogged == 0 ? 0 : 1;
    }

    private static LevelController? Level() => LevelController.Instance;

    private static void Report(Stopwatch clock, int levels, int levelOfStart, PlayThroughDriver driver, PlayThroughStats total, List<(int, long)> memory)
    {
        // compact the large-object heap too, so that its holes do not read as live memory
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        memory.Add((s_start, bytes));
        var s = driver.Stats;
        var level = Level();
        Console.WriteLine($"{clock.Elapsed:mm\\:ss} level {levels} (start {s_start}, its level {levelOfStart}; {level?.CurrentZone?.Name} / {level?.CurrentArea?.Name}): "
            + $"levels {total.Levels + s.Levels}, fights {total.Fights + s.Fights}, kills {total.Kills + s.Kills}, deaths {total.Deaths + s.Deaths}, "
            + $"saves {total.Saves + s.Saves}, exceptions {total.ExceptionsLogged + s.ExceptionsLogged}, errors {total.ErrorsLogged + s.ErrorsLogged}, "
            + $"managed memory {bytes / 1048576.0:0.0} MB");
    }

    /// <summary>Live components by type in the runtime's registry, printed where a count changed since the last level.</summary>
    private static void PrintCounts(EngineRuntime rt, ref Dictionary<string, int>? last)
    {
        var now = new Dictionary<string, int>();
        foreach (var type in rt.Registry.TypesFor(typeof(Component))) now[type.Name] = rt.Registry.Of(type).Count;
        var changed = new List<string>();
        foreach (var (name, n) in now.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            int before = last is not null && last.TryGetValue(name, out var b) ? b : 0;
            if (last is null || n != before) changed.Add($"{name} {n}{(last is null ? "" : $" ({n - before:+0;-0})")}");
        }
        Console.WriteLine($"   components {now.Values.Sum()}: {string.Join(", ", changed)}");
        last = now;
    }

    /// <summary>Static collections and events of the game and engine that hold anything, with their sizes: what outlives a
    /// level (or a runtime) is held by one of these or by a live object.</summary>
    private static void PrintStatics()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(EngineRuntime).Assembly, typeof(LevelController).Assembly, typeof(PlayThroughDriver).Assembly, typeof(Jitter2.World).Assembly })
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                {
                    if (f.IsLiteral || f.FieldType.IsValueType) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch (Exception) { continue; }
                    int n = v switch { System.Collections.ICollection c => c.Count, Delegate d => d.GetInvocationList().Length, null => 0, _ => -1 };
                    if (t.Name.StartsWith('<') || f.Name.StartsWith('<')) continue;
                    if (n > 0) found.Add($"{t.Name}.{f.Name} {n}");
                    else if (n < 0 && v is EngineObject or Delegate or EngineRuntime) found.Add($"{t.Name}.{f.Name} {v.GetType().Name}");
                }
            }
        int oldAlive = 0;
        foreach (var w in s_oldRuntimes) if (w.IsAlive) oldAlive++;
        Console.WriteLine($"   disposed runtimes still reachable: {oldAlive} of {s_oldRuntimes.Count}");
        var changed = s_lastStatics is null ? found : found.Where(x => !s_lastStatics.Contains(x)).ToList();
        Console.WriteLine($"   statics changed: {string.Join(", ", changed)}");
        s_lastStatics = new HashSet<string>(found);
    }

    private static void Add(PlayThroughStats total, PlayThroughStats s)
    {
        total.Levels += s.Levels;
        total.Fights += s.Fights;
        total.Kills += s.Kills;
        total.Deaths += s.Deaths;
        total.Saves += s.Saves;
        total.ExceptionsLogged += s.ExceptionsLogged;
        total.ErrorsLogged += s.ErrorsLogged;
    }
}
