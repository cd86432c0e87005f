using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.UI;
using Game.AI;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

using Physics = Engine.Physics.Physics;

// The cursor: placed by touch or click on the ground, snapped to a marker, and the cursors and buttons shown.
public partial class MapState
{
    /// <summary>Longest screen ray onto the ground.</summary>
    public const float CursorRayLength = 100f;

    /// <summary>Radius of the overlap that finds a marker under a placed cursor.</summary>
    public const float CursorMarkerRadius = 0.05f;

    /// <summary>How far the map mesh is searched around a cursor snapped to a marker.</summary>
    public const float CursorMarkerSampleDistance = 0.2f;

    /// <summary>How far the map mesh is searched around a cursor placed on open ground.</summary>
    public const float CursorSampleDistance = 0.1f;

    /// <summary>Height of the cursor above the point it marks.</summary>
    public const float CursorHeight = 0.1f;

    /// <summary>Lifetime of the effect that plays as an encounter comes due.</summary>
    public const float EncounterEffectLifetime = 3f;

    /// <summary>Whether a screen point is over interactive UI (a press there places no cursor).</summary>
    public Func<Vector2, bool> IsPointerOverUi = PreviewCharacterDragRotation.IsOverInteractiveUi;

    /// <summary>
    /// A touch (the first, began or moved) or a left click not over UI casts a ray from the main camera onto the
    /// ground and places the cursor at the hit. Enter presses the enter button and Esc the menu button.
    /// </summary>
    public void UpdateInput()
    {
        if (Input.GetKeyDown(Key.Enter)) ButtonEnter(ButtonControlEnter);
        else if (Input.GetKeyDown(Key.Escape)) ButtonMenu(ButtonControlMenu);

        Vector2 screen;
        if (Input.touchCount > 0 && (!Input.mousePresent || GameManager.ForceUseTouch))
        {
            var touch = Input.GetTouch(0);
            if (touch.phase is not (TouchPhase.Began or TouchPhase.Moved) || IsPointerOverUi(touch.position)) return;
            screen = touch.position;
        }
        else
        {
            if (!Input.GetMouseButtonDown(0)) return;
            screen = Input.mousePosition;
            if (IsPointerOverUi(screen)) return;
        }
        var level = Hub;
        var camera = level != null && level.MainCamera != null ? level.MainCamera : Camera.main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(screen);
        int n = Physics.RaycastNonAlloc(ray, CamRaycasts, CursorRayLength, GroundMask, TriggerMode.Ignore);
        if (n <= 0) return;
        int nearest = 0;
        for (int i = 1; i < n; i++)
            if (CamRaycasts[i].distance < CamRaycasts[nearest].distance) nearest = i;
        MoveCursor(CamRaycasts[nearest].point);
    }

    /// <summary>
    /// Places the destination cursor at <paramref name="worldPos"/>, snapped to a usable marker there, on the map's
    /// mesh; refused while the character is dead on the map or has no bag. Returns whether the cursor moved.
    /// </summary>
    public bool MoveCursor(Vector3 worldPos)
    {
        var level = Hub;
        if (level == null) return false;
        var map = level.worldMap;
        if (map != null && map.IsDead) return false;
        if (level.Player == null || !level.Player.HasBag) return false;

        var point = worldPos;
        float distance = CursorSampleDistance;
        bool snapped = false;
        int n = Physics.OverlapSphereNonAlloc(worldPos, CursorMarkerRadius, areaHits, UI3DMask, TriggerMode.Collide);
        for (int i = 0; i < n; i++)
        {
            var hit = areaHits[i];
            areaHits[i] = null!;
            if (snapped || hit == null) continue;
            var marker = hit.GetComponentInChildren<AreaBehavior>();
            if (marker != null && marker.CanInterract(map) && (marker.ZonePriority != AreaPriority.None || marker.SpecialArea))
            {
                point = marker.transform.position;
                distance = CursorMarkerSampleDistance;
                snapped = true;
            }
        }
        bool sampled = NavMesh.SamplePosition(point, out var navHit, distance, ObjectCreate.WalkableAreaMask);
        if (!snapped && !sampled) return false;
        var target = sampled ? navHit.position : point;
        if (map != null) map.CursorWorldPosition = point;
        if (CursorPosition != null)
        {
            var world = target + Vector3.up * CursorHeight;
            var parent = CursorPosition.parent;
            var local = parent != null ? parent.InverseTransformPoint(world) : world;
            CursorPosition.localPosition = local;
            if (map != null) map.CursorPosition = local;
        }
        if (NavMeshAgent != null && NavMeshAgent.isOnNavMesh)
        {
            // a new destination lets go of a marker held before (dead on the map, an encounter met)
            NavMeshAgent.isStopped = false;
            NavMeshAgent.SetDestination(target);
        }
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        return true;
    }

    /// <summary>Shows the cursor that fits the encounter state, the enter button when it may be pressed, and holds the marker while an encounter is pending.</summary>
    public void UpdatePlayerCursorState()
    {
        var level = Hub;
        var marker = CharacterControl;
        bool pending = IsForceEncounter;
        bool special = pending && ForcedEncounter.Encounter != null && ForcedEncounter.Encounter.IsSpecial;
        if (marker != null)
        {
            SetShown(marker.EncounterSpecialCursor, pending && special);
            if (pending && special && marker.EncounterSpecialCursor != null)
                marker.EncounterSpecialCursor.transform.position = marker.transform.position;
            SetShown(marker.EncounterNormalCursor, pending && !special);
            SetShown(marker.NormalCursor, !pending);
        }
        bool enter = !pending && level != null && level.Player != null && !level.LevelState.IsClearing
            && !((Game.Characters.IHubCharacter)level.Player).IsResting;
        if (ButtonControlEnter != null)
        {
            if (enter && !ButtonControlEnter.activeSelf) ButtonControlEnter.SetActive(true);
            else if (!enter) HideButton(ButtonControlEnter);
        }
        if (!pending)
        {
            plainCursorShown = true;
            return;
        }
        if (NavMeshAgent != null && NavMeshAgent.isOnNavMesh)
        {
            NavMeshAgent.isStopped = true;
            if (PlayerPosition != null) NavMeshAgent.SetDestination(PlayerPosition.position);
        }
        if (marker != null && marker.EncounterNormalCursor != null)
            marker.EncounterNormalCursor.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        if (plainCursorShown)
        {
            plainCursorShown = false;
            var fx = ParticleFXSystem.Instance;
            if (fx != null && PlayerPosition != null)
                fx.Create(ParticleFXType.EncounterCollision, PlayerPosition.position, Quaternion.identity, null, EncounterEffectLifetime);
        }
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}
