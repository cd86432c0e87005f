using Engine;
using Game.Characters;
using Game.World;
using Hollowmark.PlayThrough;

namespace Game.Tests.PlayThrough;

/// <summary>
/// The road played twice in one process on one seed plays the same, frame by frame: what ran before in the process
/// (the instance ids it used up, objects made once per process) changes nothing.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PlayThroughRepeatTests
{
    /// <summary>A hash per frame of the shared random sequence, the characters' and the map's live areas' places.</summary>
    private sealed class FingerprintModule : EngineModule
    {
        public readonly List<ulong> Frames = new();
        private readonly List<CharacterControl> characters = new();
        private readonly List<AreaBehavior> areas = new();

        public override int Order => int.MaxValue;

        protected internal override void LateUiLayout()
        {
            ulong h = Rng.Source.State;
            Objects.FindAll(false, characters);
            foreach (var c in characters) h = Mix(h, c.transform.position);
            Objects.FindAll(false, areas);
            foreach (var a in areas) h = Mix(h, a.transform.position);
            Frames.Add(h);
        }

        private static ulong Mix(ulong h, Vector3 p)
        {
            h = (h ^ BitConverter.SingleToUInt32Bits(p.x)) * 1099511628211UL;
            return (h ^ BitConverter.SingleToUInt32Bits(p.z)) * 1099511628211UL;
        }
    }

    private static (List<ulong> frames, List<string> trace) Play()
    {
        var options = TestOptions.Default;
        options.Seed = 1234;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-repeat-");
        using var rt = EngineRuntime.CreateHeadless(options);
        var print = rt.GetModule<FingerprintModule>();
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
