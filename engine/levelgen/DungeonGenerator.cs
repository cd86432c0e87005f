using System.Collections;

namespace Engine.LevelGen;

/// <summary>
/// Builds a level from a <see cref="DungeonFlow"/> and an integer seed under its level root, one routine step
/// per phase, reporting <see cref="GenerationStatus"/> values through <see cref="StatusChanged"/> in a fixed
/// order (Starting, PreProcessing, TileInjection, MainPath, Branching, PostProcessing, then Complete or Failed).
/// Layout attempts are retried inside their phase up to the flow's <see cref="DungeonFlow.MaxAttempts"/>.
/// <see cref="Generate"/> and <see cref="Reset"/> called from inside a status notice take effect at the
/// generator's next step (the next frame), after the notice returns. The layout is planned on the level root's own
/// grid and reported in world space through the root's pose, which may turn only about the vertical in 90° steps.
/// </summary>
public sealed class DungeonGenerator : ScriptBehaviour
{
    public DungeonFlow? Flow;
    /// <summary>The seed of the next run; the random source is seeded with <c>(ulong)(uint)Seed</c>.</summary>
    public int Seed;
    /// <summary>Parent of the level root; this object when none.</summary>
    public GameObject? Root;
    /// <summary>In the level root's space; turned with the root into the finished level's <see cref="GeneratedDungeon.CenterOffset"/>.</summary>
    public Vector3 CenterTileOffset;
    /// <summary>Work per frame while <see cref="ClearAsync"/> takes tiles and loose children apart.</summary>
    public double ClearSliceMilliseconds = 5;
    /// <summary>Work per frame while <see cref="ClearAsync"/> takes the working proxies apart.</summary>
    public double ProxySliceMilliseconds = 3;

    /// <summary>Where <see cref="ClearAsync"/> hands each object; switched off and destroyed at the end of the frame when unset.</summary>
    [NotAuthored] public Action<GameObject>? QueueForDestroy;
    /// <summary>The immediate clean-up path (a new run over an old level, <see cref="Reset"/>); the same default.</summary>
    [NotAuthored] public Action<GameObject>? DestroyObject;
    /// <summary>Asked before a random prop is placed: the prop's prefab, this generator and the run's random source.</summary>
    [NotAuthored] public Func<GameObject, DungeonGenerator, Pcg32, bool>? CanPlaceProp;
    /// <summary>Told after a random prop was placed: the new object and its prefab.</summary>
    [NotAuthored] public Action<GameObject, GameObject, DungeonGenerator>? PropPlaced;

    [NotAuthored] public readonly EngineEvent<DungeonGenerator, GenerationStatus> StatusChanged = new();
    [NotAuthored] public readonly EngineEvent Cleared = new();

    private readonly List<Step> _steps = new();
    private readonly List<bool> _requests = new(); // true = generate, false = reset, in call order
    private readonly List<GameObject> _proxies = new();
    private int _notifying;
    private int _stepSequence;
    private Routine? _run;
    private GameObject? _levelRoot;

    private sealed record Step(Action<DungeonGenerator> Callback, int Priority, PostProcessPhase Phase, int Sequence);

    public GenerationStatus Status { get; private set; } = GenerationStatus.NotStarted;
    public int LastGeneratedSeed { get; private set; }
    /// <summary>The level being built or last built; emptied by a clear.</summary>
    public GeneratedDungeon? CurrentDungeon { get; private set; }
    public GenerationStats Stats { get; } = new();
    /// <summary>The running or last run's random source (dressing rules draw from it).</summary>
    public Pcg32? RandomStream { get; private set; }
    /// <summary>Why the last run failed; none after a success.</summary>
    public string? LastFailure { get; private set; }
    public bool IsGenerating => _run != null && _run.IsRunning;

    // ---- requests ----

    /// <summary>Starts a run with the current <see cref="Seed"/>, taking down a level already built.</summary>
    public void Generate()
    {
        if (_notifying > 0)
        {
            _requests.Add(true);
            return;
        }
        StopRun();
        DestroyCurrent();
        _run = StartCoroutine(Run());
    }

    /// <summary>Stops a run, takes the level down at once and returns to <see cref="GenerationStatus.NotStarted"/>.</summary>
    public void Reset()
    {
        if (_notifying > 0)
        {
            _requests.Add(false);
            return;
        }
        StopRun();
        DestroyCurrent();
        if (Status != GenerationStatus.NotStarted) ChangeStatus(GenerationStatus.NotStarted);
    }

    protected override void Update()
    {
        if (_requests.Count == 0) return;
        var pending = _requests.ToArray();
        _requests.Clear();
        foreach (var generate in pending)
        {
            if (generate) Generate();
            else Reset();
        }
    }

    /// <summary>Adds a step that runs inside post-processing; higher priorities first, equal ones in registration order.</summary>
    public void RegisterPostProcessStep(Action<DungeonGenerator> callback, int priority, PostProcessPhase phase = PostProcessPhase.AfterBuiltIn)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _steps.Add(new Step(callback, priority, phase, _stepSequence++));
    }

    public void UnregisterPostProcessStep(Action<DungeonGenerator> callback) => _steps.RemoveAll(s => s.Callback == callback);

    private void StopRun()
    {
        if (_run != null) StopCoroutine(_run);
        _run = null;
    }

    /// <returns>False when a request arrived during the notice: the run stops and the request runs next frame.</returns>
    private bool ChangeStatus(GenerationStatus status)
    {
        Status = status;
        _notifying++;
        try { StatusChanged.Invoke(this, status); }
        finally { _notifying--; }
        return _requests.Count == 0;
    }

    private void Default(GameObject go)
    {
        if (go == null) return;
        go.SetActive(false);
        EngineObject.Destroy(go);
    }

    private void DestroyCurrent()
    {
        var level = CurrentDungeon;
        CurrentDungeon = null;
        if (level == null) return;
        var destroy = DestroyObject ?? Default;
        if (level.Root != null)
        {
            var t = level.Root.transform;
            for (int i = t.childCount - 1; i >= 0; i--) destroy(t.GetChild(i).gameObject);
        }
        level.Clear();
    }

    private GameObject LevelRoot()
    {
        if (_levelRoot == null)
        {
            _levelRoot = new GameObject("Dungeon");
            _levelRoot.transform.SetParent(Root != null ? Root.transform : transform, false);
        }
        return _levelRoot;
    }

    // ---- the run ----

    private IEnumerator Run()
    {
        var total = WorkBudget.Start(double.MaxValue);
        Stats.Clear();
        LastFailure = null;
        if (!ChangeStatus(GenerationStatus.Starting)) yield break;
        yield return null;

        // pre-processing: the flow, the seed and the path length
        if (!ChangeStatus(GenerationStatus.PreProcessing)) yield break;
        var phase = WorkBudget.Start(double.MaxValue);
        var flow = Flow;
        var problem = flow == null ? "the generator has no flow" : FlowProblem(flow) ?? RootProblem();
        LastGeneratedSeed = Seed;
        var rng = new Pcg32((ulong)(uint)Seed);
        RandomStream = rng;
        var level = new GeneratedDungeon { Flow = flow!, Seed = Seed };
        var planner = flow != null ? new LayoutPlanner(flow, rng, level) : null;
        planner?.DrawLength();
        Stats.PreProcessTime = phase.ElapsedMilliseconds;
        if (problem != null) { Fail(problem, total); yield break; }
        yield return null;

        if (!ChangeStatus(GenerationStatus.TileInjection)) yield break;
        if (!planner!.DrawInjections(out problem)) { Fail(problem!, total); yield break; }
        yield return null;

        if (!ChangeStatus(GenerationStatus.MainPath)) yield break;
        phase = WorkBudget.Start(double.MaxValue);
        int attempts = Math.Max(1, flow!.MaxAttempts), used = 0;
        bool placed = false;
        while (used < attempts && !(placed = planner.TryMainPath())) used++;
        Stats.MainPathGenerationTime = phase.ElapsedMilliseconds;
        Stats.TotalRetries = used;
        if (!placed) { Fail($"no main path of {planner.Length} tiles fits after {attempts} attempts", total); yield break; }
        yield return null;

        if (!ChangeStatus(GenerationStatus.Branching)) yield break;
        phase = WorkBudget.Start(double.MaxValue);
        placed = false;
        problem = null;
        // A branching pass that cannot place a required tile starts over from a new main path, since the
        // same path would fail the same way.
        while (used < attempts && !(placed = planner.TryBranches(out problem)))
        {
            used++;
            planner.RemoveAll();
            bool path = false;
            while (used < attempts && !(path = planner.TryMainPath())) used++;
            if (!path) break;
        }
        Stats.BranchPathGenerationTime = phase.ElapsedMilliseconds;
        Stats.TotalRetries = used;
        if (!placed) { Fail(problem ?? "branching ran out of attempts", total); yield break; }
        Stats.MainPathRoomCount = level.MainPathTiles.Count;
        Stats.BranchPathRoomCount = level.BranchPathTiles.Count;
        yield return null;

        if (!ChangeStatus(GenerationStatus.PostProcessing)) yield break;
        phase = WorkBudget.Start(double.MaxValue);
        CurrentDungeon = level;
        Build(level);
        RunSteps(PostProcessPhase.BeforeBuiltIn);
        DressDoorways(level, rng);
        PlaceProps(level, rng);
        RunSteps(PostProcessPhase.AfterBuiltIn);
        Stats.PostProcessTime = phase.ElapsedMilliseconds;
        Stats.TotalTime = total.ElapsedMilliseconds;
        if (_requests.Count > 0) yield break; // a step asked for a reset or a new run
        yield return null;

        _run = null;
        ChangeStatus(GenerationStatus.Complete);
    }

    private void Fail(string problem, WorkBudget total)
    {
        LastFailure = problem;
        Stats.TotalTime = total.ElapsedMilliseconds;
        Debug.LogWarning($"Level generation failed (seed {LastGeneratedSeed}): {problem}");
        DestroyCurrent();
        _run = null;
        ChangeStatus(GenerationStatus.Failed);
    }

    /// <summary>The first problem of the flow's tiles, or none.</summary>
    private static string? FlowProblem(DungeonFlow flow)
    {
        var tiles = new List<TileDefinition>();
        void Add(TileDefinition? t)
        {
            if (t != null && !tiles.Contains(t)) tiles.Add(t);
        }
        Add(flow.StartTile);
        Add(flow.GoalTile);
        foreach (var a in flow.Archetypes)
        {
            foreach (var t in a.Tiles) Add(t);
            foreach (var t in a.BranchTiles) Add(t);
        }
        foreach (var i in flow.InjectedTiles) Add(i.Tile);
        if (tiles.Count == 0) return $"the flow '{flow.name}' names no tiles";
        foreach (var t in tiles)
        {
            var p = t.Validate();
            if (p.Count > 0) return string.Join("; ", p);
        }
        return null;
    }

    /// <summary>Why the level root's pose cannot carry a level, or none: it may only be turned about the vertical in quarter turns.</summary>
    private string? RootProblem()
    {
        var rotation = LevelRoot().transform.rotation;
        if (QuarterTurns(rotation) >= 0) return null;
        var e = rotation.eulerAngles;
        return FormattableString.Invariant(
            $"the level root is turned by ({e.x:0.#}, {e.y:0.#}, {e.z:0.#}) degrees; a level may only be turned about the vertical in steps of 90 degrees");
    }

    /// <summary>How many quarter turns about the vertical <paramref name="rotation"/> is (0 to 3), or -1 for any other rotation.</summary>
    public static int QuarterTurns(Quaternion rotation)
    {
        const float tolerance = 1e-4f;
        if (Vector3.Dot(rotation * Vector3.up, Vector3.up) < 1f - tolerance) return -1;
        var f = rotation * Vector3.forward;
        if (f.z > 1f - tolerance) return 0;
        if (f.x > 1f - tolerance) return 1;
        if (f.z < tolerance - 1f) return 2;
        if (f.x < tolerance - 1f) return 3;
        return -1;
    }

    private void RunSteps(PostProcessPhase phase)
    {
        var list = new List<Step>();
        foreach (var s in _steps) if (s.Phase == phase) list.Add(s);
        list.Sort(static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence));
        foreach (var s in list)
        {
            try { s.Callback(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- building the scene ----

    /// <summary>
    /// Makes the tile objects under the level root and reports the layout in world space through the root's pose:
    /// each tile's box, each doorway's position and facing, the level's bounds and its centre offset.
    /// </summary>
    private void Build(GeneratedDungeon level)
    {
        var root = LevelRoot();
        level.Root = root;
        var toWorld = root.transform.localToWorldMatrix;
        var turn = root.transform.rotation;
        int turns = Math.Max(0, QuarterTurns(turn));
        level.CenterOffset = turn * CenterTileOffset;
        bool first = true;
        foreach (var t in level.AllTiles)
        {
            var def = t.Definition;
            GameObject go;
            if (def.Prefab != null) go = EngineObject.Instantiate(def.Prefab, root.transform);
            else
            {
                go = new GameObject();
                go.transform.SetParent(root.transform, false);
            }
            go.name = $"{def.name} {t.Index}";
            go.transform.SetLocalPositionAndRotation(t.Position, t.RotationQuaternion);
            t.GameObject = go;
            t.Placement = MeshRenderer.Transformed(t.LocalPlacement, toWorld);
            foreach (var d in t.Doorways)
            {
                d.Position = toWorld.MultiplyPoint3x4(d.LocalPosition);
                d.Facing = (Facing)(((int)d.LocalFacing + turns) % 4);
            }
            if (first) level.Bounds = t.Placement;
            else level.Bounds.Encapsulate(t.Placement);
            first = false;
        }
    }

    private static Quaternion FacingRotation(Facing f) => Quaternion.Euler(0f, 90f * (int)f, 0f);

    /// <summary>One drawn door per join (shared by its two doorways), the socket's blocker in every unused doorway.</summary>
    private void DressDoorways(GeneratedDungeon level, Pcg32 rng)
    {
        var root = level.Root!.transform;
        foreach (var c in level.Connections)
        {
            var set = level.Flow.DoorSetFor(c.A.Socket);
            var pick = set != null ? LayoutPlanner.Pick(set.Doors, rng) : null;
            if (pick?.Prefab == null) continue;
            var door = EngineObject.Instantiate(pick.Prefab, root);
            door.transform.SetLocalPositionAndRotation(c.A.LocalPosition, FacingRotation(c.A.LocalFacing));
            c.A.DoorObject = c.B.DoorObject = door;
            c.A.DoorPrefab = c.B.DoorPrefab = pick.Prefab;
            level.Doors.Add(door);
        }
        foreach (var t in level.AllTiles)
            foreach (var d in t.Doorways)
            {
                if (d.IsUsed) continue;
                var blocker = level.Flow.DoorSetFor(d.Socket)?.Blocker;
                if (blocker == null) continue;
                var go = EngineObject.Instantiate(blocker, root);
                go.transform.SetLocalPositionAndRotation(d.LocalPosition, FacingRotation(d.LocalFacing));
                d.DoorObject = go;
                d.DoorPrefab = blocker;
                level.Doors.Add(go);
            }
    }

    /// <summary>Each prop spot of each tile: a chance draw, then a weighted prefab, then the dressing rule.</summary>
    private void PlaceProps(GeneratedDungeon level, Pcg32 rng)
    {
        foreach (var t in level.AllTiles)
        {
            if (t.GameObject == null) continue;
            foreach (var spot in t.Definition.Props)
            {
                float roll = rng.NextFloat();
                var pick = LayoutPlanner.Pick(spot.Prefabs, rng);
                if (roll >= spot.Chance || pick?.Prefab == null) continue;
                if (CanPlaceProp != null && !CanPlaceProp(pick.Prefab, this, rng)) continue;
                var go = EngineObject.Instantiate(pick.Prefab, t.GameObject.transform);
                go.transform.SetLocalPositionAndRotation(spot.Position, Quaternion.Euler(0f, spot.Yaw, 0f));
                PropPlaced?.Invoke(go, pick.Prefab, this);
            }
        }
    }

    // ---- clearing ----

    /// <summary>
    /// Takes the level apart over several frames: each tile's doors and the tile itself, then every child of
    /// the level root, handed to <see cref="QueueForDestroy"/> in slices of <see cref="ClearSliceMilliseconds"/>;
    /// then the working proxies in slices of <see cref="ProxySliceMilliseconds"/>; then the lists are emptied,
    /// <see cref="Cleared"/> is raised and, a frame later, the status returns to NotStarted.
    /// </summary>
    public IEnumerator ClearAsync(bool stopRoutines)
    {
        if (stopRoutines)
        {
            StopRun();
            _requests.Clear();
        }
        var queue = QueueForDestroy ?? Default;
        var level = CurrentDungeon;
        if (level != null)
        {
            var slice = WorkBudget.Start(ClearSliceMilliseconds);
            foreach (var t in level.AllTiles.ToArray())
            {
                foreach (var d in t.Doorways)
                    if (d.IsUsed && d.DoorObject != null) queue(d.DoorObject);
                if (t.GameObject != null) queue(t.GameObject);
                if (slice.Exceeded)
                {
                    yield return null;
                    slice = WorkBudget.Start(ClearSliceMilliseconds);
                }
            }
            if (level.Root != null)
            {
                var children = new List<GameObject>();
                var rt = level.Root.transform;
                for (int i = 0; i < rt.childCount; i++) children.Add(rt.GetChild(i).gameObject);
                foreach (var child in children)
                {
                    queue(child);
                    if (slice.Exceeded)
                    {
                        yield return null;
                        slice = WorkBudget.Start(ClearSliceMilliseconds);
                    }
                }
            }
            level.Clear();
        }
        yield return Wait.EndOfFrame;

        var proxySlice = WorkBudget.Start(ProxySliceMilliseconds);
        foreach (var p in _proxies.ToArray())
        {
            queue(p);
            if (proxySlice.Exceeded)
            {
                yield return null;
                proxySlice = WorkBudget.Start(ProxySliceMilliseconds);
            }
        }
        yield return Wait.EndOfFrame;

        _proxies.Clear();
        Stats.Clear();
        LastFailure = null;
        Cleared.Invoke();
        yield return null;
        ChangeStatus(GenerationStatus.NotStarted);
    }
}
