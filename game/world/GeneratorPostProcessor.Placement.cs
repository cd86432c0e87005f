using System.Collections;
using System.Globalization;
using Engine;
using Engine.LevelGen;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Hud;
using Game.Shell;

namespace Game.World;

// Putting the player down in a finished level: the choice of placement by the zone and the level's pointers, the
// fallbacks in order, the wait for the player's navigation agent, and the camera.
public sealed partial class GeneratorPostProcessor
{
    /// <summary>The navigation areas every placement asks for: the walkable area alone.</summary>
    public const int WalkableAreaMask = 1;

    /// <summary>How far from a pointer, a drawn point or a ring point the navigation mesh is searched, in metres.</summary>
    public const float PointSearchDistance = 3f;

    /// <summary>How many radii the centre fallback tries: 3, 3.5, ... 7.5 m.</summary>
    public const int CenterAttempts = 10;

    /// <summary>How many points of the start box are tried.</summary>
    public const int BoundsAttempts = 3;

    /// <summary>The rings and points per ring of the random placement.</summary>
    public const int RingCount = 6;
    public const int PointsPerRing = 10;

    /// <summary>The spawn size when there is no generated level.</summary>
    public const float DefaultSpawnSize = 60f;

    /// <summary>
    /// How many frames the placement waits for the player's navigation agent to stand on the mesh. A placed player
    /// stands on it at once, so running out means the level cannot be played: it is given up.
    /// </summary>
    public const int SyncNavmeshAgentMaxFrames = 30;

    public const string PlacePlayerEvent = "PlacePlayer";
    public const string NoPlayerWarning = "No player found! Please check teams!";
    public const string NoDungeonWarning = "Unable to set player position, current dungeon is null";

    /// <summary>The last placement found no walkable point for the player, or its agent never reached the mesh; the level was given up.</summary>
    public bool PlacementFailed { get; private set; }

    /// <summary>
    /// Places the player (resumable, one step per frame): the round's start time, the aggro ranges of every team, the
    /// placement the zone asks for with its fallbacks, the wait for the player's navigation agent, the spawned player,
    /// the camera; then the player's team. A level with no walkable point for the player, or on which the player's
    /// agent does not land, is given up through the level controller's failed-level path.
    /// </summary>
    public IEnumerator SpawnPlayer(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        PlacementFailed = false;
        // 1
        var player = level.Player;
        LevelController.LogAnalytics(PlacePlayerEvent, "currentZone", level.CurrentZone?.Name ?? "");
        if (player == null) Debug.LogWarning(NoPlayerWarning);
        // 2
        level.LevelState.StartTime = Time.time;
        var hud = HUDController.Instance;
        if (hud != null) hud.IsInventoryOpen = false;
        spawnCenter = Vector3.zero;
        // 3
        if (player == null) yield break;
        Debug.Log("Spawning player");
        // 4
        var dungeon = Dungeon(level);
        var center = SpawnCenter(dungeon);
        float size = SpawnSize(dungeon);
        // 5
        ResetAggroRanges(level);
        // 6, 7, and the walkable point nearest the centre when even the centre fallback finds none
        bool placed = ChoosePlacement(level, player, size, ref center);
        for (int extra = 0; !placed && extra < CenterAttempts; extra++) placed = SpawnAtCenter(level, player, center, extra);
        if (!placed) placed = SpawnNearestWalkable(level, player, center);
        if (!placed)
        {
            GiveUp(level, "There is no walkable point in the level to place the player; giving the level up");
            yield break;
        }
        // 8, 9
        Debug.Log("Player waiting for SyncNavmeshAgent");
        for (int frames = 0; !player.SyncNavmeshAgent(); frames++)
        {
            if (frames >= SyncNavmeshAgentMaxFrames)
            {
                GiveUp(level, string.Format(CultureInfo.InvariantCulture,
                    "The player's navigation agent did not reach the navigation mesh in {0} frames; giving the level up", SyncNavmeshAgentMaxFrames));
                yield break;
            }
            yield return null;
        }
        // 10
        level.OnPlayerSpawned();
        Debug.Log("Player spawned");
        // 11
        ResetCamera(level, player);
        // 12
        var team = SpawnPlayerTeam(level);
        while (team.MoveNext()) yield return null;
    }

    /// <summary>
    /// The placement the zone and the area ask for: the death pointer, the start box or the start pointer when either
    /// places statically, the start box or the ring when the zone places at random; false when it placed nobody
    /// (including a zone that asks for neither, which goes to the centre fallback without a log line).
    /// </summary>
    private bool ChoosePlacement(LevelController level, CharacterControl player, float size, ref Vector3 center)
    {
        var zone = level.CurrentZone;
        var area = level.CurrentArea;
        bool diedOnMap = level.worldMap != null && level.worldMap.IsDead;
        if ((zone != null && zone.StaticSpawn) || (area != null && area.StaticSpawn))
        {
            var death = PlayerDeathPositon.Instance;
            if (diedOnMap && death != null)
            {
                bool atDeath = SpawnStatic(level, death.gameObject, death.LookTarget);
                Debug.Log("Spawned static (death)");
                return atDeath;
            }
            var start = PlayerStartPositon.Instance;
            if (diedOnMap || start == null)
            {
                if (PlayerStartBoundsPositon.Instance == null) return false;
                bool inBounds = SpawnInBounds(level, center);
                Debug.Log(FormattableString.Invariant($"StaticSpawn (bounds) hasPosition={inBounds}"));
                return inBounds;
            }
            bool atStart = SpawnStatic(level, start.gameObject, start.LookTarget);
            Debug.Log("Spawned static (start)");
            return atStart;
        }
        if (zone != null && zone.RandomSpawn)
        {
            playerSpawnPositions.Clear();
            if (PlayerStartBoundsPositon.Instance != null)
            {
                bool inBounds = SpawnInBounds(level, center);
                Debug.Log(FormattableString.Invariant($"RandomSpawn Spawned in bounds hasPosition={inBounds}"));
                return inBounds;
            }
            bool found = SpawnWithoutBounds(level, player, size, ref center);
            Debug.Log(FormattableString.Invariant($"RandomSpawn Random position hasPosition={found}"));
            return found;
        }
        return false;
    }

    /// <summary>
    /// Puts the player on the mesh point nearest <paramref name="position"/> within 3 m, facing
    /// <paramref name="lookTarget"/>, or along the pointer's own forward without one; false when no point is that near.
    /// </summary>
    public bool SpawnStatic(LevelController level, GameObject position, GameObject? lookTarget)
    {
        ArgumentNullException.ThrowIfNull(level);
        var player = level.Player;
        if (player == null || position == null) return false;
        var pointer = position.transform;
        if (!NavMesh.SamplePosition(pointer.position, out var hit, PointSearchDistance, WalkableAreaMask)) return false;
        player.transform.position = hit.position;
        if (lookTarget != null) Face(player.transform, lookTarget.transform.position);
        else TurnAlong(player.transform, pointer.forward);
        return true;
    }

    /// <summary>
    /// Up to three points drawn in the start box from the level's random source: the player goes to the mesh point
    /// within 3 m of the first that has one, facing the box's look target, or <paramref name="center"/> without one.
    /// </summary>
    public bool SpawnInBounds(LevelController level, Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(level);
        var player = level.Player;
        var box = PlayerStartBoundsPositon.Instance;
        if (player == null || box == null) return false;
        for (int i = 0; i < BoundsAttempts; i++)
        {
            var p = box.SamplePosition(level.PlayerRnd);
            if (!NavMesh.SamplePosition(p, out var hit, PointSearchDistance, WalkableAreaMask)) continue;
            player.transform.position = hit.position;
            Face(player.transform, box.LookTarget != null ? box.LookTarget.transform.position : center);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The random placement without a start box: <paramref name="center"/> becomes the mean of itself and every member
    /// of the teams from 1 up (kept in <see cref="spawnCenter"/>), then six rings of ten points around it, the ring
    /// radius growing by 30 % of <paramref name="size"/> per ring and each ring started at an angle drawn from the
    /// level's random source. A point with a brain within 1 m is crowded (kept in <see cref="spawnPoints"/>); the
    /// first other point with the mesh within 3 m takes the player, facing the centre. False after the 60 points.
    /// </summary>
    // A brain's sphere other than the player's own meets the 1 m ball at the point.
    private static bool HasOtherBrainNear(Vector3 p, CharacterControl player)
    {
        var own = player.AiControl != null ? player.AiControl.SelfCollider : null;
        int n = Physics.OverlapSphereNonAlloc(p, 1f, brainScratch, LayerMasks.AI, TriggerMode.Collide);
        for (int i = 0; i < n; i++)
            if (brainScratch[i] != null && !ReferenceEquals(brainScratch[i], own)) return true;
        return false;
    }

    private static readonly Collider[] brainScratch = new Collider[64];

    public bool SpawnWithoutBounds(LevelController level, CharacterControl player, float size, ref Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(player);
        var sum = center;
        int count = 0;
        for (int team = 1; team < level.Teams.Count; team++)
        {
            if (!level.Teams.TryGetValue(team, out var status)) continue;
            foreach (var member in status.Characters)
            {
                if (member == null) continue;
                sum += member.transform.position;
                count++;
            }
        }
        center = sum / (1 + count);
        spawnCenter = center;
        spawnPoints.Clear();
        for (int ring = 0; ring < RingCount; ring++)
        {
            float start = level.PlayerRnd.NextFloat() * 360f;
            float radius = size * (1f + 0.3f * ring);
            for (int k = 0; k < PointsPerRing; k++)
            {
                var p = center + Quaternion.Euler(0f, start + 36f * k, 0f) * Vector3.forward * radius;
                if (HasOtherBrainNear(p, player))
                {
                    spawnPoints.Add(p);
                    continue;
                }
                if (!NavMesh.SamplePosition(p, out var hit, PointSearchDistance, WalkableAreaMask)) continue;
                player.transform.position = hit.position;
                Face(player.transform, center);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The centre fallback: the mesh point nearest <paramref name="center"/> plus the level's centre offset within
    /// 3 + 0.5 × <paramref name="extraRadius"/> m takes the player, facing the centre.
    /// </summary>
    public bool SpawnAtCenter(LevelController level, CharacterControl player, Vector3 center, int extraRadius)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(player);
        var dungeon = Dungeon(level);
        var offset = Vector3.zero;
        if (dungeon != null) offset = dungeon.CenterOffset;
        else Debug.LogWarning(NoDungeonWarning);
        if (!NavMesh.SamplePosition(center + offset, out var hit, PointSearchDistance + 0.5f * extraRadius, WalkableAreaMask)) return false;
        player.transform.position = hit.position;
        Face(player.transform, center);
        return true;
    }

    /// <summary>After the centre fallback: the walkable point nearest the centre anywhere in the level, facing the centre.</summary>
    private bool SpawnNearestWalkable(LevelController level, CharacterControl player, Vector3 center)
    {
        var offset = Dungeon(level)?.CenterOffset ?? Vector3.zero;
        if (!NavMesh.SamplePosition(center + offset, out var hit, float.PositiveInfinity, WalkableAreaMask)) return false;
        Debug.LogWarning(FormattableString.Invariant($"No placement found near the level's centre; the player goes to the nearest walkable point {hit.position}"));
        player.transform.position = hit.position;
        Face(player.transform, center);
        return true;
    }

    /// <summary>Members of team 0 get aggro range 1; other members the alarmed range when their kind spawns wide, else the default.</summary>
    private static void ResetAggroRanges(LevelController level)
    {
        var aggro = LevelController.Config.AggroConfig;
        for (int team = 0; team < level.Teams.Count; team++)
        {
            if (!level.Teams.TryGetValue(team, out var status)) continue;
            foreach (var member in status.Characters)
            {
                if (member == null) continue;
                if (team == 0) member.SetAggroRange(1f);
                else member.SetAggroRange(member.CharacterTemplate != null && member.CharacterTemplate.ExtraSpawnColliderRadius
                    ? aggro.AggroRangeAlarmed : aggro.AggroRangeDefault);
            }
        }
    }

    /// <summary>The game camera starts over behind the placed player: its smoothing, the main camera's view along the player's forward, the manual look.</summary>
    private static void ResetCamera(LevelController level, CharacterControl player)
    {
        var camera = level.ThirdPersonCamera;
        if (camera != null) camera.ResetCamera();
        if (level.MainCamera != null) TurnAlong(level.MainCamera.transform, player.transform.forward);
        if (camera != null) camera.ResetManualLook();
    }

    private void GiveUp(LevelController level, string reason)
    {
        PlacementFailed = true;
        level.GiveUpLevel(reason);
    }

    private static GeneratedDungeon? Dungeon(LevelController level) => level.EnsureGeneration().Layout?.CurrentDungeon;

    /// <summary>The centre of the level's bounds at height 0; the origin without a level.</summary>
    private static Vector3 SpawnCenter(GeneratedDungeon? dungeon)
    {
        if (dungeon == null) return Vector3.zero;
        var c = dungeon.Bounds.center;
        return new Vector3(c.x, 0f, c.z);
    }

    /// <summary>Half the length of the level's bounds extents (a quarter of the box's diagonal); 60 without a level.</summary>
    private static float SpawnSize(GeneratedDungeon? dungeon) => dungeon != null ? dungeon.Bounds.extents.magnitude * 0.5f : DefaultSpawnSize;

    /// <summary>
    /// Turns <paramref name="t"/> about the vertical to face <paramref name="point"/>. Characters stay upright: the
    /// height difference does not tilt them. A point straight above or below leaves the rotation as it is.
    /// </summary>
    internal static void Face(Transform t, Vector3 point) => TurnAlong(t, point - t.position);

    /// <summary>Turns <paramref name="t"/> about the vertical to look along <paramref name="direction"/>; a vertical or zero direction changes nothing.</summary>
    internal static void TurnAlong(Transform t, Vector3 direction)
    {
        direction.y = 0f;
        if (direction.sqrMagnitude < 1e-8f) return;
        t.rotation = Quaternion.LookRotation(direction);
    }
}
