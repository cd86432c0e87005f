namespace Game.AI;

/// <summary>How a tree condition compares its measured value with its authored one.</summary>
public enum Comparasion
{
    Equal = 0,
    GreaterOrEqual = 1,
    LessOrEqual = 2,
}

/// <summary>Whether a health or power condition measures a share or the plain amount.</summary>
public enum ComparasionValue
{
    Percent = 0,
    Absolute = 1,
}
