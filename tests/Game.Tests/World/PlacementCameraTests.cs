using Engine;
using Game.Presentation;
using Game.Shell;

namespace Game.Tests.WorldTests;

/// <summary>Putting the player down starts the game camera over behind it.</summary>
[Collection(RuntimeCollection.Name)]
public class PlacementCameraTests
{
    [Fact]
    public void Placing_the_player_resets_the_game_cameras_smoothing_and_shake_turns_the_view_along_the_player_and_asks_for_a_look_reset()
    {
        using var f = new PlacementFixture();
        f.Zone(staticSpawn: true);
        var rig = EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.GameCameraPath));
        var cam = rig.GetComponent<ThirdPersonCamera>()!;
        cam.enabled = false;   // the flow wakes it once the level plays; here only the placement touches it
        f.Hub.MainCamera = rig.GetComponent<Camera>();
        f.Hub.ThirdPersonCamera = cam;
        cam.SetCameraTarget(f.Player);
        cam.CameraVariables.positionSmooth = 3f;
        cam.CameraVariables.camPositionVelocity = new Vector3(1f, 2f, 3f);
        cam.CameraVariables.BaseForward = Vector3.left;
        cam.ShakeCamera(4f, 0.6f);
        rig.transform.rotation = Quaternion.Euler(0f, 123f, 0f);

        // checked in the frame the player is spawned, before the player's own steps turn it further
        f.Hub.StartCoroutine(f.Hub.PostProcessor.SpawnPlayer(f.Hub));
        Assert.True(f.Rt.StepUntil(() => f.Rt.Log.Contains("Player spawned"), 300, PlacementFixture.Frame), "the player was never spawned");

        var v = cam.CameraVariables;
        Assert.Equal((0f, Vector3.zero), (v.positionSmooth, v.camPositionVelocity));
        // the base is taken from the camera as it stood, before the view is turned along the player
        Assert.Equal(123f, v.BaseRotation.eulerAngles.y, 2);
        Assert.Equal(0f, cam.CameraShake!.shakeAmount);
        Assert.False(cam.CameraShake.isRunning);
        Assert.Equal(PlacementFixture.YawOf(f.Player!.transform), PlacementFixture.YawOf(rig.transform), 1);
        Assert.True(cam.LookResetPending);
    }
}
