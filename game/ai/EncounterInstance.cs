using Game.Data;

namespace Game.AI;

/// <summary>An encounter drawn for a level: its definition, its level layout and its teams.</summary>
public sealed class EncounterInstance
{
    public static readonly EncounterInstance None = new();

    public Encounter? Encounter;

    /// <summary>The level generator's flow (content path).</summary>
    public string? DungeonFlow;

    /// <summary>How many members each non-player team has; nothing fills it yet, so it is empty.</summary>
    public List<int> TeamMemberCounts = new();

    /// <summary>The encounter is not announced.</summary>
    public bool IsHidden;

    public string Description = "";

    /// <summary>No teams, or no members on any of them.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var n in TeamMemberCounts) if (n > 0) return false;
            return true;
        }
    }

    public string GetDescription() => Description;
}
