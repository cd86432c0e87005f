namespace Game.AI;

/// <summary>
/// The keys of an encounter's teams, and the team numbers the spawn points give the characters they create for them.
/// The level keeps one team census per value.
/// </summary>
public enum UnitTeams
{
    Player = 0,
    Primary = 1,
    Secondary = 2,
    Boss = 3,
    Misc = 4,
}
