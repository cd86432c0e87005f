/*
 * Runs the states that the level keeps per GameStatus and checks what they do on entering, while
 * current and on leaving. Most tests assign Level.GameStatus and step a frame, since the switch
 * takes effect in the level's update and not in the assignment. The encounter and player pose
 * tests take the EnterWorld state out of StateBaseMap and call its methods directly.
 */
using Engine;
using Game.Data;
using Game.Shell;
using Game.AI;
using Game.Presentation;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class WorldStateTests
{
    [Fact]
    public void A_state_without_ui_logs_its_name_and_one_with_ui_shows_it_while_current()
    {
        using var f = new HubFixture();
        var ui = new GameObject("menu ui");
        // Starts hidden, so that finding it active after the step proves that entering the state
        // switched it on.
        ui.SetActive(false);
        var menu = f.AddState<CountingState>(GameStatus.Menu);
        menu.UI = ui;
        f.Level.GameStatus = GameStatus.Menu;
        f.Step();
        Assert.True(ui.activeSelf);
        Assert.True(f.Rt.Log.Contains("State enter: CountingState"));
        f.Level.GameStatus = GameStatus.ExitWorld;
        f.Step();
        Assert.False(ui.activeSelf);
        Assert.True(f.Rt.Log.Contains("State exit: CountingState"));
    }

    [Fact]
    public void Leaving_a_level_revives_a_dead_player_and_sets_up_a_dirty_one()
    {
        using var f = new HubFixture();
        var player = f.BindPlayer();
        player.IsDead = true;
        f.Level.GameStatus = GameStatus.ExitWorld;
        f.Step();
        // The tuple reads deaths, revives, with KO, with time change: one death and one revive,
        // without the knockout but with the time change. A dead player is only revived on this
        // frame, not initialised.
        Assert.Equal((1, 1, false, true), (player.Deaths, player.Revives, player.RevivedWithKO, player.RevivedWithTimeChange));
        Assert.Equal(0, player.Initialisations);

        player.IsDead = false;
        // The status stays at ExitWorld, so this second frame is another update of the same state.
        // A living but dirty player is initialised once, and the death and revive counts stand
        // still.
        player.IsDirty = true;
        f.Step();
        Assert.Equal((1, 1, 1), (player.Deaths, player.Revives, player.Initialisations));
    }

    [Fact]
    public void Entering_the_world_hides_the_status_panel_and_restores_the_options_shadow_distance_every_frame()
    {
        using var f = new HubFixture();
        f.BindPlayer();
        // a game manager holding a profile, its start-up kept from running
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        var gm = new GameObject("gm").AddComponent<GameManager>();
        // Disabled before the first step, so the component's start-up does not run and cannot
        // replace the profile that is assigned next.
        gm.enabled = false;
        gm.LocalPlayerProfile = new LocalPlayerProfile<CharacterProfile>();
        gm.LocalPlayerProfile.Settings.Video.Shadow_Distance = 80;
        var enter = (EnterWorldState)f.Level.StateBaseMap.GetValueOrDefault(GameStatus.EnterWorld, null!);
        var panel = new GameObject("status");
        enter.StatusUI = panel;
        // Both values start away from what is expected, 0 against 80 for the shadows and 6 against
        // 1 for the fast-forward, so an entry that left them alone would fail.
        QualitySettings.shadowDistance = 0f;
        f.Level.LevelState.FastforwardTime = 6f;
        f.Level.GameStatus = GameStatus.EnterWorld;
        f.Step();
        Assert.False(panel.activeSelf);
        Assert.Equal(80f, QualitySettings.shadowDistance);
        Assert.Equal(1f, f.Level.LevelState.FastforwardTime);
        QualitySettings.shadowDistance = 0f;      // what the menu sets
        f.Step();
        Assert.Equal(80f, QualitySettings.shadowDistance);
    }

    /// <summary>
    /// Hiding an encounter silences only the sound, and its description is still logged. An
    /// encounter without teams is logged as "&lt;empty&gt;" whatever its description says, and is
    /// silent too.
    /// </summary>
    [Theory]
    [InlineData("Raiders and dogs", false, false, true)]
    [InlineData("Raiders", true, false, false)]     // hidden
    [InlineData("", false, true, false)]             // empty
    public void The_encounter_is_announced_a_quarter_second_of_real_time_after_the_tree_update_even_while_paused(
        string description, bool hidden, bool empty, bool announced)
    {
        using var f = new HubFixture();
        f.BindPlayer();
        new GameObject("fx").AddComponent<ParticleFXSystem>();
        var sounds = new List<string>();
        ParticleFXSystemExtensions.Played += c => sounds.Add(c.name);
        var encounter = new EncounterInstance { Description = description, IsHidden = hidden, Teams = new() };
        if (!empty) encounter.Teams.Add(UnitTeams.Primary, new UnitTeamState { Count = 3 });
        f.Level.SetEncounter(encounter, null, 1);
        var enter = (EnterWorldState)f.Level.StateBaseMap.GetValueOrDefault(GameStatus.EnterWorld, null!);
        // With the time scale at 0 the scaled clock stands still, so a delay measured on it would
        // never run out.
        Time.timeScale = 0f;

        enter.OnBehaviorTreeUpdate(f.Level);
        // The two waits bracket the delay of 0.25 s: nothing is logged after 0.2 s, and the line
        // is there after 0.3 s.
        f.Rt.StepSeconds(0.2f, HubFixture.Frame);
        Assert.False(f.Rt.Log.Contains("EnterWorldState: "));
        f.Rt.StepSeconds(0.1f, HubFixture.Frame);

        Assert.True(f.Rt.Log.Contains("EnterWorldState: " + (empty ? "<empty>" : description)));
        Assert.Equal(announced ? ["Encounter"] : [], sounds);
    }

    [Fact]
    public void The_player_pose_is_stashed_and_restored_once_and_restoring_nothing_changes_nothing()
    {
        using var f = new HubFixture();
        var player = f.BindPlayer();
        var state = f.Level.StateBaseMap.GetValueOrDefault(GameStatus.EnterWorld, null!);
        // Nothing has been stashed yet, so this call must not warp the player anywhere.
        state.RestorePlayerData();
        Assert.Null(player.WarpedTo);

        player.transform.position = new Vector3(4, 0, 2);
        player.transform.rotation = Quaternion.Euler(0, 90, 0);
        state.StashPlayerData();
        // Moves the player off the stashed pose, so that only a real restore can bring back the
        // position and the 90 degree turn.
        player.transform.position = Vector3.zero;
        player.transform.rotation = Quaternion.identity;

        state.RestorePlayerData();
        Assert.Equal(new Vector3(4, 0, 2), player.WarpedTo);
        Assert.Equal(90f, player.transform.rotation.eulerAngles.y, 3);
        // The restore clears the stash, so a further call would meet the same empty case as the
        // first one above.
        Assert.Null(state.PlayerData);
    }
}
