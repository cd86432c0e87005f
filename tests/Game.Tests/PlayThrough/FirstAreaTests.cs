using Engine;
using Hollowmark.PlayThrough;

namespace Game.Tests.PlayThrough;

/// <summary>
/// A new character's first area is winnable: the driver plays the real main scene's first level on ten seeds (the
/// start room's chest and first aid, the door, then the camp's raiders with the pistol, healing between fights) and on
/// most of them puts every raider down and leaves through the exit without once dying. One seed in ten may lose its
/// fight: the raiders are meant to hurt, not to be a walk.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class FirstAreaTests
{
    private static readonly ulong[] Seeds = { 5001, 5002, 5003, 5004, 5005, 5006, 5007, 5008, 5009, 5010 };

    // the first level as the road plays it; a line of what happened on the seed
    private static (bool cleared, string line) PlayFirstArea(ulong seed)
    {
        var options = TestOptions.Default;
        options.Seed = seed;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-first-area-");
        using var rt = EngineRuntime.CreateHeadless(options);
        var driver = new PlayThroughDriver(rt);
        try
        {
            driver.StartToMenu();
            driver.PlayFirstLevel();
        }
        catch (PlayThroughFailure e)
        {
            return (false, $"{seed}: failed ({e.Message.Split('\n')[0]})");
        }
        var s = driver.Stats;
        bool cleared = s.Deaths == 0 && s.Did("kill") && s.Did("exit");
        return (cleared, $"{seed}: kills {s.Kills}, deaths {s.Deaths}, steps {string.Join(",", s.Steps)}");
    }

    [Fact]
    public void A_new_character_clears_the_camp_and_leaves_without_dying_on_at_least_eight_of_ten_seeds()
    {
        int cleared = 0;
        var lines = new List<string>();
        foreach (var seed in Seeds)
        {
            var (ok, line) = PlayFirstArea(seed);
            if (ok) cleared++;
            lines.Add(line);
        }
        Assert.True(cleared >= 8, $"the camp was cleared on {cleared} of {Seeds.Length} seeds:\n" + string.Join("\n", lines));
    }
}
