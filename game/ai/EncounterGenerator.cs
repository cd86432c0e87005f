using Engine;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// Seam: the NPC AI and encounters work completes these classes in place (teams, descriptions, the
// generator's draws) and the world work the area marker and the level generator. The hub already
// keeps the current encounter and hands the chosen flow to the generator.

/// <summary>An encounter drawn for a level: its definition, its level layout and its teams.</summary>
public sealed class EncounterInstance
{
    public static readonly EncounterInstance None = new();

    public Encounter? Encounter;

    /// <summary>The level generator's flow (content path).</summary>
    public string? DungeonFlow;

    /// <summary>How many members each non-player team has; empty until the encounter work draws teams.</summary>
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

/// <summary>Draws encounters for areas.</summary>
public class EncounterGenerator
{
    /// <summary>An encounter for the area with a layout drawn by weight from its maps; the teams come with the encounter work.</summary>
    public virtual EncounterInstance GenerateRandom(AreaTemplate? area, Pcg32 random, bool isAdjective)
    {
        ArgumentNullException.ThrowIfNull(random);
        var result = new EncounterInstance();
        if (area == null) return result;
        int map = MathExtensions.Sample(area.Maps, random);
        if (map >= 0) result.DungeonFlow = area.Maps[map].Flow;
        var list = isAdjective ? area.AdjectiveEncounters : area.Encounters;
        int e = MathExtensions.Sample(list, random);
        if (e >= 0) result.Encounter = list[e].Encounter;
        result.IsHidden = area.HideEncounterText;
        return result;
    }
}

/// <summary>A world-map area being entered.</summary>
public class AreaBehavior : ScriptBehaviour
{
    public ZoneTemplate? Zone;
    public AreaTemplate? ParentAreaTemplate;
    public EncounterInstance Encounter = new();
}

/// <summary>What the hub sets on the level generator before a level is built.</summary>
public interface ILevelFlowTarget
{
    /// <summary>The flow (content path) to build next; the generator takes its centre tile offset from it.</summary>
    void UseFlow(string? flow);
}
