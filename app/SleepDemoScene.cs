using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// Sleeping in the main scene's level (`--scene sleep-demo`): Play is pressed for you; once the player stands in the
/// level, the area counts as cleared, a bed stands beside the player, and the player, wounded, is put on it. A script stands in for
/// the sleep button: the player uses the bed, lies down on it and sleeps, seen from the bed's side.
/// </summary>
[SceneBuilder(Name)]
public sealed class SleepDemoScene : ISceneBuilder
{
    public const string Name = "sleep-demo";

    public void Build(Scene scene)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().LogName = "Sleep demo";
        new GameObject("SleepDemo").AddComponent<SleepDemoSetup>();
    }
}

/// <summary>Puts a bed beside the wounded player and the player on it, starts the sleep, and logs how it lies.</summary>
public sealed class SleepDemoSetup : ScriptBehaviour
{
    private SleepTrigger? bed;
    private int playingFrames;
    private bool used, reported;
    private float usedAt;

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (level == null || p == null || level.GameStatus != GameStatus.Playing) return;
        if (!used)
        {
            // the first spawn is a knocked-out revive: wait until the player has stood for half a second
            playingFrames = p.IsLayingDown ? 0 : playingFrames + 1;
            if (playingFrames < 30) return;
            var beside = p.transform.position + p.transform.right * 1.6f;
            if (NavMesh.SamplePosition(beside + Vector3.up * 0.5f, out var ground, 2f, NavMesh.AllAreas)) beside = ground.position;
            var prefab = Content.Load<GameObject>("Prefabs/Level/Bunker/Bed");
            bed = Instantiate(prefab, beside, p.transform.rotation).GetComponent<SleepTrigger>();
            if (bed == null)
            {
                Debug.LogError("Sleep demo: the bed has no sleep trigger");
                enabled = false;
                return;
            }
            level.LevelState.IsVictory = true;
            p.Health = p.MaxHealth * 0.3f;
            p.Warp(bed.transform.position + Vector3.up * 0.2f);
            bool allowed = bed.CanUse(p);
            p.UseObject(bed);
            used = true;
            usedAt = Time.time;
            Debug.Log($"Sleep demo: the player uses the bed at {bed.transform.position} (allowed {allowed}) at {p.HealthPct:0} % health");
        }
        DemoCamera.Look(level, bed!.transform.position + bed.transform.right * 2.4f + bed.transform.forward * 0.4f + Vector3.up * 1.3f,
            bed.transform.position + Vector3.up * 0.3f);
        if (!reported && Time.time - usedAt > 3f)
        {
            reported = true;
            Debug.Log($"Sleep demo: lying {p.IsLayingDown}, sleeping {p.IsSleeping}, held at {p.transform.position} (the bed's sleep position {bed.SleepPosition})");
        }
    }
}

/// <summary>Holds the level's camera at a fixed place for a demo shot (the game camera stops following).</summary>
public static class DemoCamera
{
    public static void Look(LevelController level, Vector3 from, Vector3 at)
    {
        if (level.ThirdPersonCamera != null && level.ThirdPersonCamera.enabled) level.ThirdPersonCamera.enabled = false;
        var cam = level.MainCamera != null ? level.MainCamera : Camera.main;
        if (cam == null) return;
        cam.transform.position = from;
        cam.transform.LookAt(at);
    }
}
