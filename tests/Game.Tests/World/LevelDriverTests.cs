/*
 * Runs the level driver and the level object queues frame by frame in a headless runtime. Most
 * tests build a LevelScene, step once so its components start, then call the driver and step on,
 * checking state between frames. The queue tests need no level: they put plain objects into the
 * static LevelObjectQueues and run its routines as coroutines on a DriverHost. Because those
 * routines spread over frames, a test has to keep stepping the runtime until the coroutine reports
 * that it has stopped.
 */
using Engine;
using Engine.LevelGen;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the tests go
/// through static state such as SceneContainer.Instance and LevelObjectQueues.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class LevelDriverTests
{
    private static EngineRuntime Runtime() => EngineRuntime.CreateHeadless(TestOptions.Default);

    /// <summary>Frames after the call (the call sits between two frames) at which things happen.</summary>
    [Theory]
    [InlineData("", 1, 2, 3)]        // removing the content: root gone in the next frame, name cleared after, callback third
    [InlineData("Bunker", -1, -1, 2)] // the name already loaded: content kept, callback in the second frame
    public void LoadScene_waits_its_frames(string scene, int rootGoneFrame, int nameClearedFrame, int callbackFrame)
    {
        using var rt = Runtime();
        new GameObject("SceneContainer").AddComponent<SceneContainer>();
        var s = new LevelScene(flow: null);
        rt.Step(1f / 60f);
        // The loaded state is set up by hand, content under the container and its name on the
        // driver, so the LoadScene call below is the only one being timed.
        var content = EngineObject.Instantiate(Content.Load<GameObject>("Levels/Bunker"), SceneContainer.Instance!.transform);
        s.Driver.CurrentScene = "Bunker";
        rt.Step(1f / 60f);

        int called = -1, rootGone = -1, cleared = -1;
        s.Driver.LoadScene(scene, () => called = rt.FrameCount);
        // Read after the call but before any step, so an offset of 1 means the first frame stepped
        // afterwards.
        int at = rt.FrameCount;
        for (int i = 0; i < 6; i++)
        {
            rt.Step(1f / 60f);
            // A destroyed engine object compares equal to null although the C# reference is still
            // set. Only the first such frame is recorded; where the content is kept, the value
            // stays -1, as the second data row expects.
            if (rootGone < 0 && content == null) rootGone = rt.FrameCount - at;
            if (cleared < 0 && s.Driver.CurrentScene != "Bunker") cleared = rt.FrameCount - at;
        }
        Assert.Equal(callbackFrame, called - at);
        Assert.Equal(rootGoneFrame, rootGone);
        Assert.Equal(nameClearedFrame, cleared);
    }

    [Fact]
    public void LoadScene_waits_for_an_idle_hub_and_in_test_mode_only_names_the_content()
    {
        using var rt = Runtime();
        new GameObject("SceneContainer").AddComponent<SceneContainer>();
        var s = new LevelScene(flow: null);
        s.Driver.IsTest = true;
        rt.Step(1f / 60f);
        // While the hub is clearing, LoadScene must hold back its callback. Ten frames are far
        // more than the three an unblocked load takes in the test above, so the callback still
        // being unset shows the wait and not mere slowness.
        s.Hub.RoundState.IsClearing = true;
        bool done = false;
        s.Driver.LoadScene("Bunker", () => done = true);
        rt.StepFrames(10);
        Assert.False(done);
        s.Hub.RoundState.IsClearing = false;
        rt.StepFrames(3);
        Assert.True(done);
        Assert.Equal("Bunker", s.Driver.CurrentScene);
        // Test mode sets CurrentScene and runs the callback, but no level content is instantiated,
        // so no LevelRoot registers itself.
        Assert.Null(LevelRoot.Instance);
    }

    [Fact]
    public void GenerateRandom_on_an_inactive_driver_does_nothing()
    {
        using var rt = Runtime();
        var s = new LevelScene();
        rt.Step(1f / 60f);
        var statuses = new List<GenerationStatus>();
        // The listener is attached before the call, so even a status raised synchronously inside
        // GenerateRandom would be caught.
        s.Layout.StatusChanged.AddListener((_, st) => statuses.Add(st));
        s.Driver.gameObject.SetActive(false);
        s.Driver.GenerateRandom();
        rt.StepFrames(10);
        Assert.Empty(statuses);
    }

    [Fact]
    public void The_report_names_seed_times_rooms_and_retries()
    {
        using var rt = Runtime();
        var s = new LevelScene();
        // Set before generating because the report is composed during generation; its text must
        // come out as the very last line.
        s.Driver.GetAdditionalText = sb => sb.Append("\nextra line");
        rt.Step(1f / 60f);
        s.GenerateNow(rt, 3);
        var text = s.Driver.infoText.ToString();
        Assert.StartsWith("Seed: 3\n\n## TIME TAKEN ##\n\tPre-Processing:\t\t", text);
        // Timings, room counts and retries differ between runs or content, so only their format is
        // matched, while labels, tabs and blank lines are fixed. The closing $ proves that nothing
        // follows the additional text.
        Assert.Matches(@"\n\tTotal:\t\t\t\d+\.\d\d ms\n\n## ROOM COUNT ##\n\tMain Path: \d+\n\tBranch Paths: \d+\n\t-------------------\n\tTotal: \d+\n\nRetry Count: \d+\n\nPress 'F1' to toggle this information\nPress 'R' to generate a new layout\nextra line$", text);
        Assert.True(rt.Log.Contains("## ROOM COUNT ##"));
        Assert.Equal(GenerationStatus.Complete, s.Driver.Status);
    }

    [Fact]
    public void The_hubs_clear_queues_the_level_and_ClearDestroyed_takes_it_away()
    {
        using var rt = Runtime();
        var s = new LevelScene();
        rt.Step(1f / 60f);
        s.GenerateNow(rt, 5);
        s.Driver.GenerateNavmesh();
        // ToList takes the tile objects now, while the dungeon still exists; after the clear they
        // can only be checked through these references.
        var tiles = s.Layout.CurrentDungeon!.AllTiles.Select(t => t.GameObject!).ToList();
        var host = new GameObject("DriverHost").AddComponent<DriverHost>();
        var clear = host.StartCoroutine(Clear(s));
        Assert.True(rt.StepUntil(() => !clear.IsRunning, 600));
        Assert.All(tiles, t => Assert.True(t == null));
        Assert.Empty(LevelObjectQueues.ObjectsToDestroy);
        Assert.Equal(GenerationStatus.NotStarted, s.Layout.Status);
        Assert.Equal(GenerationStatus.NotStarted, s.Driver.Status);
        // No mesh point within 50 units of the origin means the navigation mesh went away together
        // with the tiles.
        Assert.False(Engine.Navigation.NavMesh.SamplePosition(Vector3.zero, out _, 50f, Engine.Navigation.NavMesh.AllAreas));
    }

    private static System.Collections.IEnumerator Clear(LevelScene s)
    {
        // The order matters: the layout's clear fills the queue, and ClearDestroyed then empties
        // it. Run the other way round, the tiles would still be queued when the routine ended.
        yield return s.Layout.ClearAsync(true);
        yield return Wait.EndOfFrame;
        yield return LevelObjectQueues.ClearDestroyed();
    }

    /// <summary>
    /// Empty on purpose: a coroutine needs a component to run on.
    /// </summary>
    private sealed class DriverHost : ScriptBehaviour { }

    private static GameObject Prop(string name, bool character = false)
    {
        var go = new GameObject(name);
        if (character) go.AddComponent<CharacterControl>();
        return go;
    }

    [Fact]
    public void ClearDestroyed_logs_its_counts_keeps_switched_on_characters_and_destroys_the_rest()
    {
        using var rt = Runtime();
        var host = new GameObject("DriverHost").AddComponent<DriverHost>();

        // empty queue
        var r = host.StartCoroutine(LevelObjectQueues.ClearDestroyed());
        // No step is needed before this check, since StartCoroutine runs the routine up to its
        // first yield at once.
        Assert.True(rt.Log.Contains("Got 0 objects to destroy"));
        Assert.True(rt.StepUntil(() => !r.IsRunning, 10));
        Assert.Contains(rt.Log.Lines, l => l.Text.StartsWith("Destroyed 0 objects in ", StringComparison.Ordinal) && l.Text.EndsWith("ms", StringComparison.Ordinal));

        // 10 props and 10 characters queued (switched off), one character put in while on, one prop queued twice
        var queued = new List<GameObject>();
        for (int i = 0; i < 10; i++) { queued.Add(Prop("Prop" + i)); queued.Add(Prop("Npc" + i, character: true)); }
        foreach (var go in queued) LevelObjectQueues.DestroyQueue(go);
        Assert.All(queued, go => Assert.False(go.activeSelf));
        LevelObjectQueues.DestroyQueue(queued[0]);
        var awake = Prop("Guard", character: true);
        // Added to the list directly because DestroyQueue would switch the object off, and being
        // switched on is what makes ClearDestroyed keep a character.
        LevelObjectQueues.ObjectsToDestroy.Add(awake);
        var cleared = new List<CharacterControl>();
        LevelCharacters.Cleared = c => cleared.Add(c);
        rt.Log.Clear();

        r = host.StartCoroutine(LevelObjectQueues.ClearDestroyed());
        // 20 queued objects, the second entry for Prop0 and the guard make 22. The guard is kept,
        // so 21 are reported as destroyed: the duplicate counts twice, and destroying it again
        // does no harm.
        Assert.True(rt.Log.Contains("Got 22 objects to destroy"));
        Assert.True(rt.StepUntil(() => !r.IsRunning, 100));
        Assert.All(queued, go => Assert.True(go == null));
        Assert.True(rt.Log.Lines.Any(l => l.Text.StartsWith("Destroyed 21 objects in ", StringComparison.Ordinal)), string.Join("\n", rt.Log.Lines.Select(l => l.Text)));
        // Kept does not mean left alone: the guard is switched off, handed to the Cleared callback
        // and moved to the on-load queue.
        Assert.True(awake != null && !awake.activeSelf);
        Assert.Equal(new[] { awake.GetComponent<CharacterControl>() }, cleared);
        Assert.Equal(new EngineObject[] { awake }, LevelObjectQueues.ObjectsToDestroyOnLoad);

        // the next level's finishing destroys it
        var onLoad = host.StartCoroutine(LevelObjectQueues.ClearOnLoad());
        rt.StepFrames(3);
        Assert.True(awake == null);
        Assert.Empty(LevelObjectQueues.ObjectsToDestroyOnLoad);
    }

    [Fact]
    public void ClearDestroyed_waits_for_its_queue_only_so_long_and_says_what_stayed()
    {
        using var rt = Runtime();
        var host = new GameObject("DriverHost").AddComponent<DriverHost>();
        // The cap on the wait has to stay below the limit given to StepUntil further down, or the
        // test would report a hang before the routine gives up.
        LevelObjectQueues.MaxDestroyWaitFrames = 30;
        LevelObjectQueues.DestroyQueue(Prop("Crate"));
        var r = host.StartCoroutine(LevelObjectQueues.ClearDestroyed());
        // queued while the routine waits: it was never handed to the engine, so it would be waited on forever
        rt.Step(1f / 60f);
        LevelObjectQueues.ObjectsToDestroy.Add(Prop("LateEffect"));
        Assert.True(rt.StepUntil(() => !r.IsRunning, 60), "the clear hung");
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("LateEffect"));
        // The late object is included in the count although the queue held one entry when the
        // routine started.
        Assert.Contains(rt.Log.Lines, l => l.Text.StartsWith("Destroyed 2 objects in ", StringComparison.Ordinal));
    }
}
