using System.Globalization;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.World;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// The game camera in the Bunker (`--scene camera-walk`): the main scene with Play pressed for you; once the level
/// plays and its placement has put the player in the start room, the player stands a moment, and is walked out through a doorway and back, along a wall and into a
/// corner, where it turns to face the room. The view is dragged along the way walked; a left-button drag of the mouse
/// turns it further. A label shows where the walk is and how far the camera sits from the player. Headless, the run
/// logs a summary: frames walked, frames with a wall between camera and player, the camera's distance in the corner.
/// </summary>
[SceneBuilder(Name)]
public sealed class CameraWalkScene : ISceneBuilder
{
    public const string Name = "camera-walk";

    /// <summary>The seed the scene plays with, so every run builds the same Bunker layout.</summary>
    public const ulong Seed = 20260101;

    public void Build(Scene scene)
    {
        Rng.Seed(Seed);
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>();
        var director = new GameObject("Camera walk").AddComponent<CameraWalkDirector>();
        director.status = StatusLabel();
    }

    private static Label StatusLabel()
    {
        var go = new GameObject("Camera walk HUD", typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = 500;
        go.AddComponent<CanvasScaler>();
        var back = Rect(go.transform, "Status back", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(900, 76));
        back.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var rect = Rect(back, "Status", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(860, 60));
        var label = rect.gameObject.AddComponent<Label>();
        label.fontSize = 34;
        label.color = new Color(1f, 0.95f, 0.8f);
        label.alignment = TextAnchor.MiddleLeft;
        return label;
    }
}

/// <summary>Once the level plays, walks the placed player along <see cref="ScriptedWalk.ThroughStartRoom"/>, turning the view with it.</summary>
public sealed class CameraWalkDirector : ScriptBehaviour
{
    public Label? status;
    /// <summary>Seconds the player stands in the corner before the summary is logged.</summary>
    public float CornerHold = 3f;
    /// <summary>Seconds the player stands at the start while the camera settles behind it.</summary>
    public float StartHold = 1.5f;

    private ScriptedWalk? _walk;
    private CharacterControl? _player;
    private int _frames, _blocked;
    private float _hold, _started;
    private bool _logged;
    private string _shown = "";

    protected override void Update()
    {
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Playing) return;
        if (_walk == null && !SetUp(level)) return;
        var cam = level.ThirdPersonCamera;
        if (cam == null || _player == null || _walk == null) return;
        _started += Time.deltaTime;
        var (position, heading) = _walk.Advance(_started < StartHold ? 0f : Time.deltaTime);
        if (_walk.Done) _hold += Time.deltaTime;
        _player.Warp(position);
        _player.transform.rotation = Quaternion.LookRotation(heading);
        // the view follows the way walked, 3 degrees a frame at most, and a left drag of the mouse turns it on top
        float viewYaw = cam.CameraVariables.lastForwardRotation.y + _player.Fields.lookRotation.y;
        float turn = Maths.DeltaAngle(viewYaw, Quaternion.LookRotation(_walk.Done ? _walk.FinalLook : heading).eulerAngles.y);
        var drag = new Vector3(0f, -Maths.Clamp(turn, -3f, 3f) / cam.LookSensitivity, 0f);
        if (Input.GetMouseButton(0)) drag += new Vector3(Input.mouseDelta.y, -Input.mouseDelta.x, 0f);
        _player.Fields.lookDelta = drag;
    }

    protected override void LateUpdate()
    {
        var level = LevelController.Instance;
        if (level == null || _player == null || _walk == null || level.MainCamera == null) return;
        // after the game camera's own late step (it was placed earlier in the scene)
        var camera = level.MainCamera.transform.position;
        var pivot = _player.transform.position + Vector3.up * 1.6f;
        // counted once the camera has eased in from where the menu left it, as the walk begins
        if (_started >= StartHold)
        {
            if (_frames == 0) Debug.Log($"Camera walk: standing in the open room at frame {Time.frameCount}, setting off");
            _frames++;
            if (WallBetween(pivot, camera)) _blocked++;
        }
        float distance = Vector3.Distance(pivot, camera);
        string where = _walk.Done ? "in the corner" : _started < StartHold ? "in the open room" : "walking";
        var text = string.Format(CultureInfo.InvariantCulture, "Camera walk: {0}, camera {1:F1} m from the player", where, distance);
        if (text != _shown && status != null) status.text = _shown = text;
        if (!_logged && _hold >= CornerHold)
        {
            _logged = true;
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "Camera walk: {0} frames walked, {1} with a wall between camera and player; in the corner at frame {2} the camera is {3:F2} m from the player",
                _frames, _blocked, Time.frameCount, distance));
        }
    }

    private static readonly RaycastHit[] Hits = new RaycastHit[16];

    private static bool WallBetween(Vector3 pivot, Vector3 camera)
    {
        var d = camera - pivot;
        int n = Physics.RaycastNonAlloc(pivot, d.normalized, Hits, d.magnitude, LayerMasks.RaycastSolidMask, TriggerMode.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = Hits[i].collider;
            if (c != null && c.GetComponentInParent<CharacterControl>() == null && c.GetComponent<CharacterHitBox>() == null) return true;
        }
        return false;
    }

    // the main scene's player once the level's placement has put it down and the game camera follows it
    private bool SetUp(LevelController level)
    {
        var player = level.Player;
        var cam = level.ThirdPersonCamera;
        if (player == null || cam == null || cam.CamTarget != player) return false;
        var dungeon = level.EnsureGeneration().Layout?.CurrentDungeon;
        if (dungeon == null || dungeon.AllTiles.Count == 0) return false;
        var walk = ScriptedWalk.ThroughStartRoom(dungeon, player.transform.position);
        if (walk == null) return false;
        _walk = walk;
        _player = player;
        Debug.Log($"Camera walk: the player placed at {player.transform.position}; {walk.Points.Count} route points, the last {walk.Points[^1]} in the room {dungeon.AllTiles[0].Placement}");
        return true;
    }
}
