using BenchmarkDotNet.Attributes;
using Engine;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Bench;

/// <summary>
/// A steady headless frame of the world-map screen in the main scene: start-up, the menu, a level played and left, then
/// the marker sent travelling between the survivor camp and the raider hideout with five special areas on the map
/// (bytes allocated per frame should be 0; the goal is 0.5 ms or less).
/// </summary>
[MemoryDiagnoser]
public class WorldMapFrameBench
{
    private const string ScavengerSite = "38e528b5-67f6-491d-89f7-dd7e8991d7c7";

    private EngineRuntime _rt = null!;
    private MapState _map = null!;
    private Vector3 _camp, _hideout;
    private bool _outbound;

    [GlobalSetup]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu();
        // a new character stands dead on the map until its first level: play once, then leave for the map
        MainSceneBench.Play(_rt);
        LevelController.Instance!.GameStatus = GameStatus.ExitWorld;
        if (!_rt.StepUntil(() => LevelController.Instance!.GameStatus == GameStatus.Map, 600)) throw new InvalidOperationException("never on the map");
        _rt.StepFrames(30);
        _map = Objects.FindFirst<MapState>() ?? throw new InvalidOperationException("no map state");
        var areas = _map.GetAreas();
        // the roaming bands stay out of the way: a met band would lead into its level
        foreach (var a in areas)
            if (a.Area is { Live: true }) a.gameObject.SetActive(false);
        _camp = Array.Find(areas, a => a.name == "SurvivorCamp")!.transform.position;
        _hideout = Array.Find(areas, a => a.name == "RaiderHideout")!.transform.position;

        // five special areas along the way, kept for the whole run
        var g = _map.SpecialAreaGenerator;
        g.specialAreaGenerationOptions.DespawnDistance = 100f;
        g.specialAreaGenerationOptions.SpawnCheckDelay = 1e9f;
        var kind = ContentDatabase.ById<AreaTemplate>(ScavengerSite);
        var level = LevelController.Instance!;
        for (int i = 0; g.Live.Count < 5 && i < 50; i++)
        {
            var at = Vector3.Lerp(_camp, _hideout, 0.1f + 0.2f * (i % 5)) + new Vector3(0.25f, 0f, -0.2f) * (i / 5 + 1);
            at.y = _map.transform.position.y;
            var special = new SpecialAreaLocation { AreaTemplate = kind, ZoneTemplate = _map.DefaultZone, Location = new Location { WorldPosition = at, LocationType = kind.LocationType } };
            var (found, encounter) = g.TestEncounter(special);
            if (found) g.SpawnArea(special, special.Location, encounter);
        }
        if (g.Live.Count != 5) throw new InvalidOperationException($"{g.Live.Count} special areas");
        Travel();
        _rt.StepFrames(120);
        Console.WriteLine($"// marker at {_map.PlayerPosition!.position}, speed {_map.NavMeshAgent!.speed}, {g.Live.Count} special areas");
    }

    private void Travel()
    {
        _outbound = !_outbound;
        var to = _outbound ? _hideout : _camp;
        if (!_map.MoveCursor(new Vector3(to.x, _map.transform.position.y, to.z)))
            throw new InvalidOperationException($"the cursor was refused: status {LevelController.Instance!.GameStatus}, dead {LevelController.Instance.worldMap?.IsDead}");
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void MapFrame()
    {
        _rt.Step(1f / 60f);
        if (_map.NavMeshAgent!.remainingDistance < 0.05f) Travel();
    }
}
