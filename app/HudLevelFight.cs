using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The fight of `--scene hud-level`: once the player is set up, the enemies' health bar option is turned on, two
/// raiders (their brains off) stand ahead of the camera, past the player, and
/// the two sides trade scripted hits through the damage rules, some of them critical (none kills), with the player aiming at the
/// first raider (the target bar). After the last hit the player gains 1,500 coins through its inventory.
/// </summary>
public sealed class HudLevelFight : ScriptBehaviour
{
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    public const int Coins = 1500;
    public const float HitInterval = 0.45f;

    // source (0 player, 1 and 2 the raiders), target, damage, always critical
    private static readonly (int from, int to, float damage, bool crit)[] Script =
    [
        (0, 1, 7f, false), (0, 2, 8f, false), (1, 0, 8f, false), (0, 1, 5f, true), (2, 0, 6f, false),
        (0, 2, 6f, false), (0, 1, 6f, false), (1, 0, 7f, false), (0, 2, 4f, true), (0, 1, 6f, false),
    ];

    /// <summary>After this many hits (and a short moment) game time stops, so a screenshot of any later frame shows the fight; -1 never.</summary>
    public int FreezeAfterHits = -1;

    private readonly CharacterControl?[] _who = new CharacterControl?[3];
    private float _startAt, _nextAt;
    private int _step = -1;
    private bool _paid, _frozen;

    // after everything else that sets the time scale this frame (the effects hub eases it in its update)
    protected override void LateUpdate()
    {
        if (_frozen) Time.timeScale = 0f;
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (level == null || p == null || level.GameStatus != GameStatus.Playing || p.Weapon == null) return;
        if (_step < 0)
        {
            if (_startAt == 0f) _startAt = Time.time + 1.2f;
            if (Time.time < _startAt) return;
            Spawn(p);
            _step = 0;
            _nextAt = Time.time + 0.6f;
            return;
        }
        if (_who[1] != null) p.Target = _who[1];
        if (!_frozen && _step == FreezeAfterHits && Time.time >= _nextAt - HitInterval + 0.15f)
        {
            _frozen = true;
            Debug.Log($"HUD level: game time stops after {_step} hits at frame {Time.frameCount}");
        }
        if (_frozen || Time.time < _nextAt) return;
        _nextAt = Time.time + HitInterval;
        if (_step < Script.Length)
        {
            Hit(level, Script[_step++]);
            return;
        }
        if (_paid) return;
        _paid = true;
        p.Inventory?.Add(new InventoryItem { Id = CharacterControl.CurrencyId, Count = Coins });
        Debug.Log($"HUD level: the fight is over at frame {Time.frameCount}; the player gains {Coins} coins");
    }

    private void Spawn(CharacterControl p)
    {
        _who[0] = p;
        // the enemies' health bars are an option, off by default
        var profile = GameManager.Instance != null ? GameManager.Instance.LocalPlayerProfile : null;
        if (profile != null) profile.Settings.Gameplay.EnemyHealthBars = true;
        var kind = ContentDatabase.ById<CharacterTemplate>(RaiderKind);
        var cam = Camera.main;
        var ahead = cam != null ? cam.transform.forward : p.transform.forward;
        ahead.y = 0f;
        ahead = ahead.sqrMagnitude > 1e-6f ? ahead.normalized : Vector3.forward;
        var right = Vector3.Cross(Vector3.up, ahead);
        string[] names = ["Vance", "Mort"];
        for (int i = 0; i < 2; i++)
        {
            var at = p.transform.position + ahead * (3.2f + i * 0.8f) + right * (i == 0 ? -1.5f : 1.7f);
            var c = kind.Instantiate(at, Quaternion.LookRotation(-ahead), 1);
            if (c == null) continue;
            c.name = names[i];
            // held in place for the scripted exchange: a brain in Stay neither moves, looks round nor fires
            if (c.AiControl != null) c.AiControl.SetAIMode(AIBehaviorMode.Stay, float.MaxValue);
            _who[i + 1] = c;
        }
        Debug.Log($"HUD level: two raiders stand ahead of the player at frame {Time.frameCount}");
    }

    private void Hit(LevelController level, (int from, int to, float damage, bool crit) s)
    {
        var source = _who[s.from];
        var target = _who[s.to];
        var damage = level.DamageSystem;
        if (source == null || target == null || damage == null) return;
        var dir = target.transform.position - source.transform.position;
        bool applied = damage.ApplyDamage(new DamageInfo
        {
            Damage = s.damage, Source = source, Target = target, HitPart = HitPart.Torso, AlwaysCrit = s.crit,
            CastId = Time.frameCount * 7 + s.from, DamageVelocity = dir.normalized * 6f, HitPoint = target.BoundsCenter,
        });
        Debug.Log($"HUD level: {source.GetCharacterName()} hits {target.GetCharacterName()} for {s.damage}{(s.crit ? " (critical)" : "")}"
            + $"{(applied ? "" : ", refused")}; health {target.HealthPct:0} % at frame {Time.frameCount}");
    }
}

/// <summary>`--scene hud-level-fight`: the HUD level's fight, its game time stopped just after the fifth hit (the second raider's on the player, a critical on the first raider before it).</summary>
[SceneBuilder(Name)]
public sealed class HudLevelFightScene : ISceneBuilder
{
    public const string Name = "hud-level-fight";

    public void Build(Scene scene)
    {
        HudLevelSetup.Build(scene, HudLevelSetup.Shot.Play);
        var fight = Objects.FindFirst<HudLevelFight>() ?? throw new InvalidOperationException("the HUD level has no fight");
        fight.FreezeAfterHits = 5;
    }
}
