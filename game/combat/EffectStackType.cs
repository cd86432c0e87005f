namespace Game.Combat;

/// <summary>How values of one effect merge into stacks: one group per target, or one per target and source.</summary>
public enum EffectStackType
{
    Unique = 0,
    UniquePerSource = 1,
}
