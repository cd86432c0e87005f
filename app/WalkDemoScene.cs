using System.Globalization;
using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// The player walking in a generated Bunker level (`--scene walk-demo`): the player placed in the start room facing
/// the way out, the game camera behind it. A short script of keys and mouse plays first (W 1.5 s, a look drag,
/// W+A, a drag, Shift+W), then the keys and mouse are the player's. The level is the level preview's, at its seed.
/// </summary>
[SceneBuilder(Name)]
public sealed class WalkDemoScene : ISceneBuilder
{
    public const string Name = "walk-demo";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        var (cam, level) = LevelPreviewScene.BuildLevel(LevelPreviewScene.Seed);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.54f);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        var walk = cam.AddComponent<WalkDemoScript>();
        walk.Level = level;
        director.Finished += walk.Place;
    }
}

/// <summary>
/// Places the player once the level is finished, then presses keys and drags the mouse through the input step's
/// script hook (so the window's own devices are overridden only while it runs), and logs where the player got to.
/// </summary>
public sealed class WalkDemoScript : ScriptBehaviour
{
    public StandaloneLevel? Level;
    private CharacterControl? _player;
    private int _frame = -1;
    private Vector3 _start;
    private Vector2 _dragFrom, _drag;
    private float _route;
    private Vector3 _next;

    private const int Walk = 90, DragOne = 110, Diagonal = 170, DragTwo = 190, Sprint = 290;

    public void Place()
    {
        var tiles = Level!.Layout.CurrentDungeon!.AllTiles;
        var room = tiles[0].Placement;
        var at = new Vector3(room.center.x, 0f, room.center.z);
        _route = RouteYaw(at, tiles.Count > 1 ? tiles[1].Placement.center : at + Vector3.forward);
        _next = tiles.Count > 2 ? tiles[2].Placement.center : tiles.Count > 1 ? tiles[1].Placement.center : at + Vector3.forward;
        _player = StandalonePlay.PlacePlayer(Level, CharactersDemoScene.PlayerKind, at, _route);
        // the game camera rig placed with the player draws from now on, not the level preview's overview camera
        var overview = GetComponent<Camera>();
        if (overview != null) Destroy(overview);
        var input = EngineRuntime.Current!.Input;
        var file = Path.Combine(Content.Root ?? "content", "Project", "Input.json");
        if (File.Exists(file)) input.UseBindings(InputBindings.Parse(File.ReadAllText(file), file));
        input.Script = Script;
        _start = _player.transform.position;
        Debug.Log($"Walk demo: player placed at {_start}, facing {_route:F0} degrees");
    }

    // The yaw of the first leg of the path from a point to another, or the straight line without one.
    private float RouteYaw(Vector3 from, Vector3 to)
    {
        var corners = new Vector3[100];
        var path = new NavMeshPath();
        var dir = to - from;
        if (NavMesh.SamplePosition(from, out var a, 2f, NavMesh.AllAreas) && NavMesh.SamplePosition(to, out var b, 2f, NavMesh.AllAreas)
            && NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, path))
        {
            int n = path.GetCornersNonAlloc(corners);
            for (int i = 1; i < n; i++)
            {
                if ((corners[i] - a.position).magnitude < 1.5f) continue;
                dir = corners[i] - a.position;
                break;
            }
        }
        return MathF.Atan2(dir.x, dir.z) * Maths.Rad2Deg;
    }

    protected override void Update()
    {
        if (_player == null || !_player.Fields.AfterStartCompleted) return;
        if (Level!.Hub.GameStatus != GameStatus.Playing)
        {
            Level.Hub.GameStatus = GameStatus.Playing;
            _frame = 0;
        }
    }

    // Runs at the start of each frame's input step, after the window read its devices: this frame's keys and mouse
    // while the script lasts, set every frame so that the window's own reading does not undo them.
    private void Script()
    {
        if (_frame < 0 || _player == null) return;
        var input = EngineRuntime.Current!.Input;
        int f = _frame++;
        var middle = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (f == Walk) BeginDrag(middle, _route + 45f);   // so that W+A keeps to the route
        if (f == Diagonal) BeginDrag(middle, RouteYaw(_player.transform.position, _next));
        bool dragging = (f > Walk && f <= DragOne) || (f > Diagonal && f <= DragTwo);
        int step = f > Diagonal ? f - Diagonal : f - Walk, steps = f > Diagonal ? DragTwo - Diagonal : DragOne - Walk;
        Set(input, Key.W, f < Walk || (f > DragOne && f < Diagonal) || (f > DragTwo && f < Sprint));
        Set(input, Key.A, f > DragOne && f < Diagonal);
        Set(input, Key.LeftShift, f > DragTwo && f < Sprint);
        if (dragging || f == Walk || f == Diagonal)
        {
            input.MouseMove(_dragFrom + _drag * (dragging ? step / (float)steps : 0f));
            input.MouseDown(0);
        }
        else input.MouseUp(0);
        if (f < Sprint) return;
        var p = _player.transform.position;
        var cam = Level!.Hub.ThirdPersonCamera!;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "Walk demo after the script: the player {0:F1} m from its start at {1}, facing {2:F0} degrees, the camera looking {3:F0} degrees",
            Vector3.Distance(p, _start), p, _player.transform.eulerAngles.y, cam.GameplayRotation.eulerAngles.y));
        input.Script = null;
    }

    private static void Set(InputInjector input, Key key, bool down)
    {
        if (down) input.Press(key);
        else input.Release(key);
    }

    // A left-button drag that turns the camera to face the given yaw.
    private void BeginDrag(Vector2 middle, float yaw)
    {
        var cam = Level!.Hub.ThirdPersonCamera!;
        float turn = Maths.DeltaAngle(cam.GameplayRotation.eulerAngles.y, yaw);
        _dragFrom = middle;
        float gain = _player!.LookDegreesPerPixel();
        _drag = new Vector2(gain > 0f ? turn / gain : 0f, 0f);
    }
}
