using Engine;
using Game.Characters;

namespace Game.Combat;

/// <summary>
/// One status effect on a character: what it is, on whom, from whom, when it ends (scaled game time; 0 or less
/// never), and the stacks the last pass counted (0 for a value acting alone).
/// </summary>
public struct EffectValue
{
    /// <summary>The identity used for a value without a source.</summary>
    public const int NoSourceId = 0x2F6B1D3;

    public EffectDescriptor? Effect;
    public CharacterControl? Target;
    public CharacterControl? Source;
    public float EndTime;
    public int Stacks;

    /// <summary>Kept at 0.</summary>
    public float NextTick;

    public EffectValue(EffectDescriptor effect, CharacterControl target, CharacterControl? source, float endTime, int stacks)
    {
        Effect = effect;
        Target = target;
        Source = source;
        EndTime = endTime;
        Stacks = stacks;
        NextTick = 0f;
    }

    /// <summary>The value with nothing in it.</summary>
    public static EffectValue Empty => default;

    public readonly bool IsEmpty => Effect == null;

    /// <summary>
    /// The removal identity: one number for every value of the same source, target, spell and rule, so one removal mark
    /// drops all of them.
    /// </summary>
    public readonly int GetInstanceId() => IdentityOf(Effect, Source, Target);

    /// <summary>The removal identity of values of <paramref name="effect"/> from <paramref name="source"/> on <paramref name="target"/>.</summary>
    public static int IdentityOf(EffectDescriptor? effect, CharacterControl? source, CharacterControl? target)
        => Combine(source != null ? source.InstanceID : NoSourceId, target != null ? target.InstanceID : 0,
            effect != null ? (int)effect.Id : 0, effect != null ? (int)effect.TypeId : 0);

    /// <summary>A 32-bit hash of four numbers, the same in every run.</summary>
    public static int Combine(int a, int b, int c, int d) => StableHash.Combine(StableHash.Combine(StableHash.Combine(a, b), c), d);
}
