namespace Game.AI;

/// <summary>How one character stands toward another. The numbers are fixed: content stores them.</summary>
public enum UnitRelation
{
    Hostle = 0,
    Neutral = 1,
    Friend = 2,
    SemiHostile = 3,
}
