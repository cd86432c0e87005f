/*
 * Start looks up the areas, the marker and its agent among the children of the object this sits
 * on, so it has to be on the map's root or above both. Each Update then steers before it reports,
 * and steering only sets the agent's destination, leaving the walking to the navigation mesh.
 * Collisions reach the panel through _met, which the next report picks up. Without a marker or
 * agent, Update does nothing and the panel stays as it was.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.UI;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Drives the world-map scene in place of the map screen: puts the level on the map, draws the live areas'
/// encounters, moves the player's marker by click or WASD (towards the nearest live area after
/// <see cref="IdleSeconds"/> without input) and writes the place the marker stands on into <see cref="Status"/>.
/// </summary>
public sealed class WorldMapAreasDirector : ScriptBehaviour
{
    public Camera? Camera;
    public Label? Status;

    /// <summary>Seconds without input before the marker walks to a live area by itself.</summary>
    public float IdleSeconds = 3f;

    private CharacterControlWorld? _player;
    private NavMeshAgent? _agent;
    private AreaBehavior[] _areas = [];
    private float _lastInput;
    private bool _steered;
    private string _met = "";
    /// <summary>
    /// The last text written to the panel; Report compares against it so that the label and log
    /// change only with the content.
    /// </summary>
    private string _shown = "";

    protected override void Start()
    {
        var level = LevelController.Instance;
        if (level != null) level.GameStatus = GameStatus.Map;
        _areas = GetComponentsInChildren<AreaBehavior>(true);
        foreach (var area in _areas)
            if (area.Area is { Live: true }) area.GenerateEncounter();   // the map screen draws them as the map opens
        _player = GetComponentInChildren<CharacterControlWorld>(true);
        if (_player == null) return;
        _agent = _player.GetComponent<NavMeshAgent>();
        _player.AreaCollision.AddListener(OnAreaCollision);
        Debug.Log($"World map: {_areas.Length} markers");
    }

    private void OnAreaCollision(AreaBehavior area)
    {
        _met = area.Encounter.GetShortDescription();
        Debug.Log("World map: met " + (_met.Length > 0 ? _met : area.name));
    }

    protected override void Update()
    {
        if (_player == null || _agent == null) return;
        Steer();
        Report();
    }

    private void Steer()
    {
        var move = Vector3.zero;
        if (Input.GetKey(Key.W)) move.z += 1f;
        if (Input.GetKey(Key.S)) move.z -= 1f;
        if (Input.GetKey(Key.A)) move.x -= 1f;
        if (Input.GetKey(Key.D)) move.x += 1f;
        var here = _player!.transform.position;
        if (move != Vector3.zero)
        {
            _lastInput = Time.time;
            _steered = true;
            // The target is renewed a short step ahead each frame a key is held, so the marker
            // stops within 0.15 of where it was on release. Normalizing keeps diagonals equal: W+D
            // gives about 0.106 on each axis.
            _agent!.SetDestination(here + move.normalized * 0.15f);
            return;
        }
        if (Input.GetMouseButtonDown(0) && Camera != null)
        {
            _lastInput = Time.time;
            _steered = true;
            var ray = Camera.ScreenPointToRay(Input.mousePosition);
            if (Physics.Raycast(ray, out var hit, 50f, LayerMask.GetMask("Floor", "UI3D")))
                _agent!.SetDestination(hit.point);
            // A click that hits nothing still restarts the idle wait, and the agent keeps its
            // earlier destination.
            return;
        }
        if (_steered && Time.time - _lastInput < IdleSeconds) return;
        if (Time.time < IdleSeconds) return;
        AreaBehavior? target = null;
        float best = float.MaxValue;
        foreach (var area in _areas)
        {
            // The array dates from Start, so an area may have been destroyed, disabled or died
            // since.
            if (area == null || !area.isActiveAndEnabled || area.IsDead || area.Area is not { Live: true }) continue;
            // Squared distances order the same as real ones, without the root.
            float d = (area.transform.position - here).sqrMagnitude;
            if (d < best)
            {
                best = d;
                target = area;
            }
        }
        if (target != null) _agent!.SetDestination(target.transform.position);
    }

    private void Report()
    {
        var level = LevelController.Instance;
        if (Status == null || level == null) return;
        var zone = level.CurrentZone != null ? level.CurrentZone.Name : "-";
        var area = level.CurrentArea != null ? level.CurrentArea.Name : "-";
        var marker = level.Area != null ? level.Area.CurrentSeed : 0;
        var text = $"Zone: {zone}   Area: {area}   Seed: {marker}\n" + (_met.Length > 0 ? "Met: " + _met : "Click or WASD to move");
        if (text == _shown) return;
        // Logs only when the zone line differs, not when just the "Met" line does. The length test
        // lets the first report through, as every text starts with an empty string.
        if (!text.StartsWith(_shown.Split('\n')[0], StringComparison.Ordinal) || _shown.Length == 0)
            Debug.Log($"World map: on {zone} / {area}, seed {marker}");
        _shown = text;
        Status.text = text;
    }
}
