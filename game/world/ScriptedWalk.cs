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
    /// Out through the first used doorway of <paramref name="dungeon"/>'s start tile and back, to one corner of the
    /// room, along its wall to the next corner, then turned to face the room's centre. Null when the level has no
    /// navigation mesh there.
    /// </summary>
    public static ScriptedWalk? ThroughStartRoom(GeneratedDungeon dungeon, float inset = 0.5f)
    {
        var tile = dungeon.AllTiles[0];
        var room = tile.Placement;
        var walk = new ScriptedWalk();
        if (!OnFloor(new Vector3(room.center.x, room.min.y, room.center.z), out var centre)) return null;
        walk.Points.Add(centre);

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
        // the two corners on the side of the room farthest from where the walk came back in
        var last = walk.Points[^1];
        float z = MathF.Abs(last.z - room.min.z) > MathF.Abs(last.z - room.max.z) ? room.min.z + inset : room.max.z - inset;
        if (OnFloor(new Vector3(room.min.x + inset, room.min.y, z), out var cornerA)) walk.Leg(cornerA);
        if (OnFloor(new Vector3(room.max.x - inset, room.min.y, z), out var cornerB)) walk.Leg(cornerB);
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
