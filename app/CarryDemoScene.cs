using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// Carrying a body in the main scene's level (`--scene carry-demo`): Play is pressed for you; once the player stands
/// in the level a raider falls dead in front of it, and a script stands in for the carry button: the player lifts the
/// body, which hangs in front of it from the carry point, seen from the side.
/// </summary>
[SceneBuilder(Name)]
public sealed class CarryDemoScene : ISceneBuilder
{
    public const string Name = "carry-demo";

    public void Build(Scene scene)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().LogName = "Carry demo";
        new GameObject("CarryDemo").AddComponent<CarryDemoSetup>();
    }
}

/// <summary>Kills a raider by the player, lifts its body a second later, and logs how high its feet hang.</summary>
public sealed class CarryDemoSetup : ScriptBehaviour
{
    public const float LiftAfter = 1.5f;

    private CharacterControl? raider;
    private LiftableTrigger? lift;
    private int playingFrames, step;
    private float at;

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (level == null || p == null || level.GameStatus != GameStatus.Playing) return;
        if (step == 0)
        {
            // the first spawn is a knocked-out revive: wait until the player has stood for half a second
            playingFrames = p.IsLayingDown ? 0 : playingFrames + 1;
            if (playingFrames < 30) return;
            var kind = ContentDatabase.ById<CharacterTemplate>(CharactersDemoScene.RaiderKind);
            raider = kind.Instantiate(p.transform.position + p.transform.forward * 1.2f, p.transform.rotation * Quaternion.Euler(0f, 90f, 0f), 1);
            step = 1;
            return;
        }
        var t = p.transform;
        if (step == 1 && raider != null && raider.Fields.AfterStartCompleted)
        {
            raider.Flags.IsDead = true;
            raider.RagdollSetKinematic(false);
            at = Time.time;
            step = 2;
        }
        if (step == 2 && Time.time - at >= LiftAfter)
        {
            lift = raider!.transform.parent != null ? raider.transform.parent.GetComponentInChildren<LiftableTrigger>() : null;
            if (lift == null)
            {
                Debug.LogError("Carry demo: the raider has no carry volume");
                enabled = false;
                return;
            }
            bool offered = lift.CanActivate(p);
            var name = lift.GetDisplayName();
            p.UseObject(lift);
            at = Time.time;
            Debug.Log($"Carry demo: the player lifts '{name}' (offered {offered}); carrying {p.IsCarring}, the button now reads '{lift.GetDisplayName()}'");
            step = 3;
        }
        if (step >= 2) DemoCamera.Look(level, t.position + t.right * 3.2f + t.forward * 0.6f + Vector3.up * 1.4f, t.position + t.forward * 0.5f + Vector3.up * 0.8f);
        if (step == 3 && Time.time - at > 2f)
        {
            float feet = float.MaxValue;
            var anim = raider!.Animator;
            foreach (var bone in new[] { HumanBodyBones.LeftToes, HumanBodyBones.RightToes, HumanBodyBones.LeftFoot, HumanBodyBones.RightFoot })
            {
                var b = anim != null ? anim.GetBoneTransform(bone) : null;
                if (b != null) feet = MathF.Min(feet, b.position.y);
            }
            var pelvis = raider.CharacterHitBoxesMap[HitPart.Groin][0].transform.position;
            float ahead = Vector3.Dot(pelvis - t.position, t.forward);
            Debug.Log($"Carry demo: the body's pelvis is {ahead:0.00} in front at height {pelvis.y - t.position.y:0.00}; "
                + $"its lowest foot bone {feet - t.position.y:0.00} above the floor");
            step = 4;
        }
    }
}
