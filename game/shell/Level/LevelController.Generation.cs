using System.Collections;
using Engine;
using Engine.LevelGen;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.World;
using Game.Presentation;

namespace Game.Shell;

// The level controller's start routine, its hooks on the level generator, clearing a level, and the current zone.
public sealed partial class LevelController
{
    /// <summary>How many failed generations in a row are retried with the next seed before the level controller gives up.</summary>
    public const int MaxGenerationRetries = 10;

    public const string GenerationFailedTitle = "Error";
    public const string GenerationFailedText = "The level could not be built. Please try again.";

    /// <summary>The level a new level controller plays when the current zone names none (<see cref="DefaultLevelScene"/>).</summary>
    public const string StartingLevelScene = "Bunker";

    /// <summary>The layout flow a new level controller uses when the encounter names none (<see cref="DefaultDungeonFlow"/>).</summary>
    public const string StartingDungeonFlow = "Dungeon/Flows/Bunker";

    /// <summary>The level played when the current zone names no level of its own.</summary>
    public string DefaultLevelScene = StartingLevelScene;

    /// <summary>The layout flow used when the encounter names none.</summary>
    public string DefaultDungeonFlow = StartingDungeonFlow;

    /// <summary>The difficulties the profile picks from by index; filled from <see cref="GameDifficultySetting.ListPath"/> when the level wakes.</summary>
    public List<GameDifficultySetting> GameDifficulties = new();

    public GameDifficultySetting? Difficulty { get; internal set; }

    [NotAuthored] public GeneratorPostProcessor PostProcessor = new();

    /// <summary>The generator as the flow drives it; made from <see cref="Generator"/> when first needed.</summary>
    [NotAuthored] public LevelGeneration? Generation;

    /// <summary>Loose objects of the current level that its clear removes (dressing props, dropped things).</summary>
    public List<GameObject> UnparantedSceneGameObjects { get; } = new(100);

    public List<GameObject> LevelObjects => UnparantedSceneGameObjects;

    /// <summary>The player's slaves (kept on the player's profile by the characters work).</summary>
    public List<CharacterControl> PlayerSlaves { get; } = new();

    /// <summary>Puts the saved objects of the current place back; unset, <see cref="RestoreSavedLocation"/> does.</summary>
    [NotAuthored] public Action? RestoreLocationHandler;

    private ZoneTemplate? currentZone;
    private Action? unsubscribeGeneration;
    private int generationFailures;

    /// <summary>The zone played; setting it writes its id into the active character's profile.</summary>
    public ZoneTemplate? CurrentZone
    {
        get => currentZone;
        set
        {
            currentZone = value;
            var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
            if (profile != null && value != null) profile.CurrentZone = value.id;
        }
    }

    /// <summary>The instance level when one is set, else the current zone's level (or the default level).</summary>
    public string CurrentScene
    {
        get
        {
            if (!string.IsNullOrEmpty(CurrentInstanceScene)) return CurrentInstanceScene;
            var scene = currentZone?.Scene;
            return string.IsNullOrEmpty(scene) ? DefaultLevelScene : scene;
        }
    }

    /// <summary>Makes the profile's zone current, or the survivor camp (stored back) when the profile names none known.</summary>
    public void InitializeZones()
    {
        var gm = GameManager.Instance;
        var profile = gm?.LocalPlayerProfile?.ActiveProfile;
        var table = gm?.ZoneData;
        if (profile == null || table == null) return;
        var zone = table.Find(profile.CurrentZone);
        if (zone == null)
        {
            zone = table.Find(ZoneTemplate.SurvivorCamp);
            profile.CurrentZone = ZoneTemplate.SurvivorCamp;
        }
        if (zone != null) CurrentZone = zone;
    }

    public void InitializeAreas() { }

    public void RestoreLocation()
    {
        if (RestoreLocationHandler != null) RestoreLocationHandler();
        else RestoreSavedLocation();
    }

    public void AddPostProcessAction(PriorityDelegate action) => (levelState.PostProcessDelegates ??= new()).Add(action);

    public void AddBeforeNavmeshAction(PriorityDelegate action) => (levelState.BeforeNavmeshDelegates ??= new()).Add(action);

    /// <summary>Not clearing, the generator has finished and the level finishing is not running.</summary>
    public bool IsLevelGenerated => !levelState.IsClearing && EnsureGeneration().Status == GenerationStatus.Complete && !PostProcessor.IsPostProcessing;

    public LevelGeneration EnsureGeneration()
    {
        if (Generation == null || (Generation.Driver == null && Generator != null)) Generation = new LevelGeneration(Generator);
        return Generation;
    }

    private void UseFlow(string? flow)
    {
        if (FlowTarget != null)
        {
            FlowTarget.UseFlow(flow);
            return;
        }
        var layout = EnsureGeneration().Layout;
        if (layout == null) return;
        var path = string.IsNullOrEmpty(flow) ? DefaultDungeonFlow : flow;
        try
        {
            layout.Flow = Content.Load<DungeonFlow>(path);
            layout.CenterTileOffset = layout.Flow.CenterTileOffset;
        }
        catch (ContentLoadException e)
        {
            Debug.LogError($"Unknown level flow '{path}': {e.Message}");
        }
    }

    // ----- start routine

    /// <summary>Whether the level controller runs its start routine (tests of the bare status machine switch it off).</summary>
    public bool RunStartRoutine = true;

    protected override void Start()
    {
        if (RunStartRoutine) StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        LevelState.IsRoundOver = false;
        if (MainCamera == null) MainCamera = Camera.main;
        FindCombatServices();
        if (LoadUI == null && LoadingScreen.Instance is { } overlay)
        {
            LoadUI = overlay.gameObject;
            InitalizeMenuBehavior();
        }
        yield return null;
        var gm = GameManager.Instance;
        while (gm != null && !gm.IsReady())
        {
            var routine = gm.RunStartup();
            while (routine != null && routine.IsRunning) yield return null;
            yield return null;
            gm = GameManager.Instance;
        }
        var fx = ParticleFXSystem.Instance;
        if (fx != null)
        {
            var reload = fx.ReloadFXAsync();
            while (reload.MoveNext()) yield return null;
        }
        yield return null;
        Difficulty = PickDifficulty();
        // the profile is read: a character of the other body gets its player character now, started before the menu
        EnsurePlayerBodyBeforeMenu();
        if (StatusUI != null) StatusUI.SetActive(true);
        Started = true;
        HookGenerator();
        OnInit();
        yield return null;
        OnStart.Invoke();
        GameStatus = GameStatus.Menu;
        yield return null;
    }

    /// <summary>The active character's difficulty; an index outside the list is clamped into it with a warning.</summary>
    public GameDifficultySetting? PickDifficulty()
    {
        if (GameDifficulties.Count == 0) return null;
        int index = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile?.GameDifficulty ?? 0;
        if (index < 0 || index >= GameDifficulties.Count)
        {
            int clamped = Math.Clamp(index, 0, GameDifficulties.Count - 1);
            Debug.LogWarning($"Difficulty index {index} is out of range (0 to {GameDifficulties.Count - 1}); using {clamped}");
            index = clamped;
        }
        return GameDifficulties[index];
    }

    /// <summary>Registers the level controller's hooks on the generator: completion of the finishing, the culling step, the status handler.</summary>
    public void HookGenerator()
    {
        unsubscribeGeneration?.Invoke();
        PostProcessor.PostProcessComplete -= OnPostProcessComplete;
        PostProcessor.PostProcessComplete += OnPostProcessComplete;
        var generation = EnsureGeneration();
        if (generation.Layout != null) PostProcessor.RegisterWith(generation.Layout, this);
        unsubscribeGeneration = generation.Subscribe(OnGenerationStatus);
    }

    private void OnPostProcessComplete() => levelState.IsPostProcessComplete = true;

    protected override void OnDestroy()
    {
        unsubscribeGeneration?.Invoke();
        unsubscribeGeneration = null;
        PostProcessor.PostProcessComplete -= OnPostProcessComplete;
    }

    /// <summary>
    /// The generator's status changed. A failure retries with the next seed, at most <see cref="MaxGenerationRetries"/>
    /// times in a row; then the level controller gives up, says so and goes back to the menu. A completed level starts its finishing.
    /// </summary>
    public void OnGenerationStatus(GenerationStatus status)
    {
        var generation = EnsureGeneration();
        switch (status)
        {
            case GenerationStatus.Failed:
                generationFailures++;
                if (generationFailures > MaxGenerationRetries)
                {
                    GiveUpLevel($"Level generation failed {generationFailures} times in a row (last seed {generation.Seed}); giving up");
                    return;
                }
                GameStatus = GameStatus.Loading;
                int seed = unchecked(generation.Seed + 1);
                Debug.LogWarning($"Level generation failed with seed {generation.Seed}; retrying with seed {seed}");
                generation.Reset();
                generation.Seed = seed;
                generation.Generate();
                break;
            case GenerationStatus.Complete:
                generationFailures = 0;
                ResetState();
                LevelGenerated.Invoke();
                StartCoroutine(PostProcessor.PostProcessAsync(this));
                break;
        }
    }

    /// <summary>The level cannot be played: says so in the log and the message box, and goes back to the menu.</summary>
    internal void GiveUpLevel(string reason)
    {
        Debug.LogError(reason);
        generationFailures = 0;
        EnsureGeneration().Reset();
        UserDialogManager.Instance?.MsgBoxShow(GenerationFailedText, GenerationFailedTitle);
        GameStatus = GameStatus.Menu;
    }

    /// <summary>Loading the level content (or starting its generation) threw: nothing of it stays, and the level controller gives up on it.</summary>
    private void OnLevelLoadFailed(string scene, Exception e)
    {
        var root = LevelRoot.Instance;
        if (root != null) Destroy(root.gameObject);
        GiveUpLevel($"The level '{scene}' could not be loaded; giving up: {e}");
    }

    public void ResetState()
    {
        IsPaused = false;
        levelState = LevelState.Default;
        ResetRelations();
        // the player's use and weapon are reset; setting the player up for its life is the spawn's work
        if (Player != null) Player.OnResetState();
    }

    /// <summary>Draws a new session seed, clears the level and loads the empty level; <paramref name="callBack"/> runs once that is loaded.</summary>
    public void ClearScene(Action? callBack)
    {
        UpdateSeed(0);
        ClearZone();
        var generation = EnsureGeneration();
        generation.LoadScene("", () =>
        {
            Debug.Log("Scene cleared");
            callBack?.Invoke();
        });
        generation.Seed = 0;
    }

    /// <summary>
    /// Starts clearing a level that was started, or that the generator still holds, and is not being cleared already.
    /// (A generated level whose round never started must be cleared too: the next build waits for an idle generator.)
    /// </summary>
    public void ClearZone()
    {
        if (levelState.IsClearing) return;
        if (!levelState.IsStarted && EnsureGeneration().Status == GenerationStatus.NotStarted) return;
        levelState.IsClearing = true;
        StartCoroutine(ClearAllAsync());
    }

    public IEnumerator ClearAllAsync()
    {
        yield return new WaitForEndOfFrame();
        var total = WorkBudget.Start(double.MaxValue);
        var stage = WorkBudget.Start(double.MaxValue);
        var loose = ClearUnparentedObjects();
        while (loose.MoveNext()) yield return null;
        Debug.Log($"UnparantedSceneGameObjects() total time: {stage.ElapsedMilliseconds:0} ms");
        yield return null;
        stage = WorkBudget.Start(double.MaxValue);
        UnparantedSceneGameObjects.Clear();
        ClearDamageLog();
        var colliders = CollisionManager.instance;
        if (colliders != null) colliders.Clear();
        var clear = EnsureGeneration().ClearAsync();
        while (clear.MoveNext()) yield return null;
        Debug.Log($"Dungeon Clear() total time: {stage.ElapsedMilliseconds:0} ms");
        stage = WorkBudget.Start(double.MaxValue);
        yield return new WaitForEndOfFrame();
        var drain = LevelObjectQueues.ClearDestroyed();
        while (drain.MoveNext()) yield return null;
        Debug.Log($"ClearDestroyed() total time: {stage.ElapsedMilliseconds:0} ms");
        // parked while the clear still holds the next level back: once it ends, the next level's finishing may place it
        if (Player != null) Player.SetFloating();
        bool pending = levelState.AreaEnterPending;
        levelState = LevelState.Default;
        levelState.AreaEnterPending = pending;
        Debug.Log($"ClearAllAsync() total time: {total.ElapsedMilliseconds:0} ms");
        yield return null;
        EnsureGeneration().Reset();
    }

    /// <summary>Queues every loose level object that still exists for destruction, yielding after 5 ms of work.</summary>
    public IEnumerator ClearUnparentedObjects()
    {
        var budget = WorkBudget.Start(5);
        for (int i = 0; i < UnparantedSceneGameObjects.Count; i++)
        {
            var go = UnparantedSceneGameObjects[i];
            if (go != null) LevelObjectQueues.DestroyQueue(go);
            if (budget.Exceeded)
            {
                yield return null;
                budget = WorkBudget.Start(5);
            }
        }
    }

    /// <summary>
    /// Behind the opaque loading overlay: clears the old level, then loads the current zone's level and generates
    /// it with the current seed.
    /// </summary>
    public void GenerateLevel()
    {
        ClearScene(() =>
        {
            ParticleFXSystem.Instance?.AudioDefaultSnapshot?.TransitionTo(10f);
            MusicAudioSource.Instance?.FadeOut(10f);
            UpdateSeed(CurrentSeed);
            var generation = EnsureGeneration();
            generation.Seed = CurrentSeed;
            if (CurrentEncounter.DungeonFlow is { Length: > 0 } flow) UseFlow(flow);
            else if (generation.Layout != null && generation.Layout.Flow == null) UseFlow(null);
            var scene = CurrentScene;
            Debug.Log("Loading scene " + scene);
            generation.LoadScene(scene, generation.Generate, e => OnLevelLoadFailed(scene, e));
        });
    }
}
