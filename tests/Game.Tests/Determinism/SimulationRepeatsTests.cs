using Engine;

namespace Game.Tests.Determinism;

/// <summary>
/// One seed, one run: the built app played twice at once on the same seed and scene, once with tiered compilation
/// off, prints the same state digest every thirty frames. The main scene's road (Create, Play, a fight that fells a
/// raider into a ragdoll, its loot, the player's death and revive, the world map, another area, a saved quit) and
/// the NPC skirmish (three teams fighting, ragdolls, flight and search).
/// </summary>
public class SimulationRepeatsTests
{
    public static TheoryData<string, int> Runs => new() { { "road-demo", 2900 }, { "ai-skirmish", 1800 } };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Two_processes_on_one_seed_print_the_same_digest_frame_for_frame(string scene, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "hollowmark-repeat-" + Path.GetRandomFileName());
        try
        {
            string[] Args(string run) => ["--headless", "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--seed", "1", "--state-digest", "30", "--state-digest-parts", "--data-dir", Path.Combine(data, run)];
            var first = Task.Run(() => AppProcess.Run(null, Args("a")));
            var second = Task.Run(() => AppProcess.Run(psi => psi.Environment["DOTNET_TieredCompilation"] = "0", Args("b")));
            var (exitA, outA) = await first;
            var (exitB, outB) = await second;
            Assert.True(exitA == 0, outA[^Math.Min(outA.Length, 4000)..]);
            Assert.True(exitB == 0, outB[^Math.Min(outB.Length, 4000)..]);
            var difference = DigestComparison.FirstDifference(outA, outB);
            Assert.True(difference == null, $"{scene}: the runs parted at {difference}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
