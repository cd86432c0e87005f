using Engine;
using Engine.LevelGen;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

// Entering and leaving the map, the tree update and the level update in its twelve steps.
public partial class MapState
{
    /// <summary>Height of the camera object above the marker.</summary>
    public const float CameraHeight = 0.5f;

    /// <summary>Fastest the camera object follows the marker, units per second.</summary>
    public const float CameraFollowSpeed = 5f;

    public const float CameraFieldOfView = 50f;

    /// <summary>The map is small: the camera's near plane comes in while it is shown and goes back when it is left.</summary>
    public const float CameraNearClip = 0.02f;

    private float savedNearClip = float.NaN;

    /// <summary>Smoothing time of the camera sway's scale, seconds.</summary>
    public const float JitterSmoothTime = 0.5f;

    /// <summary>Hours the clock jumps forward on the first map update after a death (or a new character's first visit).</summary>
    public static readonly FloatRange DeathSkipHours = new(8f, 12f);

    public override void OnEnter()
    {
        base.OnEnter();
        var level = Hub;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        if (ButtonControlMenu != null && !ButtonControlMenu.activeSelf) ButtonControlMenu.SetActive(true);
        SetMapNavMeshLoaded(true);
        isCameraSet = false;
        IsForceEncounter = false;
        lastEncounter = Time.unscaledTime + Rng.Range(1f, 2f);
        GroundMask = LayerMasks.GroundMask != 0 ? LayerMasks.GroundMask : LayerMask.GetMask("Floor");
        UI3DMask = LayerMasks.UI3DMask != 0 ? LayerMasks.UI3DMask : LayerMask.GetMask("UI3D");
        if (PlayerPosition != null) NavMeshAgent = PlayerPosition.GetComponent<Engine.Navigation.NavMeshAgent>();
        if (UI != null) UiCanvas = UI.GetComponentInChildren<Engine.UI.Canvas>(true);
        HUDController = HUDController.Instance;
        UpdateLocations();
        // the HUD keeps its default layout: it has no layout of its own to reset yet
        MusicAudioSource.Instance?.FadeIn(0.5f);
        ParticleFXSystem.Instance?.AudioMenuSnapshot?.TransitionTo(0.5f);
        if (level != null) level.LocationsUpdatePending = false;
    }

    public override void OnExit()
    {
        base.OnExit();
        var level = Hub;
        if (level != null) level.LevelState.FastforwardTime = 1f;
        var camera = level != null && level.MainCamera != null ? level.MainCamera : null;
        if (camera != null && !float.IsNaN(savedNearClip)) camera.nearClipPlane = savedNearClip;
        savedNearClip = float.NaN;
        // a level is being played: the map's markers and the marker's zone lookup rest until the map is shown again
        if (level != null && level.GameStatus is not (GameStatus.Map or GameStatus.MapMenuTransition or GameStatus.MapToWorldTransition))
            gameObject.SetActive(false);
    }

    public override void OnBehaviorTreeUpdate(LevelController? level)
    {
        base.OnBehaviorTreeUpdate(level);
        if (level == null) return;
        level.IsStaticTime = false;
        // placed once per entry: the tree ticks every frame on the map, and a warp drops the marker's path
        if (isCameraSet || level.Player == null || level.worldMap == null || PlayerPosition == null) return;
        var map = level.worldMap;
        PlayerPosition.localPosition = map.Position;
        if (NavMeshAgent != null && NavMeshAgent.enabled) NavMeshAgent.Warp(PlayerPosition.position);
        if (CursorPosition != null) CursorPosition.localPosition = map.CursorPosition;
        if (CameraPosition != null) CameraPosition.localPosition = PlayerPosition.localPosition + Vector3.up * CameraHeight;
        isCameraSet = true;
    }

    private LevelController? Hub => Obj.OrNull(Level) ?? LevelController.Instance;

    public override void OnLevelUpdate()
    {
        var level = Hub;
        // 1. shadows, cursors and buttons, the canvas
        QualitySettings.shadowDistance = 0f;
        UpdatePlayerCursorState();
        var hud = HUDController;
        if (UiCanvas != null)
        {
            bool show = hud == null || !hud.IsInventoryOpen;
            if (UiCanvas.enabled != show) UiCanvas.enabled = show;
        }
        // 2.
        if (level == null || level.Player == null) return;
        var player = level.Player;
        // 3. the death time-skip
        var world = level.worldState;
        if (world != null && !world.IsDeathTimeForwarded)
        {
            world.IsDeathTimeForwarded = true;
            world.TotalTimeInMinutes += Rng.Range(DeathSkipHours.Min, DeathSkipHours.Max) * 60f;
        }
        // 4.
        var map = level.worldMap;
        var hubPlayer = (IHubCharacter)player;
        if (hubPlayer.IsDead) NeedResume = false;
        hubPlayer.UpdateManaged();
        if (level.LocationsUpdatePending) UpdateLocations();
        // 5. travel speed
        var agent = NavMeshAgent;
        var times = LevelController.Config.GameTimeConfig;
        if (agent != null) agent.speed = player.AllowRun ? times.TravelSpeed : times.TravelSpeed * 0.5f;
        // 6. fast-forward while moving
        float moving = agent != null ? Math.Min(agent.velocity.normalized.magnitude, 1f) : 0f;
        level.LevelState.FastforwardTime = Math.Max(1f, moving * times.TravelTimeScale);
        // 7. encounters
        if (IsForceEncounter) UpdatePendingEncounter(level);
        else
        {
            ResumeMovement();
            CheckForceEncounter();
            UpdateInput();
        }
        // 8.
        if (!isCameraSet) return;
        // 9.
        bool dead = map != null && map.IsDead;
        if (dead)
        {
            if (agent != null && agent.isOnNavMesh) agent.isStopped = true;
            player.RagdollSetKinematic(true);
        }
        // 10. a level to rebuild
        var generation = level.EnsureGeneration();
        int seed = level.CurrentSeed;
        if (level.GameStatus == GameStatus.Map && (dead || (seed != 0 && seed != generation.LastGeneratedSeed))
            && generation.Status == GenerationStatus.Complete && generation.LastGeneratedSeed != 0)
            player.SetDirty();
        // 11.
        UpdateCamera(level);
        // 12. the marker's place
        if (map != null && PlayerPosition != null)
        {
            map.Position = PlayerPosition.localPosition;
            map.PositionGlobal = PlayerPosition.position;
        }
    }

    /// <summary>
    /// Draws the saved places: destroys the markers made before, then makes one for each saved place that is not a
    /// city and names a known area kind, under <see cref="MapRoot"/> at the place's position.
    /// </summary>
    public void UpdateLocations()
    {
        var level = Hub;
        if (level != null) level.LocationsUpdatePending = false;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i] != null) EngineObject.Destroy(areas[i].gameObject);
        areas.Clear();
        var world = level != null ? level.worldState : null;
        if (world == null || MapRoot == null) return;
        foreach (var place in world.Locations)
        {
            if (place == null || place.LocationType == LocationType.City) continue;
            if (string.IsNullOrEmpty(place.Area) || !ContentDatabase.TryById<AreaTemplate>(place.Area, out var kind)) continue;
            if (!LocationTemplates.TryGetValue(place.LocationType, out var template) || template == null) continue;
            var go = EngineObject.Instantiate(template, MapRoot, false);
            go.transform.localPosition = place.WorldPosition;
            var marker = go.GetComponentInChildren<AreaBehavior>(true);
            if (marker == null)
            {
                EngineObject.Destroy(go);
                continue;
            }
            marker.AreaTemplate = kind;
            marker.DefaultAreaTemplate = kind;
            marker.ZoneTemplate = PlaceZone(place);
            marker.Scene = place.Scene ?? "";
            marker.Location = place;
            marker.Seed = place.Seed;
            areas.Add(marker);
        }
    }

    private static ZoneTemplate? PlaceZone(Location place)
    {
        string id = place.LocationType switch
        {
            LocationType.Corpse => ZoneTemplate.Corpse,
            LocationType.Home => ZoneTemplate.Home,
            _ => place.Zone,
        };
        return !string.IsNullOrEmpty(id) && ContentDatabase.TryById<ZoneTemplate>(id, out var zone) ? zone : null;
    }

    /// <summary>
    /// The camera object follows the marker at most <see cref="CameraFollowSpeed"/> units a second; the main camera
    /// stands at it looking at the marker, and the sway is scaled down while the clock runs fast.
    /// </summary>
    public void UpdateCamera(LevelController level)
    {
        if (CameraPosition == null || PlayerPosition == null) return;
        var goal = PlayerPosition.localPosition + Vector3.up * CameraHeight;
        CameraPosition.localPosition = Vector3.MoveTowards(CameraPosition.localPosition, goal, CameraFollowSpeed * Time.deltaTime);
        if (level.worldMap != null) level.worldMap.CameraPosition = CameraPosition.localPosition;
        var camera = level.MainCamera != null ? level.MainCamera : Camera.main;
        if (camera == null) return;
        var t = camera.transform;
        t.position = CameraPosition.position;
        t.LookAt(PlayerPosition.position);
        camera.fieldOfView = CameraFieldOfView;
        if (camera.nearClipPlane != CameraNearClip)
        {
            savedNearClip = camera.nearClipPlane;
            camera.nearClipPlane = CameraNearClip;
        }
        var sway = level.ThirdPersonCamera != null ? level.ThirdPersonCamera.JitterMotion : null;
        if (sway == null) return;
        float scale = 0.1f + 0.9f * Maths.Clamp(1f / (level.GameTimeScale + 0.01f), 0f, 1f);
        sway.GlobalScale = Maths.SmoothDamp(sway.GlobalScale, scale, ref jitterDump, JitterSmoothTime, Time.deltaTime);
        sway.SetPosition(sway.transform);
        sway.Step();
    }
}
