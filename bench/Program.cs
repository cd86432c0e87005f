using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "fight-report [frames]": the fight frame's figures and rows alone, without BenchmarkDotNet (for profiling)
        if (args.Length > 0 && args[0] == "fight-report")
        {
            FightFrameBench.RunReport(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1);
            return;
        }
        // "fight-allocs [frames]": what the fight's steady frames allocate, sampled by type
        if (args.Length > 0 && args[0] == "fight-allocs")
        {
            FightFrameBench.RunAllocations(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return;
        }
        // "setup-report [runs] [allocs]": the level set-up's parts by wall clock, frame by frame
        if (args.Length > 0 && args[0] == "setup-report")
        {
            LevelSetupBench.RunReport(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5, args.Length > 2 && args[2] == "allocs");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
