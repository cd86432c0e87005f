using Game.AI;
using Game.Characters;

namespace Game.Shell;

// Moving characters between teams (an enemy made a slave, a slave released) at the start of the team update.
public sealed partial class LevelController
{
    /// <summary>Queues a move of <paramref name="character"/> to team <paramref name="team"/>; it happens at the next team update.</summary>
    public void TransferTeam(CharacterControl character, int team)
    {
        ArgumentNullException.ThrowIfNull(character);
        PendingTeamTransfers.Add((character, team));
    }

    /// <summary>Applies the queued moves in order and empties the queue.</summary>
    public void UpdateTeamTransfers()
    {
        for (int i = 0; i < PendingTeamTransfers.Count; i++)
        {
            var (character, team) = PendingTeamTransfers[i];
            if (character != null) MoveToTeam(character, team);
        }
        PendingTeamTransfers.Clear();
    }

    partial void ApplyPendingTeamTransfers() => UpdateTeamTransfers();

    private readonly List<CharacterControl> formerTeammates = new();

    /// <summary>
    /// One move: the old teammates stop ignoring the character's collisions, the character changes lists and team
    /// number (its snapshot too), the new teammates ignore its collisions, its weapons set their collisions up again,
    /// and its alarm, give-up and flee timers restart. The pairs with the old teammates are then recorded as
    /// <see cref="UnitRelation.SemiHostile"/>: while still one team the relation store takes no pair, so without this
    /// step the move would leave no relation behind.
    /// </summary>
    private void MoveToTeam(CharacterControl character, int team)
    {
        int from = character.StaticFields.Team;
        Teams.TryGetValue(from, out var oldTeam);
        if (!Teams.TryGetValue(team, out var newTeam))
        {
            newTeam = new TeamStatus(team);
            Teams[team] = newTeam;
        }

        formerTeammates.Clear();
        if (oldTeam != null)
            foreach (var member in oldTeam.Characters)
                if (member != null && member != character)
                {
                    formerTeammates.Add(member);
                    UpdateCollisionAndRelation(character, member, false);
                }
        foreach (var w in character.Weapons)
            if (w != null) w.ResetCollision();

        if (oldTeam != null) oldTeam.Characters.Remove(character);
        newTeam.Characters.Add(character);
        character.Team = newTeam;
        character.StaticFields.Team = team;
        if (character.NPCSnapshot != null) character.NPCSnapshot.Team = team;
        character.Flags.IsTeamStateChanged = true;

        foreach (var member in newTeam.Characters)
            if (member != null && member != character) UpdateCollisionAndRelation(character, member, true);
        foreach (var w in character.Weapons)
            if (w != null) w.InitCollision();

        character.Timings.alarmTime = 0f;
        character.Timings.giveUpTime = 0f;
        character.Timings.fleeTime = 0f;
        character.UpdateAnchor();

        var factions = FactionManager != null ? FactionManager : FactionManager.Instance;
        if (factions != null)
            foreach (var former in formerTeammates)
                factions.SetUnitRelation(character, former, UnitRelation.SemiHostile);
        formerTeammates.Clear();
    }
}
