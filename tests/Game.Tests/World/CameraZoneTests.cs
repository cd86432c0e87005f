/*
 * Checks how CameraTrigger zones set and clear ThirdPersonCamera.ConfigOverride. One test warps
 * characters through a zone and steps the fixture so that the zone notices them itself; the other
 * calls OnEnter, OnStay and OnExit by hand to fix the order of events between two zones. Both hang
 * a camera on the fixture's level first, as that is the camera whose override they read back.
 */
using Engine;
using Game.Data;
using Game.Presentation;
using Game.World;

namespace Game.Tests.World;

/// <summary>Camera zones: the player inside gets the zone's camera mode, leaving gives the camera's own back.</summary>
[Collection(RuntimeCollection.Name)]
public class CameraZoneTests
{
    private static ThirdPersonCamera Camera(TriggerFixture f)
    {
        var cam = new GameObject("Camera").AddComponent<ThirdPersonCamera>();
        f.Level.ThirdPersonCamera = cam;
        return cam;
    }

    [Fact]
    public void The_player_walking_in_gets_the_zone_mode_and_walking_out_clears_it_while_an_npc_changes_nothing()
    {
        using var f = new TriggerFixture();
        var cam = Camera(f);
        var indoor = new CameraConfig { DisplayName = "Indoor" };
        var npc = f.Spawn(false, new Vector3(10f, 0f, 0f), "Raider");
        var player = f.Spawn(true, new Vector3(-10f, 0f, 0f), "Player");
        // AITrigger is on, and the NPC standing in the zone must still leave the override null.
        var zone = f.Trigger<CameraTrigger>(Vector3.zero, 2f, z => { z.CameraConfig = indoor; z.AITrigger = true; });
        Assert.NotNull(zone.Collider);

        npc.Warp(Vector3.zero);
        f.StepSeconds(0.2f);
        Assert.Null(cam.ConfigOverride);

        player.Warp(new Vector3(0.5f, 0f, 0f));
        f.StepSeconds(0.2f);
        Assert.Same(indoor, cam.ConfigOverride);
        // The NPC leaves while the player stays, so an exit that is not the player's must not
        // clear the mode.
        npc.Warp(new Vector3(10f, 0f, 0f));
        f.StepSeconds(0.2f);
        Assert.Same(indoor, cam.ConfigOverride);

        player.Warp(new Vector3(-10f, 0f, 0f));
        f.StepSeconds(0.2f);
        Assert.Null(cam.ConfigOverride);
    }

    [Fact]
    public void Of_two_zones_the_last_stayed_in_wins_and_an_empty_zone_clears_the_override_while_the_player_is_inside()
    {
        using var f = new TriggerFixture();
        var cam = Camera(f);
        var a = new CameraConfig { DisplayName = "A" };
        var own = new CameraConfig { DisplayName = "Own" };
        // The override starts out set, so the null after the empty zone's OnEnter shows a clearing
        // and not a value that was never there.
        cam.ConfigOverride = own;
        var player = f.Spawn(true, new Vector3(-10f, 0f, 0f), "Player");
        var first = f.Trigger<CameraTrigger>(new Vector3(20f, 0f, 0f), 2f, z => z.CameraConfig = a);
        var empty = f.Trigger<CameraTrigger>(new Vector3(20f, 0f, 5f), 2f);

        empty.OnEnter(player);
        Assert.Null(cam.ConfigOverride);
        first.OnEnter(player);
        Assert.Same(a, cam.ConfigOverride);
        // A stay applies the zone's mode again, so the last zone called wins, even one whose mode
        // is null.
        empty.OnStay(player);
        Assert.Null(cam.ConfigOverride);
        // This stay puts A back, which gives the exit after it something to clear.
        first.OnStay(player);
        first.OnExit(player);
        Assert.Null(cam.ConfigOverride);
        empty.OnStay(player);
        Assert.Null(cam.ConfigOverride);
    }
}
