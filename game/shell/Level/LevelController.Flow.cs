using Engine;
using Engine.Trees;

namespace Game.Shell;

// The game-flow tree: binding the controller's objects to its variables and ticking it.
public sealed partial class LevelController
{
    /// <summary>The game-flow tree is ticked on frames whose number is a multiple of this while playing.</summary>
    public const int PlayingTreeTickInterval = 5;

    public BehaviorTree? MenuBehavior { get; private set; }

    /// <summary>Where the game-flow tree is authored.</summary>
    public const string GameFlowTreePath = "BehaviorTrees/GameFlow";

    /// <summary>How many times the flow tree was ticked.</summary>
    public int FlowTreeTickCount { get; private set; }

    /// <summary>Raised after each tick of the flow tree.</summary>
    public event Action? FlowTreeTicked;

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

    // A tree authored without one of the level controller's variables simply does not use it.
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
}
