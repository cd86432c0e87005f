using Engine;
using Engine.Trees;

namespace Game.Shell;

/// <summary>Sets the level controller's status; fails, changing nothing, when it is already that status.</summary>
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
