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

    /// <summary>The level's colour-grading tables on, at <paramref name="amount"/> when given.</summary>
    protected static void GradingOn(float? amount = null)
    {
        var post = Game.Presentation.LevelPostProcessing.Instance?.PostProcessing;
        if (post == null) return;
        post.LUT = true;
        if (amount is float a) post.LutAmount = a;
    }

    protected void UpdateState(LevelController level) => Obj.OrNull(CachedState)?.OnBehaviorTreeUpdate(level);

    /// <summary>
    /// The usual tick of a state branch: the inventory closed, the round logic, the player's binding, then the state's own tree update;
    /// a screen over the level (<paramref name="screen"/>) also switches the game camera off and asks for an advert.
    /// </summary>
    protected TaskResult RoundThenState(float? farClip = null, bool screen = false)
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        if (farClip is float clip) SetFarClip(level, clip);
        HideInventory();
        level.UpdateGameStatus();
        level.SetActivePlayer();
        level.InitPlayer();
        UpdateState(level);
        if (screen)
        {
            SetGameCamera(level, false);
            RequestFullScreenAd();
        }
        return TaskResult.Success;
    }
}
