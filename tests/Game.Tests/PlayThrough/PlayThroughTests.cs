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
    // two roads that reach every step: each repeats from its seed, so the same seed always plays the same road
    public static TheoryData<ulong> Seeds => new() { 6019, 6040 };

    private static void Played(PlayThroughDriver driver, string part, Action road)
    {
        try
        {
            road();
        }
        finally
        {
            // the driver's trace in the run's own data folder, for a failure's post-mortem (runs side by side never share it)
            File.WriteAllText(Path.Combine(driver.Runtime.DataPath, $"playthrough-{part}.txt"), string.Join("\n", driver.Trace) + "\n" + driver.Stats + "\n" + string.Join("\n", driver.Runtime.Log.Lines.Select(l => $"{l.Frame} {l.Type} {l.Text}")));
        }
    }

    /// <summary>
    /// The road on <paramref name="options"/>' seed, to the snapshot at its quit. The run repeats from its seed, so a road
    /// lost (a step missed after a death: killed twice in one place, the backpack left on the body, the map takes no
    /// journey) is lost the same way every time, and the failure says where.
    /// </summary>
    private static PlayThroughSnapshot Road(EngineOptions options)
    {
        using var rt = EngineRuntime.CreateHeadless(options);
        var driver = new PlayThroughDriver(rt);
        Played(driver, "road", () =>
        {
            driver.StartToMenu();
            driver.PlayFirstLevel();
            driver.TravelToAFight();
            if (!driver.FightAndLoot()) throw new PlayThroughFailure($"no NPC killed ({driver.Stats.Deaths} deaths):\n" + string.Join("\n", driver.Trace.TakeLast(40)));
            driver.QuitWithSave();
        });
        foreach (var step in new[] { "level", "door", "loot", "equip", "weapon", "reload", "exit", "map", "travel", "enter", "kill", "bodyLoot", "quit" })
            Assert.True(driver.Stats.Did(step), $"the road missed '{step}' after {driver.Stats.Deaths} deaths: {string.Join(", ", driver.Stats.Steps)}");
        Assert.Empty(driver.Stats.Faults);
        Assert.True(driver.Stats.Saves > 0);
        return PlayThroughSnapshot.Take();
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_road_from_the_menu_through_a_fight_to_a_saved_quit_and_back(ulong seed)
    {
        var options = TestOptions.Default;
        options.Seed = seed;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-road-");
        var saved = Road(options);
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var driver = new PlayThroughDriver(rt);
            Played(driver, "restart", () => driver.StartToMenu());
            var restored = PlayThroughSnapshot.Take();
            Assert.True(restored.DifferencesFrom(saved).Count == 0, $"after a restart: {string.Join("; ", restored.DifferencesFrom(saved))}\nsaved: {saved}");
            Assert.Empty(driver.Stats.Faults);
        }
    }
}
