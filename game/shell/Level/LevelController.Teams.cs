using Game.Characters;
using Game.Combat;

namespace Game.Shell;

// The player, the teams and their census, and the dependency behaviours run from the frame.
public sealed partial class LevelController
{
    /// <summary>One team census per encounter team key, the player's (0) to the misc team's (4).</summary>
    public const int TeamCount = (int)Game.AI.UnitTeams.Misc + 1;

    // ----- characters
    public CharacterControl? Player { get; set; }
    public Dictionary<int, TeamStatus> Teams { get; private set; } = new();
    public List<int> LiveTeams { get; } = new();
    public bool PlayersCreated { get; set; }
    public List<(CharacterControl Character, int Team)> PendingTeamTransfers { get; } = new();
    public List<GameDependencyBehavior> DependencyBehaviors { get; } = new();
    private readonly List<GameDependencyBehavior> dependencyWalk = new();

    /// <summary><c>UpdateManaged</c> on every registered dependency behaviour, in registration order.</summary>
    public void UpdateDependencies()
    {
        // walk a copy: a behaviour destroyed during the walk leaves the list without shifting the others past it
        dependencyWalk.Clear();
        dependencyWalk.AddRange(DependencyBehaviors);
        foreach (var d in dependencyWalk)
            if (d != null) d.UpdateManaged();
        dependencyWalk.Clear();
    }

    /// <summary>Applies the team transfers, then per team in ascending order the status effects and the census update.</summary>
    public void UpdateTeams()
    {
        ApplyPendingTeamTransfers();
        for (int team = 0; team < TeamCount; team++)
        {
            if (!Teams.TryGetValue(team, out var status)) continue;
            if (EffectsManager != null) EffectsManager.UpdateManaged(status.Characters, false, 0);
            status.Update();
        }
    }

    partial void ApplyPendingTeamTransfers();
}
