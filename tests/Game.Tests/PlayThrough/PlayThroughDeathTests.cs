using Engine;
using Game.Hud;
using Game.Shell;
using Game.World;
using Hollowmark.PlayThrough;

namespace Game.Tests.PlayThrough;

/// <summary>
/// The driver's ways on from a death on the real main scene: a live area met as the dead player arrives on the map
/// holds the map's buttons until its dialog, and a key pressed as the player dies opens nothing; the driver goes on
/// either way.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PlayThroughDeathTests
{
    private static (EngineRuntime rt, PlayThroughDriver driver) Started(System.Random? random = null, bool advertReady = false)
    {
        var options = TestOptions.Default;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-death-");
        var rt = EngineRuntime.CreateHeadless(options);
        var driver = new PlayThroughDriver(rt, random);
        driver.StartToMenu();
        if (advertReady) Flow.MainSceneRoad.WaitForRewardedAdvert(rt);
        driver.PressPlay();
        return (rt, driver);
    }

    private static Exception? Run(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (PlayThroughFailure e)
        {
            return e;
        }
    }

    /// <summary>Random decisions that all come out one way: 0 takes every chance, 1 none.</summary>
    private sealed class Decided(double value) : System.Random
    {
        public override double NextDouble() => value;
    }

    [Theory]
    [InlineData(false, "avoided")]   // the fixed road: avoided, then Esc, the menu and Play
    [InlineData(true, "taken")]      // a random decision that takes it: its level is played
    public void A_live_area_met_as_the_dead_player_arrives_holds_Esc_until_its_dialog_is_answered(bool random, string answer)
    {
        var (rt, driver) = Started(random ? new Decided(0.0) : null);
        using var _ = rt;
        var level = PlayThroughDriver.Level;
        var map = PlayThroughDriver.Map;
        Flow.MainSceneRoad.KillByDamage(rt, level, level.Player!, null);
        driver.Require(() => driver.CanClick(PlayThroughDriver.ContinueButton), 600, "no Continue after the death");
        // a live patrol stands where the dead player's marker comes to rest
        var patrol = map.GetAreas().First(a => a.AreaTemplate is { Live: true });
        patrol.transform.position = map.PlayerPosition!.position;
        patrol.SetEncounter(SkippableEncounter(patrol));
        driver.Click(PlayThroughDriver.ContinueButton);
        driver.WaitForMap("Continue");
        // the offer always passes its safe roll (the next level picks its difficulty again)
        level.Difficulty = new GameDifficultySetting { SafeEcnounterRate = 1f };

        Assert.True(level.worldMap!.IsDead);
        Assert.True(map.IsForceEncounter, "the patrol was not met");
        // the encounter holds the map's buttons, then offers its dialog: the player's way on
        driver.Tap(Key.Escape, 2);
        Assert.Equal(GameStatus.Map, level.GameStatus);
        Assert.True(driver.Until(() => UserDialogManager.Instance is { IsOpen: true }, 120), "no dialog for the encounter met");
        Assert.True(driver.CanClick(PlayThroughDriver.OkButton) && driver.CanClick(PlayThroughDriver.CancelButton));

        var failure = Run(() => driver.EnterWhenDeadOnTheMap());
        Assert.True(failure == null, failure?.Message);
        Assert.Equal(GameStatus.Playing, level.GameStatus);
        Assert.False(level.Player!.IsDead, "the player came back dead");
        Assert.Contains(driver.Trace, l => l.EndsWith("the encounter met on the map: " + answer, StringComparison.Ordinal));
    }

    private static Game.AI.EncounterInstance SkippableEncounter(AreaBehavior patrol)
    {
        var encounter = patrol.GenerateEncounter();
        encounter.IsSkippable = true;
        return encounter;
    }

    [Fact]
    public void The_inventory_key_pressed_as_the_player_dies_opens_nothing_and_the_end_screen_still_answers()
    {
        var (rt, driver) = Started(advertReady: true);
        using var _ = rt;
        var level = PlayThroughDriver.Level;
        var player = level.Player!;
        // the blow lands; the body is marked dead by its own update a frame later
        level.DamageSystem!.ApplyDamage(new Game.Combat.DamageInfo
        {
            Damage = 10000f, Target = player, CastId = 901, DamageVelocity = Vector3.forward, HitPoint = player.transform.position + Vector3.up,
        });
        bool opened = true;
        var failure = Run(() => opened = driver.OpenInventory());
        Assert.True(failure == null, failure?.Message);
        Assert.False(opened);
        Assert.False(HUDController.Instance!.IsInventoryOpen);
        Assert.Equal(GameStatus.EndScreen, level.GameStatus);
        // the end screen's buttons still work: the fixed answer revives (through the rewarded advert, watched and closed)
        Assert.True(driver.StillPlaying());
        Assert.False(level.Player!.IsDead);
    }
}
