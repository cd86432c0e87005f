namespace Game.Combat;

/// <summary>
/// Where the combat rules draw their random numbers: the engine's global generator in play (<see cref="EngineCombatRolls"/>);
/// tests put a source of their own in its place to pin each roll.
/// </summary>
public interface ICombatRolls
{
    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
}
