/*
 * Checks the level mesh baker in two layers. The first class tests its geometry without starting a
 * runtime: border edges, edge equality and hashing, distance to a line, and landing angles. The
 * second builds floors from box tiles in a headless runtime, bakes them and queries the resulting
 * mesh. Links come last in that sequence, since GenerateLinks joins places on a mesh that Bake has
 * already built.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.World;
using Hollowmark.Testing;
using static Game.World.NavmeshBaker;

namespace Game.Tests.WorldTests;

public class NavEdgeTests
{
    /// <summary>
    /// Three indices make a triangle, so one area entry is made for each group of three, all left
    /// at zero.
    /// </summary>
    private static NavMeshTriangulation Tri(Vector3[] v, params int[] ix) => new() { vertices = v, indices = ix, areas = new int[ix.Length / 3] };

    [Fact]
    public void Two_triangles_sharing_an_edge_leave_four_border_edges_and_one_triangle_three()
    {
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) };
        // The triangles have six sides in total. The diagonal occurs in both, once in each
        // direction, and both occurrences drop out, which leaves four.
        var quad = CreateEdges(Tri(v, 0, 1, 2, 0, 2, 3));
        Assert.Equal(4, quad.Count);
        // The shared comparer is used for the search because it matches an edge in either
        // direction; comparing the ends directly could miss a reversed diagonal.
        var diagonal = new NavEdge(v[0], v[2]);
        Assert.DoesNotContain(quad, e => NavEdgeEqualityComparer.Instance.Equals(e, diagonal));
        // first-seen order, never hash order
        Assert.Equal(new[] { (v[0], v[1]), (v[1], v[2]), (v[2], v[3]), (v[3], v[0]) }, quad.Select(e => (e.m_StartPos, e.m_EndPos)));

        var one = CreateEdges(Tri(v, 0, 1, 2));
        Assert.Equal(3, one.Count);
    }

    /// <summary>
    /// Each row gives two edges and whether they count as equal. Direction is ignored and a shift
    /// of a millionth is tolerated, but a millimetre already makes a different edge.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> EdgePairs => new()
    {
        { "same ends", new(0, 0, 0), new(1, 0, 0), new(0, 0, 0), new(1, 0, 0), true },
        { "reversed", new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(0, 0, 0), true },
        { "within a rounding step", new(0.25f, 0, 3.5f), new(0.5f, 0, 3.5f), new(0.25f + 1e-6f, 0, 3.5f), new(0.5f, 1e-6f, 3.5f), true },
        { "one end moved a millimetre", new(0, 0, 0), new(1, 0, 0), new(0, 0, 0.001f), new(1, 0, 0), false },
        { "different edge sharing a vertex", new(0, 0, 0), new(1, 0, 0), new(0, 0, 0), new(0, 0, 1), false },
    };

    [Theory]
    [MemberData(nameof(EdgePairs))]
    public void Equal_edges_always_hash_alike(string name, Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, bool equal)
    {
        var c = NavEdgeEqualityComparer.Instance;
        var a = new NavEdge(a0, a1);
        var b = new NavEdge(b0, b1);
        Assert.True(equal == c.Equals(a, b), name);
        // Edges that compare equal must share a hash, or a hash-based set would keep both and a
        // shared side would pass for a border. Unequal edges may collide, so nothing is asked of
        // them.
        if (equal) Assert.Equal(c.GetHashCode(a), c.GetHashCode(b));
    }

    [Fact]
    public void The_edge_hash_is_stable_across_runs()
    {
        // committed value: a change here changes every edge set's layout on disk and in order
        var e = new NavEdge(new Vector3(1.25f, 0.5f, -3f), new Vector3(1.5f, 0.5f, -3f));
        int h = NavEdgeEqualityComparer.Instance.GetHashCode(e);
        // Swapping the ends must not change the hash, because the comparer treats both directions
        // as the same edge.
        Assert.Equal(h, NavEdgeEqualityComparer.Instance.GetHashCode(new NavEdge(e.m_EndPos, e.m_StartPos)));
        Assert.Equal(ReferenceHash, h);
    }

    private const int ReferenceHash = 1961475631;

    /// <summary>
    /// The first point is 3 away from the x axis, giving 9. The second lies 3 past the end of the
    /// edge and still gives 0. The third edge has no length, so the result is the squared distance
    /// to its point, 2 squared or 4.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, float> LineCases => new()
    {
        { "point off a line", new(0, 0, 0), new(2, 0, 0), new(1, 0, 3), 9f },
        { "point on the line beyond the ends", new(0, 0, 0), new(2, 0, 0), new(5, 0, 0), 0f },
        { "degenerate edge: the distance to its point", new(1, 1, 1), new(1, 1, 1), new(1, 3, 1), 4f },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void DistanceSqToPointOnLine_measures_to_the_infinite_line(string name, Vector3 a, Vector3 b, Vector3 p, float expected)
    {
        float d = DistanceSqToPointOnLine(a, b, p);
        // Projecting onto an edge of zero length would divide zero by zero, so the result is
        // checked to be a real number before its value.
        Assert.True(float.IsFinite(d), name);
        Assert.Equal(expected, d, 4);
        // IsPointOnEdge follows the same infinite line: the point at x 5 counts as on the edge
        // that ends at x 2.
        Assert.Equal(expected < 0.001f, new NavEdge(a, b).IsPointOnEdge(p));
    }

    /// <summary>
    /// The sideways offset is tan(angle) times the forward 2, so 30 degrees gives about 1.15.
    /// Height is left out of the angle: counting the drop of 1 over 2 would make "straight out"
    /// about 27 degrees, and the row with a minimum of 10 would pass. A landing straight below has
    /// no horizontal direction and is refused.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool> AngleCases => new()
    {
        // landing relative to the midpoint (normal +Z), min, max, accepted
        { "straight out", new(0, -1, 2), 0f, 45f, true },
        { "30 degrees off", new(MathF.Tan(30f * Maths.Deg2Rad) * 2f, -1, 2), 0f, 45f, true },
        { "60 degrees off", new(MathF.Tan(60f * Maths.Deg2Rad) * 2f, -1, 2), 0f, 45f, false },
        { "far away still straight out (an unnormalised dot would fail it)", new(0, -1, 40), 0f, 45f, true },
        { "behind the edge", new(0, -1, -2), 0f, 45f, false },
        { "below the minimum", new(0, -1, 2), 10f, 45f, false },
        { "straight below", new(0, -3, 0), 0f, 45f, false },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Landings_are_judged_by_their_angle_in_degrees_from_the_edge_normal(string name, Vector3 offset, float min, float max, bool ok)
    {
        // The midpoint is away from the origin, so a calculation that used the landing's absolute
        // position instead of its offset would give wrong angles.
        var mid = new Vector3(3, 2, 3);
        Assert.True(ok == LandingWithinAngles(mid, mid + offset, Vector3.forward, min, max), name);
    }
}

[Collection(RuntimeCollection.Name)]
public class NavmeshBakerTests
{
    /// <summary>
    /// A floor from x0 to x1, 6 deep around z 0, with its upper face at the given height: the box
    /// is 1 high and its centre sits 0.5 below that. The surface component goes on the root, so
    /// each tile is baked as a surface of its own.
    /// </summary>
    private static GameObject Tile(string name, float x0, float x1, float top = 0f)
    {
        var root = new GameObject(name);
        var floor = new GameObject(name + "Floor");
        floor.transform.SetParent(root.transform, false);
        floor.transform.position = new Vector3((x0 + x1) * 0.5f, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 1, 6);
        root.AddComponent<NavMeshSurface>();
        return root;
    }

    [Fact]
    public void BakeAsync_takes_one_frame_per_enabled_surface()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = new GameObject("Level");
        for (int i = 0; i < 4; i++) Tile("T" + i, i * 6, i * 6 + 6).transform.SetParent(level.transform, true);
        // Tile 2 spans x 12 to 18. Disabling it leaves three surfaces to bake, hence three steps
        // below.
        level.transform.GetChild(2).GetComponent<NavMeshSurface>()!.enabled = false;
        var baker = new GameObject("Baker").AddComponent<NavmeshBaker>();
        baker.Root = level;

        var routine = baker.BakeAsync();
        int steps = 0;
        while (routine.MoveNext()) steps++;
        Assert.Equal(3, steps);
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 0), out _, 0.5f, 1));
        // The middle of the disabled tile is 3 away from both neighbours, so a search radius of
        // 0.5 cannot reach their meshes.
        Assert.False(NavMesh.SamplePosition(new Vector3(15, 0, 0), out _, 0.5f, 1), "the disabled surface was not built");

        // stepped by the engine: the same count in frames
        var runner = new GameObject("Runner").AddComponent<BakeRunner>();
        int start = rt.FrameCount;
        runner.Run(baker);
        Assert.True(rt.StepUntil(() => runner.Done, 20));
        Assert.Equal(3, runner.DoneFrame - start);
    }

    /// <summary>
    /// Drives the bake as a coroutine and notes the frame in which it finished, so the engine's
    /// pacing can be compared with the count made by hand.
    /// </summary>
    private sealed class BakeRunner : ScriptBehaviour
    {
        public bool Done;
        public int DoneFrame;
        public void Run(NavmeshBaker b) => StartCoroutine(Wrap(b));
        private IEnumerator<object?> Wrap(NavmeshBaker b)
        {
            // The bake's enumerator is advanced here and each of its values is passed on, so the
            // engine waits exactly where the bake does and Done is set right after its last step.
            var r = b.BakeAsync();
            while (r.MoveNext()) yield return r.Current;
            Done = true;
            DoneFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Bake_starts_from_nothing_and_Clear_removes_meshes_added_on_enable()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var prepared = new NavMeshData(new Vector3(50, 0, 50), 0.5f, 4, 4) { agentRadius = 0f };
        for (int x = 0; x < 4; x++) for (int z = 0; z < 4; z++) prepared.SetCell(x, z, 0f, NavMesh.WalkableArea);
        var holder = new GameObject("Map");
        // The holder is inactive while the component is added, so the mesh data is assigned before
        // enabling makes the component add it.
        holder.SetActive(false);
        holder.AddComponent<NavMeshUpdateOnEnable>().m_NavMeshData = prepared;
        holder.SetActive(true);
        // Confirms that the prepared mesh answers before the bake; otherwise its absence
        // afterwards would prove nothing.
        Assert.True(NavMesh.SamplePosition(new Vector3(51, 0, 51), out _, 0.5f, 1));

        var baker = new GameObject("Baker").AddComponent<NavmeshBaker>();
        baker.Root = Tile("Level", 0, 6);
        baker.Bake();
        Assert.False(NavMesh.SamplePosition(new Vector3(51, 0, 51), out _, 0.5f, 1), "Clear removed the added mesh");
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 0), out _, 0.5f, 1));

        holder.SetActive(false);   // its handle is stale: the level's mesh stays
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 0), out _, 0.5f, 1));
    }

    private static NavLinkSettings Settings()
    {
        // templates parked far from any mesh, so their own links join nothing
        var jump = new GameObject("JumpLink");
        jump.transform.position = new Vector3(1000, 0, 1000);
        jump.AddComponent<NavMeshLink>();
        var fall = new GameObject("FallLink");
        fall.transform.position = new Vector3(-1000, 0, 1000);
        fall.AddComponent<NavMeshLink>();
        // With these limits a drop of up to 1 is a jump, and a deeper one of up to 4 is a fall.
        // The theory below uses 1, exactly on the boundary, and 2.
        return new NavLinkSettings
        {
            jumpLinkTemplate = jump, fallLinkTemplate = fall, maxHorizontalJump = 2f, maxVerticalJump = 1f,
            minVerticalJump = 0.5f, maxVerticalFall = 4f, steps = 8, agentHeight = 2f, minAngle = 0f, maxAngle = 45f,
        };
    }

    [Theory]
    [InlineData(1f, "JumpLink")]    // a drop equal to the maximum jump is still a jump
    [InlineData(2f, "FallLink")]
    public void GenerateLinks_puts_a_jump_or_fall_link_over_a_drop(float drop, string template)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = new GameObject("Level");
        Tile("Upper", -6, 0, top: drop).transform.SetParent(level.transform, true);
        // The lower floor begins where the upper one ends, at x 0, so the step between them runs
        // along z and the links have to point towards positive x.
        Tile("Lower", 0, 8, top: 0f).transform.SetParent(level.transform, true);
        var baker = new GameObject("Baker").AddComponent<NavmeshBaker>();
        baker.Root = level;
        // The creation record checked on each link below is attached under this switch, so it must
        // be on before the links are generated.
        baker.m_AttachDebugToLinks = true;
        baker.Bake();
        var gen = Settings();
        baker.GenerateLinks(gen);

        Assert.NotEmpty(baker.m_CreatedLinks);
        // A created link's name begins with that of its template, which tells a jump from a fall.
        Assert.All(baker.m_CreatedLinks, l => Assert.StartsWith(template, l.name));
        // the links leave the upper edge (x -0.5 after erosion) heading +X and land below
        foreach (var l in baker.m_CreatedLinks)
        {
            // Link ends are stored relative to the link's own transform and must be taken to world
            // space before comparing heights and directions.
            var start = l.transform.TransformPoint(l.startPoint);
            var end = l.transform.TransformPoint(l.endPoint);
            Assert.True(end.x > start.x);
            Assert.True(end.y < start.y - 0.4f);
            Assert.NotNull(l.GetComponent<NavLinkCreationRecord>());
        }

        var path = new NavMeshPath();
        // The floors are separate meshes at different heights, so a complete path from one to the
        // other has to cross a generated link.
        Assert.True(NavMesh.CalculatePath(new Vector3(-4, drop, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);

        baker.RemoveLinks();
        // Inactive children are searched too, so links that were merely switched off would be
        // found. The templates stand outside the level and do not count.
        Assert.Empty(level.GetComponentsInChildren<NavMeshLink>(true));
    }

    [Fact]
    public void Settings_without_steps_create_no_links()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = new GameObject("Level");
        // This is the same layout and drop of 2 that yields fall links in the test above, so the
        // empty result is due to the zero steps alone.
        Tile("Upper", -6, 0, top: 2f).transform.SetParent(level.transform, true);
        Tile("Lower", 0, 8).transform.SetParent(level.transform, true);
        var baker = new GameObject("Baker").AddComponent<NavmeshBaker>();
        baker.Root = level;
        baker.Bake();
        var gen = Settings();
        gen.steps = 0;
        baker.GenerateLinks(gen);
        Assert.Empty(baker.m_CreatedLinks);
    }
}
