using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Startup;

/// <summary>
/// The test assembly's entry point. Under the test runner it is never called; started as a child process with
/// <see cref="DirVariable"/> set, it loads the save in that folder and writes it 100 times, printing each, so a
/// test can kill it at any moment of a write.
/// </summary>
public static class SaveProbe
{
    public const string DirVariable = "HOLLOWMARK_SAVE_PROBE_DIR";
    public const int Saves = 100;

    public static int Main(string[] args)
    {
        _ = args;
        var dir = Environment.GetEnvironmentVariable(DirVariable);
        if (string.IsNullOrEmpty(dir))
        {
            Console.Error.WriteLine("Run by the test runner; set " + DirVariable + " to write saves into a folder.");
            return 64;
        }
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.DataDir = dir));
        ProjectGameServicesInstaller.InstallBeforeAwake();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.LoadFromDisk();
        var profile = gm.LocalPlayerProfile ?? throw new InvalidOperationException("the save in " + dir + " did not load");
        int start = profile.GlobalStats.Revives;
        Console.Out.WriteLine("loaded " + start);
        Console.Out.Flush();
        for (int i = 1; i <= Saves; i++)
        {
            profile.GlobalStats.Revives = start + i;
            // the file grows and shrinks, so a torn write would show as a cut-off document
            profile.CharacterProfiles[0].Tutorials = Enumerable.Range(0, (i * 37) % 200).Select(n => "tutorial-" + n).ToList();
            gm.SaveToDisk(profile);
            Console.Out.WriteLine("saved " + (start + i));
            Console.Out.Flush();
        }
        return 0;
    }
}
