using Engine.Trees;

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

    public override TaskResult OnUpdate() => CompareVital(Self, ComparasionValue, Comparasion, Value, power: false);
}
