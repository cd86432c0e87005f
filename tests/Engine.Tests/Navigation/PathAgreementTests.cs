/*
 * Runs the same path queries through NavMesh.CalculatePath and through a reference search on the
 * same field, and checks that status, end point, length and, where comparable, corners agree. A
 * theory case picks a Fixture by name, builds its level, draws seeded random queries for each area
 * mask and hands them to Compare, which adds to a Tally judged once the queries are done. Two
 * further tests use Compare on a sealed room and on a door that opens and closes. The last one
 * leaves paths aside and checks single grid steps against StepRule. A runtime must exist before
 * any level is built.
 */
using Engine.Navigation;

namespace Engine.Tests.NavigationTests;

/// <summary>
/// The bounded path search against the full-grid search it replaced (<see cref="ReferencePathfinder"/>), on a
/// table of small levels: walls, rooms, a serpentine, area masks, islands, links, steps, pillars and a door.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PathAgreementTests
{
    /// <summary>
    /// The bounds limit where query points are drawn and should match the floors that Build lays.
    /// Name also seeds the random points, so renaming a fixture changes its queries.
    /// </summary>
    private sealed record Fixture(string Name, float X0, float X1, float Z0, float Z1, int[] Masks, Action Build);

    /// <summary>
    /// Lays rooms x rooms square rooms, each size metres wide, from the origin towards +X and +Z.
    /// The loop runs over rooms + 1 wall lines, the first and last being solid outer walls.
    /// </summary>
    private static void Rooms(int rooms, float size)
    {
        var root = Level.Root();
        float span = rooms * size;
        Level.Floor(root, 0, span, 0, span);
        for (int k = 0; k <= rooms; k++)
        {
            float line = k * size;
            for (int r = 0; r < rooms; r++)
            {
                // For size 10 and r = 1 this gives a = 10, b = 20 and mid = 15, so an inner wall
                // covers 10 to 14 and 16 to 20 with the doorway between.
                float a = r * size, b = a + size, mid = a + size / 2;
                if (k == 0 || k == rooms)
                {
                    // Each pass lays one wall along Z and one along X with the same numbers, so
                    // the two outer lines close all four sides.
                    Level.Box(root, "Outer", new Vector3(line, 1.5f, mid), new Vector3(0.5f, 3, size));
                    Level.WallX(root, a, b, line, "Outer");
                    continue;
                }
                // a 2 m doorway in the middle of every inner wall run
                Level.Box(root, "WallZ", new Vector3(line, 1.5f, (a + mid - 1f) / 2), new Vector3(0.5f, 3, mid - 1f - a));
                // The second half of the run: with b = 20 and mid = 15 it is centred on 18 and 4 m
                // long.
                Level.Box(root, "WallZ", new Vector3(line, 1.5f, (mid + 1f + b) / 2), new Vector3(0.5f, 3, b - mid - 1f));
                Level.WallX(root, a, mid - 1f, line);
                Level.WallX(root, mid + 1f, b, line);
            }
        }
        Level.Bake(root);
    }

    /// <summary>
    /// Returned so that a fixture can go on to set costModifier on it.
    /// </summary>
    private static NavMeshLink Link(Vector3 a, Vector3 b, bool both)
    {
        var link = new GameObject("Link").AddComponent<NavMeshLink>();
        link.startPoint = a;
        link.endPoint = b;
        link.bidirectional = both;
        return link;
    }

    /// <summary>
    /// The Build actions run only when a test calls them, after its runtime is up; creating this
    /// table touches no engine objects. In a mask, bit n admits area n, so 1 admits area 0, 4
    /// admits area 2 and 5 both.
    /// </summary>
    private static readonly Fixture[] Fixtures =
    {
        new("open floor", -10, 10, -10, 10, [NavMesh.AllAreas], () => Level.Bake(FloorRoot())),
        new("wall end", -10, 10, -10, 10, [NavMesh.AllAreas], () =>
        {
            var root = FloorRoot();
            Level.WallX(root, -10, 4, 0);
            Level.Bake(root);
        }),
        new("rooms", 0, 40, 0, 40, [NavMesh.AllAreas, 1], () => Rooms(4, 10)),
        new("serpentine", 0, 30, 0, 30, [NavMesh.AllAreas], () =>
        {
            var root = Level.Root();
            Level.Floor(root, 0, 30, 0, 30);
            for (int i = 1; i < 6; i++)
            {
                // Odd walls leave a 4 m gap at the east end and even ones at the west end, so a
                // way through has to swing from side to side.
                if (i % 2 == 1) Level.WallX(root, 0, 26, i * 5);
                else Level.WallX(root, 4, 30, i * 5);
            }
            Level.Bake(root);
        }),
        new("jump strip", -10, 10, -10, 10, [NavMesh.AllAreas, 1, 4, 5], () =>
        {
            var root = Level.Root();
            Level.Floor(root, -10, 0, -10, 10, name: "A");
            // The strip spans the full depth of the level, so a mask without its area cuts A off
            // from B.
            Level.Floor(root, 0, 4, -10, 10, area: NavMesh.JumpArea, name: "Strip");
            Level.Floor(root, 4, 10, -10, 10, name: "B");
            Level.Bake(root);
        }),
        new("islands", -12, 12, -6, 6, [NavMesh.AllAreas], Islands),
        new("islands with links", -12, 12, -6, 6, [NavMesh.AllAreas, 1, 5], () =>
        {
            Islands();
            // The gaps are x -4 to -2 and 3 to 5; each link end lies 0.6 m inside its floor, clear
            // of the edge.
            Link(new Vector3(-4.6f, 0, 0), new Vector3(-1.4f, 0, 0), both: true);
            Link(new Vector3(2.4f, 0, 3), new Vector3(5.6f, 0, 3), both: false);   // one way: east cannot come back
        }),
        // a way over a link costing hundreds of metres, and one costing a tenth of its length
        new("costly and cheap links", -12, 12, -6, 6, [NavMesh.AllAreas], () =>
        {
            Islands();
            Link(new Vector3(-4.6f, 0, 0), new Vector3(-1.4f, 0, 0), both: true).costModifier = 100f;
            // Both links are 3.2 m long, so they cost about 320 m and 0.32 m. The cheap one makes
            // a way cost less than the ground it covers, which a search guided by plain distance
            // could get wrong.
            Link(new Vector3(2.4f, 0, -3), new Vector3(5.6f, 0, -3), both: true).costModifier = 0.1f;
        }),
        new("steps", -10, 10, -5, 5, [NavMesh.AllAreas], () =>
        {
            var root = Level.Root();
            Level.Floor(root, -10, 0, -5, 5, top: 0f, name: "Low");
            // The three floors meet with rises of 0.3 m, 0.7 m and 1 m, so both low and high steps
            // are put to the searches.
            Level.Floor(root, 0, 10, -5, 0, top: 0.3f, name: "Step");
            Level.Floor(root, 0, 10, 0, 5, top: 1f, name: "Ledge");
            Level.Bake(root);
        }),
        new("pillars", 0, 20, 0, 20, [NavMesh.AllAreas], Level.Pillars),
        new("closed door", -10, 10, -10, 10, [NavMesh.AllAreas], () =>
        {
            var root = FloorRoot();
            Level.WallX(root, -10, -1, 0, "WallW");
            Level.WallX(root, 1, 10, 0, "WallE");
            Level.Bake(root);
            var door = new GameObject("Door");
            door.transform.position = new Vector3(0, 1, 0);
            // The box fills the 2 m opening between the walls. It is added after the bake, so it
            // closes the way by carving the grid, and disabling it opens the way without another
            // bake.
            door.AddComponent<NavMeshObstacle>().size = new Vector3(2f, 2f, 0.2f);
        }),
    };

    /// <summary>Three floors in a row with gaps between them: west, middle, east.</summary>
    private static void Islands()
    {
        var root = Level.Root();
        Level.Floor(root, -12, -4, -6, 6, name: "West");
        Level.Floor(root, -2, 3, -6, 6, name: "Middle");
        Level.Floor(root, 5, 12, -6, 6, name: "East");
        Level.Bake(root);
    }

    private static GameObject FloorRoot()
    {
        var root = Level.Root();
        Level.Floor(root, -10, 10, -10, 10);
        return root;
    }

    public static TheoryData<string> FixtureNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Fixtures) data.Add(f.Name);
        return data;
    }

    private static (Vector3 from, Vector3 to)[] Queries(Fixture fx, int count)
    {
        // The generator is made anew on every call, so all masks of a fixture get the same points,
        // and so does every run.
        var rng = new Pcg32(StableHash.OfUInt(fx.Name));
        var q = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++)
        {
            // Keeps points half a metre inside the bounds: for -10 to 10 they fall between -9.5
            // and 9.5. The order of draws is x then z, and from before to; changing it changes the
            // queries.
            Vector3 P() => new(fx.X0 + 0.5f + rng.NextFloat() * (fx.X1 - fx.X0 - 1f), 0.5f, fx.Z0 + 0.5f + rng.NextFloat() * (fx.Z1 - fx.Z0 - 1f));
            q[i] = (P(), P());
        }
        return q;
    }

    /// <summary>
    /// Running totals over many Compare calls. Held counts queries whose reference path lay wholly
    /// inside the corridor; Expanded and ReferenceExpanded add up the cells each search opened.
    /// </summary>
    private sealed class Tally
    {
        public int Complete, Partial, Invalid, Held, Expanded, ReferenceExpanded;
    }

    /// <summary>Runs one query both ways and checks they agree; returns what happened for the totals.</summary>
    private static void Compare(Vector3 from, Vector3 to, int mask, ReferencePathfinder reference, Tally tally, string what)
    {
        var path = new NavMeshPath();
        // Runs first, because the module's LastExpanded and InCorridor read below describe the
        // latest search.
        NavMesh.CalculatePath(from, to, mask, path);
        var module = NavigationModule.Instance;
        var f = module.Field;
        var old = new NavMeshPath();
        var oldStatus = reference.Calculate(f, from, to, mask, old);
        Assert.True(oldStatus == path.status, $"{what}: status {path.status}, the full search says {oldStatus}");
        // With no path there are no corners to compare, and the expanded cells of such a query
        // stay out of the totals.
        if (oldStatus == NavMeshPathStatus.PathInvalid) { tally.Invalid++; return; }
        tally.Expanded += module.Paths.LastExpanded;
        tally.ReferenceExpanded += reference.LastExpanded;

        var goalCentre = f.Centre(f.Sample(to, MathF.Max(2f * f.cs, 1f), mask, out _));
        // True when the mask admits the area of every walkable cell in the level.
        bool everyAreaOnMask = f.walkList.All(i => ((mask >> f.area[i]) & 1) != 0);
        // the old search headed for the nearest cell by distance only without links and with every area on the mask
        bool sameRule = oldStatus == NavMeshPathStatus.PathComplete || (f.links.Count == 0 && everyAreaOnMask);
        if (!sameRule)
        {
            tally.Partial++;
            // The two searches may pick different end cells here, so the new path only has to end
            // no farther from the goal cell than the old one, give or take 1 mm.
            float now = Vector3.Distance(path.corners[^1], goalCentre), before = Vector3.Distance(old.corners[^1], goalCentre);
            Assert.True(now <= before + 1e-3f, $"{what}: the partial path ends {now} from the target, the old one {before}");
            return;
        }
        if (oldStatus == NavMeshPathStatus.PathComplete) tally.Complete++; else tally.Partial++;
        Assert.True(old.corners[^1] == path.corners[^1], $"{what}: ends at {path.corners[^1]}, the full search at {old.corners[^1]}");
        float length = Level.Length(path.corners), oldLength = Level.Length(old.corners);
        // A corridor may cost a slightly longer way: 20 m over the whole grid allows up to about
        // 20.4 m. A shorter path passes at any length.
        Assert.True(length <= oldLength * 1.02f + 1e-3f, $"{what}: {length} m against {oldLength} m over the whole grid");
        // When the corridor contains each cell of the reference path, the bounded search had that
        // way open to it too, so the corners must be identical. Otherwise the length bound above
        // is all that is asked.
        if (reference.LastCells.All(c => module.Paths.InCorridor(f, mask, c)))
        {
            tally.Held++;
            Assert.True(old.corners.SequenceEqual(path.corners),
                $"{what}: the corridor holds the old path but the corners differ:\n  {string.Join(" ", path.corners)}\n  {string.Join(" ", old.corners)}");
        }
    }

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void The_bounded_search_agrees_with_the_full_grid_search(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = Fixtures.Single(f => f.Name == name);
        fx.Build();
        // One reference and one tally serve all masks, so the closing checks judge the fixture as
        // a whole.
        var reference = new ReferencePathfinder();
        var tally = new Tally();
        foreach (int mask in fx.Masks)
        {
            int i = 0;
            foreach (var (from, to) in Queries(fx, 60))
                Compare(from, to, mask, reference, tally, $"{name}, mask {mask}, query {i++} {from} -> {to}");
        }
        // Guards against an empty success: if each query came back invalid on both sides, Compare
        // would pass without comparing a single corner.
        Assert.True(tally.Complete + tally.Partial > 0, "no query found a path");
        // equal corners are the rule, not the exception
        Assert.True(tally.Held * 2 >= tally.Complete, $"the corridor held the old path in {tally.Held} of {tally.Complete} complete queries");
    }

    [Fact]
    public void An_unreachable_target_is_known_from_the_region_graph_and_only_the_way_to_the_nearest_cell_is_searched()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rooms(6, 10);
        // a room sealed off by itself beyond the far corner
        var sealedRoom = Level.Root("Sealed");
        // The rooms end at x = z = 60 and this floor starts at 70, with no link to it, so it stays
        // out of reach.
        Level.Floor(sealedRoom, 70, 80, 70, 80);
        Level.Bake(sealedRoom);
        // with a link anywhere the full search cannot tell parts apart, and floods all it can reach
        Link(new Vector3(8, 0, 5), new Vector3(12, 0, 5), both: true);
        var reference = new ReferencePathfinder();
        var unreachable = new Tally();
        Compare(new Vector3(3, 0, 3), new Vector3(75, 0, 75), NavMesh.AllAreas, reference, unreachable, "into the sealed room");
        // Confirms that the query took the partial branch; a complete or invalid result would make
        // the cell counts that follow meaningless. The bounded search must open fewer than a
        // quarter of the reference's cells.
        Assert.Equal(1, unreachable.Partial);
        // the full search expanded every reachable cell before it gave up
        Assert.True(unreachable.Expanded * 4 < unreachable.ReferenceExpanded, $"{unreachable.Expanded} cells expanded, the full search {unreachable.ReferenceExpanded}");
    }

    [Fact]
    public void Opening_and_closing_a_door_changes_reachability_and_the_same_state_gives_the_same_path()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Fixtures.Single(f => f.Name == "closed door").Build();
        var obstacle = Objects.FindFirst<NavMeshObstacle>()!;
        var reference = new ReferencePathfinder();
        var tally = new Tally();
        // Start and target lie on opposite sides of the wall line z = 0, so the doorway decides
        // whether they connect.
        var from = new Vector3(-6, 0, -5);
        var to = new Vector3(5, 0, 6);
        var path = new NavMeshPath();

        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        var closed = path.corners;
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        obstacle.enabled = false;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        var open = path.corners;
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Compare(from, to, NavMesh.AllAreas, reference, tally, "door open");

        obstacle.enabled = true;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        // Corners must match exactly, not just in status: closing the door again has to bring back
        // the same grid and the same choices among equal ways.
        Assert.Equal(closed, path.corners);
        Compare(from, to, NavMesh.AllAreas, reference, tally, "door closed again");
        obstacle.enabled = false;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(open, path.corners);
    }

    [Fact]
    public void The_kept_step_masks_match_the_step_rule_before_and_after_carving()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var root = Level.Root();
        Level.Floor(root, -6, 0, -6, 6, name: "Low");
        // The seam at x = 0 joins two heights and two areas, so steps over it test both the climb
        // and the mask.
        Level.Floor(root, 0, 6, -6, 6, top: 0.3f, area: NavMesh.JumpArea, name: "High");
        Level.WallX(root, -6, -2, 2);
        Level.Bake(root);
        var box = new GameObject("Crate");
        box.transform.position = new Vector3(-1, 0.5f, -2);
        var obstacle = box.AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(1.3f, 1f, 0.7f);

        void Check(string when)
        {
            // Fetched at each check so that the comparison uses the field as it stands after the
            // latest toggle.
            var f = NavigationModule.Instance.Field;
            // The masks admit everything, area 0 alone and area 2 alone. Steps 0 to 3 are the
            // straight ones and 4 to 7 the diagonals.
            foreach (int mask in new[] { NavMesh.AllAreas, 1, 4 })
            foreach (int c in f.walkList)   // steps are only ever asked of cells something stands on
            for (int k = 0; k < 8; k++)
                Assert.True(StepRule(f, c, NavField.Dx[k], NavField.Dz[k], mask) == f.CanStep(c, k, mask), $"{when}: cell {c}, step {k}, mask {mask}");
        }

        Check("with the crate");
        obstacle.enabled = false;
        Check("without it");
        obstacle.enabled = true;
        // Carving a second time must give right masks as well, which catches leftovers from the
        // earlier restore.
        Check("with it again");
    }

    /// <summary>The step rule as the grid states it: walkable neighbour within the climb, and for a diagonal both side cells too.</summary>
    private static bool StepRule(NavField f, int c, int dx, int dz, int mask)
    {
        int x = c % f.w + dx, z = c / f.w + dz;
        // Has to come before the index is built. In a grid 10 wide, a step of -1 from cell 20
        // gives x = -1, and the index would be 19, the far end of the row before.
        if (!f.InGrid(x, z)) return false;
        int n = z * f.w + x;
        // Only the neighbour is tested for walkability; the caller passes cells from walkList, so
        // c itself already is.
        if (!f.Walk(n, mask) || !f.Joined(c, n)) return false;
        if (dx == 0 || dz == 0) return true;
        // The two cells beside a diagonal: in a grid 10 wide, from 23 to 34 they are 24 and 33.
        // Both lie in the grid whenever the diagonal neighbour does, so they need no check of
        // their own.
        int a = c + dx, b = c + dz * f.w;
        // Both ways round the corner must be walkable and within the climb on each leg, so a
        // diagonal never cuts past a blocked cell or a ledge.
        return f.Walk(a, mask) && f.Walk(b, mask) && f.Joined(c, a) && f.Joined(c, b) && f.Joined(a, n) && f.Joined(b, n);
    }
}
