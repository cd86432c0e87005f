/*
 * Tests the hub's status machine and the work it does each frame. Assigning GameStatus announces
 * the change at once, while the matching state is exited and entered only in a later Step, so
 * tests set a status, step, then read counters, the log or recorded analytics events. Other tests
 * cover which statuses update the teams, what a pause does to characters, music and mixer, and how
 * the walk over dependencies copes with a removal. The last class reaches the same hub through
 * static hooks.
 */
using Engine;
using Game.Shell;
using Game.Presentation;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class GameStatusTests
{
    [Fact]
    public void Creation_sets_up_teams_seeds_and_loading_and_binds_the_flow_tree()
    {
        using var f = new HubFixture();
        var level = f.Level;
        Assert.Equal(GameStatus.Loading, level.GameStatus);
        Assert.Equal([0, 1, 2, 3, 4], level.Teams.Keys.Order());   // the player's team to the misc team
        Assert.Equal(1f, level.LevelState.FastforwardTime);
        Assert.InRange(level.SessionSeed, 0, 999999);
        Assert.True(f.Rt.Log.Contains("LevelController Awake()"));
        Assert.True(f.Rt.Log.Contains("LevelController InitalizeMenuBehavior()"));
        Assert.Same(level, f.Tree.GetVariable("Level")!.GetValue());
        // The tree variables hold the states' game objects, not their components, which is why the
        // next check has to look the component up.
        Assert.Same(level.StateBaseMap.GetValueOrDefault(GameStatus.EnterWorld, null!).gameObject, f.Tree.GetVariable("EnterWorldState")!.GetValue());
        Assert.NotNull(((GameObject)f.Tree.GetVariable("ExitWorldState")!.GetValue()!).GetComponent<ExitWorldState>());
    }

    [Fact]
    public void Setting_the_current_status_sends_nothing_and_raises_nothing()
    {
        using var f = new HubFixture();
        var changes = new List<GameStatus>();
        f.Level.GameStatusChange.AddListener(changes.Add);
        // Drops what building the fixture reported, so the list holds only events caused by the
        // assignment under test.
        f.Analytics.Events.Clear();

        // The hub starts in Loading, so this assigns the value it already has.
        f.Level.GameStatus = GameStatus.Loading;

        Assert.Empty(changes);
        Assert.Empty(f.Analytics.Events);
    }

    [Fact]
    public void A_change_is_announced_with_the_old_status_still_current_and_reported_under_the_status_left()
    {
        using var f = new HubFixture();
        var seen = new List<(GameStatus arg, GameStatus current, GameStatus prev)>();
        // Reads the hub from inside the event. PrevGameStatus is already updated by then but
        // GameStatus is not, so both show the status being left: going to Menu yields (Menu,
        // Loading, Loading).
        f.Level.GameStatusChange.AddListener(s => seen.Add((s, f.Level.GameStatus, f.Level.PrevGameStatus)));
        f.Analytics.Events.Clear();

        f.Level.GameStatus = GameStatus.Menu;
        f.Level.GameStatus = GameStatus.MapToWorldTransition;

        Assert.Equal([(GameStatus.Menu, GameStatus.Loading, GameStatus.Loading),
                      (GameStatus.MapToWorldTransition, GameStatus.Menu, GameStatus.Menu)], seen);
        // Each event is named after the status being left, so two changes report Loading and Menu,
        // and MapToWorldTransition does not appear yet.
        Assert.Equal([("Loading", null, null), ("Menu", null, null)], f.Analytics.Events.Select(e => (e.Name, e.Param, e.Value)));
        Assert.Equal(GameStatus.MapToWorldTransition, f.Level.GameStatus);
    }

    [Fact]
    public void A_listener_that_sets_the_new_status_itself_suppresses_the_event()
    {
        using var f = new HubFixture();
        // The listener calls the setter again while the outer assignment is still announcing. This
        // must neither recurse without end nor send an analytics event from either call.
        f.Level.GameStatusChange.AddListener(s => f.Level.GameStatus = s);
        f.Analytics.Events.Clear();

        f.Level.GameStatus = GameStatus.Menu;

        Assert.Equal(GameStatus.Menu, f.Level.GameStatus);
        Assert.Empty(f.Analytics.Events);
    }

    [Fact]
    public void A_state_change_exits_the_old_state_enters_the_new_one_and_reports_it()
    {
        using var f = new HubFixture();
        var enter = f.Level.StateBaseMap.GetValueOrDefault(GameStatus.EnterWorld, null!);
        f.Level.GameStatus = GameStatus.EnterWorld;
        // Clears the event sent by the status assignment. The state itself is entered in the step
        // that follows, which sends its own event.
        f.Analytics.Events.Clear();
        f.Step();

        Assert.Same(enter, f.Level.CurrentState);
        Assert.True(f.Rt.Log.Contains("State enter: EnterWorldState"));
        Assert.Contains(("ExecuteCurrentState", "nextState", enter.name), f.Analytics.Events);

        f.Level.GameStatus = GameStatus.ExitWorld;
        f.Step();

        int exit = f.Rt.Log.IndexOf("State exit: EnterWorldState");
        Assert.True(exit >= 0);
        // The search starts at the exit entry, so it only finds an enter logged after it. That
        // proves the old state is left before the new one is entered.
        Assert.True(f.Rt.Log.IndexOf("State enter: ExitWorldState", exit) > exit);
        Assert.Same(enter, f.Level.PrevState);
        Assert.Same(enter, f.Level.CurrentState!.PrevState);
        Assert.Contains(("ExecuteCurrentState", "nextState", "ExitWorldState"), f.Analytics.Events);
    }

    [Fact]
    public void A_status_without_a_state_neither_exits_nor_runs_the_current_one_and_re_entering_enters_afresh()
    {
        using var f = new HubFixture();
        var menu = f.AddState<CountingState>(GameStatus.Menu);
        f.Level.GameStatus = GameStatus.Menu;
        f.Step(3);
        // The counts are enters, exits and updates. Three updates in three steps mean the state is
        // entered and updated within the same frame.
        Assert.Equal((1, 0, 3), (menu.Enters, menu.Exits, menu.LevelUpdates));

        f.Level.GameStatus = GameStatus.MenuMapTransition;   // no state of its own
        f.Step(2);
        // With no state for the status, the menu stays CurrentState but is frozen: no exit is
        // called and the update count stays at 3.
        Assert.Equal((1, 0, 3), (menu.Enters, menu.Exits, menu.LevelUpdates));
        Assert.Same(menu, f.Level.CurrentState);

        // Re-entering calls enter again without an exit, so the next step gives 2 enters, 0 exits
        // and 4 updates.
        f.Level.ReEnterState(GameStatus.Menu);
        f.Step();
        Assert.Equal((2, 0, 4), (menu.Enters, menu.Exits, menu.LevelUpdates));
    }

    [Fact]
    public void The_flow_tree_ticks_every_frame_but_only_every_fifth_frame_while_playing()
    {
        using var f = new HubFixture();
        int before = f.Level.FlowTreeTickCount;
        f.Step(10);
        Assert.Equal(10, f.Level.FlowTreeTickCount - before);

        f.Level.GameStatus = GameStatus.Playing;
        var frames = new List<int>();
        f.Level.FlowTreeTicked += () => frames.Add(Time.frameCount);
        // Any 20 frames in a row contain exactly four whose number divides by 5, so the count
        // holds whatever frame the test starts on.
        f.Step(20);
        Assert.Equal(4, frames.Count);
        Assert.All(frames, n => Assert.Equal(0, n % 5));
    }

    /// <summary>
    /// The last row repeats Playing with a pause, showing that the pause alone stops the teams in a
    /// status that would otherwise run them.
    /// </summary>
    public static TheoryData<GameStatus, bool, bool> TeamRuns => new()
    {
        // status, paused, round logic and teams run
        { GameStatus.Playing, false, true },
        { GameStatus.Market, false, true },
        { GameStatus.Map, false, true },
        { GameStatus.MapToWorldTransition, false, true },
        { GameStatus.MapMenuTransition, false, true },
        { GameStatus.EndScreen, false, false },
        { GameStatus.Menu, false, false },
        { GameStatus.Loading, false, false },
        { GameStatus.Playing, true, false },
    };

    [Theory]
    [MemberData(nameof(TeamRuns))]
    public void Teams_are_updated_from_the_loop_only_in_their_statuses_and_a_pause_updates_only_the_player(GameStatus status, bool paused, bool teamsRun)
    {
        using var f = new HubFixture();
        var player = f.BindPlayer();
        var npc = new GameObject("npc").AddComponent<HubTestCharacter>();
        npc.StaticFields.Team = 1;      // a starting character joins its own team's list
        f.Level.Teams[0].Characters.Add(player);
        f.Level.Teams[1].Characters.Add(npc);
        f.Level.GameStatus = status;
        f.Level.IsPaused = paused;

        f.Step(3);

        // Three steps must give exactly three updates or none, so a character updated twice in one
        // frame fails as well.
        Assert.Equal(teamsRun ? 3 : 0, npc.Updates);
        bool menuPreview = status == GameStatus.Menu;   // the menu's preview runs the player's own update itself
        // The player is updated in more cases than the others. Paused in Playing, it gets 3
        // updates while the npc gets 0, and the same holds in Menu without a pause.
        Assert.Equal(teamsRun || paused || menuPreview ? 3 : 0, player.Updates);
        // the status effects are handed each team in turn, the last being the misc team 4
        if (teamsRun) Assert.Same(f.Level.Teams[4].Characters, f.Level.EffectsManager!.CurrentObjects);
    }

    [Fact]
    public void A_pause_without_a_player_stops_the_frame_quietly()
    {
        using var f = new HubFixture();
        f.Level.GameStatus = GameStatus.Playing;
        f.Level.IsPaused = true;
        // A paused frame updates the player, and here there is none to update.
        f.Step(5);
        Assert.True(f.Level.IsPaused);
    }

    [Fact]
    public void Pausing_in_play_fades_the_music_and_moves_the_mixer_but_not_on_the_map()
    {
        using var f = new HubFixture();
        var fx = new GameObject("fx").AddComponent<ParticleFXSystem>();
        var musicGo = new GameObject("music");
        // Kept inactive until the source, AutoPlay and Volume are set, so the music component
        // starts up with its full setup.
        musicGo.SetActive(false);
        var music = musicGo.AddComponent<MusicAudioSource>();
        music.AudioSource = musicGo.AddComponent<Engine.Audio.AudioSource>();
        // Starts silent, so a fade to the component's Volume of 0.7 shows up, as does the return
        // to 0.
        music.AudioSource.volume = 0f;
        music.AutoPlay = false;
        music.Volume = 0.7f;
        musicGo.SetActive(true);

        var mixer = Engine.Audio.AudioMixer.Main;
        fx.AudioInitSnapshot!.TransitionTo(0f);   // a marker: the map must leave the mixer alone
        f.Level.GameStatus = GameStatus.Map;
        f.Level.IsPaused = true;
        f.Step(40);
        Assert.Same(fx.AudioInitSnapshot, mixer.currentSnapshot);
        Assert.Equal(0f, music.AudioSource.volume);

        f.Level.GameStatus = GameStatus.Playing;
        // The pause is assigned again after the status change. The mixer snapshot follows straight
        // away, with no step in between, while the volume needs frames to fade.
        f.Level.IsPaused = true;
        Assert.Same(fx.AudioMenuSnapshot, mixer.currentSnapshot);
        f.Step(40);                               // the fades are tweens on real time, 0.5 s long
        Assert.Equal(0.7f, music.AudioSource.volume, 1e-4f);
        f.Level.IsPaused = false;
        Assert.Same(fx.AudioDefaultSnapshot, mixer.currentSnapshot);
        f.Step(40);
        Assert.Equal(0f, music.AudioSource.volume, 1e-4f);
    }

    [Fact]
    public void Status_groups_match_their_members()
    {
        using var f = new HubFixture();
        // Walks the whole enum, so a status added later fails here if the hub puts it in a group
        // that these patterns do not list.
        foreach (var s in Enum.GetValues<GameStatus>())
        {
            f.Level.GameStatus = s;
            Assert.Equal(s is GameStatus.MapToWorldTransition or GameStatus.Map or GameStatus.MapMenuTransition, f.Level.IsWorldMap);
            Assert.Equal(s is GameStatus.Playing or GameStatus.EndScreen or GameStatus.Market or GameStatus.ExitWorld, f.Level.IsInGame);
            Assert.Equal(s is GameStatus.Menu or GameStatus.Exit or GameStatus.MenuMapTransition, f.Level.IsInMenu);
        }
        // Pins the numeric values, so inserting or reordering members ahead of these two fails the
        // test.
        Assert.Equal(13, (int)GameStatus.ExitWorld);
        Assert.Equal(15, (int)GameStatus.MapMenuTransition);
    }

    [Fact]
    public void A_point_is_on_screen_only_in_front_of_the_camera()
    {
        using var f = new HubFixture();
        var cam = new GameObject("cam").AddComponent<Camera>();
        f.Level.MainCamera = cam;
        Assert.True(f.Level.IsOnScreen(new Vector3(0, 0, 10)));
        Assert.False(f.Level.IsOnScreen(new Vector3(0, 0, -10)));   // projects to the viewport centre, mirrored
        // In front of the camera but ten times as far to the side as ahead, about 84 degrees off
        // its axis, so it falls outside the view.
        Assert.False(f.Level.IsOnScreen(new Vector3(100, 0, 10)));
    }

    [Fact]
    public void A_dependency_destroyed_by_another_during_the_walk_does_not_make_the_walk_skip_the_rest()
    {
        using var f = new HubFixture();
        var a = new GameObject("a").AddComponent<Killer>();
        var b = new GameObject("b").AddComponent<Counter>();
        var c = new GameObject("c").AddComponent<Counter>();
        a.Victim = b;
        f.Step();      // registration at start, then the first walk
        f.Step();
        // The first step removes b from the list while the hub is walking it. Two counts in two
        // steps show that c was reached in that walk too.
        Assert.Equal(2, c.Count);
        Assert.DoesNotContain<GameDependencyBehavior>(b, f.Level.DependencyBehaviors);
    }

    public sealed class Counter : GameDependencyBehavior
    {
        /// <summary>
        /// Counts the hub's calls, one per walk that reaches this object.
        /// </summary>
        public int Count;
        public override void UpdateManaged() => Count++;
    }

    public sealed class Killer : GameDependencyBehavior
    {
        public Counter? Victim;
        public override void UpdateManaged()
        {
            // Destroys at once and not later, so the list changes in the middle of the walk.
            // Victim may be unset, hence the check.
            if (Victim != null) EngineObject.DestroyImmediate(Victim.gameObject);
        }
    }
}

/// <summary>
/// Tests the static LevelControllerHooks, which take no hub argument yet act on the hub the fixture
/// created.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class GameManagerHookTests
{
    [Fact]
    public void The_game_manager_sees_the_menu_grants_rewards_and_commits_a_dead_players_death_through_the_hub()
    {
        using var f = new HubFixture();
        Assert.False(LevelControllerHooks.IsInMainMenu());
        f.Level.GameStatus = GameStatus.Menu;
        Assert.True(LevelControllerHooks.IsInMainMenu());

        LevelControllerHooks.GrantReward();
        Assert.True(f.Level.IsRewardPending);
        f.Step();
        Assert.True(f.Level.IsRewardPending);      // kept while there is no player to take it

        // Without a player there is no progress to commit, so the hook reports false.
        Assert.False(LevelControllerHooks.CommitPlayerProgress());
        var player = f.BindPlayer();
        f.Step();
        Assert.False(f.Level.IsRewardPending);     // taken on the next frame with a player
        player.IsDead = true;
        f.Level.GameStatus = GameStatus.EndScreen;
        // True does not by itself mean that a death was counted. In EndScreen the hook returns
        // true and Deaths stays 0; in Playing the same call raises it to 1.
        Assert.True(LevelControllerHooks.CommitPlayerProgress());
        Assert.Equal(0, player.Deaths);            // the end screen commits it itself
        f.Level.GameStatus = GameStatus.Playing;
        Assert.True(LevelControllerHooks.CommitPlayerProgress());
        Assert.Equal(1, player.Deaths);
    }
}
