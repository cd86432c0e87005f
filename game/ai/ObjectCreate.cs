using System.Globalization;
using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.AI;

/// <summary>One entry of a spawn point's own list: the object to make, its chance, and whether it skips the navigation mesh.</summary>
[Serializable]
public record struct ObjectCreationListItem
{
    /// <summary>Probability of this entry, 0 to 1.</summary>
    public float Chance;

    /// <summary>Place the object without sampling the navigation mesh.</summary>
    public bool IgnoreNavmesh;

    /// <summary>The object template to instantiate.</summary>
    public GameObject? Object;
}

/// <summary>
/// A spawn point in level content. When the level is finished (after its navigation mesh is built and its saved place
/// restored, by <see cref="Priority"/>) it spawns one member of its <see cref="UnitTeam"/> from the level's current
/// encounter, or makes the objects of its own list by chance. A saved place that forbids new objects switches it off.
/// </summary>
public class ObjectCreate : ScriptBehaviour
{
    /// <summary>How far from the wanted point the navigation mesh is searched for a free spot.</summary>
    public const float NavMeshSearchDistance = 3f;

    /// <summary>The walkable area of the navigation mesh.</summary>
    public const int WalkableAreaMask = 1;

    /// <summary>Spawn from the level's current encounter instead of the own list.</summary>
    public bool InheritFromEncounter = true;

    [NotAuthored] public LevelController? level;

    /// <summary>Create at start instead of after level generation.</summary>
    public bool SpawnOnStart;

    /// <summary>Create when the level controller raises its start event instead.</summary>
    public bool Async;

    /// <summary>Priority of the level-finishing step; higher runs earlier.</summary>
    public int Priority;

    /// <summary>The encounter team to spawn from, and the team number of every character made here.</summary>
    public UnitTeams UnitTeam = UnitTeams.Primary;

    /// <summary>Probability of spawning.</summary>
    public float Chance = 1f;

    /// <summary>Base scatter radius of the own list (the number of entries is added to it).</summary>
    public float Radius = 1f;

    /// <summary>A character made from the own list becomes a persistent NPC of the current place under <see cref="PersistentId"/>.</summary>
    public bool Persistent;

    public string PersistentId = "";

    /// <summary>Replaces the kind of characters made from the own list, when set.</summary>
    public CharacterTemplate? Template;

    public ObjectCreationListItem[] ObjectCreationList = [];

    [NotAuthored] public bool isDisposed;

    /// <summary>Declared, not used.</summary>
    public bool IsActive;

    private Action? onStart;
    private Action? onGenerated;

    protected override void Awake()
    {
        level = LevelController.Instance;
        if (Async && level != null)
        {
            onStart = () => Create();
            level.OnStart.AddListener(onStart);
        }
    }

    protected override void Start()
    {
        if (SpawnOnStart)
        {
            if (!Async) Create();
            return;
        }
        if (level == null || isDisposed) return;
        onGenerated = OnLevelGenerated;
        level.LevelGenerated.AddListener(onGenerated);
    }

    private void OnLevelGenerated()
    {
        if (level != null) level.AddPostProcessAction(new PriorityDelegate(Priority, Create));
    }

    protected override void OnDisable()
    {
        if (isDisposed) return;
        if (level != null)
        {
            if (onGenerated != null) level.LevelGenerated.RemoveListener(onGenerated);
            if (onStart != null) level.OnStart.RemoveListener(onStart);
        }
        isDisposed = true;
    }

    /// <summary>
    /// The spawn entry: in a saved place that forbids new objects it switches its own object off and returns false;
    /// otherwise it creates from the encounter or from its list and returns true (so the level finisher waits a frame).
    /// </summary>
    public bool Create()
    {
        var location = level != null ? level.Location : null;
        if (location != null && location.DisallowNewObjects)
        {
            gameObject.SetActive(false);
            return false;
        }
        if (InheritFromEncounter) CreateFromEncounter();
        else CreateFromList();
        return true;
    }

    /// <summary>One character of <see cref="UnitTeam"/> from the level's current encounter; false when there is nothing to spawn or nothing spawned.</summary>
    public bool CreateFromEncounter()
    {
        if (level == null) return false;
        var encounter = level.CurrentEncounter;
        if (encounter.Teams == null || !encounter.Teams.TryGetValue(UnitTeam, out var team) || team == null || team.Template == null) return false;
        return SpawnTeam(team, encounter);
    }

    /// <summary>
    /// At most one character of <paramref name="teamState"/>, or, when the team is full, of its first member kind that is not:
    /// a chance draw, then a scattered point put on the navigation mesh and a facing. Every draw comes from the
    /// encounter's own source, so one encounter seed gives one spawn list whatever else draws meanwhile. The character
    /// is a loose level object, cleared with the level.
    /// </summary>
    public bool SpawnTeam(UnitTeamState teamState, EncounterInstance i)
    {
        ArgumentNullException.ThrowIfNull(teamState);
        var random = i.Random ?? teamState.Encounter.Random ?? Rng.Source;
        if (Chance < random.NextFloat()) return false;
        var template = teamState.Template;
        if (template == null) return false;

        if (teamState.Limit <= 0 || teamState.Count < teamState.Limit)
        {
            var own = teamState.Encounter.Random ?? random;
            float radius = ScatterRadius(template.RandomizeSpawnPositionScale, own);
            var p = own.InsideUnitSphere();
            var origin = transform.position;
            var target = new Vector3(origin.x + p.x * radius, origin.y, origin.z + p.z * radius);
            CharacterControl? created = null;
            int yaw = 0;
            if (NavMesh.SamplePosition(target, out var hit, NavMeshSearchDistance, WalkableAreaMask))
            {
                yaw = own.Range(-180, 180);
                created = template.Instantiate(hit.position, Quaternion.Euler(0f, yaw, 0f), (int)UnitTeam);
                if (created != null)
                {
                    teamState.Count++;
                    if (level != null) level.UnparantedSceneGameObjects.Add(created.transform.root.gameObject);
                }
            }
            else Debug.LogWarning("Unable to spawn character " + template.DisplayName + ", navmesh error");
            if (created == null) return false;
            created.StaticFields.Team = (int)UnitTeam;
            var at = created.transform.position;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Spawned {0} for team {1} at ({2:F3}, {3:F3}, {4:F3}) facing {5}",
                template.DisplayName, UnitTeam, at.x, at.y, at.z, yaw));
            return true;
        }

        if (teamState.Members == null) return false;
        UnitTeamState? member = null;
        foreach (var m in teamState.Members)
        {
            if (m != null && m.Count < m.Limit)
            {
                member = m;
                break;
            }
        }
        if (member == null || member.Template == null) return false;
        member.Parent = teamState;
        SpawnTeam(member, i);
        return false;
    }

    // The scatter radius of a kind: its range's minimum plus the span times one draw (a reversed range swapped first); exactly 0 becomes 1.
    private static float ScatterRadius(FloatRange range, Pcg32 random)
    {
        float min = range.Min, max = range.Max;
        if (min > max) (min, max) = (max, min);
        float r = min + (max - min) * random.NextFloat();
        return r == 0f ? 1f : r;
    }

    /// <summary>
    /// Each entry of the own list by its chance, scattered over <see cref="Radius"/> plus the number of entries. Draws come
    /// from the level's decoration source (nothing else draws from it once the navigation mesh is built), so one level
    /// seed gives one list; without a level, from the engine's source. Returns true.
    /// </summary>
    public bool CreateFromList()
    {
        var random = level != null ? level.StaticRnd : Rng.Source;
        float radius = Radius + ObjectCreationList.Length;
        var origin = transform.position;
        for (int e = 0; e < ObjectCreationList.Length; e++)
        {
            var entry = ObjectCreationList[e];
            var p = random.InsideUnitSphere();
            float v = random.NextFloatInclusive();
            if (v > entry.Chance || entry.Object == null) continue;
            GameObject made;
            if (entry.IgnoreNavmesh)
            {
                made = Instantiate(entry.Object, origin + new Vector3(p.x * radius, 0f, p.z * radius), Quaternion.identity, null);
            }
            else
            {
                var target = new Vector3(origin.x + p.x * radius, origin.y, origin.z + p.z * radius);
                if (!NavMesh.SamplePosition(target, out var hit, NavMeshSearchDistance, WalkableAreaMask)) continue;
                int yaw = random.Range(-180, 180);
                made = Instantiate(entry.Object, hit.position, Quaternion.Euler(0f, yaw, 0f), null);
            }
            if (level != null) level.UnparantedSceneGameObjects.Add(made);
            // an object the place keeps (a saved container) lives below the persistent-objects root, where saving finds it
            var root = level != null ? level.PersistentRoot : null;
            if (root != null && made.GetComponent<IPersistentObject>() != null) made.transform.SetParent(root, true);

            var character = made.GetComponentInChildren<CharacterControl>(true);
            if (character == null) continue;
            if (Template != null) character.CharacterTemplate = Template;
            character.StaticFields.Team = (int)UnitTeam;
            var location = level != null ? level.Location : null;
            if (location != null && Persistent && !location.NPC.Contains(PersistentId))
            {
                location.NPC.Add(PersistentId);
                character.Flags.GeneratePersistentState = true;
            }
        }
        return true;
    }
}
