using Engine;
using Game.Data;
using Game.Shell;

namespace Game.AI;

/// <summary>
/// Draws encounters for areas: the level layout, the encounter definition and its teams, each team's kind and limit.
/// The level controller owns one; the days filter reads its round clock and the active difficulty.
/// </summary>
public class EncounterGenerator
{
    // Filled by every FilterSpawnOptions call and handed back; callers use it at once and never keep it.
    private readonly List<UnitSpawnOption> filtered = new(8);

    private readonly LevelController? level;

    /// <summary>A generator reading the game days and the day scale of <paramref name="level"/>; without one, 0 days at scale 1.</summary>
    public EncounterGenerator(LevelController? level = null) => this.level = level;

    /// <summary>Game days so far (the level's round clock).</summary>
    public virtual double TotalDays => level != null ? level.LevelState.TotalDays : 0d;

    /// <summary>The active difficulty's scale of a kind's minimum days (1 without a difficulty).</summary>
    public virtual float EncounterMinDaysRate => level != null && level.Difficulty != null ? level.Difficulty.EncounterMinDaysRate : 1f;

    /// <summary>
    /// A new encounter drawn from <paramref name="area"/> with <paramref name="random"/>, which the encounter keeps:
    /// a flow by weight from the area's maps, an encounter by weight from its encounters, then the teams.
    /// <paramref name="isAdjective"/> has no effect. A missing area gives an empty encounter.
    /// </summary>
    public virtual EncounterInstance GenerateRandom(AreaTemplate? area, Pcg32 random, bool isAdjective)
    {
        ArgumentNullException.ThrowIfNull(random);
        var result = new EncounterInstance { Random = random };
        if (area == null) return result;
        if (area.Maps is { Length: > 0 } maps)
        {
            int m = MathExtensions.Sample(maps, random);
            result.DungeonFlow = maps[m].Flow;
        }
        if (area.Encounters is { Length: > 0 } encounters)
        {
            int e = MathExtensions.Sample(encounters, random);
            result.Encounter = encounters[e].Encounter;
        }
        result.IsSkippable = result.Encounter == null || result.Encounter.IsSkippable;
        result.IsHidden = area.HideEncounterText;
        result.Teams = SampleTeams(result);
        return result;
    }

    /// <summary>An encounter for a given flow and definition, its teams drawn with <paramref name="random"/>.</summary>
    public virtual EncounterInstance GenerateConstant(string? dungeonFlow, Encounter? encounter, Pcg32 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var result = new EncounterInstance { Encounter = encounter, DungeonFlow = dungeonFlow, Random = random };
        result.Teams = SampleTeams(result);
        return result;
    }

    /// <summary>
    /// The teams of <paramref name="instance"/>: primary, then secondary (both always drawn), then boss and misc. The
    /// secondary team is left out when the encounter wants kinds hostile to each other and both teams have the same kind
    /// (two empty teams count as the same); its draws stay consumed. The player's key is never added.
    /// </summary>
    public Dictionary<UnitTeams, UnitTeamState> SampleTeams(EncounterInstance instance)
    {
        var teams = new Dictionary<UnitTeams, UnitTeamState>();
        var encounter = instance.Encounter;
        if (encounter == null) return teams;
        var primary = SampleTeam(encounter.PrimaryUnits, instance);
        var secondary = SampleTeam(encounter.SecondaryUnits, instance);
        teams.Add(UnitTeams.Primary, primary);
        if (!(encounter.OnlyOpposiveTemplates && primary.Template == secondary.Template)) teams.Add(UnitTeams.Secondary, secondary);
        teams.Add(UnitTeams.Boss, SampleTeam(encounter.Bosses, instance));
        teams.Add(UnitTeams.Misc, SampleTeam(encounter.MiscUnits, instance));
        return teams;
    }

    /// <summary>
    /// One team from the options the player has survived long enough to meet: a pick by weight, the team's limit, then
    /// each member's limit in list order (members are not filtered). No option left gives an empty team.
    /// </summary>
    public UnitTeamState SampleTeam(List<UnitSpawnOption>? unitSpawnOptions, EncounterInstance encounter)
    {
        var options = FilterSpawnOptions(unitSpawnOptions);
        if (options.Count == 0) return new UnitTeamState();
        var random = encounter.Random ?? throw new ArgumentException("The encounter has no random source to draw its teams with.", nameof(encounter));
        var option = options[MathExtensions.Sample(options, random)];
        var team = new UnitTeamState { Template = option.CharacterTemplate, Limit = DrawLimit(option.Limit, random) };
        if (option.TeamMembers is { Count: > 0 } members)
        {
            team.Members = new List<UnitTeamState>(members.Count);
            foreach (var member in members)
            {
                if (member == null) continue;
                team.Members.Add(new UnitTeamState
                {
                    Template = member.CharacterTemplate,
                    Limit = DrawLimit(member.Limit, random),
                    Encounter = encounter,
                });
            }
        }
        team.Encounter = encounter;
        return team;
    }

    /// <summary>
    /// The options of <paramref name="unitSpawnOptions"/>, in order, that have no kind or whose kind's minimum days (times
    /// the difficulty's scale) have passed. The list returned is the generator's own and is refilled by the next call.
    /// </summary>
    public List<UnitSpawnOption> FilterSpawnOptions(List<UnitSpawnOption>? unitSpawnOptions)
    {
        filtered.Clear();
        if (unitSpawnOptions == null) return filtered;
        double days = TotalDays;
        float rate = EncounterMinDaysRate;
        foreach (var option in unitSpawnOptions)
        {
            if (option == null) continue;
            var kind = option.CharacterTemplate;
            if (kind == null || days >= rate * kind.MinDaysToEncounter) filtered.Add(option);
        }
        return filtered;
    }

    /// <summary>
    /// A whole number from the range's minimum to its maximum, both included, with exactly one draw; a maximum below the
    /// minimum counts as the minimum. The authored range is left as it is: content is shared and read-only.
    /// </summary>
    public static int DrawLimit(IntRange range, Pcg32 random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int min = range.Min, max = Math.Max(range.Max, range.Min);
        uint span = unchecked((uint)(max - min) + 1u);
        uint offset = span == 0u ? random.NextUInt() : random.NextUInt(span);
        return unchecked(min + (int)offset);
    }
}
