using Engine;
using Engine.Trees;

namespace Game.Shell;

/// <summary>Succeeds when the level controller's status is one of <see cref="GameStatuses"/> (or, with <see cref="Not"/>, is none of them).</summary>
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
