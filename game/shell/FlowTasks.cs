using Engine;
using Engine.Trees;
using Game.Hud;
using Game.Characters;
using Game.Presentation;

namespace Game.Shell;

/// <summary>A tree variable holding the level hub.</summary>
public sealed class SharedLevel : TreeVariable<LevelController?>
{
    public static implicit operator SharedLevel(LevelController? value) => new() { Value = value };
}

/// <summary>Succeeds when the hub's status is one of <see cref="GameStatuses"/> (or, with <see cref="Not"/>, is none of them).</summary>
public sealed class GameStatusTask : TreeTask
{
    public SharedLevel Level = new();
    public List<GameStatus> GameStatuses = new();
    public bool Not;

    public override TaskResult OnUpdate()
    {
        var level = Obj.OrNull(Level.Value);
        if (level == null) return TaskResult.Failure;
        bool inList = GameStatuses.Contains(level.GameStatus);
        return inList != Not ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Sets the hub's status; fails, changing nothing, when it is already that status.</summary>
public sealed class SetGameStatusTask : TreeTask
{
    public SharedLevel Level = new();
    public GameStatus GameStatus;

    public override TaskResult OnUpdate()
    {
        var level = Obj.OrNull(Level.Value);
        if (level == null || level.GameStatus == GameStatus) return TaskResult.Failure;
        level.GameStatus = GameStatus;
        return TaskResult.Success;
    }
}

/// <summary>Shows or hides a UI element at once; succeeds only with <see cref="AlwaysSuccess"/>.</summary>
public sealed class SetVisible : TreeTask
{
    public SharedGameObject targetGameObject = new();
    public SharedBool visible = new();
    public bool AlwaysSuccess;
    [NotAuthored] public UIElementController? controller;

    public override void OnStart()
    {
        var target = targetGameObject.Value ?? gameObject;
        controller = target != null ? target.GetComponent<UIElementController>() ?? target.AddComponent<UIElementController>() : null;
    }

    public override TaskResult OnUpdate()
    {
        if (controller != null && controller.IsVisible != visible.Value) controller.SetVisible(visible.Value, 0f);
        return AlwaysSuccess ? TaskResult.Success : TaskResult.Failure;
    }

    public override void OnReset()
    {
        targetGameObject = new SharedGameObject();
        visible = new SharedBool();
    }
}

/// <summary>Writes a line to the log when the branch becomes active; succeeds.</summary>
public sealed class LogMessage : TreeTask
{
    public string Text = "";

    public override void OnStart() => Debug.Log(Text);
}

/// <summary>A screen task: runs its screen's per-tick work; always succeeds.</summary>
public abstract class FlowScreenTask : TreeTask
{
    public SharedLevel Level = new();

    protected LevelController? Hub => Obj.OrNull(Level.Value);

    protected static void SetFarClip(LevelController level, float distance)
    {
        var cam = Obj.OrNull(level.MainCamera) ?? Camera.main;
        if (cam != null) cam.farClipPlane = distance;
    }
}

/// <summary>A screen task bound to the object of its screen state.</summary>
public abstract class FlowStateTask : FlowScreenTask
{
    public SharedGameObject State = new();
    [NotAuthored] public StateBase? CachedState;

    public override void OnStart()
    {
        if (CachedState == null && State.Value != null) CachedState = State.Value.GetComponent<StateBase>();
    }

    protected void UpdateState(LevelController level) => Obj.OrNull(CachedState)?.OnBehaviorTreeUpdate(level);

    /// <summary>The usual tick of a state branch: the round logic, then the state's own tree update.</summary>
    protected TaskResult RoundThenState(float? farClip = null)
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        if (farClip is float clip) SetFarClip(level, clip);
        level.UpdateGameStatus();
        UpdateState(level);
        return TaskResult.Success;
    }
}

/// <summary>The start of a level entry: re-enters a level still standing, else builds one behind the opaque overlay.</summary>
public sealed class OnStart : FlowScreenTask
{
    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        if (level.StatusLabel != null && level.StatusLabel.activeSelf) level.StatusLabel.SetActive(false);
        var generation = level.EnsureGeneration();
        if (generation.IsBusy) return TaskResult.Success;
        level.GameStatus = GameStatus.Loading;
        bool alive = level.Player != null && !(level.Player is IHubCharacter p && p.IsDead);
        if (alive && level.CurrentSeed != 0 && level.CurrentSeed == generation.LastGeneratedSeed && level.IsLevelGenerated)
        {
            level.GameStatus = GameStatus.EnterWorld;
            return TaskResult.Success;
        }
        var overlay = LoadingScreen.Instance;
        if (overlay == null)
        {
            level.GenerateLevel();
            return TaskResult.Success;
        }
        overlay.OnLoadingScreenFull -= level.GenerateLevel;
        overlay.OnLoadingScreenFull += level.GenerateLevel;
        return TaskResult.Success;
    }
}

/// <summary>The main menu's per-tick work.</summary>
public sealed class OnMenu : FlowStateTask
{
    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        SetFarClip(level, 75f);
        level.UpdateGameStatus();
        level.InitializeZones();
        UpdateState(level);
        ParticleFXSystem.Instance?.AudioMenuSnapshot.TransitionTo(0.5f);
        return TaskResult.Success;
    }
}

/// <summary>The world map's per-tick work.</summary>
public sealed class OnMap : FlowStateTask
{
    public override TaskResult OnUpdate() => RoundThenState(farClip: 75f);
}

/// <summary>Trading's per-tick work.</summary>
public sealed class OnMarket : FlowStateTask
{
    public override TaskResult OnUpdate() => RoundThenState();
}

/// <summary>Entering play: the entering state's tree update, then <see cref="GameStatus.Playing"/>.</summary>
public sealed class OnReadyToStart : FlowStateTask
{
    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        SetFarClip(level, 2500f);
        UpdateState(level);
        level.GameStatus = GameStatus.Playing;
        ParticleFXSystem.Instance?.AudioDefaultSnapshot.TransitionTo(0.5f);
        MusicAudioSource.Instance?.FadeOut(0.5f);
        return TaskResult.Success;
    }
}

/// <summary>The end screen's per-tick work: the round logic and the teams once the round is over.</summary>
public sealed class OnEndScreen : FlowScreenTask
{
    public const float ShowDelay = 2.5f;

    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        var s = level.LevelState;
        if (!s.IsRoundOver || (s.IsVictory && !s.IsExitTrigger)) return TaskResult.Success;
        if (Time.time - s.RoundOverTime > ShowDelay && level.StatusLabel != null && level.StatusLabel.activeSelf != s.IsRoundOver)
            level.StatusLabel.SetActive(s.IsRoundOver);
        level.UpdateGameStatus();
        level.UpdateTeams();
        return TaskResult.Success;
    }
}

/// <summary>Quits with a forced save, once: later ticks in the same status do nothing.</summary>
public sealed class OnExit : FlowScreenTask
{
    [NotAuthored] public bool HasQuit;

    public override TaskResult OnUpdate()
    {
        if (HasQuit) return TaskResult.Success;
        HasQuit = true;
        Debug.Log("Exit: saving and quitting");
        var gm = GameManager.Instance;
        if (gm != null) gm.Quit(true);
        else Application.Quit();
        return TaskResult.Success;
    }
}

/// <summary>Leaving a level: its state's tree update.</summary>
public sealed class OnExitWorld : FlowStateTask
{
    public override TaskResult OnUpdate() => RoundThenState();
}
