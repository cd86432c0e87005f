using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The player in a finished stand-alone level, playable without the game's flow: a character of a kind on team 0 at
/// a point (snapped to the navigation mesh), the level's player; the game camera rig (the main scene's) made the
/// level's main and game camera, started over behind the player and following it; the HUD's buttons, the collision
/// manager (and so the layer masks). The caller sets the playing status once the character has started. Used by the
/// walk scene, its tests and the locomotion benchmark.
/// </summary>
public static class StandalonePlay
{
    public static CharacterControl PlacePlayer(StandaloneLevel level, string kind, Vector3 at, float yaw)
    {
        if (NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 3f, NavMesh.AllAreas)) at = hit.position;
        var player = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(at, Quaternion.Euler(0f, yaw, 0f), 0)!;
        var hub = level.Hub;
        hub.Player = player;
        hub.LevelState.StartTime = Time.time;   // as the level's placement does: the camera's intro runs for a second
        var rig = EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.GameCameraPath))!;
        // behind the player, looking its way: the camera's frame (what W walks along) starts as the player's
        rig.transform.SetPositionAndRotation(at + Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 2f, -3f), Quaternion.Euler(0f, yaw, 0f));
        var camera = rig.GetComponent<ThirdPersonCamera>()!;
        hub.MainCamera = rig.GetComponent<Camera>();
        hub.ThirdPersonCamera = camera;
        hub.SetCameraTarget(player);
        camera.ResetCamera();
        camera.ResetManualLook();
        if (HUDController.Instance == null) new GameObject("HUD").AddComponent<HUDController>();
        if (CollisionManager.instance == null) new GameObject("CollisionManager").AddComponent<CollisionManager>();   // the layer masks
        return player;
    }
}
