using Engine;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.Tests.Characters;

namespace Game.Tests.Combat;

/// <summary>
/// A headless level with its combat services (damage rules, relations with a faction table built here, effects)
/// and characters built in code, each with a unit frame that records what it is asked to show. Rolls are pinned.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    public readonly CharacterFixture Characters;
    public readonly PinnedRolls Rolls = new();
    public readonly UnitFaction Survivors = new() { name = "Survivors" };
    public readonly UnitFaction Raiders = new() { name = "Raiders" };
    public readonly UnitFaction Villagers = new() { name = "Villagers" };
    public readonly UnitFaction Wildlife = new() { name = "Wildlife" };

    public CombatFixture()
    {
        Characters = new CharacterFixture();
        var relations = new FactionManagerConfig();
        relations.Relations.Set(Survivors, Raiders, UnitRelation.Hostle);
        relations.Relations.Set(Survivors, Villagers, UnitRelation.Neutral);
        relations.Relations.Set(Survivors, Wildlife, UnitRelation.SemiHostile);
        relations.Relations.Set(Survivors, Survivors, UnitRelation.Friend);
        Factions.Config = relations;
        Damage.Rolls = Rolls;
        Effects.Rolls = Rolls;
    }

    /// <summary>A finished generation, so the level counts as generated without building one.</summary>
    private sealed class GeneratedLevel() : LevelGeneration(null)
    {
        public override Engine.LevelGen.GenerationStatus Status => Engine.LevelGen.GenerationStatus.Complete;
    }

    /// <summary>The level generated, its round started and playing: what damage carriers wait for before they initialise.</summary>
    public void PutInGame()
    {
        Level.Generation = new GeneratedLevel();
        Level.LevelState.StartTime = MathF.Max(Time.time, 0.01f);
        Level.GameStatus = GameStatus.Playing;
    }

    public LevelController Level => Characters.Level!;
    public DamageSystem Damage => Level.DamageSystem!;
    public FactionManager Factions => Level.FactionManager!;
    public EffectsManager Effects => Level.EffectsManager!;
    public EngineRuntime Rt => Characters.Rt;
    public float Now => Time.time;

    /// <summary>A kind: flat health (a female body, so no male raise), the faction given, a brain unless it is the player.</summary>
    public static CharacterTemplate Kind(UnitFaction? faction, float health = 100f, bool player = false, string name = "Kind")
        => new() { DisplayName = name, Fraction = faction, Health = new RangedFloat(health, health), Gender = Gender.Female, AIUpdate = !player };

    /// <summary>A started character of <paramref name="kind"/> on <paramref name="team"/> at <paramref name="at"/>, facing +z turned by <paramref name="yaw"/>.</summary>
    public CharacterControl Spawn(CharacterTemplate kind, int team, Vector3 at = default, float yaw = 0f, string name = "Character",
        Action<GameObject>? parts = null)
    {
        var c = Characters.Spawn(kind, team, parts, name: name);
        c.transform.parent!.position = at;
        c.transform.parent.rotation = Quaternion.Euler(0f, yaw, 0f);
        Characters.Step(2);
        c.transform.position = at;
        c.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        var frame = new GameObject(name + " frame").AddComponent<UnitFrame3DBehavior>();
        frame.Setup(c, Level, c.IsPlayer);
        c.UnitFrameBehavior = frame;
        return c;
    }

    public CharacterControl Player(Vector3 at = default, float yaw = 0f) => Spawn(Kind(Survivors, player: true, name: "Player"), 0, at, yaw, "Player");

    /// <summary>Advances the clock (no pass of effects runs unless a test asks for it).</summary>
    public void StepSeconds(float seconds) => Rt.StepSeconds(seconds, CharacterFixture.Frame);

    /// <summary>Steps frames until game time has moved on by at least <paramref name="seconds"/> (whatever the time scale).</summary>
    public void WaitGame(float seconds)
    {
        float until = Time.time + seconds;
        Rt.StepUntil(() => Time.time >= until, 100_000, CharacterFixture.Frame);
    }

    /// <summary>A hit of <paramref name="damage"/> from <paramref name="source"/> on <paramref name="target"/>, velocity along the source's facing.</summary>
    public DamageInfo Hit(CharacterControl? source, CharacterControl target, float damage, HitPart part = HitPart.Torso, int castId = 0,
        bool head = false, WeaponControl? weapon = null)
        => new()
        {
            Damage = damage, Source = source, Target = target, HitPart = part, CastId = castId, Weapon = weapon,
            Collider = head ? target.HeadCollider : null,
            DamageVelocity = source != null ? source.transform.forward * 10f : Vector3.forward,
            HitPoint = target.transform.position + Vector3.up,
        };

    /// <summary>What the target's unit frame was asked to show, in order: texts as they are, numbers as "-12.5" with "!" for critical.</summary>
    public static List<string> Shown(CharacterControl c)
        => c.UnitFrameBehavior!.RecentCombatTexts.Select(t => t.IsNumber ? t.Value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + (t.Critical ? "!" : "") : t.Text).ToList();

    public void Dispose() => Characters.Dispose();
}
