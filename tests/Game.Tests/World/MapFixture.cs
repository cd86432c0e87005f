using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Data;
using Game.Shell;
using Game.Tests.Level;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>A hub character that may lose its bag.</summary>
public sealed class MapTestCharacter : HubTestCharacter
{
    public bool Bag = true;

    public override bool HasBag => Bag;
}

/// <summary>
/// The hub of the main scene (its flow tree stopped) with the authored world map placed at the origin and entered:
/// a player with a fresh world map at the new-character point, its death skip already taken.
/// </summary>
internal sealed class MapFixture : IDisposable
{
    public const float Frame = HubFixture.Frame;
    public readonly HubFixture Hub = new();
    public readonly MapState Map;
    public readonly MapTestCharacter Player;
    public readonly List<(string Text, string Title, Action Ok, Action Cancel)> Dialogs = new();

    public MapFixture(bool enter = true, Vector3? origin = null)
    {
        NavMesh.RemoveAllNavMeshData();
        Map = MapState.CreateIn(Level, origin ?? Vector3.zero);
        Map.ShowEncounterDialog = (text, title, ok, cancel) => Dialogs.Add((text, title, ok, cancel));
        Map.IsPointerOverUi = _ => false;
        Player = new GameObject("Player").AddComponent<MapTestCharacter>();
        Level.Player = Player;
        Level.worldMap = new WorldMap { Position = WorldMap.NewCharacterPosition, CursorPosition = WorldMap.NewCharacterPosition + Vector3.up * 0.1f };
        Level.worldState = new WorldState { IsDeathTimeForwarded = true };
        if (enter) Enter();
    }

    public LevelController Level => Hub.Level;
    public EngineRuntime Rt => Hub.Rt;
    public NavMeshAgent Agent => Map.NavMeshAgent!;
    public Transform PlayerMarker => Map.PlayerPosition!;

    /// <summary>Sets the map status, runs its entry and its tree update, and lets the markers start.</summary>
    public void Enter()
    {
        Level.GameStatus = GameStatus.Map;
        Step();
        Map.OnBehaviorTreeUpdate(Level);
        Step(2);
    }

    public void Step(int frames = 1) => Hub.Step(frames);

    public AreaBehavior Marker(string name) => Map.GetAreas().Single(a => a.name == name);

    /// <summary>An encounter drawn for the area kind <paramref name="areaId"/> from a fixed source.</summary>
    public EncounterInstance Draw(string areaId, int seed = 5)
        => Level.GetEncounterGenerator().GenerateRandom(ContentDatabase.ById<AreaTemplate>(areaId), new Pcg32((ulong)seed), false);

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        Hub.Dispose();
    }
}
