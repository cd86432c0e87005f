using Engine.Navigation;

namespace Engine.Tests.NavigationTests;

/// <summary>
/// The nearest-border query that reads the edge index against the plain ring search it replaced (kept here as
/// <see cref="Reference"/>): the same answer to the bit for points on open floor, on borders and cell corners, in
/// room corners, off the mesh and far beyond it, for area masks, and after carving came and went.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class EdgeAgreementTests
{
    /// <summary>The ring search as it was: every walkable cell of every ring from the cell nearest p.</summary>
    private static bool Reference(NavField f, Vector3 p, int mask, out Vector3 point, out Vector3 normal, out float dist)
    {
        point = p; normal = Vector3.zero; dist = 0f;
        int c0 = f.Sample(p, float.PositiveInfinity, mask, out _);
        if (c0 < 0) return false;
        int px = c0 % f.w, pz = c0 / f.w;
        float bestSq = float.PositiveInfinity;
        int maxR = Math.Max(f.w, f.d);
        bool found = false;
        for (int r = 0; r <= maxR; r++)
        {
            float lower = MathF.Max(0f, (r - 1) * f.cs);
            if (found && lower * lower > bestSq) break;
            for (int z = pz - r; z <= pz + r; z++)
            {
                bool edgeRow = z == pz - r || z == pz + r;
                for (int x = px - r; x <= px + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                {
                    if (!f.InGrid(x, z)) continue;
                    int i = z * f.w + x;
                    if (!f.Walk(i, mask)) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        if (f.CanStep(i, NavField.Dx[k], NavField.Dz[k], mask)) continue;
                        float cxw = f.ox + (x + 0.5f) * f.cs, czw = f.oz + (z + 0.5f) * f.cs, half = f.cs * 0.5f;
                        Vector3 fa, fb;
                        if (NavField.Dx[k] != 0) { float fxw = cxw + NavField.Dx[k] * half; fa = new Vector3(fxw, f.h[i], czw - half); fb = new Vector3(fxw, f.h[i], czw + half); }
                        else { float fzw = czw + NavField.Dz[k] * half; fa = new Vector3(cxw - half, f.h[i], fzw); fb = new Vector3(cxw + half, f.h[i], fzw); }
                        var q = NavField.ClosestOnSegmentXZ(fa, fb, p);
                        float sq = (q.x - p.x) * (q.x - p.x) + (q.z - p.z) * (q.z - p.z);
                        if (sq < bestSq - 1e-9f)
                        {
                            bestSq = sq; point = q; normal = new Vector3(-NavField.Dx[k], 0, -NavField.Dz[k]); found = true;
                        }
                    }
                }
            }
        }
        if (!found) return false;
        dist = MathF.Sqrt(bestSq);
        return true;
    }

    private sealed record Fixture(string Name, float X0, float X1, float Z0, float Z1, int[] Masks, Action Build);

    private static readonly Fixture[] Fixtures =
    {
        new("walled floor", -10, 10, -10, 10, [NavMesh.AllAreas, 1], () =>
        {
            var root = Level.Root();
            Level.Floor(root, -10, 10, -10, 10);
            Level.WallX(root, -10, 4, 0);
            Level.Bake(root);
        }),
        new("rooms", 0, 30, 0, 30, [NavMesh.AllAreas], () =>
        {
            var root = Level.Root();
            Level.Floor(root, 0, 30, 0, 30);
            for (int k = 1; k < 3; k++)
            {
                Level.WallX(root, 0, k * 10 - 1, k * 10);
                Level.WallX(root, k * 10 + 1, 30, k * 10);
                Level.Box(root, "WallZ", new Vector3(k * 10, 1.5f, 7), new Vector3(0.5f, 3, 14));
                Level.Box(root, "WallZ", new Vector3(k * 10, 1.5f, 23), new Vector3(0.5f, 3, 14));
            }
            Level.Bake(root);
        }),
        new("jump strip", -10, 10, -10, 10, [NavMesh.AllAreas, 1, 4, 5], () =>
        {
            var root = Level.Root();
            Level.Floor(root, -10, 0, -10, 10, name: "A");
            Level.Floor(root, 0, 4, -10, 10, area: NavMesh.JumpArea, name: "Strip");
            Level.Floor(root, 4, 10, -10, 10, name: "B");
            Level.Bake(root);
        }),
        new("islands and steps", -12, 12, -6, 6, [NavMesh.AllAreas], () =>
        {
            var root = Level.Root();
            Level.Floor(root, -12, -4, -6, 6, name: "West");
            Level.Floor(root, -2, 3, -6, 0, top: 0.3f, name: "Step");
            Level.Floor(root, -2, 3, 0, 6, top: 1f, name: "Ledge");
            Level.Floor(root, 5, 12, -6, 6, name: "East");
            Level.Bake(root);
        }),
        new("pillars", 0, 20, 0, 20, [NavMesh.AllAreas], Level.Pillars),
        // strips of an even and an odd number of cells across: a point in the middle is as near one side as the other
        new("corridors", -10, 10, -5, 5, [NavMesh.AllAreas], () =>
        {
            var root = Level.Root();
            float x = -10f;
            foreach (float width in new[] { 3f, 3.125f, 3.25f, 3.375f })
            {
                Level.Floor(root, x, x + width, -5, 5, name: "Strip");
                x += width + 2f;
            }
            Level.Bake(root);
        }),
        new("nothing walkable", -5, 5, -5, 5, [NavMesh.AllAreas], () => Level.Bake(Level.Root())),
    };

    public static TheoryData<string> FixtureNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Fixtures) data.Add(f.Name);
        return data;
    }

    /// <summary>
    /// Random points over and around the level at several heights, points on cell faces and cell corners, points
    /// well off the mesh and hundreds of metres away, and points the query refuses (not finite).
    /// </summary>
    private static List<Vector3> Points(Fixture fx, NavField f)
    {
        var rng = new Pcg32(StableHash.OfUInt(fx.Name));
        var points = new List<Vector3>();
        float sx = fx.X1 - fx.X0, sz = fx.Z1 - fx.Z0;
        for (int i = 0; i < 300; i++)
            points.Add(new Vector3(fx.X0 - 3 + rng.NextFloat() * (sx + 6), -1 + rng.NextFloat() * 3, fx.Z0 - 3 + rng.NextFloat() * (sz + 6)));
        // exactly on cell faces and cell corners, where two faces are equally near
        for (int i = 0; i < 150; i++)
        {
            int cx = (int)(rng.NextFloat() * f.w), cz = (int)(rng.NextFloat() * f.d);
            float x = f.ox + cx * f.cs, z = f.oz + cz * f.cs;
            points.Add(new Vector3(x, 0, z));
            points.Add(new Vector3(x + f.cs * 0.5f, 0, z));
            points.Add(new Vector3(x, 0, z + f.cs * 0.37f));
        }
        // cell centres, and every cell centre across the middle row
        for (int i = 0; i < 100 && f.n > 0; i++)
            points.Add(f.Centre((int)(rng.NextFloat() * f.n)) with { y = 0f });
        for (int x = 0; x < f.w; x++)
            points.Add(f.Centre(f.d / 2 * f.w + x) with { y = 0f });
        // the level's own corners and points off the mesh at every side, near and far
        foreach (float x in new[] { fx.X0, fx.X1, fx.X0 - 40, fx.X1 + 400 })
        foreach (float z in new[] { fx.Z0, fx.Z1, (fx.Z0 + fx.Z1) * 0.5f, fx.Z1 + 900 })
            points.Add(new Vector3(x, 0, z));
        points.Add(new Vector3(float.NaN, 0, 0));
        points.Add(new Vector3(0, float.PositiveInfinity, 0));
        return points;
    }

    private static int Compare(NavField f, IEnumerable<Vector3> points, int mask, string what)
    {
        int found = 0;
        foreach (var p in points)
        {
            bool now = f.ClosestEdge(p, mask, out var point, out var normal, out float dist);
            bool before = Reference(f, p, mask, out var oldPoint, out var oldNormal, out float oldDist);
            string at = $"{what}, mask {mask}, at {p.x:R} {p.y:R} {p.z:R}";
            Assert.True(before == now, $"{at}: found {now}, the ring search {before}");
            if (!now) continue;
            found++;
            Assert.True(point.x == oldPoint.x && point.y == oldPoint.y && point.z == oldPoint.z, $"{at}: {point:R} against {oldPoint:R}");
            Assert.True(normal.x == oldNormal.x && normal.z == oldNormal.z, $"{at}: normal {normal} against {oldNormal}");
            Assert.True(dist == oldDist, $"{at}: {dist:R} against {oldDist:R}");
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void The_edge_index_gives_the_ring_search_answers(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = Fixtures.Single(f => f.Name == name);
        fx.Build();
        NavMesh.SamplePosition(Vector3.zero, out _, 1f, NavMesh.AllAreas);
        var f = NavigationModule.Instance.Field;
        var points = Points(fx, f);
        int found = 0;
        foreach (int mask in fx.Masks) found += Compare(f, points, mask, name);
        if (f.walkList.Length == 0) Assert.Equal(0, found);
        else Assert.True(found > points.Count / 2, $"only {found} of {points.Count} points found a border");
    }

    [Fact]
    public void Carving_in_the_open_and_taking_it_back_keeps_the_answers()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = Fixtures.Single(f => f.Name == "walled floor");
        fx.Build();
        NavMesh.SamplePosition(Vector3.zero, out _, 1f, NavMesh.AllAreas);
        var f = NavigationModule.Instance.Field;
        var points = Points(fx, f);
        // the indexes exist before any carving, so carving must bring them up to date
        Compare(f, points, NavMesh.AllAreas, "before carving");
        Compare(f, points, 1, "before carving");

        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(-4, 0.5f, 5);
        crate.AddComponent<NavMeshObstacle>().size = new Vector3(1f, 1f, 1f);
        var door = new GameObject("Door");
        door.transform.position = new Vector3(7, 1, 0);
        var doorBox = door.AddComponent<NavMeshObstacle>();
        doorBox.size = new Vector3(6f, 2f, 0.2f);
        // a point in the open whose nearest border is the crate only while it stands
        var nearCrate = new Vector3(-4, 0, 7.2f);
        Assert.True(NavMesh.FindClosestEdge(nearCrate, out var hit, NavMesh.AllAreas));
        Assert.True(hit.distance < 1.5f, $"the crate's border is {hit.distance} m away");
        Compare(f, points, NavMesh.AllAreas, "crate and door");
        Compare(f, points, 1, "crate and door");

        crate.GetComponent<NavMeshObstacle>()!.enabled = false;
        Assert.True(NavMesh.FindClosestEdge(nearCrate, out hit, NavMesh.AllAreas));
        Assert.True(hit.distance > 2f, $"with the crate gone the nearest border is {hit.distance} m away");
        Compare(f, points, NavMesh.AllAreas, "crate gone");
        doorBox.enabled = false;
        Compare(f, points, NavMesh.AllAreas, "door open");
        doorBox.enabled = true;
        Compare(f, points, 1, "door closed again");
    }
}
