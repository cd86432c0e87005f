/*
 * Checks the static NavMesh queries (nearest point, ray, closest edge, path, triangulation)
 * against numbers worked out by hand from small levels. Each test creates a headless runtime
 * first, then builds and bakes a level, then queries; the queries take no mesh argument, so they
 * answer from whatever is loaded at that moment. JumpStripLevel and DoorwayLevel build the layouts
 * shared by several tests, and DoorwayLevel also returns its obstacle so a test can switch it.
 * Many expected values follow from 0.25 m cells and a 0.5 m agent radius, so changing either bake
 * setting moves them.
 */
using Engine.Navigation;

namespace Engine.Tests.NavigationTests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// these reach their mesh through static NavMesh calls.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class QueryTests
{
    // Floor A x -10..0 (walkable), a jump strip x 0..4 (area 2), floor B x 4..10 (walkable); z -10..10.
    private static void JumpStripLevel()
    {
        // The floors touch at x 0 and x 4, so the way from A to B leads over the strip: a query
        // with mask 1 stops at x 0, one with mask 5 gets across.
        var root = Level.Root();
        Level.Floor(root, -10, 0, -10, 10, name: "A");
        Level.Floor(root, 0, 4, -10, 10, area: NavMesh.JumpArea, name: "Strip");
        Level.Floor(root, 4, 10, -10, 10, name: "B");
        Level.Bake(root);
    }

    /// <summary>
    /// The mask holds one bit per area: 1 is area 0 (walkable), 4 is area 2 (jump), 5 is both and
    /// -1 is all. A hit is the centre of a 0.25 m cell, so x -5.1 falls in the cell -5.25..-5 and
    /// gives -5.125. From x -60 the nearest cell is the first one inside the border at -9.5,
    /// centred on -9.375; that is over 50 m away, so a reach of 100 finds it and 20 does not.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, bool, float> SampleCases => new()
    {
        // name, x, y, z, maxDistance, mask, found, expected x of the hit (NaN: not checked)
        { "walkable floor, walkable mask", -5.1f, 0f, 0f, 0.5f, 1, true, -5.125f },
        { "jump strip, walkable mask only", 2f, 0f, 0f, 0.5f, 1, false, float.NaN },
        { "jump strip, walkable and jump", 2.1f, 0f, 0f, 0.5f, 5, true, 2.125f },
        { "jump strip, jump only", 2.1f, 0f, 0f, 0.5f, 4, true, 2.125f },
        { "walkable floor, jump mask only", -5f, 0f, 0f, 0.5f, 4, false, float.NaN },
        { "5 m above the floor, 1 m reach: out of range", -5f, 5f, 0f, 1f, -1, false, float.NaN },
        { "5 m above the floor, 6 m reach", -5.1f, 5f, 0f, 6f, -1, true, -5.125f },
        { "far outside the grid, found by the scan", -60f, 0f, 0f, 100f, 1, true, -9.375f },
        { "far outside the grid, short reach", -60f, 0f, 0f, 20f, 1, false, float.NaN },
    };

    /// <summary>
    /// Each row runs in its own runtime on a freshly baked level. The row name goes into the
    /// assertion message, so a failure tells which case broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_cell_on_the_masked_areas(string name, float x, float y, float z, float max, int mask, bool found, float hitX)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        JumpStripLevel();
        bool ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, max, mask);
        Assert.True(found == ok, name);
        // Rows that expect no hit end here, so the checks below only see a filled-in hit, and a
        // NaN in hitX does not reach the mask check.
        if (!ok) return;
        Assert.Equal(0f, hit.position.y, 3);
        if (!float.IsNaN(hitX)) Assert.Equal(hitX, hit.position.x, 3);
        Assert.True(hit.distance <= max, name);
        // The hit reports the bit of the area it landed on, not the mask that was asked for: with
        // mask 5 at x 2.1 it is 4, since that cell belongs to the strip.
        Assert.Equal(hitX > 0 && hitX < 4 ? 4 : 1, hit.mask);
    }

    /// <summary>
    /// The wall at z 0 ends at x -1, so it stops the ray at x -5 but not the one at x 7. Its face
    /// lies at z -0.25 and the 0.5 m radius moves the stop to -0.75. An unblocked ray reports its
    /// own end point, hence 4 and 7 in the rows that are not blocked.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, bool, float> RayCases => new()
    {
        // name, from x, from z, to x, to z, mask, blocked, expected z (or x) of the stop
        { "across the wall", -5f, -4f, -5f, 4f, -1, true, -0.75f },
        { "along the open side", 7f, -4f, 7f, 4f, -1, false, 4f },
        { "onto the jump strip, walkable only", -5f, -6f, 2f, -6f, 1, true, 0f },
        { "over the jump strip, walkable and jump", -5f, -6f, 7f, -6f, 5, false, 7f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_stops_at_walls_and_masked_areas(string name, float ax, float az, float bx, float bz, int mask, bool blocked, float stop)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -10, 0, -10, 10, name: "A");
        Level.Floor(root, 0, 4, -10, 10, area: NavMesh.JumpArea, name: "Strip");
        Level.Floor(root, 4, 10, -10, 10, name: "B");
        // The wall covers only x -10 to -1. The two rays along z -6 stay well clear of it, so the
        // area mask alone decides how far they get.
        Level.WallX(root, -10, -1, 0);
        Level.Bake(root);
        bool hitSomething = NavMesh.Raycast(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), out var hit, mask);
        Assert.True(blocked == hitSomething, name);
        Assert.Equal(blocked, hit.hit);
        // Each row's ray runs along one axis; the stop is compared on the axis that changes, z
        // when both x values are equal and x otherwise.
        float along = ax == bx ? hit.position.z : hit.position.x;
        Assert.Equal(stop, along, 3);
        if (blocked)
        {
            var dir = new Vector3(bx - ax, 0, bz - az).normalized;
            // Both vectors have length 1, so a dot product near -1 means they point in opposite
            // directions.
            Assert.True(Vector3.Dot(hit.normal, dir) < -0.99f, $"{name}: the normal faces back along the ray");
            Assert.Equal(Vector3.Distance(new Vector3(ax, 0, az), hit.position), hit.distance, 3);
        }
    }

    [Fact]
    public void A_ray_from_off_the_mesh_is_stopped_where_it_starts()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        JumpStripLevel();
        // The floor begins at x -10, so a start at x -30 has no cell under it. The ray counts as
        // blocked at once, with distance 0 and the start as its position, although its end is on
        // the mesh.
        Assert.True(NavMesh.Raycast(new Vector3(-30, 0, 0), new Vector3(-5, 0, 0), out var hit, -1));
        Assert.Equal(0f, hit.distance);
        Assert.Equal(new Vector3(-30, 0, 0), hit.position);
    }

    [Fact]
    public void FindClosestEdge_gives_the_nearest_border_with_a_normal_into_the_mesh()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -10, 10, -10, 10);
        Level.WallX(root, -10, 10, 0);
        Level.Bake(root);
        // The wall spans the whole floor and its border at z -0.75 is 1.25 m from the point. The
        // outer borders are much farther: x 9.5 is 6.4 m away and z -9.5 is 7.5 m away. The normal
        // is -z because the walkable side, where the point stands, lies there.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(3.1f, 0, -2f), out var hit, 1));
        // the wall's face (z -0.25) grown by the 0.5 m agent radius
        Assert.Equal(-0.75f, hit.position.z, 3);
        Assert.Equal(3.1f, hit.position.x, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);
        Assert.Equal(1.25f, hit.distance, 3);
    }

    [Fact]
    public void A_path_goes_around_a_wall_in_straight_visible_legs_and_is_the_same_every_time()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -10, 10, -10, 10);
        // The wall leaves only the gap between x 4 and x 10, so a route between the two sides must
        // pass its east end.
        Level.WallX(root, -10, 4, 0);
        Level.Bake(root);
        var path = new NavMeshPath();
        var from = new Vector3(-5, 0, -5);
        var to = new Vector3(-5, 0, 5);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 3);
        Assert.Equal(from, c[0]);
        Assert.Equal(to, c[^1]);
        Assert.Contains(c, p => p.x > 4f);
        // A ray along each leg must run free, which proves that no corner was left out where the
        // straight line would cut through the wall.
        for (int i = 1; i < c.Length; i++)
            Assert.False(NavMesh.Raycast(c[i - 1], c[i], out _, NavMesh.AllAreas), $"leg {i} is in sight");
        // around the wall end at x 4 (+0.5 m radius): about 2 x sqrt(9.6² + 5²)
        Assert.InRange(Level.Length(c), 21f, 23f);

        // A second, empty path object is used so that the equal corners come from a repeated
        // search and not from results left in the first object.
        var again = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, again);
        Assert.Equal(c, again.corners);
    }

    // A floor split by a wall along x = 0 with a 2 m doorway at the origin, and an enabled obstacle filling the doorway.
    private static NavMeshObstacle DoorwayLevel()
    {
        // The obstacle is added after the bake, so the baked mesh itself has an open doorway, 1 m
        // wide once the radius is taken off both wall ends. With its centre at y 1 and a size of 2
        // x 2 x 0.2 the obstacle reaches from the floor to 2 m and from wall to wall. Callers must
        // already have a runtime.
        var root = Level.Root();
        Level.Floor(root, -10, 10, -10, 10);
        Level.WallX(root, -10, -1, 0, "WallW");
        Level.WallX(root, 1, 10, 0, "WallE");
        Level.Bake(root);
        var door = new GameObject("Door");
        door.transform.position = new Vector3(0, 1, 0);
        var obstacle = door.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(2f, 2f, 0.2f);
        return obstacle;
    }

    [Fact]
    public void A_path_through_a_doorway_is_blocked_while_the_door_obstacle_is_enabled()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var obstacle = DoorwayLevel();

        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);
        var path = new NavMeshPath();
        // No rebake happens anywhere in this test: each change of the obstacle has to show in the
        // very next query.
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].z < 0f, "a partial path ends on the near side");
        Assert.True(NavMesh.Raycast(from, to, out _, NavMesh.AllAreas));

        obstacle.enabled = false;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // With the doorway open the line x 0 is clear from end to end, so string pulling leaves
        // just the two end points.
        Assert.Equal(new[] { from, to }, path.corners);

        obstacle.enabled = true;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void Switching_a_door_obstacle_back_and_forth_allocates_nothing_once_both_states_were_carved()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var obstacle = DoorwayLevel();
        // The link crosses the wall at x -5, giving the path a second way over that does not
        // depend on the doorway.
        var link = new GameObject("Link").AddComponent<NavMeshLink>();
        link.startPoint = new Vector3(-5, 0, -3);
        link.endPoint = new Vector3(-5, 0, 3);
        var path = new NavMeshPath();
        var (from, to) = (new Vector3(0, 0, -5), new Vector3(0, 0, 5));

        void Toggle()
        {
            obstacle.enabled = !obstacle.enabled;
            NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        }
        // The obstacle starts enabled, so four flips go off, on, off, on. Both states are visited
        // twice before measuring, which lets buffers and caches reach their final size first.
        for (int i = 0; i < 4; i++) Toggle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++) Toggle();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten flips in total leave the obstacle enabled, so the doorway is shut here and the path
        // is complete only because of the link.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void An_obstacle_switched_off_after_its_mesh_was_removed_changes_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var obstacle = DoorwayLevel();
        var path = new NavMeshPath();
        // A query runs while the mesh still exists, so the obstacle and the mesh have been used
        // together before the mesh goes away.
        NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path);
        NavMesh.RemoveAllNavMeshData();
        Assert.False(NavMesh.SamplePosition(Vector3.zero, out _, 1f, NavMesh.AllAreas));
        // Both directions of the switch are tried without a mesh; neither may throw or bring
        // walkable cells back, as the failing query below confirms.
        obstacle.enabled = false;
        obstacle.enabled = true;
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
    }

    [Fact]
    public void A_path_from_or_to_nowhere_is_invalid()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        JumpStripLevel();
        var path = new NavMeshPath();
        // The end at x 50 is 40 m beyond floor B, too far to be snapped to a cell. Such a query
        // returns false and leaves no corners, unlike a partial path, which returns true.
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(50, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void A_masked_area_in_the_way_gives_a_partial_path_up_to_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        JumpStripLevel();
        var path = new NavMeshPath();
        // the target sits on walkable floor B, the strip between is jump only
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(7, 0, 0), 1, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].x < 0f);
        // Mask 5 adds the strip's bit (4) to the walkable one (1), so the same two points now
        // connect.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(7, 0, 0), 5, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void Steps_above_the_climb_height_do_not_connect_and_lower_ones_do()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -10, 0, -5, 5, top: 0f, name: "Low");
        Level.Floor(root, 0, 10, -5, 0, top: 0.3f, name: "Step");   // 0.3 m: climbable
        Level.Floor(root, 0, 10, 0, 5, top: 1f, name: "Ledge");     // 1 m: not
        Level.Bake(root);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-5, 0, -2.5f), new Vector3(5, 0.3f, -2.5f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(0.3f, path.corners[^1].y, 3);
        // The ledge borders Low with a rise of 1 m and Step with a rise of 0.7 m. A partial path
        // therefore shows that the detour over Step does not lead up either.
        NavMesh.CalculatePath(new Vector3(-5, 0, 3f), new Vector3(5, 1f, 3f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void The_triangulation_has_two_triangles_per_cell_sharing_exact_vertices()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, 0, 3, 0, 2);
        var s = Level.Bake(root);
        // With the default radius the border cells would be missing from the count. Radius 0 and a
        // second build keep the full 3 x 2 m floor: 96 cells, 192 triangles and 117 vertices.
        s.agentRadius = 0f;
        s.BuildNavMesh();
        var t = NavMesh.CalculateTriangulation();
        // 12 x 8 cells of 0.25 m, corners shared: 13 x 9 vertices
        Assert.Equal(2 * 12 * 8, t.indices.Length / 3);
        Assert.Equal(13 * 9, t.vertices.Length);
        Assert.Equal(t.indices.Length / 3, t.areas.Length);
        Assert.All(t.vertices, v => Assert.Equal(0f, v.y));
    }
}
