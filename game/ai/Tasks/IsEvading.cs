using Engine;
using Engine.Trees;

namespace Game.AI;

/// <summary>
/// With <see cref="Self"/>: the character's AI behaviour reports it evading (fails without the component). Without:
/// its target is fleeing (fails without a target).
/// </summary>
public sealed class IsEvading : CreatureTask
{
    public bool Self;

    public override TaskResult OnUpdate()
    {
        var c = Source;
        if (c == null) return TaskResult.Failure;
        if (Self)
        {
            var ai = Obj.OrNull(c.ai);
            return Result(ai != null && ai.isEvading);
        }
        var t = c.Target;
        return Result(t != null && t.IsFleeing);
    }
}
