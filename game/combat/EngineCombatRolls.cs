using Engine;

namespace Game.Combat;

/// <summary>The combat rolls of play: every draw comes from the engine's global generator (<see cref="Rng"/>).</summary>
public sealed class EngineCombatRolls : ICombatRolls
{
    public static readonly EngineCombatRolls Instance = new();

    private EngineCombatRolls() { }

    public float Range(float min, float max) => Rng.Range(min, max);

    public int Range(int minInclusive, int maxExclusive) => Rng.Range(minInclusive, maxExclusive);
}
