using System.Globalization;
using System.Text;
using Engine;
using Engine.Particles;
using Engine.UI;
using Game.Characters;
using Game.Hud;
using Game.Presentation;

namespace Hollowmark.App;

/// <summary>
/// Runs the ai-notice room: spawns the player and the two teams, steps the player into view after a second, drives the
/// player from the keys and the mouse, keeps the camera behind it, and shows each NPC's debug text and a line to its
/// target. The gunmen watch the back wall until the shooting turns them; like the player they take no damage from the step on. Logs when each NPC first targets, is alarmed, draws a gun, fires and dies, with the seconds since the step.
/// </summary>
public sealed class AiNoticeDirector : ScriptBehaviour
{
    public ArenaBuilder? Arena;
    public ParticleFXSystem? Effects;

    /// <summary>Seconds after start at which the player steps out from behind the door pillar (past the level's first two seconds, in which nobody chooses targets).</summary>
    public const float StepAt = 2.5f;
    public static readonly Vector3 Hidden = new(-3.5f, 0f, -10f);
    public static readonly Vector3 InView = new(0f, 0f, -10f);

    /// <summary>The militia gunmen's team; the riflemen are team 1.</summary>
    public const int GunmenTeam = 2;

    private sealed class Watched
    {
        public CharacterControl C = null!;
        public string Name = "";
        public Label Tag = null!;
        public LineRenderer Line = null!;
        public bool Targeted, Alarmed, Drawn, Died;
        public int Charges = -1;
    }

    private readonly List<Watched> _npcs = new();
    private CharacterControl? _player;
    private float _start = -1f, _steppedAt = -1f, _nextText;
    private float _yaw;
    private readonly StringBuilder _text = new(128);

    protected override void Start()
    {
        var arena = Arena!;
        if (Effects != null) StartCoroutine(Effects.ReloadFXAsync());
        _player = arena.Spawn(ArenaRulesScene.PlayerKind, 0, Hidden, 0f);
        if (_player != null)
        {
            _player.name = "Player";
            arena.Level.Player = _player;
        }
        string[] riflemen = { "Rifleman A", "Rifleman B", "Rifleman C" };
        var blue = new Color(0.55f, 0.85f, 1f);
        Watch(arena.Spawn(AiNoticeScene.MilitiaKind, GunmenTeam, new Vector3(-9f, 0f, 10.5f), 20f), "Gunman A", blue);
        Watch(arena.Spawn(AiNoticeScene.MilitiaKind, GunmenTeam, new Vector3(9f, 0f, 10.5f), -20f), "Gunman B", blue);
        for (int i = 0; i < 3; i++) Watch(arena.Spawn(AiNoticeScene.RiflemanKind, 1, new Vector3(-3f + 3f * i, 0f, 0f), 180f), riflemen[i], new Color(1f, 0.55f, 0.45f));
    }

    private void Watch(CharacterControl? c, string name, Color color)
    {
        if (c == null) return;
        c.name = name;
        var line = new GameObject(name + " target line").AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.03f;
        line.startColor = line.endColor = color;
        line.positionCount = 0;
        _npcs.Add(new Watched { C = c, Name = name, Tag = Arena!.Tag(name + " tag", new Vector2(240, 60), 15, color), Line = line });
    }

    protected override void Update()
    {
        var p = _player;
        if (p == null) return;
        float now = Time.time;
        if (_start < 0f) _start = now;
        if (_steppedAt < 0f && now - _start >= StepAt && p.Fields.AfterStartCompleted)
        {
            ArenaBuilder.Place(p, InView, 0f);
            p.Flags.IsGod = true;   // stands the riflemen's fire for the length of the demo
            // The gunmen stand fire too: the three riflemen turn on them as soon as they are alarmed and, mortal, the
            // two are shot down (or, outnumbered and hurt, flee and give up, holding fire) before they turn to answer.
            for (int i = 0; i < _npcs.Count; i++)
                if (_npcs[i].C.StaticFields.Team == GunmenTeam) _npcs[i].C.Flags.IsGod = true;
            _steppedAt = now;
            Debug.Log("AI notice: the player steps into view");
        }
        if (_steppedAt >= 0f) Keys(p);
        bool refresh = now >= _nextText;
        if (refresh) _nextText = now + 0.2f;
        for (int i = 0; i < _npcs.Count; i++) Report(_npcs[i], now, refresh);
    }

    // WASD walks relative to the view, the mouse turns it, Left Control sneaks.
    private void Keys(CharacterControl p)
    {
        _yaw += Input.mouseDelta.x * 0.15f;
        var move = Vector3.zero;
        if (Input.GetKey(Key.W)) move.z += 1f;
        if (Input.GetKey(Key.S)) move.z -= 1f;
        if (Input.GetKey(Key.A)) move.x -= 1f;
        if (Input.GetKey(Key.D)) move.x += 1f;
        p.Flags.IsSneaking = Input.GetKey(Key.LeftControl);
        if (move.sqrMagnitude > 0f && p.AiControl != null)
        {
            var way = Quaternion.Euler(0f, _yaw, 0f) * move.normalized;
            p.Fields.movementInputFrame = Time.frameCount;
            p.AiControl.SetDestination(p.transform.position + way * 2f);
        }
    }

    private void Report(Watched w, float now, bool refresh)
    {
        var c = w.C;
        float since = _steppedAt >= 0f ? now - _steppedAt : -1f;
        var target = c.Target;
        if (!w.Targeted && target != null)
        {
            w.Targeted = true;
            Log(w, "targets " + target.name, since);
        }
        if (!w.Alarmed && c.IsAlarmed)
        {
            w.Alarmed = true;
            Log(w, "is alarmed", since);
        }
        if (!w.Died && c.IsDead)
        {
            w.Died = true;
            Log(w, "dies", since);
        }
        var weapon = c.Weapon;
        if (!w.Drawn && weapon != null && weapon != c.UnarmedWeapon.Weapon && !weapon.IsMelee)
        {
            w.Drawn = true;
            Log(w, "draws " + weapon, since);
        }
        var item = weapon != null ? weapon.GetEquipedItemSlotItem() : null;
        int charges = item != null ? item.Charges : -1;
        if (w.Charges >= 0 && charges >= 0 && charges < w.Charges && weapon != null)
            Log(w, "fires " + weapon + " at " + (target != null ? target.name : "nobody"), since);
        w.Charges = charges;

        if (target != null && !c.IsDead)
        {
            w.Line.positionCount = 2;
            w.Line.SetPosition(0, c.HeadPosition - Vector3.up * 0.3f);
            w.Line.SetPosition(1, target.HeadPosition - Vector3.up * 0.3f);
        }
        else w.Line.positionCount = 0;

        if (!refresh) { Follow(w, w.Tag.text); return; }
        _text.Clear().Append(w.Name).Append(c.IsDead ? " (Dead)" : "").Append('\n').Append(c.GetDebugInfo());
        Follow(w, _text.ToString());
    }

    private static void Log(Watched w, string what, float since)
        => Debug.Log(string.Create(CultureInfo.InvariantCulture, $"AI notice: {w.Name} {what} ({since:0.00} s)"));

    // Puts the tag over the NPC's head on screen, hidden when the point is behind the camera.
    private void Follow(Watched w, string value)
    {
        var screen = Arena!.Camera.WorldToScreenPoint(w.C.transform.position + Vector3.up * 2.1f);
        w.Tag.text = screen.z > 0f ? value : "";
        float scale = Arena.Scale;
        w.Tag.rectTransform.anchoredPosition = new Vector2(screen.x / scale, screen.y / scale);
    }

    protected override void LateUpdate()
    {
        var p = _player;
        if (p == null) return;
        var look = Quaternion.Euler(12f, _yaw, 0f);
        Arena!.Camera.transform.position = p.transform.position + Vector3.up * 1.9f - look * Vector3.forward * 4.5f + look * Vector3.right * 0.8f;
        Arena.Camera.transform.rotation = look;
    }
}
