using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>
/// The mouse's fire button in the generated level of the real main scene: with nothing to target it aims the pistol
/// by hand and the shot goes where the cross-hair points; with a raider chosen as the target the aim stays on it.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class FireWithoutTargetRoadTests
{
    // the first Play with the level's own encounters stood aside; the player holding its loaded pistol
    private static (LevelController Level, CharacterControl Player, AutomaticWeaponControl Gun) Playing(EngineRuntime rt)
    {
        var level = MainSceneRoad.StartToMenu(rt);
        level.ChooseZoneLevelWithoutEncounter();
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        foreach (var team in level.Teams)
            if (team.Key > 0)
                foreach (var c in team.Value.Characters)
                    if (c != null) c.gameObject.SetActive(false);
        Assert.True(rt.StepUntil(() => player.Weapon is AutomaticWeaponControl { IsReloading: false } && player.Weapon.gameObject.activeInHierarchy, 240), "no gun in hand");
        rt.StepFrames(60);
        var gun = (AutomaticWeaponControl)player.Weapon!;
        Assert.True(gun.GetEquipedItemSlotItem()!.Charges > 0);
        return (level, player, gun);
    }

    // The distance of point from the line through origin along direction.
    private static float DistanceFromLine(Vector3 point, Vector3 origin, Vector3 direction)
    {
        var d = direction.normalized;
        var v = point - origin;
        return (v - d * Vector3.Dot(v, d)).magnitude;
    }

    [Fact]
    public void With_no_target_the_held_fire_button_shoots_where_the_cross_hair_points()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (level, player, gun) = Playing(rt);
        Assert.Null(player.Target);
        var item = gun.GetEquipedItemSlotItem()!;
        int before = item.Charges;

        rt.Input.MouseMove(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        rt.Input.MouseDown(1);
        bool shot = rt.StepUntil(() => item.Charges < before, 120);
        // where the cross-hair points at the shot: the screen centre's ray against what a shot can hit
        var ray = Camera.main!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        bool hit = Physics.Raycast(ray, out var wall, 200f, LayerMasks.RaycastShootMask, TriggerMode.Ignore);
        var bullet = gun.Projectiles[^1];
        bool aimedByHand = gun.IsManualAim && player.Flags.ManualAim;
        var camera = level.ThirdPersonCamera;
        string mode = $"weapon {gun.IsManualAim}, flag {player.Flags.ManualAim}, camera {camera?.CurrentConfig?.name}, first person {player.Flags.FirstPerson}";
        rt.Input.MouseUp(1);
        rt.StepFrames(2);

        Assert.True(shot, $"no shot in 2 s of the held button (aim weight {player.characterIK?.aimIK.IKPositionWeight:0.00}, aiming {gun.Aiming})");
        Assert.True(aimedByHand, $"the held button did not aim by hand ({mode})");
        Assert.True(hit, "the cross-hair points at nothing in the start room");
        float off = DistanceFromLine(wall.point, bullet.transform.position, bullet.Velocity);
        Assert.True(off < 0.3f, $"the shot passes {off:0.00} m from the cross-hair's point {wall.point} ({wall.distance:0.0} m away)");
        Assert.False(gun.IsManualAim, "the hand aim stayed after the button was let go");
    }

    [Fact]
    public void With_a_raider_chosen_the_held_fire_button_keeps_the_aim_on_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (_, player, gun) = Playing(rt);
        var forward = player.transform.forward;
        var raider = ContentDatabase.ById<CharacterTemplate>(Data.ShippedIds.RaiderKind)
            .Instantiate(player.transform.position + forward * 4f, Quaternion.LookRotation(-forward), 1)!;
        raider.Flags.IsGod = true;
        player.Flags.IsGod = true;
        Assert.True(rt.StepUntil(() => player.Target == raider, 300), $"the raider in front was never chosen (target {player.Target?.name})");

        rt.Input.MouseDown(1);
        rt.StepFrames(30);
        bool handAim = gun.IsManualAim;
        rt.Input.MouseUp(1);

        Assert.False(handAim, "a chosen target was given up for the hand aim");
    }
}
