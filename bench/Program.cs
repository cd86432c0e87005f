using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "soak --minutes N --seed S": the play-through driver on random decisions, level after level
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args);
        // "fight-report [times] [--crowd N]": the fight frame's figures and rows alone, without BenchmarkDotNet (for profiling)
        if (args.Length > 0 && args[0] == "fight-report")
        {
            int crowd = Array.IndexOf(args, "--crowd");
            if (crowd > 0 && crowd + 1 < args.Length) FightScene.Crowd = int.Parse(args[crowd + 1], System.Globalization.CultureInfo.InvariantCulture);
            FightFrameBench.RunReport(args.Length > 1 && args[1] != "--crowd" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1);
            return 0;
        }
        // "fight-curve [N...]": the fight frame's figures for each crowd size (10, 25, 50 and 100 NPCs by default)
        if (args.Length > 0 && args[0] == "fight-curve")
        {
            var sizes = args.Length > 1 ? args[1..].Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : new[] { 10, 25, 50, 100 };
            FightFrameBench.RunCurve(sizes);
            return 0;
        }
        // "fight-allocs [frames]": what the fight's steady frames allocate, sampled by type
        if (args.Length > 0 && args[0] == "fight-allocs")
        {
            FightFrameBench.RunAllocations(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return 0;
        }
        // "market-allocs [frames]": the market's sell list filling, by row; then what the filled list allocates scrolled, by row and by type
        if (args.Length > 0 && args[0] == "market-allocs")
        {
            MarketScreenBench.RunAllocations(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return 0;
        }
        // "setup-report [runs] [allocs]": the level set-up's parts by wall clock, frame by frame
        if (args.Length > 0 && args[0] == "setup-report")
        {
            LevelSetupBench.RunReport(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5, args.Length > 2 && args[2] == "allocs");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
