using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Characters;

namespace Hollowmark.App;

/// <summary>
/// The character platform on one screen (`--scene rig-demo`): on the left a humanoid walks a circle by
/// its animation's root motion, raising footstep events; in the middle one aims a rifle with arm and
/// head at a moving marker, off hand on the fore-end grip, kicking with recoil each second; on the right
/// one flinches at one second and drops as a ragdoll at two.
/// </summary>
[SceneBuilder(Name)]
public sealed class RigDemoScene : ISceneBuilder
{
    public const string Name = "rig-demo";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.46f);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.55f, 0.62f, 0.70f);
        cam.transform.position = new Vector3(-0.4f, 2.0f, -3.0f);
        cam.transform.LookAt(new Vector3(-0.4f, 0.75f, 2.0f));

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50, 25, 0);
        sun.AddComponent<Light>().intensity = 0.9f;

        var ground = Primitives.Create(PrimitiveType.Plane, new Material(new Color(0.46f, 0.47f, 0.44f)), "Ground");
        ground.transform.localScale = new Vector3(2, 1, 2);
        ground.layer = LayerMask.NameToLayer("Floor");
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(10, 1, 10);
        floor.center = new Vector3(0, -0.5f, 0);

        var controller = Content.Load<AnimatorController>(HumanoidAnimatorController.Path);
        var alt = Content.Load<AnimatorController>(HumanoidAnimatorController.AltPath);

        // The walker: Forward 0.5 and Turn 1 play the walk-right gait, a 1.3 m circle clockwise.
        var walker = Rig("Walker", RigProfile.For(RigBodyType.Slim, RigGender.Female, 1.6f), new Vector3(-4.3f, 0, 2.6f), 0f, alt);
        walker.applyRootMotion = true;
        walker.SetFloat("Forward", 0.5f);
        walker.SetFloat("Turn", 1f);
        walker.SetInteger("Weapon", (int)Game.Data.WeaponType.Any);   // unarmed: no weapon layer holds a pose
        walker.gameObject.AddComponent<FootstepSoundHook>();

        // The aimer faces to the right so its arm and head show in profile; the marker sways across its view.
        var aimer = Rig("Aimer", RigProfile.For(RigBodyType.Average, RigGender.Male, 1.7f), new Vector3(-0.6f, 0, 1.2f), 60f, controller);
        var marker = Primitives.Create(PrimitiveType.Sphere, new Material(new Color(0.9f, 0.15f, 0.1f)), "Marker");
        marker.transform.localScale = Vector3.one * 0.18f;
        var sway = marker.AddComponent<RigDemoMarker>();
        sway.Centre = aimer.transform.position + aimer.transform.forward * 3.6f + new Vector3(0, 1.3f, 0);
        sway.Across = aimer.transform.right;
        aimer.gameObject.AddComponent<RigDemoAimer>().Target = marker.transform;

        var flincher = Rig("Flincher", RigProfile.For(RigBodyType.Heavy, RigGender.Male, 1.75f), new Vector3(2.2f, 0, 0.4f), -120f, controller);
        flincher.gameObject.AddComponent<RigDemoFlincher>();

        var report = new GameObject("RigDemoReport").AddComponent<RigDemoReport>();
        report.Walker = walker;
        report.Aimer = aimer;
        report.Flincher = flincher;
    }

    private static Animator Rig(string name, RigProfile profile, Vector3 at, float yaw, AnimatorController controller)
    {
        var rig = HumanoidRig.Build(profile);
        rig.name = name;
        rig.transform.SetPositionAndRotation(at, Quaternion.Euler(0, yaw, 0));
        var a = HumanoidRig.BodyOf(rig)!;
        a.runtimeAnimatorController = controller;
        return a;
    }
}
