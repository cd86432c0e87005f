using Game.Characters;

namespace Game.Shell;

/// <summary>
/// The census of one team: its live characters, its dead bodies, its leader and its total health.
/// The characters work completes the flags it keeps (aggro, alarm, combat).
/// </summary>
public sealed class TeamStatus
{
    public TeamStatus(int team) => Team = team;

    public int Team { get; }

    public List<CharacterControl> Characters { get; } = new();

    /// <summary>Characters that died and were handed over; their bodies stay in the level.</summary>
    public List<CharacterControl> DeadCharacters { get; } = new();

    /// <summary>The first live character, or none.</summary>
    public CharacterControl? Leader { get; private set; }

    public float TotalHealth { get; private set; }

    public bool HasLiveMembers => Leader != null;

    /// <summary>
    /// Updates each character from the last to the first (a character may leave the list in its own update),
    /// drops removed objects, moves characters marked destroyed to the dead list, then recomputes the leader
    /// and the total health.
    /// </summary>
    public void Update()
    {
        for (int i = Characters.Count - 1; i >= 0; i--)
        {
            if (i >= Characters.Count) continue;
            var c = Characters[i];
            if (c == null)
            {
                Characters.RemoveAt(i);
                continue;
            }
            var hub = c as IHubCharacter;
            if (hub != null && !hub.IsMarkedDestroyed) hub.UpdateManaged();
            if (i >= Characters.Count || !ReferenceEquals(Characters[i], c)) continue;
            if (c == null)
            {
                Characters.RemoveAt(i);
            }
            else if (hub != null && hub.IsMarkedDestroyed)
            {
                Characters.RemoveAt(i);
                if (!DeadCharacters.Contains(c)) DeadCharacters.Add(c);
            }
        }
        Recount();
    }

    private void Recount()
    {
        Leader = null;
        TotalHealth = 0f;
        foreach (var c in Characters)
        {
            if (c == null) continue;
            var hub = c as IHubCharacter;
            if (hub != null && hub.IsDead) continue;
            Leader ??= c;
            if (hub != null) TotalHealth += MathF.Max(0f, hub.Health);
        }
    }
}
