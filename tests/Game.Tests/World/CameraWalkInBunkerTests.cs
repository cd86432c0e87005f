using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Screens;
using Game.Shell;
using Game.Tests.Data;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// The real main scene played into the generated Bunker level, its player put in the start room by the placement and
/// walked along a scripted route (out through a doorway and back, along a wall, into a corner) by its own controls, W
/// held and the view dragged with the mouse: the game camera follows it, and no wall ever stands between the camera and the player.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CameraWalkInBunkerTests
{
    // the first solid thing on the segment from a to b that is not part of a character
    private static RaycastHit? Blocker(Vector3 a, Vector3 b)
    {
        var d = b - a;
        var hits = Physics.RaycastAll(new Ray(a, d.normalized), d.magnitude, LayerMasks.RaycastSolidMask, TriggerMode.Ignore);
        foreach (var h in hits.OrderBy(h => h.distance))
            if (h.collider != null && h.collider.GetComponentInParent<CharacterControl>() == null && h.collider.GetComponent<CharacterHitBox>() == null) return h;
        return null;
    }

    [Fact]
    public void Walking_through_a_doorway_along_a_wall_and_into_a_corner_the_camera_never_has_a_wall_between_it_and_the_player()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var (player, cam) = PlacedAndFollowed(rt, level);
        var dungeon = level.EnsureGeneration().Layout!.CurrentDungeon!;
        // every solid collider of the level stops both the camera's collision cast and the solid rays
        int stopping = cam.ThirdPersonCameraBump!.collisionCheckLayerMask & LayerMasks.RaycastSolidMask;
        foreach (var c in dungeon.Root!.GetComponentsInChildren<Collider>(true))
            if (!c.isTrigger) Assert.True((stopping & (1 << c.gameObject.layer)) != 0, $"{c.name} is on layer {c.gameObject.layer}, which the camera passes through");
        var walk = ScriptedWalk.ThroughStartRoom(dungeon, player.transform.position);
        Assert.NotNull(walk);
        var camT = level.MainCamera!.transform;
        float free = Vector3.Distance(Vector3.up * 1.6f, cam.CurrentConfig.Postion);

        // the player's own controls: the keys through the HUD's joystick step by the project's bindings, the mouse's drag
        rt.Input.UseBindings(InputBindings.Parse(File.ReadAllText(Game.Tests.Characters.BunkerWalkFixture.ContentPath("Project", "Input.json"))));
        var start = player.transform.position;

        int frames = 0, awayFromCamera = 0, onTop = 0, walking = 0;
        float hold = 0f, farthest = 0f, worstDither = float.MinValue;
        int framed = 0;
        string worstFraming = "";
        while (hold < 3f)
        {
            // W held toward the next route point, the view dragged round to it (3 degrees a frame at most) and in
            // the corner round to face the room, so the camera swings into the walls behind
            walk.Drive(rt.Input, player, cam);
            if (walk.Settled) hold += CameraFixtureFrame;
            rt.Step(CameraFixtureFrame);
            if (Input.GetKey(Key.W)) walking++;
            var (_, _, nearest) = CameraStartRoomTests.OnScreen(level.MainCamera!, player);
            var head = level.MainCamera!.WorldToViewportPoint(ThirdPersonCamera.Pivot(player));
            if (head.x > 0.05f && head.x < 0.95f && head.y > 0.05f && head.y < 0.95f && head.z > 0f) framed++;
            else if (worstFraming.Length == 0) worstFraming = $"first at frame {frames + 1}: head {head}, camera {camT.position} {Vector3.Distance(camT.position, ThirdPersonCamera.Pivot(player)):0.00} m from the pivot, fov {level.MainCamera!.fieldOfView:0.0} aspect {level.MainCamera!.aspect:0.00}, the player at {player.transform.position}";
            worstDither = MathF.Max(worstDither, cam.CurrentDitherDistance() - nearest);
            farthest = MathF.Max(farthest, Vector3.Distance(start, player.transform.position));
            frames++;
            var pivot = player.transform.position + Vector3.up * 1.6f;
            var blocker = Blocker(pivot, camT.position);
            Assert.True(blocker == null, $"frame {frames}: {blocker?.collider?.name} at {blocker?.point} between the camera at {camT.position} and the player at {player.transform.position}");
            // W: the stick straight forward, turned into the world by the camera, leads away from it
            var w = cam.TransformDirection(1f, 0f, 1f);
            var away = player.transform.position - camT.position;
            away.y = 0f;
            // (pulled in onto the player, as in a narrow doorway, "away" has no direction)
            if (away.magnitude < 0.3f) onTop++;
            else if (Vector3.Dot(w, away) > 0f) awayFromCamera++;
            Assert.Equal(0f, w.y, 5);
            Assert.True(frames < 6000, $"the walk never ended: the player at {player.transform.position}, route {string.Join(" ", walk.Points)}");
        }
        rt.Input.ReleaseAll();
        Assert.True(walk.Done && walking > 100, $"walked {walking} frames");
        // through the doorway: beyond it the route's point is more than 4 m from the start
        Assert.True(farthest > 4f, $"the player got {farthest} m from its start");
        Assert.Equal(frames - onTop, awayFromCamera);
        Assert.Same(player, cam.CamTarget);
        // turned round in the corner, its back to the walls: the camera is pulled in
        Assert.True(Vector3.Dot(camT.forward, walk.FinalLook) > 0.9f, $"the drag did not turn the view to the room: camera yaw {camT.eulerAngles.y}, look {player.Fields.lookRotation}, wanted {Quaternion.LookRotation(walk.FinalLook).eulerAngles.y}, player yaw {player.transform.eulerAngles.y}, start {level.LevelState.StartTime} now {Time.time}");
        // turned round in the corner, its back to the walls: the camera has left its free place behind the walls, come
        // in over the shoulder as far as the corner leaves room
        var bump = cam.ThirdPersonCameraBump!;
        float pulled = Vector3.Distance(ThirdPersonCamera.Pivot(player), camT.position);
        Assert.True(Vector3.Distance(bump.gizmosDesired, camT.position) > 0.3f, $"the camera sits at its free place {bump.gizmosDesired} in the corner");
        Assert.True(pulled < free - 0.3f && pulled > 0.5f, $"the camera is {pulled} m from the pivot in the corner; free it sits {free} m away");
        Assert.True(worstDither < 0f, $"the near-camera dither reached {worstDither} m into the player's body");
        Assert.True(framed == frames, $"the player's head was in the view in {framed} of {frames} frames; {worstFraming}");
    }

    [Fact]
    public void A_steady_camera_frame_allocates_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var (_, cam) = PlacedAndFollowed(rt, level);
        rt.StepFrames(120);
        cam.CameraShake!.ShakeCamera(1f, 0.5f);
        for (int i = 0; i < 5; i++) Frame(cam);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(cam);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_menu_gives_the_camera_the_characters_mode_and_rests_it_and_entering_play_wakes_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 600), "never reached the menu");
        var level = LevelController.Instance!;
        var cam = level.ThirdPersonCamera!;
        Assert.Same(level.MainCamera, cam.MainCamera);
        GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!.CameraSetting = 1;
        rt.StepFrames(5);
        Assert.False(cam.enabled);
        Assert.Same(cam.CameraConfigCollection[1], cam.Config);
        rt.StepUntil(() => rt.Log.Contains("State enter: MenuState"), 60);
        rt.StepFrames(3);
        MainMenuScreen.FindMenuState()!.ButtonPlay();   // the character is not created: the menu shows customisation, Play is the state's
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        Assert.True(cam.enabled);
    }

    // The main scene's own player, put down in the start room by the level's placement, and the game camera following it.
    private static (CharacterControl player, ThirdPersonCamera cam) PlacedAndFollowed(EngineRuntime rt, LevelController level)
    {
        var player = level.Player!;
        var cam = level.ThirdPersonCamera!;
        Assert.True(rt.StepUntil(() => cam.CamTarget == player, 120), "the camera never took up the placed player");
        rt.StepSeconds(1.5f, CameraFixtureFrame);   // it eases in from where the menu left it and settles behind the player
        var room = level.EnsureGeneration().Layout!.CurrentDungeon!.AllTiles[0].Placement;
        var at = player.transform.position;
        Assert.True(at.x > room.min.x && at.x < room.max.x && at.z > room.min.z && at.z < room.max.z, $"the player stands at {at}, outside the start room {room}");
        return (player, cam);
    }

    private static void Frame(ThirdPersonCamera cam)
    {
        cam.UpdateCameraEffects();
        cam.UpdateCamera();
        cam.UpdateCameraShake();
    }

    private const float CameraFixtureFrame = 1f / 60f;
}
