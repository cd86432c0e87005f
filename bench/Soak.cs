using System.Diagnostics;
using Engine;
using Game.Shell;
using Hollowmark.PlayThrough;

namespace Bench;

/// <summary>
/// The soak: the play-through driver with random decisions on random seeds, zone after zone, for a given number of
/// minutes; a quit with a save and a fresh start from it every few levels. After each level it prints the totals and
/// the managed memory after a full collection. `dotnet run -c Release --project bench -- soak --minutes 30 --seed 7`.
/// </summary>
public static class Soak
{
    /// <summary>Levels played on one runtime before it quits with a save and a new runtime starts from that save.</summary>
    public const int LevelsPerStart = 6;

    public static int Run(string[] args)
    {
        double minutes = 5;
        int seed = Environment.TickCount & 0x7fffffff;
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"soak: {minutes} minutes, seed {seed}");
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromMinutes(minutes);
        var seeds = new Random(seed);
        var total = new PlayThroughStats();
        int starts = 0, failures = 0, levels = 0;
        var memory = new List<long>();
        while (clock.Elapsed < until)
        {
            int runSeed = seeds.Next();
            var dataDir = Engine.Platform.ScratchFolder.Create("hollowmark-soak-");
            Console.WriteLine($"-- run seed {runSeed}");
            for (int start = 0; start < 3 && clock.Elapsed < until; start++)
            {
                starts++;
                using var rt = EngineRuntime.CreateHeadless(PlayThroughOptions.Headless((ulong)runSeed + (ulong)start, dataDir));
                var driver = new PlayThroughDriver(rt, new Random(runSeed + start));
                try
                {
                    driver.StartToMenu();
                    driver.PressPlay();
                    for (int l = 0; l < LevelsPerStart && clock.Elapsed < until; l++)
                    {
                        driver.PlayLevelAtRandom();
                        levels++;
                        Report(clock, levels, driver, total, memory);
                        if (l < LevelsPerStart - 1) driver.TravelAtRandom();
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
                foreach (var f in driver.Stats.Faults) Console.WriteLine("   FAULT " + f.Split('\n')[0]);
            }
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"soak done after {clock.Elapsed:mm\\:ss}: {levels} levels, {starts} starts, {failures} driver failures; {total}");
        Console.WriteLine($"managed memory per level (MB): {string.Join(" ", memory.Select(m => (m / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}");
        return total.ExceptionsLogged == 0 ? 0 : 1;
    }

    private static LevelController? Level() => LevelController.Instance;

    private static void Report(Stopwatch clock, int levels, PlayThroughDriver driver, PlayThroughStats total, List<long> memory)
    {
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        memory.Add(bytes);
        var s = driver.Stats;
        var level = Level();
        Console.WriteLine($"{clock.Elapsed:mm\\:ss} level {levels} ({level?.CurrentZone?.Name} / {level?.CurrentArea?.Name}): "
            + $"levels {total.Levels + s.Levels}, fights {total.Fights + s.Fights}, kills {total.Kills + s.Kills}, deaths {total.Deaths + s.Deaths}, "
            + $"saves {total.Saves + s.Saves}, exceptions {total.ExceptionsLogged + s.ExceptionsLogged}, errors {total.ErrorsLogged + s.ErrorsLogged}, "
            + $"managed memory {bytes / 1048576.0:0.0} MB");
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
