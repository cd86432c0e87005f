using Engine.Trees;
using Game.Characters;

namespace Game.AI;

/// <summary>
/// A tree task working for one character, found through <see cref="obj"/> (bound to the tree's "source"). Every such
/// task answers Success or Failure at once; none keeps running.
/// </summary>
public abstract class CreatureTask : TreeTask
{
    public SharedCreatureBehavior obj = new();

    /// <summary>The character <see cref="obj"/> holds now.</summary>
    protected CharacterControl? Source => obj.Value;

    protected static TaskResult Result(bool holds) => holds ? TaskResult.Success : TaskResult.Failure;

    /// <summary>
    /// The health or (with <paramref name="power"/>) energy condition: the character itself or its target (Failure
    /// without one), measured in percent for health (0 to 100), as a fraction for energy (0 to 1), or as the amount.
    /// </summary>
    protected TaskResult CompareVital(bool self, ComparasionValue measure, Comparasion comparasion, float value, bool power)
    {
        var c = Source;
        CharacterControl? subject = c == null ? null : self ? c : c.Target;
        if (subject == null) return TaskResult.Failure;
        float x = measure switch
        {
            ComparasionValue.Percent => power ? subject.EnergyPct : subject.HealthPct,
            ComparasionValue.Absolute => power ? subject.Energy : subject.Health,
            _ => 0f,
        };
        return Result(Compare(comparasion, x, value));
    }

    /// <summary>
    /// The comparison rule of the conditions: equal within 0.001, at least, or at most <paramref name="value"/>; false
    /// for any other setting.
    /// </summary>
    public static bool Compare(Comparasion comparasion, float x, float value) => comparasion switch
    {
        Comparasion.Equal => MathF.Abs(x - value) < 0.001f,
        Comparasion.GreaterOrEqual => x >= value,
        Comparasion.LessOrEqual => x <= value,
        _ => false,
    };
}
