using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// The road demo's script: one step at a time, each waiting for what the player would wait for, then pressing keys,
/// moving the mouse or clicking on-screen buttons through the input step's script hook (the window's own devices are
/// overridden only while it runs). The five moments are held to fixed frames (<see cref="Moments"/>).
/// </summary>
public sealed class RoadDemoScript : ScriptBehaviour
{
    public enum Step
    {
        Menu, Create, CreatedMenu, Loading, Turn, Walk, Room, Heal, Arm, Fire, Loot, LootOpen, TakeAll, Inventory,
        InventoryOpen, Death, RoundOver, Advert, Revived, Leave, Map, Travel, Enter, Area, Pause, PauseExit, MapAgain, MenuAgain, Quit, Done,
    }

    /// <summary>
    /// The frames the five moments are held until; a screenshot some frames before each shows it. The fight is not
    /// held: it starts when the room's moment ends (fire from frame 882) and its frame is a little after that.
    /// </summary>
    public static readonly (string name, int until)[] Moments =
    [
        ("the player in a room with the HUD", 700),
        ("a fight with combat numbers over the NPCs", 940),
        ("the looted container window", 1500),
        ("the round-over label after death", 2000),
        ("the world map with the player's marker", 2400),
    ];

    /// <summary>
    /// Frames the end screen waits for its Revive before it takes Continue: the revive comes through a rewarded
    /// advert, and the advert provider starts its service 30 s of real time into the game, so the first one is ready
    /// about a minute in.
    /// </summary>
    public const int ReviveWait = 90 * 60;

    /// <summary>No key or click before this frame, so the quick-controls overlay of the round's start stays up.</summary>
    public const int OverlayUntil = 360;

    /// <summary>How many frames each moment stands still before its <c>until</c> frame, at the least.</summary>
    public const int Hold = 60;

    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    private Step _step;
    private int _inStep, _moment = -1;
    private CharacterControl? _player;
    private readonly CharacterControl?[] _raiders = new CharacterControl?[2];
    private Vector2 _dragFrom, _drag;
    private Vector3 _open = Vector3.forward, _walkFrom;
    private float _clear;
    private AreaBehavior? _goal;
    private LevelController? _menuLevel;
    private bool _releasePending, _overlayShown;
    private Vector2 _clickAt;

    protected override void Start()
    {
        var input = EngineRuntime.Current!.Input;
        // the keys reach the player through the HUD's joystick step, read by the project's bindings
        var file = Path.Combine(Content.Root ?? "content", "Project", "Input.json");
        if (File.Exists(file)) input.UseBindings(InputBindings.Parse(File.ReadAllText(file), file));
        input.Script = Script;
    }

    private void Go(Step next)
    {
        Debug.Log($"Road demo: {next} at frame {Time.frameCount}");
        _step = next;
        _inStep = 0;
    }

    // Holds a moment: true once its frame has come (the moment stood still from when it was reached till then). The
    // moments after the end screen follow the revive advert, which runs on the real-time clock: one reached after its
    // frame stands for Hold frames from then.
    private bool Held(int moment)
    {
        var (name, until) = Moments[moment];
        if (moment == 1) { _moment = moment; Debug.Log($"Road demo: {name} from frame {Time.frameCount}"); return true; }
        if (_moment != moment)
        {
            _moment = moment;
            _reachedAt = Time.frameCount;
            int from = _reachedAt;
            if (until - from >= Hold) Debug.Log($"Road demo: {name} from frame {from} until {until}");
            else if (moment > AdvertMoment) Debug.Log($"Road demo: {name} from frame {from} until {from + Hold} (after the advert)");
            else Debug.LogWarning($"Road demo: {name} reached late, at frame {from} (held until {until})");
        }
        return Time.frameCount >= Math.Max(until, moment > AdvertMoment ? _reachedAt + Hold : until);
    }

    /// <summary>The moment after which the revive advert comes (the end screen's).</summary>
    private const int AdvertMoment = 3;

    private int _reachedAt;

    private static InputInjector In => EngineRuntime.Current!.Input;

    // A left click on an on-screen element, where the player would click it: pressed this frame, let go there the
    // next; false while it cannot be reached.
    private bool Click(object node)
    {
        Vector2 p;
        try
        {
            p = EngineRuntime.Current!.Ui.Reachable(node);
        }
        catch (UiDriverException)
        {
            return false;
        }
        Press(p);
        return true;
    }

    private void Press(Vector2 p)
    {
        In.MouseMove(p);
        In.MouseDown(0);
        _clickAt = p;
        _releasePending = true;
    }

    private static string WhyNot(string path)
    {
        try
        {
            EngineRuntime.Current!.Ui.Reachable(path);
            return "reachable";
        }
        catch (UiDriverException e)
        {
            return e.Message;
        }
    }

    private static bool Shown(GameObject? go) => go != null && go.activeInHierarchy && UiDriver.EffectiveAlpha(go) > 0f;

    // Runs at the start of each frame's input step, after the window read its devices.
    private void Script()
    {
        if (_releasePending)
        {
            In.MouseMove(_clickAt);
            In.MouseUp(0);
            _releasePending = false;
            return;
        }
        var level = LevelController.Instance;
        if (_player != null && _player.IsDead && _step is >= Step.Heal and < Step.Death)
        {
            Debug.LogWarning($"Road demo: the player fell in {_step}, health {_player.Health:0.0} of {_player.MaxHealth:0}");
            In.MouseUp(1);
            Go(Step.Death);
        }
        int t = _inStep++;
        var hud = Game.Hud.HUDController.Instance;
        bool overlay = hud != null && hud.Tutorial != null && hud.Tutorial.activeInHierarchy;
        if (overlay != _overlayShown)
        {
            _overlayShown = overlay;
            Debug.Log($"Road demo: the quick-controls overlay {(overlay ? "shows" : "goes")} at frame {Time.frameCount}");
        }
        switch (_step)
        {
            case Step.Menu:
            {
                var screen = Objects.FindFirst<MainMenuScreen>();
                if (level == null || level.GameStatus != GameStatus.Menu || screen == null || MainMenuScreen.FindMenuState() == null) { _inStep = 0; return; }
                if (t < 30) return;
                if (screen.CustomizeLayout != null && screen.CustomizeLayout.activeInHierarchy)
                {
                    _menuLevel = level;
                    if (Click("MainMenu/Panel/Customize/Create")) Go(Step.Create);
                    return;
                }
                if (Click("MainMenu/Panel/Band/Buttons/Play")) Go(Step.Loading);
                return;
            }
            case Step.Create:
                In.MouseMove(new Vector2(Screen.width * 0.9f, Screen.height * 0.5f));   // off the buttons
                if (level != null && level != _menuLevel && level.GameStatus == GameStatus.Menu && level.isPlayerInitialized) Go(Step.CreatedMenu);
                return;
            case Step.CreatedMenu:
            {
                var screen = Objects.FindFirst<MainMenuScreen>();
                if (t < 30 || screen == null || screen.DefaultLayout == null || !screen.DefaultLayout.activeInHierarchy) return;
                if (Click("MainMenu/Panel/Band/Buttons/Play")) Go(Step.Loading);
                else if (t % 120 == 0) Debug.Log("Road demo: Play cannot be clicked yet: " + WhyNot("MainMenu/Panel/Band/Buttons/Play"));
                return;
            }
            case Step.Loading:
            {
                var p = level != null ? level.Player : null;
                if (level != null && p != null && level.GameStatus == GameStatus.Playing && _raiders[1] == null)
                {
                    // in before the round is decided, so that the level is not a safe area
                    _player = p;
                    PutFarRaider(level);
                }
                if (level == null || level.GameStatus != GameStatus.Playing || p == null || level.ThirdPersonCamera == null
                    || level.ThirdPersonCamera.CamTarget != p || p.IsLayingDown || p.Weapon == null) return;
                // the quick-controls overlay stands till then (a key or a click would take it away)
                if (Time.frameCount < OverlayUntil) return;
                _player = p;
                Debug.Log($"Road demo: the player stands in the level at {p.transform.position}, health {p.HealthPct:0} %");
                FindOpen(level);
                Go(Step.Turn);
                return;
            }
            case Step.Room:
                if (Held(0)) Go(Step.Heal);
                return;
            case Step.Heal:
                if (t == 0) Debug.Log($"Road demo: heal with H, health {_player!.HealthPct:0} %, healing item {(_player.HealingItem != null ? _player.HealingItem.Id : "none")}");
                if (t == 0) In.Tap(Key.H);
                if (t == 60) Debug.Log($"Road demo: healing {_player!.IsHealing}, health {_player.HealthPct:0} %");
                if (t == 120)
                {
                    Debug.Log($"Road demo: after healing, health {_player!.HealthPct:0} %");
                    Go(Step.Arm);
                }
                return;
            case Step.Arm:
                if (t == 0 && _player!.HealthPct < 50f)
                {
                    // a new character's bag holds no bandage: the fight starts the player at full health
                    _player.Health = _player.MaxHealth;
                    Debug.Log("Road demo: the player starts the fight at full health");
                }
                if (t == 0) PutRaider(0);
                if (t == 1) Go(Step.Fire);
                return;
            case Step.Turn:
            {
                const int steps = 30;
                In.MouseMove(_dragFrom + _drag * Math.Min(1f, t / (float)steps));
                if (t <= steps) { In.MouseDown(0); return; }
                In.MouseUp(0);
                if (t > steps + 20) Go(Step.Walk);
                return;
            }
            case Step.Walk:
            {
                // W walks the player a third of the open floor into the room, so the camera has room behind it
                var p = _player!;
                if (t == 0) _walkFrom = p.transform.position;
                bool far = (p.transform.position - _walkFrom).magnitude >= _clear / 3f;
                if (!far && t < 150) { In.Press(Key.W); return; }
                In.Release(Key.W);
                if (t < 200 && !far) return;
                _clear -= (p.transform.position - _walkFrom).magnitude;
                Go(Step.Room);
                return;
            }
            case Step.Fire:
            {
                var target = _raiders[0];
                if (target == null) { Go(Step.Death); return; }
                _player!.Target = target;
                if (t == 1) Held(1);
                if (target.IsDead || t > 30)
                {
                    In.MouseUp(1);
                    Debug.Log($"Road demo: the raider is {(target.IsDead ? "dead" : "still up")} after {t} frames of fire; player health {_player.HealthPct:0} %");
                    if (!target.IsDead) Fell(level!, _player, target);
                    Go(Step.Loot);
                    return;
                }
                // press and release in bursts, so a semi-automatic weapon fires again
                if (t % 12 < 8) In.MouseDown(1);
                else In.MouseUp(1);
                if (t % 240 == 239) In.Tap(Key.R);
                return;
            }
            case Step.Loot:
            {
                if (t < 60) return;
                // W walks up to the body (the view still looks along the line it fell on), then E loots it
                var body = _raiders[0];
                bool near = body == null || _player!.Fields.PendingGameObjectTriggers.Count > 0
                    || (body.transform.position - _player.transform.position).magnitude < 0.7f || t > 300;
                if (!near) { In.Press(Key.W); return; }
                In.Release(Key.W);
                if (t % 20 == 0 && _player!.Fields.PendingGameObjectTriggers.Count > 0) In.Tap(Key.E);
                if (LootWindowShown()) { Go(Step.LootOpen); return; }
                if (t > 700) { Debug.LogWarning("Road demo: the container window never opened"); Go(Step.Inventory); }
                return;
            }
            case Step.LootOpen:
                if (Held(2)) Go(Step.TakeAll);
                return;
            case Step.TakeAll:
            {
                var transfer = ContainerTransferController.Instance;
                if (t == 0 && transfer != null && transfer.ButtonManager != null && !Click(transfer.ButtonManager))
                    Debug.LogWarning("Road demo: TAKE ALL cannot be clicked");
                if (t == 30) In.Tap(Key.Escape);
                if (t == 60) Go(Step.Inventory);
                return;
            }
            case Step.Inventory:
                if (t == 0) In.Tap(Key.I);
                if (t == 60) Go(Step.InventoryOpen);
                return;
            case Step.InventoryOpen:
                if (t == 60) In.Tap(Key.Escape);
                if (t == 90) Go(Step.Death);
                return;
            case Step.Death:
                if (t == 0 && !_player!.IsDead) Fell(level!, _raiders[1] ?? _player, _player);
                if (t > 60 && (Shown(level!.ContinueButton) || Shown(level.ReviveButton))) Go(Step.RoundOver);
                else if (t % 300 == 299)
                {
                    var teams = "";
                    for (int i = 0; i < LevelController.TeamCount; i++)
                        if (level!.Teams.TryGetValue(i, out var team)) teams += $" team {i}: {team.LiveCharacters} live of {team.Characters.Count};";
                    Debug.Log($"Road demo: waiting for the end screen; status {level!.GameStatus}, text '{level.StatusText}', decided {level.LevelState.IsVictorySet}, over {level.LevelState.IsRoundOver};{teams} label {Shown(level.StatusLabel)}, continue {Shown(level.ContinueButton)}, revive {Shown(level.ReviveButton)}");
                }
                return;
            case Step.RoundOver:
                if (!Held(3)) return;
                // Revive once a rewarded advert is ready; when none comes in time, Continue leaves the level
                if (Shown(level!.ReviveButton) && Click(level.ReviveButton!)) Go(Step.Advert);
                else if (t > ReviveWait && Click(level.ContinueButton!)) Go(Step.Map);
                else if (t % 600 == 599) Debug.Log($"Road demo: waiting on the end screen for a rewarded advert, real time {Time.realtimeSinceStartup:0} s");
                return;
            case Step.Advert:
            {
                // the rewarded advert counts down over everything; once it has rewarded, Close
                var advert = Objects.FindFirst<Game.Services.LocalAdOverlay>();
                if (advert == null)
                {
                    if (t > 120) { Debug.LogWarning("Road demo: no advert came up for the revive"); Go(Step.Revived); }
                    return;
                }
                if (t == 0 || t == 1) Debug.Log("Road demo: the revive advert counts down");
                if (advert.IsDone && Click(Game.Services.LocalAdOverlay.RootName + "/Card/Close")) Go(Step.Revived);
                return;
            }
            case Step.Revived:
                if (level!.GameStatus != GameStatus.Playing || _player == null || _player.IsDead || _player.IsLayingDown) { _inStep = 0; return; }
                if (t == 0) Debug.Log($"Road demo: revived, health {_player.HealthPct:0} %");
                if (t == 60) Go(Step.Leave);
                return;
            case Step.Leave:
                if (t == 0) In.Tap(Key.Escape);
                if (t > 30 && Click("HudCanvas/PauseMenu/Window/Exit")) Go(Step.Map);
                return;
            case Step.Map:
                if (level == null || level.GameStatus != GameStatus.Map || t < 10) return;
                if (Held(4)) Go(Step.Travel);
                return;
            case Step.Travel:
                if (t == 0 && !ChooseGoal()) { Debug.LogWarning("Road demo: no place to go to on the map"); Go(Step.Enter); return; }
                if (t % 90 == 0 && !Arrived()) ClickToward(level!);
                if (Arrived() || t > 900) { Debug.Log($"Road demo: the marker {(Arrived() ? "arrived" : "did not arrive")} at {(_goal != null ? _goal.name : "nothing")}"); Go(Step.Enter); }
                return;
            case Step.Enter:
                if (t == 10) In.Tap(Key.Enter);
                if (level != null && level.GameStatus is GameStatus.Loading or GameStatus.EnterWorld or GameStatus.Playing) Go(Step.Area);
                else if (t > 300) { Debug.LogWarning("Road demo: Enter did not lead into an area"); Go(Step.MenuAgain); }
                return;
            case Step.Area:
                if (level!.GameStatus != GameStatus.Playing || level.Player == null || level.Player.IsLayingDown) { _inStep = 0; return; }
                if (t == 120) Go(Step.Pause);
                return;
            case Step.Pause:
                if (t == 0) In.Tap(Key.Escape);
                if (t > 30 && Click("HudCanvas/PauseMenu/Window/Exit")) Go(Step.MapAgain);
                return;
            case Step.MapAgain:
                if (t < 60 && level!.GameStatus != GameStatus.Map) { _inStep = 0; return; }
                if (t == 60) In.Tap(Key.Escape);
                if (t > 60 && level!.GameStatus == GameStatus.Menu) Go(Step.MenuAgain);
                return;
            case Step.MenuAgain:
                if (level!.GameStatus == GameStatus.Menu && t > 60 && Click("MainMenu/Panel/Band/Buttons/Exit")) Go(Step.Quit);
                return;
            case Step.Quit:
                if (t > 30 && Click("Canvas/Dialogs/MessageBox/Window/OkButton")) Go(Step.Done);
                return;
            case Step.Done:
                In.Script = null;
                return;
        }
    }

    private static readonly RaycastHit[] Hits = new RaycastHit[16];

    // The direction of the longest open floor ahead of the player (and beside that line), and the left drag that
    // turns the view onto it.
    private void FindOpen(LevelController level)
    {
        var p = _player!;
        float yaw = level.ThirdPersonCamera!.GameplayRotation.eulerAngles.y;
        var eye = p.transform.position + Vector3.up * 1.3f;
        float best = -1f, bestOff = 0f;
        for (int i = 0; i < 24; i++)
        {
            float off = i * 15f - 165f;
            float a = (yaw + off) * Maths.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var right = Vector3.Cross(Vector3.up, dir);
            float clear = MathF.Min(Clear(eye, dir, 12f), MathF.Min(Clear(eye + right * 0.8f, dir, 12f), Clear(eye - right * 0.8f, dir, 12f)));
            if (clear <= best) continue;
            best = clear;
            bestOff = off;
            _open = dir;
        }
        _clear = best;
        _dragFrom = new Vector2(Screen.width * 0.5f, Screen.height * 0.55f);
        float gain = p.LookDegreesPerPixel();
        _drag = new Vector2(gain > 0f ? bestOff / gain : 0f, 0f);
        Debug.Log($"Road demo: {best:0.0} m of open floor {bestOff:0} degrees off the view");
    }

    // A raider ahead of the player along the open line (the second beside the first).
    private void PutRaider(int i)
    {
        var p = _player!;
        var right = Vector3.Cross(Vector3.up, _open);
        var kind = ContentDatabase.ById<CharacterTemplate>(RaiderKind);
        string[] names = ["Vance", "Mort"];
        {
            float d = Math.Clamp(_clear - 1.5f, 2.5f, 5f);
            var at = p.transform.position + _open * (d + i * 0.6f) + right * (i == 0 ? -0.6f : 0.9f);
            var c = kind.Instantiate(at, Quaternion.LookRotation(_open), 1);
            if (c == null) return;
            c.name = names[i];
            // hurt already, its back to the player: the player's first few rounds drop it before it turns the fight
            c.Health = c.MaxHealth * 0.3f;
            _raiders[i] = c;
        }
        Debug.Log($"Road demo: {names[i]} the raider stands ahead of the player at frame {Time.frameCount}");
    }

    // How far a line runs from a point before something solid that is not a character.
    private static float Clear(Vector3 from, Vector3 dir, float length)
    {
        int n = Physics.RaycastNonAlloc(from, dir, Hits, length, LayerMasks.RaycastSolidMask, TriggerMode.Ignore);
        float d = length;
        for (int i = 0; i < n; i++)
        {
            var c = Hits[i].collider;
            if (c != null && c.GetComponentInParent<CharacterControl>() == null && c.GetComponent<CharacterHitBox>() == null)
                d = MathF.Min(d, Hits[i].distance);
        }
        return d;
    }

    // The second raider in the room farthest from the player, out of sight: while it lives the round is not decided,
    // so the player's death later on ends it.
    private void PutFarRaider(LevelController level)
    {
        var dungeon = level.EnsureGeneration().Layout?.CurrentDungeon;
        if (dungeon == null) return;
        var from = _player!.transform.position;
        Vector3 far = from;
        foreach (var tile in dungeon.AllTiles)
        {
            var c = tile.Placement.center;
            c.y = from.y;
            if ((c - from).sqrMagnitude > (far - from).sqrMagnitude) far = c;
        }
        if (Engine.Navigation.NavMesh.SamplePosition(far, out var hit, 3f, Engine.Navigation.NavMesh.AllAreas)) far = hit.position;
        var kind = ContentDatabase.ById<CharacterTemplate>(RaiderKind);
        var mort = kind.Instantiate(far, Quaternion.identity, 1);
        if (mort == null) return;
        mort.name = "Mort";
        _raiders[1] = mort;
        Debug.Log($"Road demo: Mort the raider waits in the farthest room, at {far}");
    }

    // One hit through the damage rules, enough to fell the target.
    private static void Fell(LevelController level, CharacterControl source, CharacterControl target)
    {
        var damage = level.DamageSystem;
        if (damage == null) return;
        var dir = target.transform.position - source.transform.position;
        bool applied = damage.ApplyDamage(new DamageInfo
        {
            Damage = target.MaxHealth * 4f, Source = source, Target = target, HitPart = HitPart.Torso,
            CastId = Time.frameCount * 7 + 3, DamageVelocity = dir.normalized * 6f, HitPoint = target.BoundsCenter,
        });
        Debug.Log($"Road demo: {source.GetCharacterName()} fells {target.GetCharacterName()}{(applied ? "" : " (refused)")}");
        if (!applied || !target.IsDead)
        {
            target.StaticFields.Health = 0f;
            target.Death();
        }
    }

    private static bool LootWindowShown()
    {
        var transfer = ContainerTransferController.Instance;
        return transfer != null && transfer.ButtonManager != null && Shown(transfer.ButtonManager.gameObject);
    }

    // The nearest place on the map other than the one the marker stands at (and the body's marker).
    private bool ChooseGoal()
    {
        var map = Objects.FindFirst<MapState>();
        if (map == null || map.PlayerPosition == null) return false;
        var from = map.PlayerPosition.position;
        float best = float.MaxValue;
        foreach (var area in map.GetAreas())
        {
            if (!area.gameObject.activeInHierarchy || area.name == "Corpse") continue;
            float d = (area.transform.position - from).magnitude;
            if (d < 0.3f || d >= best) continue;
            best = d;
            _goal = area;
        }
        if (_goal != null) Debug.Log($"Road demo: going to {_goal.name} on the map, {best:0.00} away");
        return _goal != null;
    }

    // A left click on the goal when it is on screen, else on the ground a short step toward it (the map's camera
    // looks straight down on the marker and shows only a little of the map).
    private void ClickToward(LevelController level)
    {
        var map = Objects.FindFirst<MapState>();
        var camera = level.MainCamera != null ? level.MainCamera : Camera.main;
        if (map == null || map.PlayerPosition == null || camera == null || _goal == null) return;
        const float margin = 100f;
        var marker = map.PlayerPosition.position;
        var goal = _goal.transform.position;
        bool onScreen = false;
        var at = Vector2.zero;
        for (float step = 1f; step > 0.01f; step *= 0.6f)
        {
            var s = camera.WorldToScreenPoint(Vector3.Lerp(marker, goal, step));
            at = new Vector2(s.x, s.y);
            if (s.z > 0f && at.x > margin && at.y > margin && at.x < Screen.width - margin && at.y < Screen.height - margin)
            {
                onScreen = step >= 1f;
                break;
            }
        }
        Press(at);
        Debug.Log($"Road demo: clicking the map at ({at.x:0}, {at.y:0}){(onScreen ? " on " : " toward ")}{_goal.name}");
    }

    private bool Arrived()
    {
        var map = Objects.FindFirst<MapState>();
        return _goal != null && map != null && map.PlayerPosition != null && (map.PlayerPosition.position - _goal.transform.position).magnitude < 0.15f;
    }
}
