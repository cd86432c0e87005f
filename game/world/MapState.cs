using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.UI;
using Game.AI;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The world-map screen, the state of <see cref="GameStatus.Map"/>. The player's marker walks on the map's own
/// navigation mesh toward a cursor placed by touch or click; the state draws the saved places as markers, runs the
/// game clock faster while the marker travels, rolls random encounters in dangerous zones, meets wandering live
/// areas, offers to avoid a skippable encounter and leads into a level through
/// <see cref="GameStatus.MapToWorldTransition"/>. It also runs the special-area generator while its object is active.
/// The marker's position, cursor and camera are kept in the character's <see cref="WorldMap"/>.
/// </summary>
public partial class MapState : StateBase
{
    /// <summary>Where the map's baked navigation mesh is loaded from.</summary>
    public const string DefaultNavMeshResourcePath = "NavMesh/NavMesh-Map";

    /// <summary>Where the map's content is authored.</summary>
    public const string PrefabPath = "Prefabs/Map/WorldMap";

    /// <summary>Game days between two random-encounter rolls (57.6 game minutes).</summary>
    public const double EncounterCheckDays = 0.04;

    // ----- authored
    /// <summary>The marker object: carries the <see cref="CharacterControlWorld"/> and the marker's navigation agent.</summary>
    public Transform? PlayerPosition;

    /// <summary>The object the map camera follows.</summary>
    public Transform? CameraPosition;

    /// <summary>The destination cursor.</summary>
    public Transform? CursorPosition;

    /// <summary>The root of the map; the place markers are created under it.</summary>
    public Transform? MapRoot;

    [NotAuthored] public int GroundMask;
    [NotAuthored] public int UI3DMask;
    [NotAuthored] public RaycastHit[] CamRaycasts = new RaycastHit[10];

    /// <summary>The map's navigation-mesh surface: only its position and rotation are used; it is kept switched off.</summary>
    public NavMeshSurface? NavmeshSurface;

    public string NavMeshResourcePath = DefaultNavMeshResourcePath;

    /// <summary>Declared, not used.</summary>
    public ZoneTemplate? SpecialEncounterZone;

    /// <summary>The zone used where no area marker lies under the player; also the first zone of a special area.</summary>
    public ZoneTemplate? DefaultZone;

    /// <summary>The area kind used where no area marker lies under the player, or where the marker has none.</summary>
    public AreaTemplate? DefaultArea;

    public CharacterControlWorld? CharacterControl;

    /// <summary>The enter button (leads into the area under the marker).</summary>
    public GameObject? ButtonControlEnter;

    /// <summary>The menu button (back to the menu).</summary>
    public GameObject? ButtonControlMenu;

    [NotAuthored] public bool isCameraSet;
    [NotAuthored] public NavMeshAgent? NavMeshAgent;
    [NotAuthored] public Canvas? UiCanvas;
    [NotAuthored] public HUDController? HUDController;

    /// <summary>The object template of a place marker, by the place's kind.</summary>
    public SerializableMap<LocationType, GameObject> LocationTemplates = new();

    /// <summary>The place markers made by <see cref="UpdateLocations"/>.</summary>
    [NotAuthored] public readonly List<AreaBehavior> areas = new();

    /// <summary>Unscaled time gate of the encounter checks.</summary>
    [NotAuthored] public float lastEncounter;

    /// <summary>An encounter is pending.</summary>
    [NotAuthored] public bool IsForceEncounter;

    /// <summary>Travel resumes once the pending encounter is avoided.</summary>
    [NotAuthored] public bool NeedResume;

    [NotAuthored] public NavMeshData? loadedNavMeshData;
    [NotAuthored] public NavMeshDataInstance loadedNavMeshInstance;

    /// <summary>The special-area generator run for the whole map.</summary>
    public SpecialAreaGenerator SpecialAreaGenerator = new();

    /// <summary>Overlap buffer, shared with the special-area generator.</summary>
    [NotAuthored] public Collider[] areaHits = new Collider[10];

    /// <summary><see cref="LevelController.TotalDays"/> at the last random-encounter roll.</summary>
    [NotAuthored] public double lastDay;

    /// <summary>The pending encounter.</summary>
    [NotAuthored] public EncounterInstance ForcedEncounter;

    /// <summary>Smoothing velocity of the camera sway's scale.</summary>
    [NotAuthored] public float jitterDump;

    // the encounter cursor shown in the last frame, so the collision effect plays once as it appears
    private bool plainCursorShown = true;

    protected override void Start()
    {
        if (CharacterControl == null && PlayerPosition != null) CharacterControl = PlayerPosition.GetComponent<CharacterControlWorld>();
        if (CharacterControl != null)
        {
            CharacterControl.State = this;
            CharacterControl.AreaCollision.AddListener(OnEncounterCollision);
        }
    }

    protected override void OnEnable()
    {
        var level = Obj.OrNull(Level) ?? LevelController.Instance;
        if (level != null)
        {
            SpecialAreaGenerator.MapState = this;
            StartCoroutine(SpecialAreaGenerator.UpdateSpecialAreasAsync(this, null));
            if (level.GameStatus is GameStatus.Map or GameStatus.MapMenuTransition or GameStatus.MapToWorldTransition) SetMapNavMeshLoaded(true);
        }
    }

    protected override void OnDisable() => SetMapNavMeshLoaded(false);

    /// <summary>Every area marker under the state's object.</summary>
    public AreaBehavior[] GetAreas() => GetComponentsInChildren<AreaBehavior>(true);

    /// <summary>Has the level controller draw a new current encounter for the area kind with the seed; returns a copy (<paramref name="isAdjective"/> has no effect).</summary>
    public EncounterInstance GenerateEncounter(AreaTemplate? areaTemplate, int seed, bool isAdjective)
    {
        var level = Obj.OrNull(Level) ?? LevelController.Instance;
        if (level == null) return EncounterInstance.None;
        level.GenerateEncounter(areaTemplate, seed, false);
        return level.CurrentEncounter;
    }
}
