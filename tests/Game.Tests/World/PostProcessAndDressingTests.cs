/*
 * Checks the steps that finish a generated level and the components that dress it: environment
 * culling, limits on random props, random choice among children and stored transforms. Tests
 * create a headless runtime of their own, build a small scene or a full level in it, and step
 * frames until generation or a coroutine has ended. For post-processing, delegates hooked into the
 * level controller write down when they ran and what they saw, and the test compares that record
 * with the expected order or frame numbers. The runtime is disposed when the test leaves its
 * scope, so objects made in it must not be used afterwards.
 */
using Engine;
using Game.Shell;
using Engine.LevelGen;
using Game.World;
using Game.Characters;


namespace Game.Tests.WorldTests;

[Collection(RuntimeCollection.Name)]
public class PostProcessAndDressingTests
{
    /// <summary>
    /// An empty behaviour that gives the post-processing coroutine something to run on.
    /// </summary>
    private sealed class PostHost : ScriptBehaviour { }

    /// <summary>
    /// Generates a full level and hands the runtime to the caller, who must dispose it; the tests
    /// do so with a using declaration. No player is bound, so the placement step ends with its
    /// warning.
    /// </summary>
    private static (EngineRuntime rt, LevelScene s, PostHost host) Level(int seed = 4)
    {
        var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var s = new LevelScene();
        rt.Step(1f / 60f);
        Assert.Equal(GenerationStatus.Complete, s.GenerateNow(rt, seed));
        return (rt, s, new GameObject("PostHost").AddComponent<PostHost>());
    }

    /// <summary>
    /// The delegates are registered with the lower priority first, so the expected trace shows
    /// sorting and not mere order of adding: 5 runs before 0 and 9 before 1, and the two with
    /// priority 5 keep the order in which they were added.
    /// </summary>
    [Fact]
    public void Post_processing_runs_its_steps_in_order_and_ends_in_EnterWorld()
    {
        var (rt, s, host) = Level();
        using var _ = rt;
        var hub = s.Hub;
        hub.GameStatus = GameStatus.Loading;
        var trace = new List<string>();
        var kept = new GameObject("KeptNpc");
        // Must be switched off or destroyed before the first delegate runs, which the "kept=off"
        // entry records.
        LevelObjectQueues.ObjectsToDestroyOnLoad.Add(kept);
        hub.AddBeforeNavmeshAction(new PriorityDelegate(0, () => { trace.Add($"before0 nav={HasNav()}"); return false; }));
        hub.AddBeforeNavmeshAction(new PriorityDelegate(5, () => { trace.Add($"before5a kept={(kept == null || !kept.activeSelf ? "off" : "on")}"); return true; }));
        hub.AddBeforeNavmeshAction(new PriorityDelegate(5, () => { trace.Add("before5b"); return false; }));
        // The mesh is built between the last step before navigation, which sees none, and this
        // handler, which already finds it.
        hub.RestoreLocationHandler = () => trace.Add($"restore nav={HasNav()}");
        hub.AddPostProcessAction(new PriorityDelegate(1, () => { trace.Add("post1"); return false; }));
        hub.AddPostProcessAction(new PriorityDelegate(9, () => { trace.Add("post9"); return true; }));
        int completes = 0;
        hub.PostProcessor.PostProcessComplete += () => { completes++; trace.Add("complete"); };
        var r = host.StartCoroutine(hub.PostProcessor.PostProcessAsync(hub));
        // Holds before a single frame is stepped, because starting the coroutine runs it up to its
        // first yield.
        Assert.True(hub.PostProcessor.IsPostProcessing);
        Assert.True(rt.StepUntil(() => !r.IsRunning, 60));
        Assert.Equal(new[] { "before5a kept=off", "before5b", "before0 nav=False", "restore nav=True", "post9", "post1", "complete" }, trace);
        Assert.Equal(1, completes);
        Assert.False(hub.PostProcessor.IsPostProcessing);
        Assert.Equal(GameStatus.EnterWorld, hub.GameStatus);
        // The steps after placement are dropped once they have run, unlike those before
        // navigation.
        Assert.Null(hub.LevelState.PostProcessDelegates);
        Assert.NotNull(hub.LevelState.BeforeNavmeshDelegates); // left as it is
        Assert.True(rt.Log.Contains(GeneratorPostProcessor.NoPlayerWarning));   // the placement step ran, with nobody to place
    }

    /// <summary>
    /// True when some mesh lies within 100 m of the origin, which is wide enough to find the level
    /// without knowing its layout.
    /// </summary>
    private static bool HasNav() => Engine.Navigation.NavMesh.SamplePosition(Vector3.zero, out _, 100f, Engine.Navigation.NavMesh.AllAreas);

    /// <summary>
    /// The finishing turns Loading into EnterWorld but must not overwrite Menu. Completion is still
    /// raised here, in contrast to a level given up because the player could not be placed.
    /// </summary>
    [Fact]
    public void A_Menu_status_stays_Menu_and_completion_is_still_raised()
    {
        var (rt, s, host) = Level();
        using var _ = rt;
        s.Hub.GameStatus = GameStatus.Menu;
        bool raised = false;
        s.Hub.PostProcessor.PostProcessComplete += () => raised = true;
        var r = host.StartCoroutine(s.Hub.PostProcessor.PostProcessAsync(s.Hub));
        Assert.True(rt.StepUntil(() => !r.IsRunning, 60));
        Assert.True(raised);
        Assert.Equal(GameStatus.Menu, s.Hub.GameStatus);
    }

    /// <summary>
    /// A step that returns true makes the routine wait one frame; false lets the next step run in
    /// the same frame. So the first runs at start, the second and third both at start + 1, and the
    /// third's true moves the restore to start + 2.
    /// </summary>
    [Fact]
    public void Before_navigation_steps_returning_true_false_true_cost_two_frames()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Without a flow there is no generated level, so no time spent on the mesh disturbs the
        // frame count.
        var s = new LevelScene(flow: null);
        var host = new GameObject("PostHost").AddComponent<PostHost>();
        rt.Step(1f / 60f);
        var frames = new List<int>();
        foreach (var v in new[] { true, false, true })
            s.Hub.AddBeforeNavmeshAction(new PriorityDelegate(0, () => { frames.Add(rt.FrameCount); return v; }));
        // Stays -1 if the handler is not called, which no frame number can equal.
        int restored = -1;
        s.Hub.RestoreLocationHandler = () => restored = rt.FrameCount;
        // Read right before the coroutine starts, since its first step runs inside that call and
        // so in this same frame.
        int start = rt.FrameCount;
        var r = host.StartCoroutine(s.Hub.PostProcessor.PostProcessAsync(s.Hub));
        rt.StepUntil(() => !r.IsRunning, 30);
        Assert.Equal(new[] { start, start + 1, start + 1 }, frames);
        Assert.Equal(start + 2, restored); // no baker root: the mesh step ends at once
    }

    [Fact]
    public void The_culling_step_inside_generation_switches_off_environment_props_under_tiles()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var env = new GameObject("Env").AddComponent<EnvironmentContainer>();
        var inside = new GameObject("Inside");
        inside.transform.SetParent(env.transform, false);
        inside.transform.position = new Vector3(-500, 0, -500);
        var outside = new GameObject("Outside");
        outside.transform.SetParent(env.transform, false);
        outside.transform.position = new Vector3(500, 0, 500);
        var s = new LevelScene();
        rt.Step(1f / 60f);
        bool activeAtComplete = true;
        // Samples the prop at the moment the status turns Complete, so the final check proves that
        // culling comes before that status and not merely at some time after it. The second run
        // overwrites the value of the first.
        s.Layout.StatusChanged.AddListener((_, st) => { if (st == GenerationStatus.Complete) activeAtComplete = inside.activeSelf; });
        s.GenerateNow(rt, 2);
        inside.transform.position = s.Layout.CurrentDungeon!.AllTiles[0].Placement.center; // too late for this run
        // Moving a prop under a tile after generation does not switch it off; it takes another
        // run.
        Assert.True(inside.activeSelf);
        // The same seed is used again, so that the first tile covers the spot where the prop has
        // just been put.
        s.GenerateNow(rt, 2);
        Assert.False(activeAtComplete);
        Assert.True(outside.activeSelf);
    }

    /// <summary>
    /// Six spots compete for the limit. With 2 to 2 exactly two props must appear; with 0 to 3 the
    /// number drawn may be anything from none to three, so just the range is checked.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(0, 3, 3)] // each prop draws its own limit, never more than the maximum
    public void LimitPerLevel_places_at_most_the_drawn_limit(int min, int max, int expectedAtMost)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        new GameObject("Level").AddComponent<LevelController>();
        var gen = new GameObject("Gen").AddComponent<DungeonGenerator>();
        var desc = new RandomPrefabDescription { name = "Kind", LimitPerLevel = new IntRange(min, max) };
        var prefab = new GameObject("PropPrefab");
        prefab.AddComponent<RandomPrefab>().Description = desc;
        var spots = new List<PropSpot>();
        for (int i = 0; i < 6; i++) spots.Add(new PropSpot { Position = new Vector3(i, 0, 1), Prefabs = { new WeightedPrefab { Prefab = prefab } } });
        var room = new TileDefinition { name = "Room", Size = new Vector2Int(7, 3), Props = spots };
        // Length 1 to 1 with the same room as start tile gives a level of one tile, so the props
        // can be counted under AllTiles[0].
        gen.Flow = new DungeonFlow { Length = new IntRange(1, 1), StartTile = room, Archetypes = { new DungeonArchetype { Tiles = { room } } } };
        // Has to come before Generate, so that the dressing takes part in the run.
        LevelDressing.Install(gen);
        gen.Generate();
        Assert.True(rt.StepUntil(() => gen.Status == GenerationStatus.Complete, 20));
        int placed = gen.CurrentDungeon!.AllTiles[0].GameObject!.GetComponentsInChildren<RandomPrefab>().Length;
        // The level's own tally must match the props really found in the tile; a tally that ran
        // ahead would use up the limit too early.
        Assert.Equal(placed, gen.CurrentDungeon.RandomPropCounts.Get(desc));
        Assert.InRange(placed, Math.Min(min, expectedAtMost), expectedAtMost);
        if (min == max) Assert.Equal(min, placed);
        // Placed props are also entered in the level controller's list, which is why a
        // LevelController was created first.
        Assert.Equal(placed, LevelController.Instance!.LevelObjects.Count);
    }

    [Fact]
    public void A_description_with_maximum_zero_places_without_limit_but_counts()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        new GameObject("Level").AddComponent<LevelController>();
        var gen = new GameObject("Gen").AddComponent<DungeonGenerator>();
        // A maximum of 0 means no limit, not no props: the four spots are filled and the tally
        // reads 4.
        var desc = new RandomPrefabDescription { LimitPerLevel = new IntRange(0, 0) };
        var prefab = new GameObject("PropPrefab");
        prefab.AddComponent<RandomPrefab>().Description = desc;
        var room = new TileDefinition { name = "Room", Size = new Vector2Int(7, 3) };
        for (int i = 0; i < 4; i++) room.Props.Add(new PropSpot { Position = new Vector3(i, 0, 1), Prefabs = { new WeightedPrefab { Prefab = prefab } } });
        gen.Flow = new DungeonFlow { Length = new IntRange(1, 1), StartTile = room, Archetypes = { new DungeonArchetype { Tiles = { room } } } };
        LevelDressing.Install(gen);
        gen.Generate();
        rt.StepUntil(() => gen.Status == GenerationStatus.Complete, 20);
        Assert.Equal(4, gen.CurrentDungeon!.RandomPropCounts.Get(desc));
    }

    [Fact]
    public void RandomChildActivate_keeps_one_entry_and_with_none_only_removes_itself()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        var template = new GameObject("Chooser");
        // Inactive while it is being set up, so the component does not act before its list is
        // filled. Switching the object on lets it choose during the next frame.
        template.SetActive(false);
        var chooser = template.AddComponent<RandomChildActivate>();
        chooser.Transforms.AddRange(new[] { a.transform, b.transform, c.transform });
        template.SetActive(true);
        rt.Step(1f / 60f);
        Assert.Equal(1, new[] { a, b, c }.Count(x => x.activeSelf));
        // The chooser's whole object is gone after its choice, while the entry it kept lives on.
        Assert.True(template == null);

        // With an empty list there is nothing to choose from. The component must still go away,
        // without touching other objects or the entry kept earlier.
        var lone = new GameObject("Lone").AddComponent<RandomChildActivate>();
        var bystander = new GameObject("Bystander");
        rt.Step(1f / 60f);
        Assert.True(lone == null);
        Assert.True(bystander.activeSelf);
        Assert.True(a.activeSelf || b.activeSelf || c.activeSelf);
    }

    /// <summary>
    /// The choice has to follow from the level's seed alone. With eight equally likely entries,
    /// four further runs would agree with the first by chance in 1 of 4096 cases.
    /// </summary>
    [Fact]
    public void RandomChildActivate_in_level_content_dresses_one_seed_alike_after_unrelated_global_draws()
    {
        // Builds and generates the one-room level in a fresh runtime, after the given number of
        // draws from the global generator, and returns the names of the tile's active children
        // joined by commas.
        string DressedWith(int unrelatedDraws)
        {
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            var gen = new GameObject("Gen").AddComponent<DungeonGenerator>();
            GameObject content;
            // Created in the assets scene, so the content serves as the tile's prefab and is not
            // itself an object of the running level.
            using (rt.SceneManager.CreateIn(rt.SceneManager.Assets))
            {
                content = new GameObject("RoomContent");
                var chooser = new GameObject("Chooser");
                var choice = chooser.AddComponent<RandomChildActivate>();
                for (int i = 0; i < 8; i++)
                {
                    var entry = new GameObject("Entry" + i);
                    entry.transform.SetParent(content.transform, false);
                    choice.Transforms.Add(entry.transform);
                }
                chooser.transform.SetParent(content.transform, false);
            }
            var room = new TileDefinition { name = "Room", Size = new Vector2Int(3, 3), Prefab = content };
            gen.Flow = new DungeonFlow { Length = new IntRange(1, 1), StartTile = room, Archetypes = { new DungeonArchetype { Tiles = { room } } } };
            gen.Seed = 77;
            // Moves the global generator on; a chooser that drew from it would tend to pick
            // another entry.
            for (int i = 0; i < unrelatedDraws; i++) _ = Rng.Value;
            gen.Generate();
            Assert.True(rt.StepUntil(() => gen.Status == GenerationStatus.Complete, 20));
            var tile = gen.CurrentDungeon!.AllTiles[0].GameObject!.transform;
            var kept = new List<string>();
            // The chooser is a sibling of the entries, so it would show up in this list too if it
            // were still active.
            for (int i = 0; i < tile.childCount; i++)
                if (tile.GetChild(i).gameObject.activeSelf) kept.Add(tile.GetChild(i).name);
            return string.Join(",", kept);
        }

        var first = DressedWith(0);
        // Together with the next check this means exactly one name: an empty result does not start
        // with "Entry", and two names would be joined by a comma.
        Assert.StartsWith("Entry", first);
        Assert.DoesNotContain(",", first);
        for (int draws = 1; draws <= 4; draws++) Assert.Equal(first, DressedWith(draws));
    }

    [Fact]
    public void TransformStateBehavior_restores_the_stored_entries_it_has()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("Parent");
        // A turned parent keeps local and world rotation apart: a local yaw of 270 is 300 in the
        // world, so restoring in the wrong space would show.
        parent.transform.rotation = Quaternion.Euler(0, 30, 0);
        var ts = Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject("T" + i);
            go.transform.SetParent(parent.transform, false);
            go.transform.localPosition = new Vector3(9, 9, 9);
            return go.transform;
        }).ToList();
        // Two entries for three transforms: the third has no stored pose and must keep its (9, 9,
        // 9).
        var state = new TransformState { Transforms = new() { new(new Vector3(1, 0, 0), new Vector3(0, 270, 0)), new(new Vector3(2, 0, 0), Vector3.zero) } };
        var b = new GameObject("Saver").AddComponent<TransformStateBehavior>();
        b.Transforms.AddRange(ts);
        b.TransformState = state;
        // The first frame applies the stored state without a call to RestoreState.
        rt.Step(1f / 60f);
        Assert.True(ts[0].localPosition == new Vector3(1, 0, 0));
        Assert.Equal(270f, ts[0].localEulerAngles.y, 2);
        Assert.True(ts[1].localPosition == new Vector3(2, 0, 0));
        Assert.True(ts[2].localPosition == new Vector3(9, 9, 9));

        b.TransformState = new TransformState { Transforms = new() };
        b.RestoreState(); // an empty list changes nothing
        Assert.True(ts[0].localPosition == new Vector3(1, 0, 0));

        // Set to -90 and expected back as 270, since saved angles are read in the range from 0 to
        // 360.
        ts[2].localRotation = Quaternion.Euler(0, -90, 0);
        b.SaveState();
        // Saving fills the list, empty until now, with an entry for each of the three transforms,
        // whatever number was stored before.
        Assert.Equal(3, b.TransformState.Transforms!.Count);
        Assert.Equal(270f, b.TransformState.Transforms[2].Rotation.y, 2);
    }
}
