using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// A bunker door in a generated Bunker level (`--scene door-demo`): the camera stands before a door (bunker doors stand
/// open) with the player beside it. A script stands in for the door button: at once the player shuts the door; 1 s
/// after the level is up it opens it again and the game runs at a tenth of its speed while the leaf swings (about 9 s
/// of real time), then at full speed again once the door rests open with the room behind it in view. Each step is
/// logged with its frame.
/// </summary>
[SceneBuilder(Name)]
public sealed class DoorDemoScene : ISceneBuilder
{
    public const string Name = "door-demo";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        Rng.Seed(4545);
        var (cam, level) = LevelPreviewScene.BuildLevel(LevelPreviewScene.Seed);
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.6f);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        var script = cam.AddComponent<DoorDemoScript>();
        director.Finished += script.Place;
    }
}

/// <summary>Finds an unlocked bunker door, frames it, puts the player beside it, shuts it and opens it on a timetable.</summary>
public sealed class DoorDemoScript : ScriptBehaviour
{
    public const float OpenAt = 1f, SlowScale = 0.1f;

    private DoorTrigger? door;
    private CharacterControl? player;
    private float placedAt = -1f;
    private int step;

    public void Place()
    {
        foreach (var root in gameObject.scene.GetRootGameObjects())
        {
            foreach (var d in root.GetComponentsInChildren<DoorTrigger>())
            {
                if (d.IsLocked || d.Slide) continue;
                if (door == null || d.GetInstanceID() < door.GetInstanceID()) door = d;
            }
        }
        if (door == null)
        {
            Debug.LogError("Door demo: the level has no unlocked bunker door");
            return;
        }
        var frame = door.transform.parent!;
        var centre = frame.position;
        var across = frame.forward;
        // the camera on the side the leaf swings away from, unless only the other side has floor to stand on
        var away = Vector3.Dot(frame.rotation * (Quaternion.Euler(door.Rotation) * Vector3.right), across) > 0f ? -across : across;
        var side = HasFloor(centre + away * 4f) || !HasFloor(centre - away * 4f) ? away : -away;
        float back = 0.3f + Room(centre + side * 0.3f + Vector3.up * 1.5f, side, 5.2f);
        player = ContentDatabase.ById<CharacterTemplate>(CharactersDemoScene.PlayerKind)
            .Instantiate(Ground(centre + side * 1.6f + frame.right * 0.9f), Quaternion.LookRotation(-side), 0);
        transform.position = centre + side * back + frame.right * 0.6f + Vector3.up * 1.9f;
        transform.LookAt(centre - side * 3f + Vector3.up * 1.0f);
        placedAt = Time.time;
        Debug.Log($"Door demo: '{door.GetDisplayName()}' at {centre}, frame {Time.frameCount}");
    }

    protected override void Update()
    {
        if (placedAt < 0f || door == null || player == null) return;
        float t = Time.time - placedAt;
        if (step == 0 && player.Fields.AfterStartCompleted)
        {
            if (door.IsOpen) door.Toggle(player);
            Debug.Log($"Door demo: shutting, frame {Time.frameCount}");
            step = 1;
        }
        if (step == 1 && t >= OpenAt && !door.IsInProgress && !door.IsDirty)
        {
            bool moved = door.Toggle(player);
            Time.timeScale = SlowScale;
            Debug.Log($"Door demo: opened {moved}, frame {Time.frameCount}");
            step = 2;
        }
        if (step == 2 && t >= OpenAt + 0.3f && door.IsInProgress)
        {
            Debug.Log($"Door demo: mid-swing at frame {Time.frameCount}, leaf yaw {door.transform.localEulerAngles.y:F1}");
            step = 3;
        }
        if (step == 3 && !door.IsInProgress && !door.IsDirty)
        {
            Time.timeScale = 1f;
            var obstacle = door.NavMeshObstacle;
            Debug.Log($"Door demo: at rest open {door.IsOpened} at frame {Time.frameCount}, obstacle {(obstacle != null && obstacle.enabled ? "on" : "off")}");
            step = 4;
        }
    }

    private static bool HasFloor(Vector3 at) => NavMesh.SamplePosition(at + Vector3.up * 0.5f, out _, 0.8f, NavMesh.AllAreas);

    // how far back from the doorway the camera may stand before a wall, at most the distance wished
    private static float Room(Vector3 from, Vector3 direction, float wished)
        => Physics.Raycast(from, direction, out var hit, wished + 0.4f, Physics.DefaultRaycastLayers, TriggerMode.Ignore) ? Math.Max(1.5f, hit.distance - 0.4f) : wished;

    private static Vector3 Ground(Vector3 at)
        => NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 2f, NavMesh.AllAreas) ? hit.position : at;
}
