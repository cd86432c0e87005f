using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.Data;
using Game.Shell;

namespace Game.World;

using Physics = Engine.Physics.Physics;

/// <summary>
/// The player's marker on the world map. Late in every frame it finds the area marker under itself and makes that area
/// the level's current place (marker, zone, area kinds, saved place, level content, seed); stepping onto a live area
/// that still wanders raises <see cref="AreaCollision"/> once. It carries the map screen's cursors and the audio
/// listener used while the map is shown.
/// </summary>
public class CharacterControlWorld : SceneSingleton<CharacterControlWorld>
{
    /// <summary>Radius of the overlap that finds the area markers under the marker.</summary>
    public const float OverlapRadius = 0.05f;

    /// <summary>The map screen this marker belongs to; supplies the default zone and area.</summary>
    public MapState? State;

    /// <summary>The overlap buffer: at most 10 markers are considered.</summary>
    [NotAuthored] public Collider[] Colliders = new Collider[10];

    [NotAuthored] public int UI3DMask;

    [NotAuthored] public LevelController? Level;

    /// <summary>Raised when the marker steps onto a live area that has not yet started its encounter.</summary>
    public readonly EngineEvent<AreaBehavior> AreaCollision = new();

    public GameObject? NormalCursor;
    public GameObject? EncounterNormalCursor;
    public GameObject? EncounterSpecialCursor;

    [NotAuthored] public AudioListener? AudioListener;

    protected override void Awake() => AudioListener = GetComponent<AudioListener>();

    protected override void Start()
    {
        UI3DMask = LayerMask.GetMask("UI3D");
        Level = LevelController.Instance;
        // the special cursor stays upright while the marker turns
        if (EncounterSpecialCursor != null) EncounterSpecialCursor.transform.SetParent(transform.parent, true);
    }

    protected override void OnEnable()
    {
        if (AudioListener != null) AudioListener.enabled = true;
        var player = PlayerCharacter();
        if (player != null && player.AudioListener != null) player.AudioListener.enabled = false;
    }

    protected override void OnDisable()
    {
        var player = PlayerCharacter();
        if (player == null) return;
        if (AudioListener != null) AudioListener.enabled = false;
        if (player.AudioListener != null) player.AudioListener.enabled = true;
    }

    private Characters.CharacterControl? PlayerCharacter()
    {
        var level = Level != null ? Level : LevelController.Instance;
        return level != null ? level.Player : null;
    }

    protected override void LateUpdate() => UpdateCurrentZone();

    /// <summary>
    /// Chooses the usable area marker under the marker (higher area priority, then higher zone priority, then strictly
    /// nearer, then the older marker, so the hit order never decides) and makes it the level's current place; with none,
    /// the map's default zone and area stand in.
    /// </summary>
    public void UpdateCurrentZone()
    {
        var level = Level != null ? Level : LevelController.Instance;
        if (level == null) return;
        if (UI3DMask == 0) UI3DMask = LayerMask.GetMask("UI3D");
        var here = transform.position;
        int n = Physics.OverlapSphereNonAlloc(here, OverlapRadius, Colliders, UI3DMask, TriggerMode.Collide);
        AreaBehavior? choice = null;
        float choiceDistance = 0f;
        for (int i = 0; i < n; i++)
        {
            var hit = Colliders[i];
            Colliders[i] = null!;
            if (hit == null) continue;
            var area = hit.GetComponentInChildren<AreaBehavior>();
            if (area == null || !area.CanInterract(level.worldMap)) continue;
            float d = (area.transform.position - here).sqrMagnitude;
            if (choice == null || Prefer(area, d, choice, choiceDistance))
            {
                choice = area;
                choiceDistance = d;
            }
        }
        MakeCurrent(level, choice);
    }

    /// <summary>
    /// The same choice as <see cref="UpdateCurrentZone"/> without the physics scene, for a map that is not shown: the
    /// usable markers of the map screen whose sphere reaches within <see cref="OverlapRadius"/> of
    /// <paramref name="mapPosition"/> (the marker's place in its parent's space, as the saved world map holds it).
    /// </summary>
    public void ChooseAreaAt(LevelController level, Vector3 mapPosition)
    {
        ArgumentNullException.ThrowIfNull(level);
        var space = transform.parent;
        AreaBehavior? choice = null;
        float choiceDistance = 0f;
        var areas = State != null ? State.GetAreas() : [];
        foreach (var area in areas)
        {
            if (area == null || !area.CanInterract(level.worldMap)) continue;
            var at = space != null ? space.InverseTransformPoint(area.transform.position) : area.transform.position;
            float dx = at.x - mapPosition.x, dz = at.z - mapPosition.z;
            float d = dx * dx + dz * dz;
            var sphere = area.GetComponent<SphereCollider>();
            float reach = (sphere != null ? sphere.radius : 0f) + OverlapRadius;
            if (d > reach * reach) continue;
            if (choice == null || Prefer(area, d, choice, choiceDistance))
            {
                choice = area;
                choiceDistance = d;
            }
        }
        MakeCurrent(level, choice);
    }

    // Makes the chosen marker the level's current place; with none, the map's default zone and area stand in.
    private void MakeCurrent(LevelController level, AreaBehavior? choice)
    {
        var previous = level.Area;
        var remembered = previous != null && previous.AreaPriority == AreaPriority.None ? previous.Area : null;
        level.Area = choice;

        if (choice == null)
        {
            level.Location = null;
            level.CurrentInstanceScene = null;
            level.CurrentAreaSeed = 0;
            level.CurrentZone = State != null ? State.DefaultZone : null;
            level.CurrentArea = level.CurrentDefaultArea = State != null ? State.DefaultArea : null;
            return;
        }

        choice.SetSeed(choice.Seed != 0 ? choice.Seed : level.CurrentSeed);
        var place = choice.Location;
        if (place != null && !string.IsNullOrEmpty(place.Id) && level.worldState != null)
        {
            foreach (var saved in level.worldState.Locations)
            {
                if (saved != null && string.Equals(saved.Id, place.Id, StringComparison.Ordinal))
                {
                    choice.Location = place = saved;
                    break;
                }
            }
        }
        level.Location = place == null || place.LocationType == LocationType.Generic ? null : place;
        level.CurrentInstanceScene = choice.Scene;
        level.CurrentAreaSeed = choice.Seed;
        level.CurrentZone = choice.Zone;
        var fallback = State != null ? State.DefaultArea : null;
        level.CurrentArea = choice.Area ?? fallback;
        level.CurrentDefaultArea = choice.DefaultArea ?? fallback;

        var kind = choice.Area;
        if (kind != null && kind.Live && !choice.IsDead)
        {
            choice.ParentAreaTemplate = remembered ?? fallback;
            AreaCollision.Invoke(choice);
            choice.Die();
        }
    }

    // Whether a candidate beats the choice so far: area priority, then zone priority, then strictly nearer, then the lower instance id.
    private static bool Prefer(AreaBehavior candidate, float candidateDistance, AreaBehavior choice, float choiceDistance)
    {
        if (candidate.AreaPriority != choice.AreaPriority) return candidate.AreaPriority > choice.AreaPriority;
        if (candidate.ZonePriority != choice.ZonePriority) return candidate.ZonePriority > choice.ZonePriority;
        if (candidateDistance != choiceDistance) return candidateDistance < choiceDistance;
        return candidate.InstanceId < choice.InstanceId;
    }
}
