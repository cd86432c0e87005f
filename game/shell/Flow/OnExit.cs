using Engine;
using Engine.Trees;

namespace Game.Shell;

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
