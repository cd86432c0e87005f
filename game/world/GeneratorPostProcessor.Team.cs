using System.Collections;
using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.World;

// The player's companions around the placed player, live ones moved or new ones made from the profile's snapshots,
// and the members of each team set to ignore each other.
public sealed partial class GeneratorPostProcessor
{
    /// <summary>How far around the player companion points are drawn, in metres.</summary>
    public const float CompanionSpread = 3.5f;

    /// <summary>How many points a companion's place is drawn from before it is put at the player's position.</summary>
    public const int CompanionAttempts = 10;

    /// <summary>How much higher or lower than the player a companion's point may lie, in metres.</summary>
    public const float CompanionMaxRise = 1f;

    /// <summary>
    /// Puts the player's companions down once per level (resumable): the live companions are moved beside the player;
    /// without any, new ones are made from the profile's saved companions. Nothing for a dead or permanently dead player.
    /// </summary>
    public IEnumerator SpawnPlayerTeam(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var player = level.Player;
        if (player == null) yield break;
        Debug.Log("Spawning player team");
        if (player.Flags.IsDead || (player.CharacterProfile != null && player.CharacterProfile.IsPermanentDeath) || level.LevelState.isPlayerTeamSpawned)
            yield break;
        level.LevelState.isPlayerTeamSpawned = true;

        // companions destroyed with an earlier level are no longer live
        var slaves = player.Fields.Slaves;
        slaves.RemoveAll(static s => s == null);
        if (slaves.Count > 0)
        {
            foreach (var c in slaves)
            {
                SwitchOn(c);
                PlaceCompanion(player, c, level.PlayerRnd);
            }
            yield break;
        }
        var spawn = SpawnCompanion(level, player);
        while (spawn.MoveNext()) yield return null;
    }

    /// <summary>Moves <paramref name="c"/> beside <paramref name="player"/>, its navigation agent off while it moves.</summary>
    public static void PlaceCompanion(CharacterControl player, CharacterControl c, Pcg32 rnd)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(c);
        var position = GetSlaveSpawnPosition(player, c.CharacterTemplate, rnd);
        var agent = c.NavMeshAgent;
        if (agent != null) agent.enabled = false;
        c.transform.position = position;
        if (agent != null) agent.enabled = true;
    }

    /// <summary>
    /// A mesh point for a companion: up to ten points drawn within 3.5 m of the player across the ground, each taking
    /// the mesh point within 3 m that lies at most 1 m above or below the player; the player's own position when none does.
    /// </summary>
    public static Vector3 GetSlaveSpawnPosition(CharacterControl player, CharacterTemplate? template, Pcg32 rnd)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(rnd);
        var at = player.transform.position;
        for (int i = 0; i < CompanionAttempts; i++)
        {
            var q = rnd.InsideUnitSphere();
            var p = new Vector3(at.x + CompanionSpread * q.x, at.y, at.z + CompanionSpread * q.z);
            if (!NavMesh.SamplePosition(p, out var hit, PointSearchDistance, WalkableAreaMask))
            {
                Debug.LogWarning("Unable to spawn character " + template?.DisplayName + ", navmesh error");
                continue;
            }
            if (MathF.Abs(hit.position.y - at.y) <= CompanionMaxRise) return hit.position;
        }
        return at;
    }

    /// <summary>
    /// Makes a companion from each of the profile's saved companions whose kind is known, a frame apart (two after the
    /// first made): on team 0, in the player's companion list, beside the player and turned toward the level's centre
    /// and then by up to a quarter turn either way. Every draw comes from the level's random source.
    /// </summary>
    public static IEnumerator SpawnCompanion(LevelController level, CharacterControl player)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(player);
        yield return null;
        var rnd = level.PlayerRnd;
        var center = SpawnCenter(Dungeon(level));
        var snapshots = player.CharacterProfile?.Slaves;
        if (snapshots == null) yield break;
        var kinds = GameManager.Instance?.CharacterData;
        bool made = false;
        foreach (var s in snapshots.ToArray())
        {
            yield return null;
            if (made) yield return null;
            var template = s != null ? kinds?.Find(s.TemplateId) : null;
            if (s == null || template == null) continue;
            var position = GetSlaveSpawnPosition(player, template, rnd);
            var c = SpawnNPC(player, rnd, center, s, template, position);
            if (c == null) continue;
            made = true;
            c.StaticFields.Team = 0;
            player.Fields.Slaves.Add(c);
            Face(c.transform, center);
            c.transform.rotation = Quaternion.Euler(0f, rnd.Range(-90, 90), 0f) * c.transform.rotation;
        }
    }

    /// <summary>
    /// A new character of <paramref name="template"/> at <paramref name="position"/>, turned by a whole number of degrees
    /// from -180 to 179 drawn from <paramref name="rnd"/>, holding the snapshot and its id as its slave id, on the owner's
    /// team, facing <paramref name="center"/>; none without a kind, or when the kind makes no character.
    /// </summary>
    public static CharacterControl? SpawnNPC(CharacterControl ownerTeam, Pcg32 rnd, Vector3 center, NPCSnapshot s, CharacterTemplate? template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(ownerTeam);
        ArgumentNullException.ThrowIfNull(rnd);
        ArgumentNullException.ThrowIfNull(s);
        Debug.Log("SpawnNPC: " + (template != null ? template.DisplayName : "null"));
        if (template == null) return null;
        var c = template.Instantiate(position, Quaternion.Euler(0f, rnd.Range(-180, 180), 0f), ownerTeam.StaticFields.Team);
        if (c == null) return null;
        c.NPCSnapshot = s;
        c.StaticFields.SlaveId = s.Id;
        Face(c.transform, center);
        return c;
    }

    /// <summary>
    /// The members of each team stop colliding and become friends, pair by ordered pair, one team per frame in
    /// ascending team number.
    /// </summary>
    public IEnumerator UpdateTeamCollision(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var numbers = new List<int>(level.Teams.Keys);
        numbers.Sort();
        foreach (int number in numbers)
        {
            if (!level.Teams.TryGetValue(number, out var team)) continue;
            var members = team.Characters.ToArray();
            foreach (var a in members)
                foreach (var b in members)
                    if (a != null && b != null && a != b) level.UpdateCollisionAndRelation(a, b, true);
            yield return null;
        }
    }

    // A companion kept from an earlier level may have been switched off with it.
    private static void SwitchOn(CharacterControl c)
    {
        var parent = c.transform.parent;
        if (parent != null && !parent.gameObject.activeSelf) parent.gameObject.SetActive(true);
        if (!c.gameObject.activeSelf) c.gameObject.SetActive(true);
    }
}
