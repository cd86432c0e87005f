using Engine;
using Engine.Trees;
using Game.Data;
using Game.Presentation;

namespace Game.Shell;

// The game status, the screen state that serves it, pause, and the status queries.
public sealed partial class LevelController
{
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
        // The state component is switched off, not its object: states may share an object with the level controller.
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
                fx?.AudioMenuSnapshot?.TransitionTo(0.25f);
            }
            else
            {
                music?.FadeOut(0.5f);
                fx?.AudioDefaultSnapshot?.TransitionTo(0.5f);
            }
        }
    }

    /// <summary>Where Play in the menu leads: straight into the world in <see cref="TestMode"/>, else the map-to-world transition.</summary>
    public GameStatus PlayStatus => TestMode ? GameStatus.EnterWorld : GameStatus.MapToWorldTransition;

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

    /// <summary>The round logic (victory, defeat, the status label). Does nothing yet: <c>RunRoundLogic</c> has no body.</summary>
    public void UpdateGameStatus() => RunRoundLogic();

    /// <summary>Applies a pending advert reward on the frame after it was granted; without a player it stays pending.</summary>
    public void CheckForReward()
    {
        if (!IsRewardPending || !CanTakeReward) return;
        IsRewardPending = false;
        ProcessPendingReward();
    }

    /// <summary>Records the level being left as a location of the world state. Does nothing yet: <c>SaveCurrentLocation</c> has no body.</summary>
    public void SaveLocation() => SaveCurrentLocation();

    partial void RunRoundLogic();

    partial void ProcessPendingReward();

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

    internal static void LogAnalytics(string name) => Analytics?.LogEvent(name);

    internal static void LogAnalytics(string name, string parameter, string value) => Analytics?.LogEvent(name, parameter, value);
}
