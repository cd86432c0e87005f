using Engine;
using Engine.Trees;
using Game.Characters;

namespace Game.AI;

/// <summary>
/// The character (<see cref="Self"/>) or its target lies down as <see cref="Is_KnockedDown"/> says. On the target,
/// no target counts as Success whatever the setting.
/// </summary>
public sealed class IsKnockedDown : CreatureTask
{
    public bool Is_KnockedDown;
    public bool Self;

    [NotAuthored] public CharacterControl? creature;

    public override void OnAwake() => creature = Source;

    public override TaskResult OnUpdate()
    {
        var c = creature;
        if (c == null) return TaskResult.Failure;
        if (Self) return Result(c.IsLayingDown == Is_KnockedDown);
        var t = c.Target;
        return t == null ? TaskResult.Success : Result(t.IsLayingDown == Is_KnockedDown);
    }
}
