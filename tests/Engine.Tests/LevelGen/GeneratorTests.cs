/*
 * Tests the dungeon generator from the outside: the same flow and seed must give the same layout,
 * and the layout must be sound wherever its root stands. Start builds a runtime, a generator and a
 * list that records its status changes; Run sets a seed, starts generation and steps the runtime
 * until it completes or fails. Fingerprint wraps both to reduce one run to a text that can be
 * compared. The remaining tests cover impossible flows, the order of post-processing steps,
 * requests made from inside a notice and clearing a level in slices.
 */
using Engine.LevelGen;
using Engine.Tests.MathTests;

namespace Engine.Tests.LevelGen;

[Collection(RuntimeCollection.Name)]
public class GeneratorTests
{
    /// <summary>
    /// The caller takes over the runtime and has to dispose it. The listener is attached before any
    /// Generate, so the list holds every status from the first. The flow comes from a function, so
    /// a test can pass one that alters the flow before it is used.
    /// </summary>
    private static (EngineRuntime rt, DungeonGenerator gen, List<GenerationStatus> seen) Start(Func<DungeonFlow>? flow = null, Action<EngineOptions>? options = null)
    {
        var rt = EngineRuntime.CreateHeadless(options == null ? TestOptions.Default : TestOptions.Default.With(options));
        var gen = new GameObject("Generator").AddComponent<DungeonGenerator>();
        gen.Flow = (flow ?? SampleFlows.Plain)();
        var seen = new List<GenerationStatus>();
        gen.StatusChanged.AddListener((_, s) => seen.Add(s));
        return (rt, gen, seen);
    }

    /// <summary>
    /// A failed generation counts as finished here, so callers check Status themselves. The assert
    /// only catches a run that reaches neither end within the limit.
    /// </summary>
    private static void Run(EngineRuntime rt, DungeonGenerator gen, int seed)
    {
        gen.Seed = seed;
        gen.Generate();
        Assert.True(rt.StepUntil(() => gen.Status is GenerationStatus.Complete or GenerationStatus.Failed, 20));
    }

    /// <summary>
    /// Each call has a runtime of its own, so two results can agree only if nothing carried over
    /// from the first matters. The text is built before the runtime is disposed.
    /// </summary>
    private static string Fingerprint(Func<DungeonFlow> flow, int seed)
    {
        var (rt, gen, _) = Start(flow);
        using (rt)
        {
            Run(rt, gen, seed);
            Assert.True(GenerationStatus.Complete == gen.Status, gen.LastFailure);
            return gen.CurrentDungeon!.Fingerprint();
        }
    }

    public static TheoryData<string, int, int> Committed => new()
    {
        // flow, seed, StableHash of the layout's fingerprint: a change means the draw order or a hash changed
        { "Plain", 1, Reference.Plain1 },
        { "Branchy", 1, Reference.Branchy1 },
        { "Branchy", -77, Reference.BranchyMinus77 },
    };

    /// <summary>
    /// Values of StableHash, which must come out equal in every process; .NET's own string hash
    /// codes differ from one process to the next and could not be stored like this.
    /// </summary>
    private static class Reference
    {
        public const int Plain1 = 2079016807;
        public const int Branchy1 = -1640249727;
        public const int BranchyMinus77 = -1316285253;
    }

    /// <summary>
    /// Any name other than "Plain" gives the branchy flow, so a new row with a new flow needs a
    /// case here as well.
    /// </summary>
    private static Func<DungeonFlow> FlowNamed(string name) => name == "Plain" ? SampleFlows.Plain : SampleFlows.Branchy;

    [Theory]
    [MemberData(nameof(Committed))]
    public void One_flow_and_seed_give_one_layout_and_the_committed_fingerprint(string flow, int seed, int expected)
    {
        var a = Fingerprint(FlowNamed(flow), seed);
        var b = Fingerprint(FlowNamed(flow), seed);
        Assert.Equal(a, b);
        // Guards against a generator that ignores its seed, which would pass the equality check
        // above.
        Assert.NotEqual(a, Fingerprint(FlowNamed(flow), seed + 1));
        // On failure the message gives the new hash and the whole fingerprint, so a deliberate
        // change can be examined and its constant updated.
        Assert.True(expected == StableHash.Of(a), $"fingerprint {StableHash.Of(a)} of:\n{a}");
    }

    [Fact]
    public void A_run_reports_each_status_once_in_order_and_the_values_are_fixed()
    {
        var (rt, gen, seen) = Start(SampleFlows.Branchy);
        using var _ = rt;
        Run(rt, gen, 5);
        Assert.Equal(new[]
        {
            GenerationStatus.Starting, GenerationStatus.PreProcessing, GenerationStatus.TileInjection, GenerationStatus.MainPath,
            GenerationStatus.Branching, GenerationStatus.PostProcessing, GenerationStatus.Complete,
        }, seen);
        // Pins the number behind each status. Starting is 8 although it is reported first, so the
        // numbers must not be used to compare how far a run has got.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, new[]
        {
            GenerationStatus.NotStarted, GenerationStatus.PreProcessing, GenerationStatus.TileInjection, GenerationStatus.MainPath,
            GenerationStatus.Branching, GenerationStatus.PostProcessing, GenerationStatus.Complete, GenerationStatus.Failed, GenerationStatus.Starting,
        }.Select(s => (int)s));
        Assert.Equal(5, gen.LastGeneratedSeed);
        rt.StepFrames(3);
        Assert.Equal(GenerationStatus.Complete, gen.Status); // stays until a reset or a clear
    }

    [Fact]
    public void Layouts_are_sound_over_many_seeds()
    {
        // One generator serves all 40 seeds, so this also checks that a new run replaces the level
        // of the one before.
        var (rt, gen, _) = Start(SampleFlows.Branchy);
        using var _ = rt;
        for (int seed = 0; seed < 40; seed++)
        {
            Run(rt, gen, seed);
            Assert.True(GenerationStatus.Complete == gen.Status, $"seed {seed}: {gen.LastFailure}");
            var level = gen.CurrentDungeon!;
            var tiles = level.AllTiles;
            Assert.Same(gen.Flow!.StartTile, tiles[0].Definition);
            Assert.Same(gen.Flow.GoalTile, level.MainPathTiles[^1].Definition);
            Assert.InRange(level.MainPathTiles.Count, 5, 8);
            Assert.Contains(level.MainPathTiles, t => t.Definition.name == "Shrine");
            Assert.Contains(level.BranchPathTiles, t => t.Definition.name == "Vault");
            for (int i = 0; i < tiles.Count; i++)
            {
                Assert.Equal(i, tiles[i].Index);
                // Starting at i + 1 tests each pair once and keeps a tile from being compared with
                // itself.
                for (int j = i + 1; j < tiles.Count; j++)
                {
                    var a = tiles[i].Placement;
                    var b = tiles[j].Placement;
                    // Joined tiles touch along a shared edge. Shrinking one box slightly keeps
                    // mere contact from counting as an overlap.
                    a.Expand(-0.01f);
                    Assert.False(a.Intersects(b), $"seed {seed}: tiles {i} and {j} overlap");
                }
                Assert.True(level.Bounds.Contains(tiles[i].Placement.min) && level.Bounds.Contains(tiles[i].Placement.max));
            }
            foreach (var c in level.Connections)
            {
                Assert.True(c.A.Position == c.B.Position, $"seed {seed}: a join whose doorways are apart");
                // Facings are numbered in quarter turns, so the opposite side is two steps on: 3
                // gives 5 % 4 = 1. The two doorways of a join must look at each other.
                Assert.Equal(((int)c.A.Facing + 2) % 4, (int)c.B.Facing);
                // Both sides of a join refer to one door object, not to one each.
                Assert.Same(c.A.DoorObject, c.B.DoorObject);
                Assert.NotNull(c.A.DoorObject);
            }
            // Every doorway left without a neighbour must have been closed with the blocker
            // prefab.
            foreach (var d in tiles.SelectMany(t => t.Doorways).Where(d => !d.IsUsed))
                Assert.Equal("Blocker", d.DoorPrefab!.name);
            Assert.Equal(tiles.Count - 1, level.Connections.Count); // a tree: every tile but the start joins once
        }
    }

    /// <summary>
    /// The yaws are all multiples of 90 degrees, the only turns a level root accepts. 270 and -180
    /// check that values above a half turn and below zero are handled too.
    /// </summary>
    public static TheoryData<string, float, float, float, float> RootPoses => new()
    {
        // name, position x, y, z of the level root's parent, its yaw
        { "at the origin", 0f, 0f, 0f, 0f },
        { "moved and turned a quarter", 40f, 0f, -25f, 90f },
        { "raised and turned three quarters", -7f, 2f, 3f, 270f },
        { "turned half way", 5f, 0f, 5f, -180f },
    };

    [Theory]
    [MemberData(nameof(RootPoses))]
    public void A_moved_and_turned_level_root_gets_the_same_layout_reported_in_world_space(string name, float x, float y, float z, float yaw)
    {
        // The reference layout comes from a root that was not moved, in a separate runtime that is
        // gone before the next one starts.
        var unmoved = Fingerprint(SampleFlows.Branchy, 3);
        var (rt, gen, _) = Start(SampleFlows.Branchy);
        using var _ = rt;
        var parent = new GameObject("LevelParent");
        parent.transform.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Euler(0f, yaw, 0f));
        gen.Root = parent;
        // Given in the root's own axes. With a yaw of 90 degrees, (2, 0, 1) is expected as (1, 0,
        // -2) in world space: turned with the parent, but without the parent's position added.
        gen.CenterTileOffset = new Vector3(2f, 0f, 1f);
        Run(rt, gen, 3);
        Assert.True(GenerationStatus.Complete == gen.Status, $"{name}: {gen.LastFailure}");
        var level = gen.CurrentDungeon!;
        Assert.Equal(unmoved, level.Fingerprint());   // the pose moves the layout, never changes it

        var turn = parent.transform.rotation;
        Approx.Equal(turn * new Vector3(2f, 0f, 1f), level.CenterOffset);
        foreach (var t in level.AllTiles)
        {
            // the tile's own object carries its footprint (x 0..Size.x, z 0..Size.y) through the scene graph
            var tile = t.GameObject!.transform;
            // Begins as a box without size at one corner and grows around three more, two of them
            // at full height. That is enough for the exact world box, because quarter turns keep
            // the tile aligned with the axes.
            var corners = new Bounds(tile.TransformPoint(Vector3.zero), Vector3.zero);
            foreach (var c in new[] { new Vector3(t.Definition.Size.x, t.Definition.Height, 0f), new Vector3(0f, t.Definition.Height, t.Definition.Size.y),
                         new Vector3(t.Definition.Size.x, 0f, t.Definition.Size.y) })
                corners.Encapsulate(tile.TransformPoint(c));
            Approx.Equal(corners.min, t.Placement.min, 1e-3f);
            Approx.Equal(corners.max, t.Placement.max, 1e-3f);
            var all = level.Bounds;
            all.Expand(1e-3f);   // centre and extents round the union's corners by a few ulps
            Assert.True(all.Contains(t.Placement.min) && all.Contains(t.Placement.max), $"{name}: tile {t.Index} is outside the level's bounds");
            foreach (var d in t.Doorways)
            {
                // Used and unused doorways alike must have an object, either a door or a blocker.
                Assert.NotNull(d.DoorObject);
                var door = d.DoorObject!.transform;
                Approx.Equal(door.position, d.Position, 1e-3f);
                // a blocker faces out of its doorway; a door faces out of the doorway of the tile placed first
                var facing = level.Connections.FirstOrDefault(c => c.A == d || c.B == d)?.A.Facing ?? d.Facing;
                // The facing number times 90 degrees is the yaw, so 0 looks along +Z and 1 along
                // +X. For a join the facing of side A is taken, whichever of its two doorways is
                // being looked at.
                Approx.Equal(Quaternion.Euler(0f, 90f * (int)facing, 0f) * Vector3.forward, door.forward, 1e-3f);
            }
        }
        foreach (var c in level.Connections)
        {
            Approx.Equal(c.A.Position, c.B.Position, 1e-3f);
            Assert.Equal(((int)c.A.Facing + 2) % 4, (int)c.B.Facing);
        }
    }

    /// <summary>
    /// Three ways to break the rule: a yaw between quarter turns, a valid yaw with a tilt added,
    /// and a half turn about the wrong axis, which is a multiple of 90 degrees and still has to be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, 0f)]
    [InlineData(10f, 90f, 0f)]
    [InlineData(0f, 0f, 180f)]
    public void A_level_root_turned_other_than_about_the_vertical_in_quarter_turns_fails_and_says_why(float pitch, float yaw, float roll)
    {
        var (rt, gen, _) = Start(SampleFlows.Plain);
        using var _ = rt;
        var parent = new GameObject("LevelParent");
        parent.transform.rotation = Quaternion.Euler(pitch, yaw, roll);
        gen.Root = parent;
        Run(rt, gen, 1);
        Assert.Equal(GenerationStatus.Failed, gen.Status);
        // Only this part of the message is fixed, so the rest can be reworded freely.
        Assert.Contains("steps of 90 degrees", gen.LastFailure);
        Assert.Null(gen.CurrentDungeon);
    }

    /// <summary>
    /// The third value of a row is the last status reported before Failed, which shows the stage
    /// that gave up. The flows are changed inside functions, so each run builds its own.
    /// </summary>
    public static TheoryData<string, Func<DungeonFlow>, GenerationStatus> Impossible => new()
    {
        { "sockets that never meet", () =>
            {
                var f = SampleFlows.Plain();
                // No other tile offers this socket, so the goal cannot be joined to the end of the
                // main path.
                foreach (var d in f.GoalTile!.Doorways) d.Socket = "Sealed";
                return f;
            }, GenerationStatus.MainPath },
        { "a path longer than its tiles allow (one-door rooms only)", () =>
            {
                var f = SampleFlows.Plain();
                f.Archetypes[0].Tiles.Clear();
                // A room with a single doorway can be entered but not left, so no path can
                // continue through it.
                f.Archetypes[0].Tiles.Add(SampleFlows.Tile("DeadEnd", 3, 3, (1, 0, Facing.South)));
                return f;
            }, GenerationStatus.MainPath },
        { "a doorway off its tile's edge", () =>
            {
                var f = SampleFlows.Plain();
                // Caught while the flow is being checked, before any tile is placed, hence
                // PreProcessing.
                f.StartTile!.Doorways[0].Cell = new Vector2Int(2, 2);
                return f;
            }, GenerationStatus.PreProcessing },
        { "a required branch tile that fits nowhere", () =>
            {
                var f = SampleFlows.Plain();
                // With no branches allowed and a socket that matches nothing, the extra tile has
                // no place to go. The main path itself still works, so the failure shows up only
                // at Branching.
                f.Archetypes[0].BranchCount = new IntRange(0, 0);
                f.InjectedTiles.Add(new InjectedTile { Tile = SampleFlows.Tile("Odd", 3, 3, (1, 0, Facing.South)), OnMainPath = false });
                f.InjectedTiles[0].Tile!.Doorways[0].Socket = "Odd";
                return f;
            }, GenerationStatus.Branching },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void An_impossible_flow_ends_Failed_after_its_attempts(string name, Func<DungeonFlow> flow, GenerationStatus lastBeforeFailing)
    {
        var (rt, gen, seen) = Start(flow);
        using var _ = rt;
        Run(rt, gen, 3);
        Assert.True(GenerationStatus.Failed == gen.Status, name);
        // Looks only at the end of the list, because a flow may be attempted several times and
        // earlier entries then repeat.
        Assert.Equal(new[] { lastBeforeFailing, GenerationStatus.Failed }, seen.TakeLast(2));
        Assert.DoesNotContain(GenerationStatus.Complete, seen);
        Assert.NotNull(gen.LastFailure);
        Assert.True(rt.Log.Contains("Level generation failed"));
        Assert.Null(gen.CurrentDungeon);
    }

    [Fact]
    public void Registered_steps_run_by_priority_with_ties_in_registration_order_before_Complete()
    {
        var (rt, gen, seen) = Start();
        using var _ = rt;
        var order = new List<string>();
        // Each step notes its name and whether door objects exist at that moment. Doors are placed
        // by the built-in work, so the "+doors" suffix tells on which side of it a step ran.
        void Step(string name, int priority, PostProcessPhase phase) =>
            gen.RegisterPostProcessStep(g =>
            {
                Assert.Equal(GenerationStatus.PostProcessing, g.Status);
                order.Add(name + (g.CurrentDungeon!.Doors.Count > 0 || g.CurrentDungeon.AllTiles.Any(t => t.Doorways.Any(d => d.DoorObject != null)) ? "+doors" : ""));
            }, priority, phase);
        var flow = gen.Flow!;
        // Gives the flow a door prefab, so the built-in pass has doors to place at the joins.
        flow.DoorSets.Add(new DoorSet { Doors = { new WeightedPrefab { Prefab = SampleFlows.Marker("Door") } } });
        Step("low", -1000, PostProcessPhase.AfterBuiltIn);
        Step("tieA", 5, PostProcessPhase.AfterBuiltIn);
        Step("zero", 0, PostProcessPhase.AfterBuiltIn);
        Step("tieB", 5, PostProcessPhase.AfterBuiltIn);
        // The phase outranks the priority: -5 is lower than most of the others, but this step runs
        // before the built-in work and so comes first.
        Step("early", -5, PostProcessPhase.BeforeBuiltIn);
        gen.StatusChanged.AddListener((_, s) => { if (s == GenerationStatus.Complete) order.Add("Complete"); });
        Run(rt, gen, 9);
        // Within a phase a higher number runs earlier: 5, 5, 0, -1000. The two at 5 keep the order
        // in which they were registered.
        Assert.Equal(new[] { "early", "tieA+doors", "tieB+doors", "zero+doors", "low+doors", "Complete" }, order);
    }

    [Fact]
    public void Reset_and_Generate_from_inside_a_notice_take_effect_at_the_next_step()
    {
        var (rt, gen, seen) = Start();
        using var _ = rt;
        bool once = false;
        int frameOfRequest = 0;
        gen.StatusChanged.AddListener((g, s) =>
        {
            // The restarted run passes MainPath as well; without the flag it would be reset again
            // each time and would not complete.
            if (s != GenerationStatus.MainPath || once) return;
            once = true;
            frameOfRequest = rt.FrameCount;
            g.Reset();
            g.Seed = 42;
            g.Generate();
            Assert.Equal(GenerationStatus.MainPath, g.Status); // nothing happens inside the notice
        });
        gen.Seed = 1;
        gen.Generate();
        rt.StepFrames(3);
        Assert.True(rt.StepUntil(() => gen.Status == GenerationStatus.Complete, 20));
        // The seed set inside the notice is the one used, not the 1 of the run that was dropped.
        Assert.Equal(42, gen.LastGeneratedSeed);
        // Index just after the first MainPath, the notice that made the request. The dropped run
        // must report nothing more, so the next entry is the reset's NotStarted.
        int restart = seen.IndexOf(GenerationStatus.MainPath) + 1;
        Assert.Equal(new[] { GenerationStatus.NotStarted, GenerationStatus.Starting, GenerationStatus.PreProcessing }, seen.Skip(restart).Take(3));
        Assert.DoesNotContain(GenerationStatus.Branching, seen.Take(restart));
        Assert.True(frameOfRequest > 0);
    }

    [Fact]
    public void ClearAsync_takes_the_level_apart_in_slices_and_ends_NotStarted_with_everything_emptied()
    {
        var (rt, gen, seen) = Start(SampleFlows.Branchy);
        using var _ = rt;
        Run(rt, gen, 11);
        var level = gen.CurrentDungeon!;
        var root = level.Root!;
        // Copied into a list of its own, because the clear empties the level's collections and the
        // objects have to be checked afterwards.
        var objects = level.AllTiles.Select(t => t.GameObject!).Concat(level.Doors).ToList();
        Assert.True(objects.Count > 8);
        bool cleared = false;
        gen.Cleared.AddListener(() => cleared = true);
        rt.Work.CostPerCheck = 1.0; // a few objects per 5 ms slice
        var host = new GameObject("ClearHost").AddComponent<ClearHost>();
        var routine = host.StartCoroutine(gen.ClearAsync(true));
        Assert.Contains(objects, o => o.activeSelf); // sliced: not everything went in the first frame
        int frames = 0;
        // The clear advances only as the runtime is stepped, so the number of steps measures how
        // many slices it was spread over.
        while (routine.IsRunning) { rt.Step(1f / 60f); frames++; }
        Assert.True(frames >= 4, $"the clear took {frames} frames");
        Assert.True(cleared);
        Assert.Equal(GenerationStatus.NotStarted, gen.Status);
        Assert.Equal(GenerationStatus.NotStarted, seen[^1]);
        // The references are still held; destroyed engine objects compare equal to null.
        Assert.All(objects, o => Assert.True(o == null));
        // The root object itself outlives the clear and only loses its children.
        Assert.Equal(0, root.transform.childCount);
        // This is the level object fetched before the clear, so its collections must be emptied in
        // place; letting go of the level would not be enough.
        Assert.Empty(level.AllTiles);
        Assert.Empty(level.MainPathTiles);
        Assert.Empty(level.BranchPathTiles);
        Assert.Empty(level.Connections);
        Assert.Empty(level.Doors);
        Assert.Empty(level.ConnectionGraph);
        Assert.Equal(0, level.RandomPropCounts.Count);
        Assert.Equal(0, gen.Stats.TotalRoomCount);

        Run(rt, gen, 11); // and it generates again from there
        Assert.Equal(GenerationStatus.Complete, gen.Status);
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because a coroutine needs a script component to run
    /// on, and this one is separate from the generator.
    /// </summary>
    private sealed class ClearHost : ScriptBehaviour { }
}
