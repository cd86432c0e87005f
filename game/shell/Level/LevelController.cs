using Engine;
using Engine.Trees;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.World;
using Game.AI;
using Game.Combat;
using Game.Presentation;

namespace Game.Shell;

/// <summary>
/// The hub of a run, one per scene: the game status and its screen state, the player and the teams, the
/// round state of the current area, the place, the clock, the seeds and random sources; and the main loop.
/// Teams and characters are updated from this one loop, not from their own frame callbacks.
/// </summary>
public sealed partial class LevelController : SceneSingleton<LevelController>
{
    /// <summary>Where the global tuning record is authored.</summary>
    public const string ConfigPath = CharacterControlBaseConfig.ConfigPath;

    /// <summary>The game-flow tree is ticked on frames whose number is a multiple of this while playing.</summary>
    public const int PlayingTreeTickInterval = 5;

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

    /// <summary>Takes the flow chosen for the next level; when unset, the hub hands it to the layout generator itself.</summary>
    public ILevelFlowTarget? FlowTarget;

    // ----- found at creation and by the start routine
    public DayNightCycle? DayNightCycle { get; private set; }
    public Label? StatusLabelText { get; private set; }
    public BehaviorTree? MenuBehavior { get; private set; }

    /// <summary>Where the game-flow tree is authored.</summary>
    public const string GameFlowTreePath = "BehaviorTrees/GameFlow";

    /// <summary>How many times the flow tree was ticked.</summary>
    public int FlowTreeTickCount { get; private set; }

    /// <summary>Raised after each tick of the flow tree.</summary>
    public event Action? FlowTreeTicked;
    public EffectsManager? EffectsManager { get; set; }

    // ----- status
    private GameStatus gameStatus;
    private StateBase? currentState;
    private StateBase? prevState;
    private bool isPaused;
    private GameStatus? announcing;

    public GameStatus PrevGameStatus { get; private set; }

    /// <summary>Raised with the new status while <see cref="GameStatus"/> still reads the old one.</summary>
    public readonly EngineEvent<GameStatus> GameStatusChange = new();

    public StateBase? CurrentState => currentState;
    public StateBase? PrevState => prevState;
    public bool Started { get; set; }

    /// <summary>A rewarded advert's reward waits for the next frame.</summary>
    public bool IsRewardPending { get; set; }

    // ----- characters
    public CharacterControl? Player { get; set; }
    public Dictionary<int, TeamStatus> Teams { get; private set; } = new();
    public List<int> LiveTeams { get; } = new();
    public bool PlayersCreated { get; set; }
    public List<(CharacterControl Character, int Team)> PendingTeamTransfers { get; } = new();
    public List<GameDependencyBehavior> DependencyBehaviors { get; } = new();
    private readonly List<GameDependencyBehavior> dependencyWalk = new();

    // ----- place
    public AreaTemplate? CurrentArea { get; set; }
    public AreaTemplate? CurrentDefaultArea { get; set; }
    public AreaBehavior? Area { get; set; }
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
    /// Creates the hub in <paramref name="scene"/>: an object "Level" with the hub, its day-night cycle, weather
    /// generator and status-effect manager, a child "GameFlow" holding the flow tree, and the world entry and exit
    /// states (children "EnterWorldState" and "ExitWorldState", bound to <see cref="GameStatus.EnterWorld"/> and
    /// <see cref="GameStatus.ExitWorld"/>). The hub starts in <see cref="GameStatus.Loading"/>.
    /// </summary>
    public static LevelController CreateIn(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The object is built inactive so the hub wakes with its states and tree already in place.
        var go = new GameObject("Level");
        go.SetActive(false);
        go.AddComponent<DayNightCycle>();
        var level = go.AddComponent<LevelController>();
        level.WeatherGenerator = go.AddComponent<WeatherGenerator>();
        level.EffectsManager = go.AddComponent<EffectsManager>();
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
        PlayerRnd = new Pcg32(1337);
        levelState = LevelState.Default;
        Debug.Log("LevelController Awake()");
        BindGameManagerHooks();
        UpdateSeed(0);
        DayNightCycle = GetComponent<DayNightCycle>();
        if (StatusLabel != null) StatusLabelText = StatusLabel.GetComponentInChildren<Label>(true);
        Teams = new Dictionary<int, TeamStatus>();
        for (int team = 0; team <= 3; team++) Teams.Add(team, new TeamStatus(team));
        GameStatus = GameStatus.Loading;
        InitalizeMenuBehavior();
    }

    // The game manager reaches the hub through these; each looks the hub up, so a destroyed hub answers as none.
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

    public void InitalizeMenuBehavior()
    {
        Debug.Log("LevelController InitalizeMenuBehavior()");
        MenuBehavior = GetComponentInChildren<BehaviorTree>(true);
        if (MenuBehavior == null || MenuBehavior.asset == null) return;
        BindFlowVariable("Level", this);
        BindFlowVariable("HudUI", Hud);
        BindFlowVariable("StatusUI", StatusUI);
        BindFlowVariable("LoadingUI", LoadUI);
        for (int i = 0; i < StateBaseMap.Count; i++)
        {
            var state = StateBaseMap.Values[i];
            BindFlowVariable(StateBaseMap.Keys[i] + "State", state != null ? state.gameObject : null);
        }
    }

    // A tree authored without one of the hub's variables simply does not use it.
    private void BindFlowVariable(string name, object? value)
    {
        var v = MenuBehavior!.GetVariable(name);
        if (v != null) v.SetValue(value);
    }

    /// <summary>Runs the flow tree once.</summary>
    public void TickFlowTree()
    {
        if (MenuBehavior == null || MenuBehavior.asset == null) return;
        FlowTreeTickCount++;
        MenuBehavior.Tick();
        FlowTreeTicked?.Invoke();
    }

    // ----- status machine

    /// <summary>
    /// Setting a new status remembers the old one in <see cref="PrevGameStatus"/>, raises
    /// <see cref="GameStatusChange"/>, and (unless a listener already set the new status) sends an analytics
    /// event named after the status being left. Setting the current status does nothing else.
    /// A listener that sets the announced status itself only stores it. Leaving the menu also releases the menu's pinned clock.
    /// </summary>
    public GameStatus GameStatus
    {
        get => gameStatus;
        set
        {
            if (value == gameStatus)
            {
                gameStatus = value;
                return;
            }
            // A listener that sets the status being announced only stores it: announcing it again would recurse forever.
            if (announcing == value)
            {
                gameStatus = value;
                return;
            }
            var left = gameStatus;
            PrevGameStatus = left;
            var outer = announcing;
            announcing = value;
            try { GameStatusChange.Invoke(value); }
            finally { announcing = outer; }
            if (gameStatus != value) LogAnalytics(left.ToString());
            // The menu pins the clock on each of its tree ticks; a stale pin must not follow the player into a zone.
            if (left == GameStatus.Menu && value != GameStatus.Menu) IsStaticTime = false;
            gameStatus = value;
        }
    }

    /// <summary>
    /// Runs the state object of the current status: on a change the old state's exit and the new one's enter, then
    /// the current state's level update. A status without a state object leaves the last state current and runs nothing.
    /// </summary>
    public void ExecuteCurrentState()
    {
        if (!StateBaseMap.TryGetValue(gameStatus, out var next) || next == null) return;
        if (!ReferenceEquals(next, currentState))
        {
            LogAnalytics("ExecuteCurrentState", "nextState", next.name);
            var old = Obj.OrNull(currentState);
            if (old != null) old.OnExit();
            prevState = old;
            currentState = next;
            next.PrevState = old;
            if (Obj.OrNull(next.Level) == null) next.Level = this;
            if (!next.PinsGameClock) IsStaticTime = false;
            next.OnEnter();
        }
        currentState.OnLevelUpdate();
    }

    /// <summary>Forgets the current state and sets <paramref name="status"/>, so that the next frame enters its state afresh.</summary>
    public void ReEnterState(GameStatus status)
    {
        currentState = null;
        // The state component is switched off, not its object: states may share an object with the hub.
        if (StateBaseMap.TryGetValue(status, out var state) && state != null) state.enabled = false;
        GameStatus = status;
    }

    public bool IsPaused
    {
        get => isPaused;
        set
        {
            isPaused = value;
            if (gameStatus != GameStatus.Playing) return;
            var music = MusicAudioSource.Instance;
            var fx = ParticleFXSystem.Instance;
            if (value)
            {
                music?.FadeIn(0.5f);
                fx?.AudioMenuSnapshot.TransitionTo(0.25f);
            }
            else
            {
                music?.FadeOut(0.5f);
                fx?.AudioDefaultSnapshot.TransitionTo(0.5f);
            }
        }
    }

    // ----- status queries
    public bool IsPlaying => gameStatus == GameStatus.Playing;
    public bool IsEndScreen => gameStatus == GameStatus.EndScreen;
    public bool IsInMarket => gameStatus == GameStatus.Market;
    public bool IsOutOfGame => gameStatus == GameStatus.ExitWorld;
    public bool IsExiting => gameStatus == GameStatus.Exit;
    public bool IsWorldMap => GameStatusGroups.IsWorldMap(gameStatus);
    public bool IsInGame => GameStatusGroups.IsInGame(gameStatus);
    public bool IsInMenu => GameStatusGroups.IsInMenu(gameStatus);
    public bool IsLoading => gameStatus == GameStatus.Loading || LoadingScreen.Opacity > 0f;
    public bool IsLoadingScreen => LoadingScreen.Opacity >= 1f;
    public bool IsTimePaused => Time.timeScale <= 0.00001f;

    /// <summary>The game camera's target character.</summary>
    public CharacterControl? CamTarget => ThirdPersonCamera != null ? ThirdPersonCamera.CamTarget : null;

    public void SetCameraTarget(CharacterControl? character)
    {
        if (ThirdPersonCamera != null) ThirdPersonCamera.CamTarget = character;
    }

    /// <summary>
    /// Whether <paramref name="position"/> is on screen: in front of the main camera, with its viewport point inside
    /// 0 to 1 on both axes. (A point behind the camera projects into the viewport mirrored; it is not on screen.)
    /// </summary>
    public bool IsOnScreen(Vector3 position)
    {
        var cam = MainCamera != null ? MainCamera : Camera.main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(position);
        return v.z > 0f && v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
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

    /// <summary><c>UpdateManaged</c> on every registered dependency behaviour, in registration order.</summary>
    public void UpdateDependencies()
    {
        // walk a copy: a behaviour destroyed during the walk leaves the list without shifting the others past it
        dependencyWalk.Clear();
        dependencyWalk.AddRange(DependencyBehaviors);
        foreach (var d in dependencyWalk)
            if (d != null) d.UpdateManaged();
        dependencyWalk.Clear();
    }

    /// <summary>Applies the team transfers, then per team in ascending order the status effects and the census update.</summary>
    public void UpdateTeams()
    {
        ApplyPendingTeamTransfers();
        for (int team = 0; team <= 3; team++)
        {
            if (!Teams.TryGetValue(team, out var status)) continue;
            if (EffectsManager != null) EffectsManager.UpdateManaged(status.Characters, false, 0);
            status.Update();
        }
    }

    /// <summary>The round logic (victory, defeat, the status label); filled in by the round-logic work.</summary>
    public void UpdateGameStatus() => RunRoundLogic();

    /// <summary>Applies a pending advert reward on the frame after it was granted.</summary>
    public void CheckForReward()
    {
        if (!IsRewardPending) return;
        IsRewardPending = false;
        ProcessPendingReward();
    }

    /// <summary>Records the level being left as a location of the world state (filled in by the locations work).</summary>
    public void SaveLocation() => SaveCurrentLocation();

    partial void RunRoundLogic();

    partial void ProcessPendingReward();

    partial void ApplyPendingTeamTransfers();

    partial void SaveCurrentLocation();

    // ----- analytics

    private static IAnalyticsLogger? Analytics
    {
        get
        {
            try
            {
                return GameServicesContainer.Default.TryResolve<IAnalyticsLogger>(out var a) ? a : null;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    private static void LogAnalytics(string name) => Analytics?.LogEvent(name);

    private static void LogAnalytics(string name, string parameter, string value) => Analytics?.LogEvent(name, parameter, value);
}

/// <summary>Which screen state serves which status; filled in the scene. Statuses without an entry run no state.</summary>
public sealed class StateBaseMap : SerializableMap<GameStatus, StateBase>
{
}
