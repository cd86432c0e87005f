using System.Collections;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.AI;
using Game.Data;
using Game.Shell;

namespace Game.World;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Places temporary area markers on the world map near the player's marker as game time passes: a kind drawn from
/// the special-area mix of the marker the player stands on, with a fresh encounter that has characters and an
/// unsaved place record. Areas fade in, and fade out and are destroyed when the player moves away or when they are
/// used up. Stepped once per frame as a routine; removal is spread over frames.
/// </summary>
[Serializable]
public sealed class SpecialAreaGenerator
{
    /// <summary>Work time spent on removals in one frame, milliseconds.</summary>
    public const double RemovalBudgetMilliseconds = 3;

    /// <summary>How far the map mesh is searched around a spawn point.</summary>
    public const float SpawnSampleDistance = 0.05f;

    /// <summary>The walkable and jump areas of the navigation mesh.</summary>
    public const int SpawnAreaMask = 5;

    public SpecialAreaGenerationOptions specialAreaGenerationOptions = new();

    [NotAuthored] public readonly List<SpecialAreaLocation> specialAreaLocationsPendingDelete = new();
    [NotAuthored] public readonly List<SpecialAreaLocation> specialAreaLocationsDeleted = new();
    [NotAuthored] public readonly List<SpecialAreaLocation> specialAreaLocations = new();

    [NotAuthored] public MapState? MapState;
    [NotAuthored] public LevelController? level;

    /// <summary>The anchor, or none.</summary>
    [NotAuthored] public Transform? Transform;

    /// <summary><see cref="LevelController.TotalDays"/> at the last spawn attempt.</summary>
    [NotAuthored] public double lastDay;

    public bool OverrideSpecialAreasTemplate;

    /// <summary>With <see cref="OverrideSpecialAreasTemplate"/>, this mix replaces the mix of the marker the player stands on.</summary>
    public AreaMixed? SpecialAreasTemplate;

    /// <summary>When not 0 (and the generator has an anchor), areas appear only while the player is this near the anchor, and only this near it.</summary>
    public float SpawnDistance;

    /// <summary>Declared, not used: the map screen's buffer and mask are used.</summary>
    [NotAuthored] public Collider[] Colliders = new Collider[10];

    /// <summary>Declared, not used.</summary>
    [NotAuthored] public int UI3DMask;

    /// <summary>The live special areas.</summary>
    public IReadOnlyList<SpecialAreaLocation> Live => specialAreaLocations;

    /// <summary>The driver: runs the cycle routine for as long as the map screen's object is active.</summary>
    public IEnumerator UpdateSpecialAreasAsync(MapState mapState, Transform? position)
    {
        MapState = mapState;
        Transform = position;
        if (mapState == null || !mapState.gameObject.activeInHierarchy) yield break;
        while (true)
        {
            var cycle = UpdateSpecialAreasIterator();
            while (cycle.MoveNext()) yield return cycle.Current;
            if (mapState == null || !mapState.gameObject.activeInHierarchy) yield break;
        }
    }

    // Without an anchor the distance limit has nothing to measure from and is left out.
    private bool LimitsDistance => SpawnDistance != 0f && Transform != null;

    /// <summary>The work, a pass that starts again after each wait.</summary>
    public IEnumerator UpdateSpecialAreasIterator()
    {
        while (true)
        {
            // 1.
            level = LevelController.Instance;
            var map = MapState;
            if (level == null || map == null)
            {
                yield return null;
                continue;
            }
            var options = specialAreaGenerationOptions;
            // 2.
            var p = PlayerPosition(map);
            // 3.
            for (int i = 0; i < specialAreaLocations.Count; i++)
            {
                var live = specialAreaLocations[i];
                var marker = live.AreaBehavior;
                bool remove = marker == null
                    || (marker.IsConsumed && level.GameStatus == GameStatus.Map)
                    || (marker.gameObject.activeInHierarchy && (marker.transform.position - p).magnitude > options.DespawnDistance);
                if (remove && !specialAreaLocationsPendingDelete.Contains(live)) specialAreaLocationsPendingDelete.Add(live);
            }
            // 4.
            var budget = WorkBudget.Start(RemovalBudgetMilliseconds);
            for (int i = 0; i < specialAreaLocationsPendingDelete.Count; i++)
            {
                var item = specialAreaLocationsPendingDelete[i];
                specialAreaLocations.Remove(item);
                var marker = item.AreaBehavior;
                if (marker == null) specialAreaLocationsDeleted.Add(item);
                else
                {
                    marker.FadeOut();
                    if (!marker.gameObject.activeSelf)
                    {
                        var carrier = marker.NavMeshAgent != null ? marker.NavMeshAgent.gameObject : marker.gameObject;
                        EngineObject.Destroy(carrier);
                        specialAreaLocationsDeleted.Add(item);
                    }
                }
                if (budget.Exceeded)
                {
                    yield return null;
                    budget = WorkBudget.Start(RemovalBudgetMilliseconds);
                }
            }
            // 5.
            for (int i = 0; i < specialAreaLocationsDeleted.Count; i++) specialAreaLocationsPendingDelete.Remove(specialAreaLocationsDeleted[i]);
            specialAreaLocationsDeleted.Clear();
            // 6. to 10.
            if (specialAreaLocations.Count >= options.MaxAreas || level.TotalDays - lastDay < options.SpawnCheckDelay)
            {
                yield return null;
                continue;
            }
            lastDay = level.TotalDays;
            if (level.CurrentZone == null || (LimitsDistance && (Transform!.position - p).magnitude > SpawnDistance))
            {
                yield return null;
                continue;
            }
            var special = GetSpecialArea(p);
            if (special == null)
            {
                yield return null;
                continue;
            }
            // 11.
            yield return new WaitSeconds(Rng.Range(options.SpawnDelay.Min, options.SpawnDelay.Max));
            // 12. to 14.
            if (GetAreaSpawnLocation(special)
                && !(LimitsDistance && (special.Location.WorldPosition - Transform!.position).magnitude > SpawnDistance))
            {
                var (found, encounter) = TestEncounter(special);
                if (found) SpawnArea(special, special.Location, encounter);
            }
            // 15.
            yield return null;
        }
    }

    private static Vector3 PlayerPosition(MapState map)
    {
        if (map.PlayerPosition != null) return map.PlayerPosition.position;
        return map.CharacterControl != null ? map.CharacterControl.transform.position : map.transform.position;
    }

    /// <summary>A kind drawn from the special-area mix of the first usable marker near <paramref name="playerPostion"/> that offers one; none when nothing is drawn.</summary>
    public SpecialAreaLocation? GetSpecialArea(Vector3 playerPostion)
    {
        var map = MapState;
        var hub = level != null ? level : LevelController.Instance;
        if (map == null || hub == null) return null;
        var hits = map.areaHits;
        int n = Physics.OverlapSphereNonAlloc(playerPostion, specialAreaGenerationOptions.GrabAreaRadius, hits, MapMask(map), TriggerMode.Collide);
        SpecialAreaLocation? result = null;
        bool done = false;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = null!;
            if (done || hit == null) continue;
            var marker = hit.GetComponentInChildren<AreaBehavior>();
            if (marker == null || !marker.CanInterract(hub.worldMap)) continue;
            var mix = OverrideSpecialAreasTemplate ? SpecialAreasTemplate : marker.SpecialAreas;
            if (mix == null) continue;
            done = true;
            var kind = mix.GetArea(hub.TotalDays, hub.GetEncounterGenerator().EncounterMinDaysRate, hub.PlayerRnd);
            if (kind == null) continue;
            result = new SpecialAreaLocation
            {
                Bounds = marker.Bounds,
                ZoneTemplate = map.DefaultZone,
                AreaTemplate = kind,
                Location = new Location { WorldPosition = playerPostion, LocationType = kind.LocationType },
            };
        }
        return result;
    }

    /// <summary><paramref name="point"/> moved by offsets drawn for x and then z from the options' spawn distance.</summary>
    public Vector3 GetSpawnPoint(Vector3 point)
    {
        var range = specialAreaGenerationOptions.SpawnDistance;
        float a = Rng.Range(range.Min, range.Max);
        float b = Rng.Range(range.Min, range.Max);
        return point + new Vector3(a, 0f, b);
    }

    /// <summary>
    /// A spawn point near the place that no forbidding marker covers (the player's marker, a city, an encounter, a
    /// kind the drawn one excludes or does not include) and that lies on the map's mesh; the place moves there and
    /// takes the zone of the highest-priority marker under it.
    /// </summary>
    public bool GetAreaSpawnLocation(SpecialAreaLocation l)
    {
        var map = MapState;
        var hub = level != null ? level : LevelController.Instance;
        var drawn = l.AreaTemplate;
        if (map == null || drawn == null) return false;
        var q = GetSpawnPoint(l.Location.WorldPosition);
        var hits = map.areaHits;
        int n = Physics.OverlapSphereNonAlloc(q, specialAreaGenerationOptions.CollisionRadius, hits, MapMask(map), TriggerMode.Collide);
        bool includes = drawn.AreaInclusionFlags != AreaFlags.None;
        bool fail = false;
        AreaBehavior? kept = null;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = null!;
            if (fail || hit == null) continue;
            if (hit.GetComponentInParent<CharacterControlWorld>() != null)
            {
                fail = true;
                continue;
            }
            var marker = hit.GetComponentInChildren<AreaBehavior>();
            if (marker == null) continue;
            var kind = marker.Area;
            if (marker.ZonePriority == AreaPriority.City || !marker.CanInterract(hub != null ? hub.worldMap : null)
                || (kind != null && includes && (kind.Flags & drawn.AreaInclusionFlags) == 0)
                || (kind != null && (kind.Flags & drawn.AreaExclusionFlags) != 0)
                || marker.AreaPriority == AreaPriority.Encounter
                || (kind == null && includes))
            {
                fail = true;
                continue;
            }
            if (kept == null || marker.ZonePriority > kept.ZonePriority) kept = marker;
        }
        if (fail || (n == 0 && includes)) return false;
        if (kept != null) l.ZoneTemplate = kept.Zone;
        if (!NavMesh.SamplePosition(q, out var navHit, SpawnSampleDistance, SpawnAreaMask)) return false;
        l.Location.WorldPosition = navHit.position;
        return true;
    }

    /// <summary>An encounter for the drawn kind from the level's player source; only one with characters counts.</summary>
    public (bool, EncounterInstance) TestEncounter(SpecialAreaLocation specialArea)
    {
        var hub = level != null ? level : LevelController.Instance;
        if (hub == null) return (false, EncounterInstance.None);
        var encounter = hub.GetEncounterGenerator().GenerateRandom(specialArea.AreaTemplate, hub.PlayerRnd, false);
        return encounter.HasCharacters ? (true, encounter) : (false, EncounterInstance.None);
    }

    /// <summary>Creates the marker of a special area from the map's template for its place kind, gives it the encounter and the place, and fades it in.</summary>
    public void SpawnArea(SpecialAreaLocation specialArea, Location location, EncounterInstance encounter)
    {
        var map = MapState;
        if (map == null || map.MapRoot == null) return;
        if (!map.LocationTemplates.TryGetValue(location.LocationType, out var template) || template == null)
        {
            Debug.LogWarning("Special area: no place marker for " + location.LocationType);
            return;
        }
        var go = EngineObject.Instantiate(template, map.MapRoot, false);
        var marker = go.GetComponentInChildren<AreaBehavior>(true);
        if (marker == null)
        {
            EngineObject.Destroy(go);
            return;
        }
        specialArea.AreaBehavior = marker;
        marker.SetEncounter(encounter);
        var at = location.WorldPosition;
        if (NavMesh.SamplePosition(at, out var hit, SpawnSampleDistance, ObjectCreate.WalkableAreaMask)) at = hit.position;
        marker.SetPosition(at);
        // the place keeps its position in the map's own space, as saved places are drawn
        location.WorldPosition = map.MapRoot.InverseTransformPoint(at);
        marker.Scene = location.Scene ?? "";
        marker.Location = location;
        marker.Seed = location.Seed;
        marker.SessionSeed = location.SessionSeed;
        marker.SpecialArea = true;
        marker.ZoneTemplate = specialArea.ZoneTemplate;
        marker.AreaTemplate = specialArea.AreaTemplate;
        marker.DefaultAreaTemplate = specialArea.AreaTemplate;
        specialAreaLocations.Add(specialArea);
        marker.FadeIn();
    }

    private static int MapMask(MapState map) => map.UI3DMask != 0 ? map.UI3DMask : LayerMask.GetMask("UI3D");
}
