/*
 * Runs the screen tasks and OnReadyToStart on a headless character fixture, ticking each one
 * directly through OnUpdate instead of through the behaviour tree. The first test spawns several
 * candidates and checks which of them becomes the level's player and what is bound with it. The
 * other two start in EnterWorld and check the change to Playing, with a player and without one.
 * The tasks hold only a reference to the level, so the outcome is read from the level, the player,
 * the camera and the HUD.
 */
using Engine;
using Engine.Trees;
using Game.Characters;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Flow;

/// <summary>The flow tasks that bind the player, and the one that lets it into play.</summary>
[Collection(RuntimeCollection.Name)]
public class FlowPlayerTests
{
    // status, its task, whether the task switches the game camera off (leaving a level keeps it for the way out)
    public static TheoryData<GameStatus, string, bool> Screens => new()
    {
        { GameStatus.Menu, nameof(OnMenu), true },
        { GameStatus.Map, nameof(OnMap), true },
        { GameStatus.Market, nameof(OnMarket), true },
        { GameStatus.ExitWorld, nameof(OnExitWorld), false },
    };

    /// <summary>
    /// A name outside the three listed falls through to OnExitWorld, so a new row in Screens also
    /// needs its own arm here, or it would test the wrong task.
    /// </summary>
    private static FlowStateTask Task(string name, LevelController level)
    {
        FlowStateTask task = name switch
        {
            nameof(OnMenu) => new OnMenu(),
            nameof(OnMap) => new OnMap(),
            nameof(OnMarket) => new OnMarket(),
            _ => new OnExitWorld(),
        };
        task.Level = level;
        return task;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_task_makes_team_0s_input_driven_character_the_player_and_binds_it_to_the_active_profile(GameStatus status, string task, bool cameraOff)
    {
        using var f = new CharacterFixture();
        var profile = f.WithProfile().ActiveProfile!;
        profile.Name = "Ann";
        // This companion shares the player's team, and the third character shares the player's
        // template. Choosing by team alone or by template alone could therefore pick the wrong
        // one.
        f.Spawn(Npc(), team: 0, name: "companion");
        var player = f.Spawn(Player, team: 0, name: "player");
        f.Spawn(Player, team: 1, name: "other team");
        var level = f.Level!;
        level.ThirdPersonCamera = new GameObject("cam").AddComponent<ThirdPersonCamera>();
        var hud = new GameObject("hud").AddComponent<Game.Hud.HUDController>();
        hud.IsInventoryOpen = true;
        f.Step(2);
        level.GameStatus = status;
        // Two frames have run and the status is set, yet no player is bound, so the binding
        // checked below comes from the task.
        Assert.Null(level.Player);

        Assert.Equal(TaskResult.Success, Task(task, level).OnUpdate());

        Assert.Same(player, level.Player);
        Assert.True(level.isPlayerInitialized);
        Assert.Same(profile, player.CharacterProfile);
        Assert.Equal("Ann", player.StaticFields.FirstName);
        Assert.Same(profile.WorldState, level.worldState);
        Assert.Equal(!cameraOff, level.ThirdPersonCamera.enabled);
        Assert.False(hud.IsInventoryOpen, "every screen task closes the inventory");

        // a second tick keeps the binding (the profile's records are not taken again)
        player.Health = 12f;
        // This is a new task object on the same level, so whatever prevents a second binding
        // cannot be remembered in the task itself.
        Task(task, level).OnUpdate();
        Assert.Equal(12f, player.Health);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entering_play_unparks_the_player_switches_the_game_camera_on_and_in_test_mode_puts_the_player_back_where_it_was_made(bool testMode)
    {
        using var f = new CharacterFixture();
        var player = f.Spawn(Player, team: 0);
        var level = f.Level!;
        level.ThirdPersonCamera = new GameObject("cam").AddComponent<ThirdPersonCamera>();
        // Switched off beforehand, so that finding it enabled later proves the task did it.
        level.ThirdPersonCamera.enabled = false;
        level.TestMode = testMode;
        f.Step(2);
        level.Player = player;
        player.Fields.startPosition = new Vector3(2f, 0f, 5f);
        // Floating takes the body away from its start position, so in test mode the task really
        // has to move it back to (2, 0, 5).
        player.SetFloating();
        level.GameStatus = GameStatus.EnterWorld;

        Assert.Equal(TaskResult.Success, new OnReadyToStart { Level = level }.OnUpdate());

        Assert.Equal(GameStatus.Playing, level.GameStatus);
        Assert.False(player.Flags.IsFloating);
        Assert.True(level.ThirdPersonCamera.enabled);
        if (testMode)
        {
            Assert.Equal(new Vector3(2f, 0f, 5f), player.transform.position);
            Assert.True(player.controller == null || player.controller.enabled, "the warp gives the body its controller back");
        }
        else Assert.Equal(CharacterControl.FloatingPosition, player.transform.position);   // a finished level places it
    }

    [Fact]
    public void Entering_play_without_a_player_still_starts_the_round()
    {
        using var f = new CharacterFixture();
        // Test mode is the case that moves the player, so it is the one where a null Player
        // matters.
        f.Level!.TestMode = true;
        f.Level.GameStatus = GameStatus.EnterWorld;
        new OnReadyToStart { Level = f.Level }.OnUpdate();
        Assert.Equal(GameStatus.Playing, f.Level.GameStatus);
    }
}
