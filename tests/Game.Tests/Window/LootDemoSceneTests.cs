using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// The loot-demo scene run headless as the built app, twice, in two processes: the scene seeds the loot stream
/// with one seed, so both runs must find the same rows in the crate and the corpse and end with the same stacks.
/// Anything that varies between processes (string hashes, set order, a clock) shows as a difference here.
/// </summary>
public class LootDemoSceneTests
{
    [Fact]
    public void One_seed_gives_the_same_loot_in_two_processes()
    {
        var first = LootLines(Run());
        var second = LootLines(Run());
        Assert.Equal(3, first.Count);
        Assert.Matches(@"window shows [1-9]\d* rows: ", first[0]);   // the crate had something to show
        Assert.Equal(first, second);
    }

    private static List<string> LootLines(string output)
    {
        var lines = new List<string>();
        foreach (Match m in Regex.Matches(output, @"Loot demo: (searched .*|corpse closed .*)$", RegexOptions.Multiline))
            lines.Add(m.Groups[1].Value.TrimEnd('\r'));
        Assert.True(lines.Count > 0, output);
        return lines;
    }

    private static string Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-loot-" + Path.GetRandomFileName());
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--scene", "loot-demo", "--frames", "600", "--data-dir", data);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            return output;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
