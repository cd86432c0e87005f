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
/// a point (snapped to the navigation mesh), the level's player and camera target, the follow camera on
/// <paramref name="camera"/>, the HUD's buttons, the collision manager (and so the layer masks); the caller sets the playing status once the character has started. Used by the walk scene, its tests and the
/// locomotion benchmark.
/// </summary>
public static class StandalonePlay
{
    public static CharacterControl PlacePlayer(StandaloneLevel level, string kind, Vector3 at, float yaw, GameObject camera)
    {
        if (NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 3f, NavMesh.AllAreas)) at = hit.position;
        var player = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(at, Quaternion.Euler(0f, yaw, 0f), 0)!;
        var hub = level.Hub;
        hub.Player = player;
        var follow = camera.GetComponent<ThirdPersonCamera>();
        if (follow == null) follow = camera.AddComponent<ThirdPersonCamera>();
        follow.UserRotation = new Vector3(follow.DefaultPitch, yaw, 0f);
        hub.ThirdPersonCamera = follow;
        hub.SetCameraTarget(player);
        if (HUDController.Instance == null) new GameObject("HUD").AddComponent<HUDController>();
        if (CollisionManager.instance == null) new GameObject("CollisionManager").AddComponent<CollisionManager>();   // the layer masks
        return player;
    }
}
