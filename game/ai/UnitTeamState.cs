using Game.Data;

namespace Game.AI;

/// <summary>
/// One sampled team of an encounter, or one member kind of such a team: the kind of character, how many may appear
/// and how many have spawned. Shared by reference between every copy of the encounter, so a count raised through one
/// copy is seen through all of them.
/// </summary>
public sealed class UnitTeamState
{
    /// <summary>None for a root team; the root team once a member kind has spawned through it.</summary>
    public UnitTeamState? Parent;

    /// <summary>The kind of character; none marks an empty team.</summary>
    public CharacterTemplate? Template;

    /// <summary>One entry per member option of the picked spawn option, in its order; none when it has none.</summary>
    public List<UnitTeamState>? Members;

    /// <summary>Characters spawned so far.</summary>
    public int Count;

    /// <summary>
    /// The most characters of this kind. For a root team 0 or less means no cap; a member kind with 0 never spawns.
    /// </summary>
    public int Limit;

    /// <summary>
    /// A copy of the encounter taken when the team was sampled: no teams (they did not exist yet), the encounter's own
    /// random source, which spawn points use for this team's positions and facing.
    /// </summary>
    public EncounterInstance Encounter;
}
