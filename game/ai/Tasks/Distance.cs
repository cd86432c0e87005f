using Engine;
using Engine.Trees;

namespace Game.AI;

/// <summary>Compares the straight-line distance from the character to its target with <see cref="Value"/> metres; fails without a target.</summary>
public sealed class Distance : CreatureTask
{
    public Comparasion Comparasion;
    public float Value;

    public override TaskResult OnUpdate()
    {
        var c = Source;
        var t = c != null ? c.Target : null;
        if (c == null || t == null) return TaskResult.Failure;
        return Result(Compare(Comparasion, Vector3.Distance(c.transform.position, t.transform.position), Value));
    }
}
