/*
 * Checks where and how the player is put down when a level starts, and what happens when no spot
 * can be found. The theory sets the seed and the died-on-map flag before Play, then compares the
 * player's position, facing and team with the pointer that flag selects. The second test strips
 * the navigation mesh from a finished level, expects an error box and a return to the menu, then
 * plays again in the same runtime to show that the failure left nothing behind.
 */
using Engine;
using Engine.Navigation;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>The real main scene played into the Bunker: its own player is put down in the start room of every level.</summary>
[Collection(RuntimeCollection.Name)]
public class PlayerPlacementRoadTests
{
    private static LevelController StartToMenu(EngineRuntime rt)
    {
        var level = MainSceneRoad.StartToMenu(rt);
        Assert.True(level.isPlayerInitialized, "the menu did not bind the scene's player");
        return level;
    }

    private static void Play(EngineRuntime rt, LevelController level)
    {
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
    }

    /// <summary>
    /// Heading in degrees about the vertical axis, with height ignored: (0, 0, 1) gives 0, (1, 0,
    /// 0) gives 90 and (0, 0, -1) gives 180.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.x, v.z) * Maths.Rad2Deg;

    public static TheoryData<int, bool> Seeds => new()
    {
        // level seed, whether the character died on the world map (a new character starts so, revived at the death pointer)
        { 3, false }, { 58, false }, { 911, false }, { 4242, false }, { 77, true },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void After_Play_the_player_stands_at_the_start_pointer_of_the_start_room_facing_its_target(int seed, bool diedOnMap)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = StartToMenu(rt);
        var player = level.Player!;
        Assert.NotNull(player);
        Assert.True(player.IsPlayer);
        // Both values must be set before Play, since building the level and placing the player
        // read them.
        level.worldMap!.IsDead = diedOnMap;
        level.CurrentAreaSeed = seed;

        Play(rt, level);

        Assert.Equal(seed, level.EnsureGeneration().LastGeneratedSeed);
        var start = PlayerStartPositon.Instance!;
        var death = PlayerDeathPositon.Instance!;
        var room = level.EnsureGeneration().Layout!.CurrentDungeon!.AllTiles[0];
        // Chosen by the test's own parameter, because the flag on the world map has been cleared
        // by now, as asserted below.
        var pointer = diedOnMap ? death.transform : start.transform;
        Assert.True(room.GameObject!.transform == pointer.parent, "the pointer is not the start room's");
        var p = player.transform.position;
        // The pointer may hang a little off the mesh, so the expected spot is the nearest mesh
        // point within 3 units of it, not the pointer itself.
        Assert.True(NavMesh.SamplePosition(pointer.position, out var expected, 3f, 1));
        // within a millimetre: the controller has settled on the floor under gravity by then
        Assert.True(Vector3.Distance(expected.position, p) < 1e-3f, $"the player at {p}, the pointer's mesh point {expected.position}");
        // Lifted by 0.1 so that feet resting exactly at floor height do not decide whether the
        // point counts as inside the room.
        Assert.True(room.Placement.Contains(p + Vector3.up * 0.1f));
        // the start pointer's target is the room's door; the death pointer has none, so the player takes its forward
        float facing = diedOnMap ? Yaw(pointer.forward) : Yaw(start.LookTarget!.transform.position - p);
        // The difference is wrapped before it is measured: headings of 179.9 and -179.9 are 0.2
        // degrees apart, not 359.8.
        Assert.InRange(MathF.Abs(Maths.DeltaAngle(Yaw(player.transform.forward), facing)), 0f, 0.5f);
        Assert.True(player.NavMeshAgent!.isOnNavMesh);
        Assert.False(level.worldMap.IsDead);
        Assert.Single(rt.Log.Lines, l => l.Text == (diedOnMap ? "Spawned static (death)" : "Spawned static (start)"));
        Assert.Contains(level.Teams[0].Characters, c => c == player);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_level_without_a_walkable_point_shows_the_failure_box_and_goes_back_to_the_menu_and_Play_works_again()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = StartToMenu(rt);
        // once the level is built, a finishing step takes its navigation mesh away again
        void Sabotage() => level.AddPostProcessAction(new PriorityDelegate(0, () =>
        {
            NavMesh.RemoveAllNavMeshData();
            return false;
        }));
        // Hooked to the generated event, so the step is queued again for each level built while
        // the listener stays attached.
        level.LevelGenerated.AddListener(Sabotage);

        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        var box = UserDialogManager.Instance!;
        Assert.True(rt.StepUntil(() => box.IsOpen, 6000), $"no box; still {level.GameStatus}");
        Assert.Equal(LevelController.GenerationFailedText, rt.Ui.PlainTextOf(box.ModalDialog!.descriptionText!));
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("There is no walkable point in the level", StringComparison.Ordinal));
        // Both conditions are needed, as the status can already be Menu while the loading screen
        // still covers it.
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu && LoadingScreen.Opacity == 0f, 300),
            $"stuck in {level.GameStatus} behind the loading screen (opacity {LoadingScreen.Opacity})");
        rt.StepFrames(5);
        Assert.True(Objects.FindFirst<MainMenuScreen>()!.Panel!.activeInHierarchy, "the menu is not back");

        // Without this the next level would lose its mesh too and the second Play would fail in
        // the same way. The box is then closed before the menu button is clicked.
        level.LevelGenerated.RemoveListener(Sabotage);
        rt.Ui.Click("Canvas/Dialogs/MessageBox/Window/OkButton");
        rt.StepFrames(2);
        Play(rt, level);
        Assert.True(level.Player!.NavMeshAgent!.isOnNavMesh);
    }
}
