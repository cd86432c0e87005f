using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Game.Shell;
using Engine.LevelGen;
using Game.Data;
using Game.AI;


namespace Game.World;

/// <summary>
/// Drives the layout generator for the level controller: loads the zone's level content by name, starts generation,
/// mirrors the generation status, writes the generation report and builds the navigation mesh of a finished
/// level through the <see cref="NavmeshBaker"/> on its own object.
/// </summary>
public sealed class Generator : ScriptBehaviour, ILevelFlowTarget
{
    [NotAuthored] public DungeonGenerator? DungeonGenerator;
    [NotAuthored] public Action<StringBuilder>? GetAdditionalText;
    public bool GenerateOnStart = true;
    [NotAuthored] public StringBuilder infoText = new();
    [NotAuthored] public NavmeshBaker? NavmeshBaker;
    public string CurrentScene = "";
    public GenerationStatus Status = GenerationStatus.NotStarted;

    /// <summary>Where level content is read: "Levels\" followed by the zone's scene name.</summary>
    public const string LevelsFolder = "Levels\\";

    /// <summary>
    /// Puts a named level's content into the scene, over as many frames as it needs: by default
    /// <see cref="LoadFromContent"/>; tests and tools that build levels without content use <see cref="NoContent"/>.
    /// </summary>
    [NotAuthored] public Func<string, IEnumerator> LevelContentLoader = LoadFromContent;

    /// <summary>Test mode: level content is not loaded (the loader is <see cref="NoContent"/>).</summary>
    public bool IsTest
    {
        get => LevelContentLoader == NoContentLoader;
        set => LevelContentLoader = value ? NoContentLoader : LoadFromContent;
    }

    private static readonly Func<string, IEnumerator> NoContentLoader = NoContent;

    /// <summary>Waits half a second of game time, then instantiates "Levels\" + the name under the scene container.</summary>
    public static IEnumerator LoadFromContent(string scene)
    {
        yield return new WaitSeconds(0.5f);
        var content = Content.Load<GameObject>(LevelsFolder + scene);
        var container = SceneContainer.Instance;
        Instantiate(content, container != null ? container.transform : null);
        yield return null;
        yield return null;
    }

    /// <summary>Loads nothing; the level keeps only its name.</summary>
    public static IEnumerator NoContent(string scene)
    {
        yield return null;
    }

    private Action<DungeonGenerator, GenerationStatus>? _listener;

    protected override void Start()
    {
        NavmeshBaker = GetComponent<NavmeshBaker>();
        DungeonGenerator = GetComponentInChildren<DungeonGenerator>(true);
        if (DungeonGenerator != null)
        {
            _listener = OnGenerationStatusChanged;
            DungeonGenerator.StatusChanged.AddListener(_listener);
            DungeonGenerator.Cleared.AddListener(OnCleared);
            // the level's clear queues its objects; the generator's own clean-up paths destroy at once
            DungeonGenerator.QueueForDestroy = LevelObjectQueues.DestroyQueue;
            DungeonGenerator.DestroyObject = LevelObjectQueues.DestroyGameObject;
            LevelDressing.Install(DungeonGenerator);
        }
        if (GenerateOnStart) GenerateRandom();
    }

    protected override void OnDestroy()
    {
        if (_listener != null && DungeonGenerator != null)
        {
            DungeonGenerator.StatusChanged.RemoveListener(_listener);
            DungeonGenerator.Cleared.RemoveListener(OnCleared);
        }
    }

    private void OnCleared()
    {
        if (NavmeshBaker != null) NavmeshBaker.Clear();
    }

    /// <summary>The flow (content path) the next level is built from; its centre tile offset comes with it.</summary>
    public void UseFlow(string? flow)
    {
        if (string.IsNullOrEmpty(flow) || DungeonGenerator == null) return;
        var asset = Content.Load<Engine.LevelGen.DungeonFlow>(flow);
        DungeonGenerator.Flow = asset;
        DungeonGenerator.CenterTileOffset = asset.CenterTileOffset;
    }

    /// <summary>Asks the layout generator for a level with its current seed, when this object is active.</summary>
    public void GenerateRandom()
    {
        if (!gameObject.activeInHierarchy || DungeonGenerator == null) return;
        DungeonGenerator.Generate();
    }

    public void LoadScene(string scene, Action? onLoad, Action<Exception>? onFail = null) => StartCoroutine(LoadSceneAsync(scene, onLoad, onFail));

    /// <summary>
    /// Waits until the level controller is idle and the generator is <see cref="GenerationStatus.NotStarted"/>, then swaps the level
    /// content. When reading or placing the content, or <paramref name="onLoad"/> itself, throws, the level is forgotten
    /// (the next load of the same name reads it again) and <paramref name="onFail"/> gets the exception; without one
    /// the exception ends the routine and is logged.
    /// </summary>
    public IEnumerator LoadSceneAsync(string scene, Action? onLoad, Action<Exception>? onFail = null)
    {
        var load = LoadSceneSteps(scene, onLoad);
        while (true)
        {
            object? step;
            try
            {
                if (!load.MoveNext()) yield break;
                step = load.Current;
            }
            catch (Exception e) when (onFail != null && e is not OutOfMemoryException)
            {
                CurrentScene = "";
                onFail(e);
                yield break;
            }
            yield return step;
        }
    }

    private IEnumerator LoadSceneSteps(string scene, Action? onLoad)
    {
        scene ??= "";
        yield return null;
        while (true)
        {
            var level = LevelController.Instance;
            if (level != null && level.LevelState.IsEmpty) break;
            yield return null;
        }
        while (DungeonGenerator != null && DungeonGenerator.Status != GenerationStatus.NotStarted) yield return null;

        if (scene != CurrentScene && CurrentScene.Length > 0)
        {
            var root = LevelRoot.Instance;
            if (root != null) Destroy(root.gameObject);
            yield return null;
        }
        if (scene == CurrentScene)
        {
            yield return null;
            onLoad?.Invoke();
            yield break;
        }
        CurrentScene = scene;
        if (scene.Length > 0)
        {
            var load = LevelContentLoader(scene);
            while (load.MoveNext()) yield return load.Current;
        }
        else yield return null;
        onLoad?.Invoke();
    }

    /// <summary>A routine that waits for an idle generator, then generates. Nothing in the game calls it.</summary>
    public void StartGeneration(LevelController level) => StartCoroutine(WaitAndGenerate());

    private IEnumerator WaitAndGenerate()
    {
        while (DungeonGenerator != null && DungeonGenerator.Status != GenerationStatus.NotStarted) yield return null;
        GenerateRandom();
    }

    private bool PrepareBaker()
    {
        if (NavmeshBaker == null) return false;
        NavmeshBaker.Clear();
        var navRoot = NavmeshRoot.Instance;
        NavmeshBaker.Root = navRoot != null ? navRoot.gameObject : DungeonGenerator?.CurrentDungeon?.Root;
        return NavmeshBaker.Root != null;
    }

    /// <summary>Builds the navigation mesh at once.</summary>
    public void GenerateNavmesh()
    {
        if (PrepareBaker()) NavmeshBaker!.Bake();
    }

    /// <summary>Builds the navigation mesh one surface per frame.</summary>
    public IEnumerator GenerateNavmeshAsync()
    {
        if (!PrepareBaker()) yield break;
        var bake = NavmeshBaker!.BakeAsync();
        while (bake.MoveNext()) yield return null;
    }

    public void OnGenerationStatusChanged(DungeonGenerator generator, GenerationStatus status)
    {
        Status = status;
        if (status != GenerationStatus.Complete) return;
        var s = generator.Stats;
        var inv = CultureInfo.InvariantCulture;
        infoText.Clear();
        infoText.Append("Seed: ").Append(generator.LastGeneratedSeed.ToString(inv)).Append('\n');
        infoText.Append('\n');
        infoText.Append("## TIME TAKEN ##");
        infoText.AppendFormat(inv, "\n\tPre-Processing:\t\t{0:0.00} ms", s.PreProcessTime);
        infoText.AppendFormat(inv, "\n\tMain Path Generation:\t{0:0.00} ms", s.MainPathGenerationTime);
        infoText.AppendFormat(inv, "\n\tBranch Path Generation:\t{0:0.00} ms", s.BranchPathGenerationTime);
        infoText.AppendFormat(inv, "\n\tPost-Processing:\t\t{0:0.00} ms", s.PostProcessTime);
        infoText.Append("\n\t-------------------------------------------------------");
        infoText.AppendFormat(inv, "\n\tTotal:\t\t\t{0:0.00} ms", s.TotalTime);
        infoText.Append("\n\n");
        infoText.Append("## ROOM COUNT ##");
        infoText.AppendFormat(inv, "\n\tMain Path: {0}", s.MainPathRoomCount);
        infoText.AppendFormat(inv, "\n\tBranch Paths: {0}", s.BranchPathRoomCount);
        infoText.Append("\n\t-------------------");
        infoText.AppendFormat(inv, "\n\tTotal: {0}", s.TotalRoomCount);
        infoText.Append("\n\n");
        infoText.AppendFormat(inv, "Retry Count: {0}", s.TotalRetries);
        infoText.Append("\n\n");
        infoText.Append("Press 'F1' to toggle this information\n");
        infoText.Append("Press 'R' to generate a new layout");
        GetAdditionalText?.Invoke(infoText);
        Debug.Log(infoText.ToString());
    }
}
