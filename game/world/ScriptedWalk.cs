using Engine;
using Engine.LevelGen;
using Engine.Navigation;

namespace Game.World;

/// <summary>
/// A walk along a polyline at a steady speed, for demo scenes and checks that need a character to move through a
/// level without anyone at the controls. <see cref="ThroughStartRoom"/> builds the usual one in a generated level:
/// out through the start room's first doorway and back, along a wall, into a corner, then a turn to face the room.
/// Each leg follows the navigation mesh, so the walker never cuts through a wall.
/// </summary>
public sealed class ScriptedWalk
{
    public readonly List<Vector3> Points = new();
    /// <summary>Metres per second.</summary>
    public float Speed = 2.5f;
    /// <summary>Where the walker looks once the walk is over.</summary>
    public Vector3 FinalLook;
    private int segment;
    private float along;

    public bool Done => segment >= Points.Count - 1;

    /// <summary>The walk's point after moving <paramref name="dt"/> seconds on, and the direction walked (the final look once done).</summary>
    public (Vector3 position, Vector3 heading) Advance(float dt)
    {
        if (Points.Count == 0) return (Vector3.zero, Vector3.forward);
        along += Speed * dt;
        while (!Done)
        {
            var a = Points[segment];
            var b = Points[segment + 1];
            float length = Vector3.Distance(a, b);
            if (along <= length)
            {
                var heading = b - a;
                heading.y = 0f;
                return (Vector3.Lerp(a, b, length > 0f ? along / length : 1f), heading.sqrMagnitude > 1e-6f ? heading.normalized : Vector3.forward);
            }
            along -= length;
            segment++;
        }
        return (Points[^1], FinalLook);
    }

    /// <summary>
    /// From <paramref name="from"/> (the room's centre when null) to the centre of <paramref name="dungeon"/>'s start
    /// tile, out through its first used doorway and back, to one corner of the room, along its wall to the next corner,
    /// then turned to face the room's centre. Null when the level has no navigation mesh there.
    /// </summary>
    public static ScriptedWalk? ThroughStartRoom(GeneratedDungeon dungeon, Vector3? from = null, float inset = 1.3f)
    {
        var tile = dungeon.AllTiles[0];
        var room = tile.Placement;
        var walk = new ScriptedWalk();
        if (!OnFloor(new Vector3(room.center.x, room.min.y, room.center.z), out var centre)) return null;
        if (from is { } start && OnFloor(start, out var first))
        {
            walk.Points.Add(first);
            walk.Leg(centre);
        }
        else walk.Points.Add(centre);

        var doorways = tile.UsedDoorways;
        if (doorways.Count > 0)
        {
            var door = doorways[0];
            var outward = door.ConnectedTo!.Tile.Placement.center - door.Position;
            outward.y = 0f;
            outward = outward.normalized;
            if (OnFloor(door.Position - outward * 1.5f, out var before) && OnFloor(door.Position + outward * 2.5f, out var beyond))
            {
                walk.Leg(before);
                walk.Leg(beyond);
                walk.Leg(before);
            }
        }
        // the corner of the room nearest to clear floor (props may fill the others), reached along the wall from the
        // next corner on the same side
        Vector3 best = Vector3.zero, bestFrom = Vector3.zero;
        float bestError = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? room.min.x + inset : room.max.x - inset;
            float z = (i & 2) == 0 ? room.min.z + inset : room.max.z - inset;
            var wanted = new Vector3(x, room.min.y, z);
            if (!OnFloor(wanted, out var floor)) continue;
            float error = Vector3.Distance(new Vector3(floor.x, 0f, floor.z), new Vector3(x, 0f, z));
            if (error >= bestError) continue;
            bestError = error;
            best = floor;
            bestFrom = new Vector3((i & 1) == 0 ? room.max.x - inset : room.min.x + inset, room.min.y, z);
        }
        if (bestError < float.MaxValue)
        {
            if (OnFloor(bestFrom, out var along)) walk.Leg(along);
            walk.Leg(best);
        }
        var look = centre - walk.Points[^1];
        look.y = 0f;
        walk.FinalLook = look.sqrMagnitude > 1e-6f ? look.normalized : Vector3.forward;
        return walk;
    }

    // the navigation mesh's path from the last point to target, its corners appended
    private void Leg(Vector3 target)
    {
        var path = new NavMeshPath();
        if (NavMesh.CalculatePath(Points[^1], target, NavMesh.AllAreas, path) && path.cornerCount > 1)
        {
            var corners = path.corners;
            for (int i = 1; i < corners.Length; i++) Points.Add(corners[i]);
        }
        else Points.Add(target);
    }

    private static bool OnFloor(Vector3 at, out Vector3 floor)
    {
        floor = at;
        if (!NavMesh.SamplePosition(at, out var hit, 2f, NavMesh.AllAreas)) return false;
        floor = hit.position;
        return true;
    }
}
