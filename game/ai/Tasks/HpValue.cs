using Engine.Trees;
using Game.Characters;

namespace Game.AI;

/// <summary>
/// Compares the health of the character (<see cref="Self"/>) or its target with <see cref="Value"/>: in percent (0 to
/// 100) or as the plain amount. Fails without a target to measure.
/// </summary>
public sealed class HpValue : CreatureTask
{
    public Comparasion Comparasion;
    public float Value;
    public bool Self;
    public ComparasionValue ComparasionValue;

    public override TaskResult OnUpdate()
    {
        var c = Source;
        CharacterControl? subject = c == null ? null : Self ? c : c.Target;
        if (subject == null) return TaskResult.Failure;
        float x = ComparasionValue switch
        {
            ComparasionValue.Percent => subject.HealthPct,
            ComparasionValue.Absolute => subject.Health,
            _ => 0f,
        };
        return Result(Compare(Comparasion, x, Value));
    }
}
