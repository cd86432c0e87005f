using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.AI;

/// <summary>
/// How one character stands toward another. Four layers answer in a fixed order: the pair of characters (karma
/// hostility first, then a relation recorded for the pair), the pair of teams, the authored faction table, and last
/// hostility. Keys are unordered pairs and karma is tested both ways, so a relation is always symmetric. It also
/// counts the warnings one team gives another. Main thread only.
/// </summary>
public sealed class FactionManager : SceneSingleton<FactionManager>
{
    /// <summary>Warnings closer together than this (scaled seconds) count once.</summary>
    public const float WarningInterval = 1f;

    /// <summary>The faction table (set in the scene).</summary>
    public FactionManagerConfig? Config;

    /// <summary>Relations of character pairs, by the two instance ids; kept for the whole scene.</summary>
    public readonly Dictionary<TeamRelation, UnitRelation> UnitRelations = new();

    /// <summary>Relations of team pairs, by team numbers; emptied by <see cref="Initialize"/>.</summary>
    public readonly Dictionary<TeamRelation, UnitRelation> TeamRelations = new();

    /// <summary>Warnings between team pairs; emptied by <see cref="Initialize"/>.</summary>
    public readonly Dictionary<TeamRelation, TeamWarning> TeamWarnings = new();

    /// <summary>A new round: forgets the team relations and the warnings. Relations of character pairs stay.</summary>
    public void Initialize()
    {
        TeamRelations.Clear();
        TeamWarnings.Clear();
    }

    // ----- the lookup

    /// <summary>How <paramref name="a"/> and <paramref name="b"/> stand toward each other; the first layer that answers wins.</summary>
    public UnitRelation GetTeamRelation(CharacterControl a, CharacterControl b)
    {
        int teamA = a.StaticFields.Team, teamB = b.StaticFields.Team;
        if (teamA == teamB) return UnitRelation.Friend;
        if (GetUnitRelation(a, b, out var unit)) return unit;
        if (TeamRelations.TryGetValue(new TeamRelation(teamA, teamB), out var team)) return team;
        if (Config != null && Config.Relations.TryGetValue(a.Faction, b.Faction, out var faction)) return faction;
        return UnitRelation.Hostle;
    }

    /// <summary>
    /// The character-pair layer alone: hostile by karma either way, else the recorded relation of the pair. A
    /// character with itself has no answer here. <paramref name="finalRelation"/> is <see cref="UnitRelation.Friend"/>
    /// when there is no answer.
    /// </summary>
    public bool GetUnitRelation(CharacterControl a, CharacterControl b, out UnitRelation finalRelation)
    {
        finalRelation = UnitRelation.Friend;
        if (a.InstanceID == b.InstanceID) return false;
        if (IsHostileByKarma(a, b) || IsHostileByKarma(b, a))
        {
            finalRelation = UnitRelation.Hostle;
            return true;
        }
        if (!UnitRelations.TryGetValue(new TeamRelation(a.InstanceID, b.InstanceID), out var recorded)) return false;
        finalRelation = recorded;
        return true;
    }

    /// <summary>The character-pair layer's answer, <see cref="UnitRelation.Friend"/> when it has none.</summary>
    public UnitRelation GetUnitRelation(CharacterControl a, CharacterControl b)
    {
        GetUnitRelation(a, b, out var relation);
        return relation;
    }

    /// <summary>Records the relation of a character pair, replacing an earlier one; ignored for two members of one team.</summary>
    public void SetUnitRelation(CharacterControl a, CharacterControl b, UnitRelation relation)
    {
        if (a.StaticFields.Team == b.StaticFields.Team) return;
        UnitRelations[new TeamRelation(a.InstanceID, b.InstanceID)] = relation;
    }

    /// <summary>Records the relation of two teams, replacing an earlier one; ignored for one team with itself.</summary>
    public void SetTeamRelation(int a, int b, UnitRelation relation)
    {
        if (a == b) return;
        TeamRelations[new TeamRelation(a, b)] = relation;
    }

    /// <summary>Records the relation of the teams of <paramref name="a"/> and <paramref name="b"/>.</summary>
    public void SetTeamRelation(CharacterControl a, CharacterControl b, UnitRelation relation)
        => SetTeamRelation(a.StaticFields.Team, b.StaticFields.Team, relation);

    // ----- warnings

    /// <summary>
    /// The team of <paramref name="from"/> warns the team of <paramref name="to"/> <paramref name="warning"/> times;
    /// true when <paramref name="to"/>'s team has now had at least its template's <c>MaxWarnings</c>. A receiver whose
    /// template takes no warnings (0) never has enough, and warnings within a second of the last counted one do not count.
    /// </summary>
    public bool AddTeamWarning(CharacterControl from, CharacterControl to, int warning)
    {
        if (from.StaticFields.Team == to.StaticFields.Team) return false;
        int max = to.CharacterTemplate != null ? to.CharacterTemplate.MaxWarnings : 0;
        if (max == 0) return false;
        var key = new TeamRelation(from.StaticFields.Team, to.StaticFields.Team);
        float now = Time.time;
        if (!TeamWarnings.TryGetValue(key, out var entry))
        {
            TeamWarnings[key] = new TeamWarning(now, warning);
            return warning >= max;
        }
        if (now - entry.Time < WarningInterval) return false;
        entry.Count += warning;
        entry.Time = now;
        TeamWarnings[key] = entry;
        return entry.Count >= max;
    }

    // ----- karma

    /// <summary>
    /// <paramref name="source"/>'s template turns it hostile to <paramref name="target"/>'s karma: below its
    /// <c>Hostile_KarmaLessThen</c> or above its <c>Hostile_KarmaGreaterThen</c> (0 switches either test off).
    /// </summary>
    public bool IsHostileByKarma(CharacterControl? source, CharacterControl? target)
    {
        if (source == null || target == null) return false;
        var template = source.CharacterTemplate;
        if (template == null) return false;
        if (template.Hostile_KarmaLessThen == 0 && template.Hostile_KarmaGreaterThen == 0) return false;
        int karma = GetAccumulatedKarma(target);
        if (template.Hostile_KarmaLessThen != 0 && karma < template.Hostile_KarmaLessThen) return true;
        return template.Hostile_KarmaGreaterThen != 0 && karma > template.Hostile_KarmaGreaterThen;
    }

    /// <summary>
    /// The karma a character has earned: the player's from its own profile (or the active one of the loaded player
    /// profile when it has none), an NPC's from its snapshot; 0 when any of these is missing.
    /// </summary>
    public static int GetAccumulatedKarma(CharacterControl? character)
    {
        if (character == null) return 0;
        if (character.IsPlayer)
        {
            var profile = character.CharacterProfile ?? GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
            return profile?.ProfileStats?.Karma ?? 0;
        }
        return character.NPCSnapshot?.ProfileStats?.Karma ?? 0;
    }
}
