using Game.Combat;

namespace Hollowmark.App;

/// <summary>
/// The combat rolls of a scripted scene: the next percent roll, critical roll or knock-out length can be set for one
/// draw each; every other draw comes from the engine's seeded generator.
/// </summary>
public sealed class ArenaRolls : ICombatRolls
{
    private readonly Queue<float> percent = new();
    private readonly Queue<int> critical = new();
    private readonly Queue<float> knockOut = new();

    public void NextPercent(params float[] values)
    {
        foreach (var v in values) percent.Enqueue(v);
    }

    public void NextCriticalRoll(int value) => critical.Enqueue(value);

    public void NextKnockOut(float seconds) => knockOut.Enqueue(seconds);

    public float Range(float min, float max)
    {
        if (min == 0f && max == 99f && percent.Count > 0) return percent.Dequeue();
        if (min == DamageSystem.KnockOutMin && max == DamageSystem.KnockOutMax && knockOut.Count > 0) return knockOut.Dequeue();
        return EngineCombatRolls.Instance.Range(min, max);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == 0 && maxExclusive == 101 && critical.Count > 0) return critical.Dequeue();
        return EngineCombatRolls.Instance.Range(minInclusive, maxExclusive);
    }
}
