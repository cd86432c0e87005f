using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using Game.World;

namespace Game.Tests.AI;

/// <summary>
/// The generated Bunker level, headless, with the player placed in the start room and NPCs of the shipped kinds put
/// where a test asks; teams 1 and 2 hostile to each other. Tests step it and watch where the NPCs go.
/// </summary>
internal sealed class SkirmishFixture : IDisposable
{
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    public const string MilitiaKind = "58124e34-b2bd-4bf3-8558-ce883ac6f14f";
    public const string FeralKind = "8bcbceb7-e8ac-4515-b41d-74bd299633bb";
    public const float Frame = 1f / 30f;

    public readonly EngineRuntime Rt;
    public readonly StandaloneLevel Level;
    public readonly CharacterControl Player;
    public readonly List<CharacterControl> Npcs = new();

    public SkirmishFixture(Vector3? playerOffset = null)
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rt.Work.Unlimited = true;
        GameTables.LoadCurrent();
        Level = StandaloneLevel.Create("Dungeon/Flows/Bunker", 20260101);
        Rt.StepFrames(2);
        Level.Build("Bunker");
        for (int i = 0; i < 6000 && !Level.IsFinished; i++) Rt.Step(1f / 60f);
        Assert.True(Level.IsFinished, "the Bunker level was not finished");
        Player = StandalonePlay.PlacePlayer(Level, BunkerWalkFixture.PlayerKind, Snap(Room(0).center + (playerOffset ?? Vector3.zero)), 0f);
        for (int i = 0; i < 600 && !Player.Fields.AfterStartCompleted; i++) Rt.Step(1f / 60f);
    }

    public Bounds Room(int i) => Level.Layout.CurrentDungeon!.AllTiles[i].Placement;

    /// <summary>The nearest point of the walkable mesh within 5 m.</summary>
    public static Vector3 Snap(Vector3 at)
    {
        Assert.True(NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 5f, NavMesh.AllAreas), "no mesh near " + at);
        return hit.position;
    }

    /// <summary>An NPC of <paramref name="kind"/> on <paramref name="team"/> at the mesh point nearest <paramref name="at"/>.</summary>
    public CharacterControl Put(string kind, int team, Vector3 at, float yaw = 0f)
    {
        var c = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(Snap(at), Quaternion.Euler(0f, yaw, 0f), team)!;
        Npcs.Add(c);
        return c;
    }

    /// <summary>Waits for everyone's start, makes teams 1 and 2 hostile, and puts the level in play.</summary>
    public void Begin(params (int a, int b)[] hostile)
    {
        for (int i = 0; i < 600 && !Npcs.TrueForAll(c => c.Fields.AfterStartCompleted); i++) Rt.Step(1f / 60f);
        // the brains seed their rolls from instance ids, which shift with every object any level prefab gains: pinned here
        for (int k = 0; k < Npcs.Count; k++) if (Npcs[k].AiControl != null) Npcs[k].AiControl!.Random.Seed((uint)(k + 1));
        var factions = Level.Hub.FactionManager;   // without a relations service every other team is hostile
        if (factions != null)
            foreach (var (a, b) in hostile)
            {
                factions.SetTeamRelation(a, b, UnitRelation.Hostle);
                factions.SetTeamRelation(b, a, UnitRelation.Hostle);
            }
        Level.Hub.GameStatus = GameStatus.Playing;
        Level.Hub.LevelState.StartTime = 0.001f;
    }

    public void StepSeconds(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Rt.Step(Frame);
            eachFrame?.Invoke();
        }
    }

    /// <summary>Longest an NPC may take over an off-mesh link: the link mover's jump lasts half a second.</summary>
    public const float MaxLinkCrossing = 1f;

    private readonly Dictionary<CharacterControl, float> onLinkSince = new();

    /// <summary>
    /// Every living NPC stands on the walkable mesh (within 0.6 m of it, horizontally), or is crossing an off-mesh link
    /// (the hall's dais has a jump link: the jump takes the body up to 2 m above the mesh) toward a landing on the
    /// mesh, for no longer than a crossing takes.
    /// </summary>
    public void AssertOnMesh()
    {
        foreach (var c in Npcs)
        {
            if (c == null || c.IsDead) continue;
            var p = c.transform.position;
            var agent = c.NavMeshAgent;
            if (agent != null && agent.isOnOffMeshLink)
            {
                var end = agent.currentOffMeshLinkData.endPos;
                Assert.True(NavMesh.SamplePosition(end, out _, 0.6f, NavMesh.AllAreas), c.name + " crosses a link to " + end + ", off the mesh");
                if (!onLinkSince.TryGetValue(c, out float since)) onLinkSince[c] = since = Time.time;
                Assert.True(Time.time - since <= MaxLinkCrossing, $"{c.name} has been on a link for {Time.time - since:0.00} s, at {p}");
                continue;
            }
            onLinkSince.Remove(c);
            Assert.True(NavMesh.SamplePosition(p, out var hit, 1.5f, NavMesh.AllAreas), c.name + " is off the mesh at " + p);
            var d = new Vector3(hit.position.x - p.x, 0f, hit.position.z - p.z).magnitude;
            Assert.True(d < 0.6f, c.name + " stands " + d + " m off the mesh at " + p);
        }
    }

    public static float Nearest(CharacterControl c, IEnumerable<CharacterControl> others)
        => others.Where(o => o != null && !o.IsDead).Select(o => Vector3.Distance(o.transform.position, c.transform.position)).DefaultIfEmpty(float.PositiveInfinity).Min();

    public void Dispose() => Rt.Dispose();
}
