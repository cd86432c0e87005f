using Engine;
using Engine.Trees;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.World;
using Game.Combat;
using Game.Presentation;

namespace Game.Shell;

/// <summary>
/// The level controller of a run, one per scene: the game status and its screen state, the player and the teams, the
/// round state of the current area, the place, the clock, the seeds and random sources; and the main loop.
/// Teams and characters are updated from this one loop, not from their own frame callbacks.
/// </summary>
public sealed partial class LevelController : SceneSingleton<LevelController>
{
    /// <summary>Where the global tuning record is authored.</summary>
    public const string ConfigPath = CharacterControlBaseConfig.ConfigPath;

    private static CharacterControlBaseConfig? config;

    static LevelController() => StaticState.Register(() => config = null);

    // ----- authored scene references
    public bool RandomizePlayerSpawn = true;
    public Camera? MainCamera;
    public Camera? MapCamera;
    public ThirdPersonCamera? ThirdPersonCamera;
    public GameObject? StatusLabel;
    public GameObject? Hud;
    public GameObject? StatusUI;
    public GameObject? LoadUI;
    public bool TestMode;
    public Transform? PersistentGameObjectsRoot;
    public StateBaseMap StateBaseMap = new();
    public WeatherGenerator? WeatherGenerator;

    /// <summary>The level generator's driver; none until the generator is in the scene.</summary>
    public Generator? Generator;

    /// <summary>Takes the flow chosen for the next level; when unset, the level controller hands it to the layout generator itself.</summary>
    public ILevelFlowTarget? FlowTarget;

    // ----- found at creation and by the start routine
    public DayNightCycle? DayNightCycle { get; private set; }
    public Label? StatusLabelText { get; private set; }

    public EffectsManager? EffectsManager { get; set; }

    // ----- place
    public AreaTemplate? CurrentArea { get; set; }
    public AreaTemplate? CurrentDefaultArea { get; set; }
    public AreaBehavior? Area { get; set; }

    /// <summary>The saved place the level stands for, or none; spawn points create nothing in one that forbids new objects.</summary>
    public Location? Location { get; set; }
    public int CurrentAreaSeed { get; set; }
    public string? CurrentInstanceScene { get; set; }

    /// <summary>The active character's world-map position (from the profile; set by the player binding).</summary>
    public WorldMap? worldMap { get; set; }

    /// <summary>The active character's clock and saved places (from the profile; set by the player binding).</summary>
    public WorldState? worldState { get; set; }

    // ----- events
    public readonly EngineEvent LevelGenerated = new();
    public readonly EngineEvent PlayerSpawnedEvent = new();
    public readonly EngineEvent OnStart = new();
    public readonly EngineEvent AreaCleared = new();

    public HashSet<int> AnimatedObjects { get; } = new();

    private LevelState levelState = LevelState.Default;

    /// <summary>The round state of the current area; writable in place (<c>Level.LevelState.Kills++</c>).</summary>
    public ref LevelState LevelState => ref levelState;

    public void ResetLevelState() => levelState = LevelState.Default;

    /// <summary>The global tuning record, loaded once per runtime from <see cref="ConfigPath"/>.</summary>
    public static CharacterControlBaseConfig Config
    {
        get => config ??= CharacterControlBaseConfig.Load();
        internal set => config = value;
    }

    /// <summary>
    /// Creates the level controller in <paramref name="scene"/>: an object "Level" with the level controller, its day-night cycle, weather
    /// generator and status-effect manager, a child "GameFlow" holding the flow tree, and the world entry and exit
    /// states (children "EnterWorldState" and "ExitWorldState", bound to <see cref="GameStatus.EnterWorld"/> and
    /// <see cref="GameStatus.ExitWorld"/>). The level controller starts in <see cref="GameStatus.Loading"/>.
    /// </summary>
    public static LevelController CreateIn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The object is built inactive so the level controller wakes with its states and tree already in place.
        var go = new GameObject("Level");
        go.SetActive(false);
        go.AddComponent<DayNightCycle>();
        var level = go.AddComponent<LevelController>();
        level.WeatherGenerator = go.AddComponent<WeatherGenerator>();
        level.EffectsManager = go.AddComponent<EffectsManager>();
        AddCombatServices(go, level);
        var flow = new GameObject("GameFlow");
        flow.transform.SetParent(go.transform, false);
        flow.AddComponent<BehaviorTree>().asset = Content.Load<BehaviorTreeAsset>(GameFlowTreePath);
        level.StateBaseMap.Set(GameStatus.EnterWorld, AddState<EnterWorldState>(go.transform));
        level.StateBaseMap.Set(GameStatus.ExitWorld, AddState<ExitWorldState>(go.transform));
        level.StateBaseMap.Set(GameStatus.Menu, AddState<MenuState>(go.transform));
        level.StateBaseMap.Set(GameStatus.Market, AddState<MarketState>(go.transform));
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        go.SetActive(true);
        return level;
    }

    private static T AddState<T>(Transform parent) where T : StateBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    protected override void Awake()
    {
        _ = Config;
        if (GameDifficulties.Count == 0) GameDifficulties.AddRange(GameDifficultySetting.LoadAll());
        levelState = LevelState.Default;
        Debug.Log("LevelController Awake()");
        BindGameManagerHooks();
        UpdateSeed(0);
        DayNightCycle = GetComponent<DayNightCycle>();
        if (StatusLabel != null) StatusLabelText = StatusLabel.GetComponentInChildren<Label>(true);
        Teams = new Dictionary<int, TeamStatus>();
        for (int team = 0; team < TeamCount; team++) Teams.Add(team, new TeamStatus(team));
        GameStatus = GameStatus.Loading;
        InitalizeMenuBehavior();
    }

    // The game manager reaches the level controller through these; each looks the level controller up, so a destroyed level controller answers as none.
    private static void BindGameManagerHooks()
    {
        LevelControllerHooks.IsInMainMenu = static () => Instance is { } level && level.GameStatus == GameStatus.Menu;
        LevelControllerHooks.GrantReward = static () =>
        {
            if (Instance is { } level) level.IsRewardPending = true;
        };
        LevelControllerHooks.CommitPlayerProgress = static () =>
        {
            var level = Instance;
            if (level == null || level.Player == null) return false;
            if (!level.IsEndScreen && level.Player is IHubCharacter p && p.IsDead) p.CommitDeath();
            return true;
        };
    }

    // ----- the frame

    protected override void Update()
    {
        ShaderGlobals.SetFloat("_UnscaledDeltaTime", Time.unscaledDeltaTime);
        ShaderGlobals.SetFloat("_UnscaledTime", Time.unscaledTime);
        ExecuteCurrentState();
        if (MenuBehavior != null && (gameStatus != GameStatus.Playing || Time.frameCount % PlayingTreeTickInterval == 0))
            TickFlowTree();
        UpdateDependencies();
        UpdateItemContext();
        CheckForReward();
        if (WeatherGenerator != null) WeatherGenerator.Tick(this);
        if (isPaused)
        {
            if (Player != null && Player is IHubCharacter p) p.UpdateManaged();
            return;
        }
        if (GameStatusGroups.RunsRoundLogic(gameStatus))
        {
            UpdateGameStatus();
            UpdateTeams();
        }
    }

    protected override void FixedUpdate() => UpdateGameTime();
}
