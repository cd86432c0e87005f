using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.World;

// The level hub as far as level generation, finishing and dressing need it. The game-flow work (the hub's
// clear and regenerate routines, its status handler, seeds and the level-generated event) completes it.

/// <summary>The game's coarse state, as far as level finishing reads and writes it. The game flow completes the list.</summary>
public enum GameStatus
{
    None = 0,
    Menu = 1,
    Loading = 2,
    EnterWorld = 3,
}

/// <summary>A level-finishing step: higher <see cref="Priority"/> first; <see cref="Function"/> returns whether it used up the frame.</summary>
public readonly record struct PriorityDelegate(int Priority, Func<bool> Function);

/// <summary>The hub's per-round state; replaced by a fresh one each time a generation completes.</summary>
public sealed class LevelState
{
    public bool IsClearing;
    /// <summary>When the round started; none while no round runs.</summary>
    public float? StartTime;
    public List<PriorityDelegate>? BeforeNavmeshDelegates = new();
    public List<PriorityDelegate>? PostProcessDelegates = new();
    public bool IsPostProcessComplete;

    /// <summary>Not clearing and no round started.</summary>
    public bool IsEmpty => !IsClearing && StartTime == null;
}

/// <summary>The level hub. The game-flow work completes it.</summary>
public sealed class LevelController : SceneSingleton<LevelController>
{
    public Generator? Generator;

    [NotAuthored] public GeneratorPostProcessor PostProcessor = new();
    [NotAuthored] public LevelState RoundState = new();
    /// <summary>Loose objects of the current level that its clear removes (dressing props, dropped things).</summary>
    [NotAuthored] public List<GameObject> LevelObjects = new();
    /// <summary>The player's slaves (the characters work keeps them on the player's profile).</summary>
    [NotAuthored] public List<CharacterControl> PlayerSlaves = new();
    /// <summary>Level dependencies registered at their start.</summary>
    [NotAuthored] public List<GameDependencyBehavior> Dependencies = new();
    /// <summary>Puts the saved objects of the current place back; the saving work supplies it.</summary>
    [NotAuthored] public Action? RestoreLocationHandler;
    [NotAuthored] public readonly EngineEvent<GameStatus> GameStatusChanged = new();

    private GameStatus _status = GameStatus.None;

    public GameStatus GameStatus
    {
        get => _status;
        set
        {
            if (_status == value) return;
            _status = value;
            GameStatusChanged.Invoke(value);
        }
    }

    public void AddBeforeNavmeshAction(PriorityDelegate action) => (RoundState.BeforeNavmeshDelegates ??= new()).Add(action);

    public void AddPostProcessAction(PriorityDelegate action) => (RoundState.PostProcessDelegates ??= new()).Add(action);

    public void RestoreLocation() => RestoreLocationHandler?.Invoke();

    public void RegisterDependency(GameDependencyBehavior dependency)
    {
        if (!Dependencies.Contains(dependency)) Dependencies.Add(dependency);
    }
}
