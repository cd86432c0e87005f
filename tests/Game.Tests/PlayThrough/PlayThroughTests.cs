using Engine;
using Game.Shell;
using Hollowmark.PlayThrough;

namespace Game.Tests.PlayThrough;

/// <summary>
/// The real main scene played through scripted keys, mouse and clicks only, on two seeds: the first level's door,
/// container, inventory, weapons and exit, the world map, a fight and its loot, a quit with a save, and a second start
/// from that save that brings everything back.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PlayThroughTests
{
    public static TheoryData<ulong> Seeds => new() { 1234, 98765 };

    private static void Played(PlayThroughDriver driver, string part, Action road)
    {
        try
        {
            road();
        }
        finally
        {
            // the driver's trace beside the test's temporary files, for a failure's post-mortem
            File.WriteAllText(Path.Combine(Path.GetTempPath(), $"playthrough-{driver.Runtime.Options.Seed}-{part}.txt"), string.Join("\n", driver.Trace) + "\n" + driver.Stats + "\n" + string.Join("\n", driver.Runtime.Log.Lines.Select(l => $"{l.Frame} {l.Type} {l.Text}")));
        }
    }

    /// <summary>
    /// One run of the road on <paramref name="seed"/>: null when the player lost it (a step missed after a death; killed twice in one place, the
    /// backpack left on the body, so the map takes no journey), else the snapshot at the quit.
    /// </summary>
    private static (PlayThroughSnapshot? saved, string why) Road(EngineOptions options)
    {
        using var rt = EngineRuntime.CreateHeadless(options);
        var driver = new PlayThroughDriver(rt);
        try
        {
            Played(driver, "road", () =>
            {
                driver.StartToMenu();
                driver.PlayFirstLevel();
                driver.TravelToAFight();
                // no kill after deaths is a road lost by dying, played again on the next seed
                if (!driver.FightAndLoot()) throw new PlayThroughFailure("no NPC killed:\n" + string.Join("\n", driver.Trace.TakeLast(40)));
                driver.QuitWithSave();
            });
        }
        catch (PlayThroughFailure e) when (driver.Stats.Deaths > 0 && driver.Stats.Faults.Count == 0)
        {
            return (null, e.Message.Split('\n')[0]);
        }
        foreach (var step in new[] { "level", "door", "loot", "equip", "weapon", "reload", "exit", "map", "travel", "enter", "kill", "bodyLoot", "quit" })
        {
            if (driver.Stats.Did(step)) continue;
            // a death can take the player out of a level before its exit (Continue goes to the map): lost by dying
            if (driver.Stats.Deaths > 0 && driver.Stats.Faults.Count == 0) return (null, $"missed '{step}' after {driver.Stats.Deaths} deaths");
            Assert.Fail($"the road missed '{step}': {string.Join(", ", driver.Stats.Steps)}");
        }
        Assert.Empty(driver.Stats.Faults);
        Assert.True(driver.Stats.Saves > 0);
        return (PlayThroughSnapshot.Take(), "");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_road_from_the_menu_through_a_fight_to_a_saved_quit_and_back(ulong seed)
    {
        // the fights are not pinned: a run whose player lost the road by dying goes again on the next seed
        var options = TestOptions.Default;
        PlayThroughSnapshot? saved = null;
        var lost = new List<string>();
        for (int attempt = 0; attempt < 5 && saved == null; attempt++)
        {
            options.Seed = seed + (ulong)attempt * 1000;
            options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-road-");
            string why;
            (saved, why) = Road(options);
            if (saved == null) lost.Add($"seed {options.Seed}: {why}");
        }
        Assert.True(saved != null, "every run lost the road: " + string.Join("; ", lost));
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var driver = new PlayThroughDriver(rt);
            Played(driver, "restart", () => driver.StartToMenu());
            var restored = PlayThroughSnapshot.Take();
            Assert.True(restored.DifferencesFrom(saved!).Count == 0, $"after a restart: {string.Join("; ", restored.DifferencesFrom(saved!))}\nsaved: {saved}");
            Assert.Empty(driver.Stats.Faults);
        }
    }
}
