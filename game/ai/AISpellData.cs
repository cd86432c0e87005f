namespace Game.AI;

/// <summary>A spell trigger entry: the moment (scaled game seconds) from which it counts as due.</summary>
public readonly record struct AISpellData(float NextExecutionTime);
