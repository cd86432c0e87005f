using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Bench;

/// <summary>
/// The game's main scene played headless (the generated level of the current zone, the player with its camera and
/// HUD), its own encounter's NPCs taken away, and 50 NPCs of the shipped armed kinds put in four mutually hostile
/// teams around a room near the player, all within sight of each other's teams. The player is neutral to all four
/// and is not killed; the fighters' health is kept up, so that the fight (aiming, firing, hits, reloads, melee)
/// goes on for as long as the bench runs instead of ending in corpses.
/// </summary>
public static class FightScene
{
    public const int Npcs = 50;

    /// <summary>How many NPCs the next <see cref="Start"/> puts (the bench's crowd-size option; <see cref="Npcs"/> by default).</summary>
    public static int Crowd = Npcs;
    public const int Teams = 4;
    internal const string Raider = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    internal const string Militia = "58124e34-b2bd-4bf3-8558-ce883ac6f14f";
    internal const string Feral = "8bcbceb7-e8ac-4515-b41d-74bd299633bb";
    private static readonly string[] Kinds = [Raider, Militia, Feral, Raider, Militia];

    /// <summary>Starts the main scene, plays, puts the fifty and steps until every one of them has started.</summary>
    public static EngineRuntime Start(out List<CharacterControl> fighters)
    {
        var rt = MainSceneBench.StartToMenu();
        MainSceneBench.Play(rt);
        rt.StepFrames(30);
        var level = LevelController.Instance!;
        var player = level.Player ?? throw new InvalidOperationException("no player in the level");
        foreach (var c in Objects.FindAll<CharacterControl>())
            if (c != player && c.gameObject.scene.IsValid) EngineObject.Destroy(c.gameObject);
        rt.StepFrames(2);
        fighters = Put(level, player.transform.position);
        var all = fighters;
        if (!rt.StepUntil(() => all.TrueForAll(c => c.Fields.AfterStartCompleted), 600)) throw new InvalidOperationException("the fighters never started");
        var keeper = new GameObject("Fight keeper").AddComponent<FightKeeper>();
        keeper.PlayerMaxHealth = player.MaxHealth * 1000f;
        foreach (var c in fighters)
        {
            c.Health = c.MaxHealth = c.MaxHealth * 5f;
            keeper.Fighters.Add(c);
            keeper.MaxHealth.Add(c.MaxHealth);
        }
        return rt;
    }

    /// <summary>The crowd around the navigation point nearest 10 m ahead of <paramref name="near"/>, teams interleaved around rings.</summary>
    internal static List<CharacterControl> Put(LevelController level, Vector3 near)
    {
        var centre = near;
        float best = -1f;
        for (int i = 0; i < 8; i++)
        {
            float h = i * 45f * Maths.Deg2Rad;
            var dir = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
            NavMesh.Raycast(near, near + dir * 12f, out var ray, NavMesh.AllAreas);
            if (ray.distance > best)
            {
                best = ray.distance;
                centre = ray.position;
            }
        }
        int crowd = Crowd;
        var list = new List<CharacterControl>(crowd);
        for (int i = 0; i < crowd; i++)
        {
            float a = i * 2.39996f;
            int team = 1 + i % Teams;
            // out from the centre until a place on the navigation mesh takes the character
            int had = list.Count;
            // around and out from the centre until a place on the navigation mesh takes the character
            for (int k = 0; k < 60 && list.Count == had; k++)
            {
                float h = a + k * 0.9f, r = 1.5f + i % 6 + k * 0.4f;
                var at = centre + new Vector3(MathF.Cos(h), 0f, MathF.Sin(h)) * r;
                if (!NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 4f, NavMesh.AllAreas)) continue;
                var c = ContentDatabase.ById<CharacterTemplate>(Kinds[i % Kinds.Length]).Instantiate(hit.position, Quaternion.Euler(0f, i * 37f, 0f), team);
                if (c != null) list.Add(c);
            }
        }
        if (list.Count != crowd) throw new InvalidOperationException($"only {list.Count} of {crowd} fighters were put");
        var factions = level.FactionManager;
        if (factions != null)
            for (int a = 0; a <= Teams; a++)
                for (int b = 0; b <= Teams; b++)
                    if (a != b) factions.SetTeamRelation(a, b, a == 0 || b == 0 ? UnitRelation.Neutral : UnitRelation.Hostle);
        return list;
    }
}

/// <summary>
/// Keeps the bench's fight going: the player and the fighters are topped up before they could fall. A raised maximum
/// is put back when something set it to the stat's again (a status effect's modifiers do), since a fighter left at its
/// own maximum fell to a burst now and then, and a death is no steady frame. The player's maximum is raised far
/// beyond any burst or blast: a player felled by a stray shot took its camera and HUD out of the frames, so two runs
/// measured different frames.
/// </summary>
public sealed class FightKeeper : ScriptBehaviour
{
    public List<CharacterControl> Fighters = new();
    public List<float> MaxHealth = new();
    public float PlayerMaxHealth;

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (p != null && !p.IsDead)
        {
            if (p.MaxHealth < PlayerMaxHealth) p.MaxHealth = PlayerMaxHealth;
            p.Health = p.MaxHealth;
        }
        for (int i = 0; i < Fighters.Count; i++)
        {
            var c = Fighters[i];
            if (c == null || c.IsDead) continue;
            if (i < MaxHealth.Count && c.MaxHealth < MaxHealth[i]) c.MaxHealth = MaxHealth[i];
            if (c.Health < c.MaxHealth * 0.5f) c.Health = c.MaxHealth;
        }
    }
}
