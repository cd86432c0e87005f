using Engine;
using Engine.Trees;

namespace Game.Shell;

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

    /// <summary>The usual tick of a state branch: the round logic, the player's binding, then the state's own tree update.</summary>
    protected TaskResult RoundThenState(float? farClip = null, bool gameCameraOff = false)
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        if (farClip is float clip) SetFarClip(level, clip);
        level.UpdateGameStatus();
        level.SetActivePlayer();
        level.InitPlayer();
        UpdateState(level);
        if (gameCameraOff) SetGameCamera(level, false);
        return TaskResult.Success;
    }
}
