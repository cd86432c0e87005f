using Game.Characters;
using Game.AI;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// The census of one team: its living members, the dead bodies it still shows, its leader, whether it holds the
/// player, a few summary flags and its total health. The level keeps one per team number; its
/// <see cref="Update"/> is what runs each member's frame update.
/// </summary>
public sealed class TeamStatus
{
    public TeamStatus(int team) => Team = team;

    public int Team { get; }

    /// <summary>The members; a character adds itself when it starts or respawns and leaves when destroyed or cleared.</summary>
    public List<CharacterControl> Characters { get; } = new(10);

    /// <summary>Members that were marked destroyed, kept while their bodies remain.</summary>
    public List<CharacterControl> DeadCharacters { get; } = new(10);

    /// <summary>The leader chosen by the last update, among the members flagged as team leaders; none when none is.</summary>
    public CharacterControl? TeamLeader { get; private set; }

    /// <summary>A member is the player.</summary>
    public bool HasPlayer { get; private set; }

    /// <summary>A member's kind is not a slave kind.</summary>
    public bool HasMasters { get; private set; }

    /// <summary>A member is a male or female person.</summary>
    public bool HasHumanoids { get; private set; }

    /// <summary>A member's kind can make peace.</summary>
    public bool CanMakePeace { get; private set; }

    /// <summary>The members' health summed by the last update.</summary>
    public float TotalHealth { get; private set; }

    /// <summary>The member hash of the previous update.</summary>
    public int lastTeamHash { get; private set; }

    /// <summary>
    /// Runs the members' frame updates from the last to the first (a member may leave the list in its own
    /// update), moves destroyed members to the dead list, steps the dead bodies, then chooses the leader and
    /// recomputes the flags and the total health over the survivors in list order.
    /// </summary>
    public void Update()
    {
        for (int i = Characters.Count - 1; i >= 0; i--)
        {
            if (i >= Characters.Count) continue;
            var c = Characters[i];
            if (c == null || c.Flags.IsDestroyed)
            {
                Characters.RemoveAt(i);
                if (c != null && !DeadCharacters.Contains(c)) DeadCharacters.Add(c);
                continue;
            }
            // through the hub's view of a character, so a stand-in character can take the call
            if (c.gameObject.activeInHierarchy) ((IHubCharacter)c).UpdateManaged();
        }

        for (int i = DeadCharacters.Count - 1; i >= 0; i--)
        {
            if (i >= DeadCharacters.Count) continue;
            var c = DeadCharacters[i];
            if (c == null || !c.Flags.IsDestroyed)
            {
                DeadCharacters.RemoveAt(i);
                continue;
            }
            c.OnHulk();
        }

        TeamLeader = null;
        int hash = CalculateTeamHash();
        bool changed = hash != lastTeamHash;
        lastTeamHash = hash;
        HasPlayer = HasMasters = HasHumanoids = CanMakePeace = false;
        float health = 0f;
        for (int i = 0; i < Characters.Count; i++)
        {
            var c = Characters[i];
            if (c == null) continue;
            bool isPlayer = c.IsPlayer;
            if (isPlayer) HasPlayer = true;
            var template = c.CharacterTemplate;
            if (template == null || !template.IsSlave) HasMasters = true;
            health += c.Health;
            if (c.StaticFlags.IsTeamLeader)
            {
                if (TeamLeader == null || isPlayer || (!TeamLeader.IsPlayer && c.MaxHealth > TeamLeader.MaxHealth)) TeamLeader = c;
            }
            if (template != null && template.CanMakePeace) CanMakePeace = true;
            c.Team = this;
            var gender = c.StaticFields.Gender;
            if (gender == Gender.Male || gender == Gender.Female) HasHumanoids = true;
            if (changed) c.Flags.IsTeamStateChanged = true;
        }
        TotalHealth = health;
    }

    /// <summary>An ordered hash of the members' instance ids: a change of members or of their order changes it.</summary>
    public int CalculateTeamHash() => MathExtensions.GetCollectionHashCode(Characters, static c => c == null ? 0 : c.InstanceID);

    /// <summary>Members neither dead nor surrendered; with the player in the team, only the player counts.</summary>
    public int LiveCharacters
    {
        get
        {
            int n = 0;
            foreach (var c in Characters)
            {
                if (c == null || HasPlayer && !c.IsPlayer) continue;
                if (!c.IsDead && !c.Flags.IsSurrendered) n++;
            }
            return n;
        }
    }

    /// <summary>Members alive and surrendered; always 0 for the player's team.</summary>
    public int SurrenderedCharacters
    {
        get
        {
            if (HasPlayer) return 0;
            int n = 0;
            foreach (var c in Characters)
                if (c != null && !c.IsDead && c.Flags.IsSurrendered) n++;
            return n;
        }
    }

    /// <summary>Members alive, not surrendered, not giving up and hostile toward the player; with the player in the team, only the player counts.</summary>
    public int AgressiveCharacters
    {
        get
        {
            int n = 0;
            foreach (var c in Characters)
            {
                if (c == null || HasPlayer && !c.IsPlayer) continue;
                if (!c.IsDead && !c.Flags.IsSurrendered && !c.IsGivingUp && c.IsAggressiveTowardsPlayer) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Members alive and hostile (or semi-hostile) toward <paramref name="side"/> by every layer of the faction table,
    /// neither dead nor surrendered; <paramref name="surrendered"/> counts the hostile ones that surrendered. Without a
    /// faction table every member counts. With the player in the team, only the player counts, and never surrendered.
    /// </summary>
    public int LiveCharactersHostileTo(CharacterControl side, FactionManager? factions, out int surrendered)
    {
        int n = 0;
        surrendered = 0;
        foreach (var c in Characters)
        {
            if (c == null || c.IsDead || HasPlayer && !c.IsPlayer) continue;
            if (factions != null && factions.GetTeamRelation(side, c) is UnitRelation.Friend or UnitRelation.Neutral) continue;
            if (!c.Flags.IsSurrendered) n++;
            else if (!HasPlayer) surrendered++;
        }
        return n;
    }

    /// <summary>The member list is empty.</summary>
    public bool IsWiped => Characters.Count == 0;
}
