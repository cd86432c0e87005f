using System.Globalization;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Characters;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.World;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// The game camera in the Bunker (`--scene camera-walk`): the main scene with Play pressed for you; once the level
/// plays and its placement has put the player in the start room, the player stands a moment, then is walked by its
/// own controls (W held, the view turned by a left-button mouse drag) out through a doorway and back, along a wall and
/// into a corner, where it turns to face the room; after that the keys and mouse are yours. A label shows where the
/// walk is and how far the camera sits from the player. Headless, the run logs a summary: frames walked, frames with a
/// wall between camera and player, the camera's distance in the corner.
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

/// <summary>Once the level plays, walks the placed player along <see cref="ScriptedWalk.ThroughStartRoom"/> by its own controls: W held and the view dragged with the mouse.</summary>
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
        if (_player == null || _walk == null) return;
        _started += Time.deltaTime;
        if (_walk.Settled) _hold += Time.deltaTime;
    }

    // Runs at the start of each frame's input step, after the window read its devices: the walk's keys and drag
    // while it lasts, then the keys and mouse are the player's again.
    private void Script()
    {
        var level = LevelController.Instance;
        var input = EngineRuntime.Current!.Input;
        var cam = level != null ? level.ThirdPersonCamera : null;
        if (_walk == null || _player == null || cam == null || _started < StartHold) return;
        if (_logged)
        {
            input.Release(Key.W);
            input.MouseUp(0);
            input.Script = null;
            return;
        }
        _walk.Drive(input, _player, cam);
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
        if (player.IsKnockedDown || player.IsLayingDown) return false;   // a first spawn revives the player knocked out: it gets up first
        var dungeon = level.EnsureGeneration().Layout?.CurrentDungeon;
        if (dungeon == null || dungeon.AllTiles.Count == 0) return false;
        var walk = ScriptedWalk.ThroughStartRoom(dungeon, player.transform.position);
        if (walk == null) return false;
        _walk = walk;
        _player = player;
        // the keys reach the player through the HUD's joystick step, read by the project's bindings
        var input = EngineRuntime.Current!.Input;
        var file = Path.Combine(Content.Root ?? "content", "Project", "Input.json");
        if (File.Exists(file)) input.UseBindings(InputBindings.Parse(File.ReadAllText(file), file));
        input.Script = Script;
        Debug.Log($"Camera walk: the player placed at {player.transform.position}; {walk.Points.Count} route points, the last {walk.Points[^1]} in the room {dungeon.AllTiles[0].Placement}");
        return true;
    }
}
