namespace Game.Combat;

/// <summary>The key values of one effect merge under: source (only for one group per source, else 0), target, rule and spell.</summary>
public readonly struct EffectKey : IEquatable<EffectKey>
{
    public readonly int SourceId;
    public readonly int TargetId;
    public readonly int EffectId;
    public readonly int StackId;

    public EffectKey(int sourceId, int targetId, int effectId, int stackId)
    {
        SourceId = sourceId;
        TargetId = targetId;
        EffectId = effectId;
        StackId = stackId;
    }

    public bool Equals(EffectKey other)
        => SourceId == other.SourceId && TargetId == other.TargetId && EffectId == other.EffectId && StackId == other.StackId;

    public override bool Equals(object? obj) => obj is EffectKey other && Equals(other);

    public override int GetHashCode() => EffectValue.Combine(SourceId, TargetId, EffectId, StackId);
}
