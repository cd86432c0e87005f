using Engine;
using Engine.LevelGen;
using Engine.Navigation;
using Game.Characters;
using Game.Presentation;

namespace Game.World;

/// <summary>
/// A route walked by the player's own controls, for demo scenes and checks that need the player to go through a level
/// with nobody at the keyboard: each frame <see cref="Drive"/> holds W while the view faces the next route point and
/// turns the view toward it by a left drag of the mouse, as a player would. <see cref="ThroughStartRoom"/> builds the
/// usual route in a generated level: out through the start room's first doorway and back, along a wall, into a
/// corner, then a turn to face the room. Each leg follows the navigation mesh, so the route never cuts through a wall.
/// </summary>
public sealed class ScriptedWalk
{
    public readonly List<Vector3> Points = new();
    /// <summary>Where the walker looks once the walk is over.</summary>
    public Vector3 FinalLook;
    /// <summary>A route point counts as reached this near, metres across the ground.</summary>
    public float Reach = 0.45f;
    /// <summary>W is held only while the view is within this many degrees of the way to the next point.</summary>
    public float WalkCone = 25f;
    /// <summary>Most the view turns in a frame, degrees.</summary>
    public float MaxTurn = 3f;
    private int next = 1;
    private bool gripped;
    private Vector2 pointer;

    /// <summary>Every route point reached.</summary>
    public bool Done => next >= Points.Count;

    /// <summary>Whether the walk has the view facing its final look, within a degree.</summary>
    public bool Settled { get; private set; }

    /// <summary>
    /// The yaw the view should turn to from <paramref name="position"/> (toward the next route point not yet within
    /// <see cref="Reach"/>, or the final look once all are) and whether to walk: not done, and the view
    /// (<paramref name="viewYaw"/>) within <see cref="WalkCone"/> of it.
    /// </summary>
    public (float yaw, bool walk) Steer(Vector3 position, float viewYaw)
    {
        while (next < Points.Count && Flat(Points[next] - position).magnitude < Reach) next++;
        if (Done) return (YawOf(FinalLook), false);
        float yaw = YawOf(Flat(Points[next] - position));
        return (yaw, MathF.Abs(Maths.DeltaAngle(viewYaw, yaw)) < WalkCone);
    }

    /// <summary>
    /// One frame of the player's controls on <paramref name="input"/>: W held or let go as <see cref="Steer"/> says, the
    /// view turned toward its yaw by at most <see cref="MaxTurn"/> through a left-button drag (gripped in the middle of
    /// the screen, let go and gripped again before it runs off the screen, let go once the view faces the way).
    /// The view is the one the game camera is turning to: its forward yaw plus the player's manual look. Everything is
    /// set again every frame, so that in a window it overrides what the window read from its own devices.
    /// </summary>
    public void Drive(InputInjector input, CharacterControl player, ThirdPersonCamera camera)
    {
        // the look rotation is still easing toward its goal: steer by where it is heading
        float view = camera.CameraVariables.lastForwardRotation.y + player.LookRotationGoal.y;
        var (yaw, walk) = Steer(player.transform.position, view);
        if (walk) input.Press(Key.W);
        else input.Release(Key.W);
        float turn = Maths.Clamp(Maths.DeltaAngle(view, yaw), -MaxTurn, MaxTurn);
        Settled = Done && MathF.Abs(Maths.DeltaAngle(view, yaw)) < 1f;
        var middle = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (MathF.Abs(turn) < 0.05f || (gripped && MathF.Abs(pointer.x - middle.x) > Screen.width * 0.3f))
        {
            input.MouseUp(0);
            gripped = false;
            return;
        }
        if (!gripped)
        {
            input.MouseMove(pointer = middle);
            input.MouseDown(0);
            gripped = true;
            return;
        }
        // the drag's pixels to the right turn the view right at the player's look sensitivity
        float gain = player.LookDegreesPerPixel();
        if (gain > 0f) pointer.x += turn / gain;
        input.MouseMove(pointer);
        input.MouseDown(0);   // held every frame: a window's own reading of its mouse would let go of it
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    private static float YawOf(Vector3 d) => MathF.Atan2(d.x, d.z) * Maths.Rad2Deg;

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
