using Engine.Trees;

namespace Game.AI;

/// <summary>
/// Compares the energy of the character (<see cref="Self"/>) or its target with <see cref="Value"/>: as a fraction of
/// the maximum (0 to 1, even though health conditions use percent) or as the plain amount. Fails without a target to measure.
/// </summary>
public sealed class PowerValue : CreatureTask
{
    public Comparasion Comparasion;
    public float Value;
    public bool Self;
    public ComparasionValue ComparasionValue;

    public override TaskResult OnUpdate() => CompareVital(Self, ComparasionValue, Comparasion, Value, power: true);
}
