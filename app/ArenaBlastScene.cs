using System.Globalization;
using System.Text;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// Melee, a throw and a blast on the practice yard (`--scene arena-blast`): the player with the machete and pipe bombs,
/// one training dummy close in front and two more among loose crates (props and wood) farther on. A script swings the
/// machete at the near dummy, kicks it with the bare hands' foot strike, aims a pipe bomb (the arc and the ground hint
/// show) and throws it among the others; it bursts, pushes the crates, leaves a scorch and a burning area that ticks.
/// A log panel lists every hit with its amount and the victim's distance from the blast.
/// </summary>
[SceneBuilder(Name)]
public sealed class ArenaBlastScene : ISceneBuilder
{
    public const string Name = "arena-blast";
    public const ulong Seed = 20260138;

    public const string Machete = ArenaWeaponsScene.Machete;
    public const string PipeBomb = "9456bd2e-6d5f-4f20-ae57-7557ad80c233";

    public void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(Seed, new Vector3(1.6f, 2.6f, -3.2f), new Vector3(0f, 0.8f, 6f));
        arena.BeginRound();
        new GameObject("Collisions").AddComponent<CollisionManager>();
        EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.EffectsHubPath));
        var floor = GameObject.Find("Floor");
        if (floor != null)
        {
            var surface = floor.AddComponent<Engine.Navigation.NavMeshSurface>();
            surface.cellSize = 0.5f;
            surface.BuildNavMesh();
        }
        arena.Camera.fieldOfView = 50f;
        var director = arena.Camera.gameObject.AddComponent<ArenaBlastDirector>();
        director.Arena = arena;
        director.Readout = arena.Panel("Blast log", new Vector2(0, 1), new Vector2(16, -16), new Vector2(760, 330), 20, new Color(1f, 0.95f, 0.7f));
    }
}

/// <summary>Places the player, the dummies and the crates, runs the script, keeps the camera and writes the hit log.</summary>
public sealed class ArenaBlastDirector : ScriptBehaviour
{
    public ArenaBuilder? Arena;
    public Label? Readout;

    public CharacterControl? Player { get; private set; }
    public readonly List<CharacterControl> Dummies = new();
    public readonly List<Rigidbody> Crates = new();

    /// <summary>Script times (seconds after placing): machete, swing, bare hands, kick, aim, throw.</summary>
    public static readonly float[] Script = { 0.3f, 1.0f, 2.2f, 2.6f, 3.6f, 7.4f };

    private static readonly string[] StepNames = { "machete", "swing", "bare hands", "kick", "aim", "throw" };

    /// <summary>Where the bomb is aimed: among the far dummies and crates.</summary>
    public static readonly Vector3 BlastPoint = new(0.3f, 0f, 8.2f);

    private float _placedAt = -1f;
    private int _step;
    private readonly float[] _health = new float[3];
    private readonly List<string> _lines = new();
    private readonly StringBuilder _text = new(512);
    private readonly Vector3[] _crateStart = new Vector3[6];
    private WeaponDetonationComponent? _charge;
    private Vector3 _blastAt;
    private bool _blastLogged;
    private int _blastFrame;
    private int _areaTicks;
    private int _areaLine = -1;
    private readonly float[] _areaTotals = new float[3];

    protected override void Start()
    {
        // the effects hub fills its pools as a level's loading would
        var hub = ParticleFXSystem.Instance;
        if (hub != null) hub.StartCoroutine(hub.ReloadFXAsync());
        var arena = Arena!;
        Player = arena.Spawn(ArenaRulesScene.PlayerKind, 0, Vector3.zero, 0f);
        Dummies.Add(arena.Spawn(ArenaRulesScene.DummyKind, 2, new Vector3(0f, 0f, 1.3f), 180f)!);
        Dummies.Add(arena.Spawn(ArenaRulesScene.DummyKind, 2, new Vector3(-1.3f, 0f, 8.6f), 160f)!);
        Dummies.Add(arena.Spawn(ArenaRulesScene.DummyKind, 2, new Vector3(2.6f, 0f, 9.4f), 200f)!);
        var props = new Material(new Color(0.55f, 0.42f, 0.25f));
        var wood = new Material(new Color(0.42f, 0.3f, 0.18f));
        var at = new[]
        {
            new Vector3(1.4f, 0.3f, 7.6f), new Vector3(-0.6f, 0.3f, 9.6f), new Vector3(0.9f, 0.3f, 9.9f),
            new Vector3(2.8f, 0.3f, 5.2f), new Vector3(1.6f, 0.9f, 7.6f), new Vector3(2.2f, 0.3f, 6.6f),
        };
        for (int i = 0; i < at.Length; i++)
        {
            var crate = Engine.Primitives.Create(PrimitiveType.Cube, i % 2 == 0 ? props : wood, "Crate " + i);
            crate.layer = (int)(i % 2 == 0 ? Layers.Props : Layers.Wood);
            crate.transform.position = at[i];
            crate.transform.localScale = Vector3.one * 0.6f;
            crate.AddComponent<BoxCollider>();
            var body = crate.AddComponent<Rigidbody>();
            body.mass = 4f;
            Crates.Add(body);
            _crateStart[i] = at[i];
        }
    }

    private void Equip(CharacterControl player)
    {
        var profile = new CharacterProfile();
        var machete = new InventoryItem { Id = ArenaBlastScene.Machete, Count = 1 };
        var bombs = new InventoryItem { Id = ArenaBlastScene.PipeBomb, Count = 3 };
        profile.Inventory = new List<InventoryItem> { machete, bombs };
        profile.Equipment = new CharacterEquipment();
        profile.Equipment.EquipItem(machete, false);
        profile.Equipment.EquipItem(bombs, false);
        profile.WeaponSlot = (int)EquipmentSlot.None;
        player.CharacterProfile = profile;
        player.InitializeInventory(profile);
        _placedAt = Time.time;
        for (int i = 0; i < Dummies.Count; i++) _health[i] = Dummies[i] != null ? Dummies[i].Health : 0f;
        Log("the player holds the machete and three pipe bombs; one dummy stands close, two among the crates");
    }

    protected override void Update()
    {
        var p = Player;
        if (p == null) return;
        if (_placedAt < 0f)
        {
            if (p.WeaponTemplateCache.Count > 0) Equip(p);
            return;
        }
        RunScript(p);
        if (p.Weapon != null && p.Fields.ManualFireShots > 0) p.Fire(false);
        WatchBlast(p);
        WatchHits();
    }

    protected override void LateUpdate()
    {
        var p = Player;
        if (p == null) return;
        var look = new Vector3(0f, 0.4f, 9.5f);
        transform.position = new Vector3(1.0f, 4.2f, -1.5f);
        transform.LookAt(look);
        if (p.AimTargetTransform != null) p.AimTargetTransform.position = BlastPoint + Vector3.up;
        WriteReadout();
    }

    private void RunScript(CharacterControl p)
    {
        float t = Time.time - _placedAt;
        if (_step >= Script.Length || t < Script[_step]) return;
        Log(StepNames[_step]);
        switch (_step)
        {
            case 0: p.CurrentWeaponSlot = (int)EquipmentSlot.Melee_Weapon; break;
            case 1: p.Fields.ManualFireShots = 1; break;
            case 2:
                // bare hands, and a step in: a kick reaches only as far as a leg does
                p.CurrentWeaponSlot = (int)EquipmentSlot.None;
                ArenaBuilder.Place(p, new Vector3(0f, 0f, 0.95f), 0f);
                break;
            // the kick's strike, as a kick animation raises it: the bare hands' collider on the right foot
            case 3: Kick(p); break;
            case 4: Aim(p); break;
            case 5: Throw(p); break;
        }
        _step++;
    }

    // A kick as a kick animation would play it: the attack request, then its strike on the right foot (the bare
    // hands' collider moves there at twice its size).
    private static void Kick(CharacterControl p)
    {
        var hands = p.Weapon;
        if (hands == null) return;
        hands.Fire(false);
        if (p.Animator != null) p.Animator.ResetTrigger(WeaponControl.FireTriggerParameter);
        p.EventFire((int)MeleeSlot.RightFoot);
    }

    // The first press of the throw: the pipe bomb drawn and aiming (the arc and the ground hint show).
    private static void Aim(CharacterControl p)
    {
        // a step back and aside, out of the near dummy's way
        ArenaBuilder.Place(p, new Vector3(-1.2f, 0f, 0f), 0f);
        p.Target = null;
        p.FireThrow();
    }

    // The second press throws at the aimed point; the throw animation's release event sends it off.
    private void Throw(CharacterControl p)
    {
        var thrown = p.Throwable.Weapon;
        if (thrown == null) return;
        thrown.Fire(false);
        p.EventThrow(0);
        if (thrown is RockWeaponControl rock)
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Arena blast: thrown at ({rock.ThrowTarget.x:0.0}, {rock.ThrowTarget.z:0.0}) from ({rock.transform.position.x:0.0}, {rock.transform.position.y:0.0}, {rock.transform.position.z:0.0}) v {rock.Rigidbody!.velocity}"));
        _charge = thrown.GetComponent<WeaponDetonationComponent>();
    }

    // Every drop of a dummy's health goes to the log with its amount (and, after the blast, its distance from it).
    private void WatchHits()
    {
        for (int i = 0; i < Dummies.Count; i++)
        {
            var d = Dummies[i];
            if (d == null) continue;
            float h = d.Health;
            if (MathF.Abs(h - _health[i]) < 0.01f) continue;
            float lost = _health[i] - h;
            _health[i] = h;
            char who = (char)('A' + i);
            if (!_blastLogged) Log(string.Create(CultureInfo.InvariantCulture, $"dummy {who} -{lost:0.0}"));
            else if (Time.frameCount == _blastFrame)
                Log(string.Create(CultureInfo.InvariantCulture, $"blast: dummy {who} -{lost:0.0} at {Vector3.Distance(Flat(d.transform.position), Flat(_blastAt)):0.0} m"));
            else
            {
                _areaTotals[i] += lost;
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Arena blast: area tick {_areaTicks}: dummy {who} -{lost:0.0}"));
                AreaSummary();
            }
        }
    }

    private void WatchBlast(CharacterControl p)
    {
        var charge = _charge;
        if (charge == null) return;
        if (!_blastLogged && !charge.gameObject.activeSelf && charge.LastCastId != 0)
        {
            _blastLogged = true;
            _blastFrame = Time.frameCount;
            _blastAt = charge.transform.position;
            Log(string.Create(CultureInfo.InvariantCulture, $"the pipe bomb bursts at ({_blastAt.x:0.0}, {_blastAt.z:0.0})"));
        }
        var area = charge.LastArea;
        if (area != null && area.Ticks != _areaTicks)
        {
            _areaTicks = area.Ticks;
            if (_areaTicks == 1)
            {
                Log("the burning area starts to tick");
                _areaLine = _lines.Count;
                _lines.Add("");
            }
            AreaSummary();
        }
        if (_blastLogged && _step == Script.Length && Time.time - _placedAt > Script[^1] + 6f)
        {
            LogCrates();
            _step++;
        }
    }

    private void LogCrates()
    {
        int moved = 0;
        for (int i = 0; i < Crates.Count; i++)
            if (Crates[i] != null && Vector3.Distance(Crates[i].transform.position, _crateStart[i]) > 0.2f) moved++;
        Log(string.Create(CultureInfo.InvariantCulture, $"{moved} of {Crates.Count} crates pushed"));
    }

    // The one line of the log the burning area keeps up to date: its ticks and what each dummy lost to it.
    private void AreaSummary()
    {
        if (_areaLine < 0 || _areaLine >= _lines.Count) return;
        var sb = new StringBuilder(80);
        sb.Append("burning area: ").Append(_areaTicks).Append(" ticks");
        for (int i = 0; i < _areaTotals.Length; i++)
            if (_areaTotals[i] > 0f) sb.Append(", ").Append((char)('A' + i)).Append(" -").Append(_areaTotals[i].ToString("0.0", CultureInfo.InvariantCulture));
        _lines[_areaLine] = sb.ToString();
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    private void Log(string line)
    {
        Debug.Log("Arena blast: " + line);
        _lines.Add(line);
        if (_lines.Count > 12)
        {
            _lines.RemoveAt(0);
            _areaLine--;
        }
    }

    private void WriteReadout()
    {
        if (Readout == null) return;
        var sb = _text;
        sb.Clear();
        foreach (var l in _lines) sb.Append(l).Append('\n');
        Readout.text = sb.ToString();
    }
}
