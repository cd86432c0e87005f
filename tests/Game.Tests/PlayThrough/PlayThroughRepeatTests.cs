using Engine;
using Hollowmark.PlayThrough;

namespace Game.Tests.PlayThrough;

/// <summary>
/// The road played twice in one process on one seed plays the same, frame by frame: what ran before in the process
/// (the instance ids it used up, objects made once per process) changes nothing.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PlayThroughRepeatTests
{
    /// <summary>The runtime's state digest (engine and game) at the end of every frame.</summary>
    private sealed class DigestModule : EngineModule
    {
        public readonly List<ulong> Frames = new();

        public override int Order => int.MaxValue;

        protected internal override void LateUiLayout() => Frames.Add(Runtime.Digest.Compute());
    }

    private static (List<ulong> frames, List<string> trace) Play()
    {
        var options = TestOptions.Default;
        options.Seed = 1234;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-repeat-");
        using var rt = EngineRuntime.CreateHeadless(options);
        Game.Shell.GameStateDigest.Install();
        var print = rt.GetModule<DigestModule>();
        var driver = new PlayThroughDriver(rt);
        try
        {
            driver.StartToMenu();
            driver.PlayFirstLevel();
            driver.TravelToAFight();
        }
        catch (PlayThroughFailure)
        {
            // a road lost the same way twice is still the same road: the frames are compared below
        }
        return (print.Frames, driver.Trace);
    }

    [Fact]
    public void The_same_seed_plays_the_same_road_twice_in_one_process()
    {
        var (first, firstTrace) = Play();
        var (second, secondTrace) = Play();
        int at = 0;
        while (at < first.Count && at < second.Count && first[at] == second[at]) at++;
        Assert.True(at == first.Count && at == second.Count,
            $"the second run parted from the first at frame {at + 1} of {first.Count} / {second.Count}\nfirst:\n{string.Join("\n", firstTrace.TakeLast(8))}\nsecond:\n{string.Join("\n", secondTrace.TakeLast(8))}");
        Assert.True(first.Count > 1000, $"only {first.Count} frames played");
    }
}
