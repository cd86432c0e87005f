/*
 * Drives the navigation system through its public surface, checking how agents move and how baked
 * mesh data is saved, placed and joined. Each test starts its own headless runtime first, because
 * game objects, bakes and the static NavMesh calls all work against the running engine; disposing
 * it ends the test's world. Agent tests follow one order: build floors, bake, place the agent, ask
 * for a destination, then step frames and read the agent back. Data tests either bake through
 * Level or fill a grid by hand with SetCell. Both classes sit in one xUnit collection, so their
 * tests do not run in parallel over that shared static state.
 */
using Engine.Navigation;

namespace Engine.Tests.NavigationTests;

[Collection(RuntimeCollection.Name)]
public class AgentTests
{
    /// <summary>
    /// Leaves a 2 m gap between x = -1 and x = 1, so the link is the sole way across. Its ends lie
    /// 0.6 m inside the floor edges, at -1.6 and 1.6, so that they land on walkable cells rather
    /// than on the rim.
    /// </summary>
    private static NavMeshLink GapWithLink()
    {
        var root = Level.Root();
        Level.Floor(root, -10, -1, -5, 5, name: "West");
        Level.Floor(root, 1, 10, -5, 5, name: "East");
        Level.Bake(root);
        var link = new GameObject("Link").AddComponent<NavMeshLink>();
        link.startPoint = new Vector3(-1.6f, 0, 0);
        link.endPoint = new Vector3(1.6f, 0, 0);
        return link;
    }

    [Fact]
    public void An_agent_stops_at_a_link_until_it_is_completed_and_then_walks_on()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GapWithLink();
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(-6, 0, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        // With automatic crossing off, the agent has to halt at the link until CompleteOffMeshLink
        // is called, which is the state examined below.
        agent.autoTraverseOffMeshLink = false;
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        // No frame has been stepped yet, so this shows that the path is worked out inside
        // SetDestination.
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);

        Assert.True(rt.StepUntil(() => agent.isOnOffMeshLink, 600));
        var data = agent.currentOffMeshLinkData;
        Assert.True(data.valid);
        Assert.Same(agent.GetComponent<NavMeshAgent>(), agent);
        // The ends may shift a little from -1.6 and 1.6 when they are fitted to the mesh, hence a
        // range instead of an exact value.
        Assert.InRange(data.startPos.x, -1.75f, -1.4f);
        Assert.InRange(data.endPos.x, 1.4f, 1.75f);
        // The position must stay exactly equal over 30 frames, so even a slow drift at the link
        // would fail.
        var waiting = go.transform.position;
        rt.StepFrames(30);
        Assert.Equal(waiting, go.transform.position);
        Assert.True(agent.isOnOffMeshLink);

        agent.CompleteOffMeshLink();
        Assert.False(agent.isOnOffMeshLink);
        // Completion moves the transform to the far end at once; no frame is stepped in between.
        Assert.Equal(data.endPos, go.transform.position);
        Assert.True(rt.StepUntil(() => !agent.hasPath, 600));
        Assert.Equal(new Vector3(6, 0, 0), go.transform.position);
        Assert.Equal(Vector3.zero, agent.velocity);
    }

    [Fact]
    public void Without_a_link_the_other_side_cannot_be_reached()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var link = GapWithLink();
        // Disabled before the agent asks for a path, so the gap is uncrossable from the start.
        link.enabled = false;
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(-6, 0, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        // True means the request was accepted, not that the target can be reached; the partial
        // status carries that news.
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
    }

    [Fact]
    public void An_agent_walks_at_its_speed_turns_toward_its_motion_and_honours_stopping_and_isStopped()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -10, 10, -10, 10);
        Level.Bake(root);
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(-5, 0, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        // At 1000 m/s² the 2 m/s speed is reached within 2 ms, so start-up hardly affects the
        // distance measured below. The huge angular speed does the same for turning.
        agent.acceleration = 1000f;
        agent.angularSpeed = 100000f;
        agent.stoppingDistance = 1f;
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        // From x = -5 to x = 5 in a straight line, compared to three decimals.
        Assert.Equal(10f, agent.remainingDistance, 3);
        Assert.Equal(new Vector3(2, 0, 0), agent.desiredVelocity);
        rt.StepFrames(60);
        // About 2 m covered from x = -5 in 60 frames puts the agent near x = -3.
        Assert.InRange(go.transform.position.x, -3.1f, -2.9f);
        Assert.InRange(agent.velocity.x, 1.9f, 2.1f);
        Assert.True(Quaternion.Angle(go.transform.rotation, Quaternion.LookRotation(Vector3.right)) < 1f);

        agent.isStopped = true;
        var held = go.transform.position;
        rt.StepFrames(10);
        Assert.Equal(held, go.transform.position);
        agent.isStopped = false;
        // Some 8 m remain, of which 7 m are walked before the stopping distance: about 3.5 s at 2
        // m/s, so 8 s leaves ample time to settle.
        rt.StepSeconds(8f);
        Assert.InRange(agent.remainingDistance, 0.95f, 1.01f);
        // Halting at the stopping distance keeps the path; ResetPath is what drops it here, after
        // which the steering target falls back to the agent's own position.
        Assert.True(agent.hasPath);

        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(agent.nextPosition, agent.steeringTarget);
    }

    [Fact]
    public void Warp_snaps_onto_the_mesh_and_reports_a_miss_off_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -10, 10, -10, 10);
        Level.Bake(root);
        var agent = new GameObject("A").AddComponent<NavMeshAgent>();
        // The 0.4 m height is dropped: the agent lands on the floor at y = 0 with x and z kept.
        Assert.True(agent.Warp(new Vector3(2, 0.4f, 3)));
        Assert.Equal(new Vector3(2, 0, 3), agent.transform.position);
        Assert.True(agent.isOnNavMesh);
        Assert.False(agent.Warp(new Vector3(50, 0, 0)));
        Assert.False(agent.isOnNavMesh);
        // After the missed warp the agent is off the mesh, so even a target on the floor is turned
        // down.
        Assert.False(agent.SetDestination(Vector3.zero));
    }

    [Fact]
    public void Setting_nextPosition_slides_along_a_wall_instead_of_crossing_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -10, 10, -10, 10);
        Level.WallX(root, -10, 10, 0);
        Level.Bake(root);
        var agent = new GameObject("A").AddComponent<NavMeshAgent>();
        // Only the simulated position matters here, so the test reads nextPosition and leaves the
        // transform out of it.
        agent.updatePosition = false;
        Assert.True(agent.Warp(new Vector3(0, 0, -2)));
        // The straight move from z = -2 to z = 2 crosses the wall at z = 0. The part along the
        // wall survives, so x still reaches 1, while z is held on the near side.
        agent.nextPosition = new Vector3(1, 0, 2);
        var p = agent.nextPosition;
        // The wall is 0.5 m thick with its near face at z = -0.25, so this bound keeps the agent's
        // centre about half a metre clear of it.
        Assert.True(p.z < -0.74f, "stayed on the near side of the wall");
        Assert.Equal(1f, p.x, 3);
    }
}

[Collection(RuntimeCollection.Name)]
public class DataTests
{
    [Fact]
    public void The_file_form_round_trips_cell_for_cell()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -3, 3, -2, 2);
        Level.Floor(root, 0, 2, -1, 1, top: 0.2f, area: NavMesh.JumpArea, name: "Pad");
        var data = Level.Bake(root).navMeshData!;
        Assert.True(data.walkableCellCount > 0);
        var copy = NavMeshData.FromJson(data.ToJson(), "test");
        Assert.True(copy.SameGrid(data));
        // Two cells past the middle in x, on the middle row, lies on the pad, which starts at x =
        // 0. Height and area there differ from the plain floor, so a copy that lost either would
        // show.
        Assert.Equal(0.2f, copy.GetHeight(data.width / 2 + 2, data.depth / 2), 3);
        Assert.Equal(NavMesh.JumpArea, copy.GetArea(data.width / 2 + 2, data.depth / 2));
    }

    /// <summary>
    /// Each row holds a case name, the file text and a fragment the error must contain. The JSON
    /// rows spoil one thing each, so the reason can be tied to it: "short heights" declares a 2 x 1
    /// grid, which needs two heights, and the message must report 1.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not JSON", "{ nope", "not valid JSON" },
        { "no version", """{"origin":[0,0,0],"cellSize":1,"width":1,"depth":1,"heights":"AAA=","areas":"AA=="}""", "\"$navmesh\"" },
        { "future version", """{"$navmesh":9,"origin":[0,0,0],"cellSize":1,"width":1,"depth":1,"heights":"AAA=","areas":"AA=="}""", "version 9" },
        { "short heights", """{"$navmesh":1,"origin":[0,0,0],"cellSize":1,"width":2,"depth":1,"heights":"AAA=","areas":"AAA="}""", "\"heights\" holds 1 values" },
        { "bad base64", """{"$navmesh":1,"origin":[0,0,0],"cellSize":1,"width":1,"depth":1,"heights":"!!","areas":"AA=="}""", "not valid base64" },
        { "zero cell size", """{"$navmesh":1,"origin":[0,0,0],"cellSize":0,"width":1,"depth":1,"heights":"AAA=","areas":"AA=="}""", "\"cellSize\"" },
        { "area out of range", """{"$navmesh":1,"origin":[0,0,0],"cellSize":1,"width":1,"depth":1,"heights":"AAA=","areas":"QA=="}""", "area 64" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_file_is_refused_with_a_reason(string name, string json, string reason)
    {
        var e = Assert.Throws<NavMeshDataException>(() => NavMeshData.FromJson(json, "NavMesh/Broken"));
        Assert.Contains("NavMesh/Broken", e.Message);
        // Assert.True is used so that a failure prints the case name and the whole message.
        Assert.True(e.Message.Contains(reason), $"{name}: {e.Message}");
    }

    [Fact]
    public void Data_added_at_a_quarter_turn_lies_turned_and_other_angles_are_refused()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var data = new NavMeshData(Vector3.zero, 0.5f, 8, 2) { agentRadius = 0f };   // 4 m along +X, 1 m along +Z
        for (int x = 0; x < 8; x++) for (int z = 0; z < 2; z++) data.SetCell(x, z, 1f, NavMesh.WalkableArea);
        // Unturned, the 4 x 1 m strip would cover x 10 to 14 and z 10 to 11. Turned by 90 degrees
        // about its origin it covers x 10 to 11 and z 6 to 10.
        var h = NavMesh.AddNavMeshData(data, new Vector3(10, 0, 10), Quaternion.Euler(0, 90, 0));
        Assert.True(h.valid);
        // +X of the data now runs along -Z of the world
        Assert.True(NavMesh.SamplePosition(new Vector3(10.5f, 1f, 7f), out var hit, 0.5f, 1));
        Assert.Equal(1f, hit.position.y, 3);
        // This point lies on the strip only if the rotation was ignored, so a miss proves the
        // turn.
        Assert.False(NavMesh.SamplePosition(new Vector3(13f, 1f, 10.5f), out _, 0.5f, 1));
        Assert.Throws<NavMeshDataException>(() => NavMesh.AddNavMeshData(data, Vector3.zero, Quaternion.Euler(0, 45, 0)));
    }

    [Fact]
    public void A_removed_handle_never_removes_data_added_later()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var data = new NavMeshData(Vector3.zero, 0.5f, 4, 4) { agentRadius = 0f };
        for (int x = 0; x < 4; x++) for (int z = 0; z < 4; z++) data.SetCell(x, z, 0f, NavMesh.WalkableArea);
        // The same data object is added twice in this test, so what tells the two additions apart
        // is the handle, not the data.
        var first = NavMesh.AddNavMeshData(data);
        NavMesh.RemoveAllNavMeshData();
        Assert.False(first.valid);
        var second = NavMesh.AddNavMeshData(data);
        // The stale handle must do nothing, even though the data it once stood for is loaded
        // again.
        NavMesh.RemoveNavMeshData(first);
        Assert.True(second.valid);
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0, 1), out _, 0.5f, -1));
    }

    [Fact]
    public void Two_surfaces_join_into_one_grid_across_their_seam()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Level.Root("TileA");
        Level.Floor(a, -10, 0, -3, 3);
        var b = Level.Root("TileB");
        Level.Floor(b, 0, 10, -3, 3);
        Level.Bake(a);
        Level.Bake(b);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Just start and end: a break at the seam x = 0 would give a partial path, and a detour
        // there would add corners.
        Assert.Equal(2, path.corners.Length);
    }
}
