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

        // the view dragged off to the side first: the gun's own forward no longer points where the cross-hair does
        var park = new Vector2(Screen.width * 0.6f, Screen.height * 0.4f);
        rt.Input.MouseMove(park);
        rt.Input.MouseDown(0);
        rt.StepFrames(1);
        for (int i = 1; i <= 10; i++)
        {
            rt.Input.MouseMove(park + new Vector2(12f * i, 0f));
            rt.StepFrames(1);
        }
        rt.Input.MouseUp(0);
        rt.StepFrames(5);
        var view = level.ThirdPersonCamera!.GameplayForward;
        float turned = Vector3.Angle(new Vector3(view.x, 0f, view.z), new Vector3(gun.transform.forward.x, 0f, gun.transform.forward.z));
        Assert.True(turned > 10f, $"the drag turned the view only {turned:0} degrees off the gun");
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
        Assert.True(hit, "the cross-hair points at nothing in the start room");
        float off = DistanceFromLine(wall.point, bullet.transform.position, bullet.Velocity);
        Assert.True(off < 0.3f, $"the shot passes {off:0.00} m from the cross-hair's point {wall.point} ({wall.distance:0.0} m away)");
        Assert.True(aimedByHand, $"the held button did not aim by hand ({mode})");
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
