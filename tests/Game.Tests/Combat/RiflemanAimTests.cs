using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Combat;

/// <summary>A rifleman with the IK driver aims at a walking target through the whole frame: aim step, weapon IK and the late solve.</summary>
[Collection(RuntimeCollection.Name)]
public class RiflemanAimTests
{
    private static Vector3 Dir(float degrees) => Quaternion.Euler(0f, degrees, 0f) * Vector3.forward;

    // A rifleman (an NPC without a brain) holding a rifle with a barrel and a fore grip, and a target to aim at.
    private static (CharacterFixture F, CharacterControl C, WeaponControl W, CharacterControl T) Rifleman()
    {
        var f = new CharacterFixture();
        WeaponControl w = null!;
        var c = f.Spawn(Npc("Rifleman"), parts: body =>
        {
            body.AddComponent<CharacterIK>();
            w = AddWeapon(body, Weapon("Rifle"), type: WeaponType.Twohand);
            var cfg = w.weaponTemplate!.Config;
            cfg.AimIK = true;
            cfg.LookIK = true;
            cfg.Range = new FloatRange(1, 40);
            var barrel = new GameObject("Barrel");
            barrel.transform.SetParent(w.transform, false);
            barrel.transform.localPosition = new Vector3(0f, 0.04f, 0.6f);
            w.Barrel = barrel;
            var grip = new GameObject("ArmIK").transform;
            grip.SetParent(w.transform, false);
            grip.localPosition = new Vector3(0f, -0.03f, 0.3f);
            w.ArmIK = grip;
        });
        var t = f.Spawn(Npc("Walker"), team: 2, name: "Walker");
        f.Level!.GameStatus = GameStatus.Playing;
        Assert.True(f.Rt.StepUntil(() => c.Fields.AfterStartCompleted && t.Fields.AfterStartCompleted, 120, Frame));
        c.Fields.Weapon = Array.IndexOf(c.Weapons, w);                         // drawn the way a weapon change does it
        Assert.True(f.Rt.StepUntil(() => c.Weapon == w, 30, Frame));
        c.Timings.weaponSwitchTime = -10f;
        return (f, c, w, t);
    }

    // One frame with the rifleman aiming at the target, his body and the target placed as given.
    private static void Frame1(CharacterFixture f, CharacterControl c, WeaponControl w, CharacterControl t, Quaternion body, Vector3 target)
    {
        c.transform.rotation = body;
        t.transform.position = target;
        c.Target = t;
        w.Aiming = true;
        f.Step();
    }

    [Fact]
    public void A_rifleman_keeps_the_barrel_on_a_walking_target_and_fades_to_forward_past_the_angle_limit_without_a_jump()
    {
        var (f, c, w, t) = Rifleman();
        using (f)
        {
            var ik = c.CharacterIK!;
            var body = c.transform.rotation;
            var origin = c.transform.position;
            var forward = (body * Vector3.forward).Planar().normalized;
            var basis = Quaternion.LookRotation(forward);

            // a target walking across at 8 m, from 30 degrees left to 30 degrees right, at 1.5 m/s
            float worst = 0f;
            for (int i = 0; i < 240; i++)
            {
                float x = -4f + 1.5f * i * Frame;
                Frame1(f, c, w, t, body, origin + basis * new Vector3(x, 0f, 8f));
                if (i < 60) continue;   // settling: the aim weight fades in and the aim point catches up
                var toAim = c.AimTarget - c.Fields.BarrelPosition;
                worst = MathF.Max(worst, Vector3.Angle(c.Fields.BarrelForward, toAim));
            }
            Assert.True(ik.aimIK.IKPositionWeight > 0.95f, $"aim weight {ik.aimIK.IKPositionWeight}");
            Assert.True(worst < 3f, $"the barrel was {worst} degrees off the aim point");

            // held still, the target swings round from 40 to 100 degrees: past 65 the aim fades to forward, smoothly
            float largestStep = 0f;
            var last = c.AimTargetRelative;
            for (int i = 0; i <= 210; i++)
            {
                float a = Math.Min(40f + i * 0.5f, 100f);
                Frame1(f, c, w, t, body, origin + basis * (Dir(a) * 8f));
                largestStep = MathF.Max(largestStep, Vector3.Angle(last.Planar(), c.AimTargetRelative.Planar()));
                last = c.AimTargetRelative;
            }
            float off = CharacterControl.PlanarAngle(forward, c.AimTargetRelative);
            Assert.True(off < 3f, $"the aim stayed {off} degrees off forward");
            // the 65-degree swing back is spread over the 10-degree fade (20 frames of the target's walk), never taken at once
            Assert.True(largestStep < 8f, $"the aim jumped {largestStep} degrees in one frame");
            var toAimNow = c.AimTarget - c.Fields.BarrelPosition;
            Assert.True(Vector3.Angle(c.Fields.BarrelForward, toAimNow) < 3f);
        }
    }
}
