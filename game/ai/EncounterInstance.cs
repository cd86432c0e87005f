using Engine;
using Game.Data;

namespace Game.AI;

/// <summary>
/// One drawn encounter: the definition picked, the level layout to build, up to four teams and the random source it
/// was drawn with. A value: every holder (the level, an area marker, a team) keeps its own copy, and the text caches
/// live in the copy they were asked on. <see cref="Teams"/> and <see cref="Random"/> are references, so the spawn
/// counts and the draws of the spawn points are shared by every copy of one encounter.
/// </summary>
public record struct EncounterInstance
{
    /// <summary>A fresh empty encounter; every read is a new value, so nothing can change what the next reader gets.</summary>
    public static EncounterInstance None => default;

    /// <summary>The definition picked, or none.</summary>
    public Encounter? Encounter;

    /// <summary>The level generator's flow (content path) to build the level with, or none.</summary>
    public string? DungeonFlow;

    /// <summary>The sampled teams by key; none until sampled. Shared by every copy.</summary>
    public Dictionary<UnitTeams, UnitTeamState>? Teams;

    /// <summary>The seeded source the encounter was drawn with; spawn points go on drawing from it.</summary>
    public Pcg32? Random;

    /// <summary>No encounter was picked, or the one picked may be avoided.</summary>
    public bool IsSkippable;

    /// <summary>A random travel encounter (set by the map screen; false as generated).</summary>
    public bool IsRandom;

    /// <summary>Not announced when the level is entered.</summary>
    public bool IsHidden;

    /// <summary>The cached long description.</summary>
    public string? Description;

    /// <summary>The cached short description.</summary>
    public string? ShortDescription;

    /// <summary>No teams, or nothing spawned in any team but the player's.</summary>
    public readonly bool IsEmpty
    {
        get
        {
            if (Teams == null || Teams.Count == 0) return true;
            int total = 0;
            foreach (var (key, team) in Teams)
                if (key != UnitTeams.Player && team != null) total += team.Count;
            return total == 0;
        }
    }

    /// <summary>A team other than the player's has a kind of character and a limit above 0.</summary>
    public readonly bool HasCharacters
    {
        get
        {
            if (Teams == null) return false;
            foreach (var (key, team) in Teams)
                if (key != UnitTeams.Player && team != null && team.Template != null && team.Limit > 0) return true;
            return false;
        }
    }

    /// <summary>
    /// The primary team's description, then " and " and the secondary team's; built on the first request and kept in
    /// this copy (a cached text is returned even when counts have changed since). A secondary team alone is described
    /// without the joining word.
    /// </summary>
    public string GetDescription()
    {
        if (string.IsNullOrWhiteSpace(Description)) Description = Describe(shortForm: false);
        return Description;
    }

    /// <summary>The same as <see cref="GetDescription"/> with the short team descriptions, cached apart.</summary>
    public string GetShortDescription()
    {
        if (string.IsNullOrWhiteSpace(ShortDescription)) ShortDescription = Describe(shortForm: true);
        return ShortDescription;
    }

    private readonly string Describe(bool shortForm)
    {
        string primary = "", secondary = "";
        if (TryTeam(UnitTeams.Primary, out var p)) primary = shortForm ? GetTeamShortDescription(p) : GetTeamDescription(p);
        if (TryTeam(UnitTeams.Secondary, out var s)) secondary = shortForm ? GetTeamShortDescription(s) : GetTeamDescription(s);
        if (secondary.Length == 0) return primary;
        return primary.Length == 0 ? secondary : primary + " and " + secondary;
    }

    private readonly bool TryTeam(UnitTeams key, out UnitTeamState team)
    {
        team = null!;
        if (Teams == null || !Teams.TryGetValue(key, out var t) || t == null || t.Template == null) return false;
        team = t;
        return true;
    }

    /// <summary>The count word of the team's limit, the kind's name in lower case, and the plural ending of its count when the kind takes one.</summary>
    public static string GetTeamDescription(UnitTeamState team)
    {
        ArgumentNullException.ThrowIfNull(team);
        var template = team.Template;
        if (template == null) return "";
        var name = (template.DisplayName ?? "").ToLowerInvariant();
        return GetCountDescription(team.Limit) + name + (template.AllowPluralNaming ? GetPluralDescription(team.Count) : "");
    }

    /// <summary>The kind's name as it is, and the plural ending of the team's count when the kind takes one.</summary>
    public static string GetTeamShortDescription(UnitTeamState team)
    {
        ArgumentNullException.ThrowIfNull(team);
        var template = team.Template;
        if (template == null) return "";
        return (template.DisplayName ?? "") + (template.AllowPluralNaming ? GetPluralDescription(team.Count) : "");
    }

    /// <summary>"a horde of " for 10 or more, "a group of " for 5 to 9, "some " for 2 to 4, nothing below 2.</summary>
    public static string GetCountDescription(int count) => count switch
    {
        >= 10 => "a horde of ",
        >= 5 => "a group of ",
        >= 2 => "some ",
        _ => "",
    };

    /// <summary>Nothing for exactly 1, else "s" (0 included).</summary>
    public static string GetPluralDescription(int count) => count == 1 ? "" : "s";
}
