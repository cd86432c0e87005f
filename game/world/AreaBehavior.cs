using System.Collections;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.AI;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>Where a marker's fade stands.</summary>
public enum FadeState
{
    None = 0,
    FadingIn = 1,
    FadingOut = 2,
}

/// <summary>
/// A marker on the world map standing for a zone and an area kind: its collider on the "UI3D" layer is what the
/// player's marker finds under itself, its label names the place. It supplies the zone, area kind, seed, saved place
/// and level content of the level entered from it. A live area wanders over the map's navigation mesh, expires after
/// its life span and leads into its encounter when the player's marker touches it.
/// </summary>
public class AreaBehavior : ScriptBehaviour
{
    /// <summary>Material value the fade writes on the marker's renderer.</summary>
    public const string AlphaProperty = "_Alpha";

    /// <summary>How far from the marker the map's navigation mesh is searched at start.</summary>
    public const float PlacementSearchDistance = 0.15f;

    /// <summary>How high above the map's navigation mesh a marker stands.</summary>
    public const float HeightAboveMesh = 0.1f;

    /// <summary>For a live area: the area the player was in when it met this one; the live encounter takes its flow from it.</summary>
    [NotAuthored] public AreaTemplate? ParentAreaTemplate;

    public ZoneTemplate? ZoneTemplate;
    public AreaTemplate? AreaTemplate;

    /// <summary>The area kind used as the level's default area.</summary>
    public AreaTemplate? DefaultAreaTemplate;

    /// <summary>The weighted mix of special areas that may appear around this marker.</summary>
    public AreaMixed? SpecialAreasTemplate;

    /// <summary>The marker is a spawned special area.</summary>
    public bool SpecialArea;

    /// <summary>Used up (entered, or expired); the special-area generator removes it.</summary>
    [NotAuthored] public bool IsConsumed;

    /// <summary>Declared, not used.</summary>
    public bool IsPersistent;

    [NotAuthored] public MaterialPropertyBlock MaterialPropertyBlock = new();

    /// <summary>The navigation agent on the marker or a parent; live areas have one.</summary>
    [NotAuthored] public NavMeshAgent? NavMeshAgent;

    /// <summary>The marker's own collider; looked up again when missing.</summary>
    public Collider? Collider;

    /// <summary>The encounter this marker leads into (this marker's own copy).</summary>
    [NotAuthored] public EncounterInstance Encounter;

    /// <summary>The marker's label.</summary>
    public WorldText? Text;

    /// <summary>The level seed of this marker (0: the level controller's current seed).</summary>
    public int Seed;

    /// <summary>The session seed of its saved place.</summary>
    public int SessionSeed;

    /// <summary>The level content to load for this marker (empty: the zone's own).</summary>
    public string Scene = "";

    /// <summary>The saved place this marker stands for; an authored marker carries an empty one of type Generic, a city its own fixed place (so leaving it and coming back find one record).</summary>
    public Location Location = new();

    /// <summary>The marker's renderer.</summary>
    public Renderer? UIRender;

    [NotAuthored] public Pcg32? CurrentRandom;
    [NotAuthored] public int CurrentSeed;

    /// <summary>The label must be refreshed.</summary>
    [NotAuthored] public bool IsDirty;

    [NotAuthored] public float fadeDuration = 3f;
    [NotAuthored] public FadeState FadingState;
    [NotAuthored] public float alpha;
    [NotAuthored] public bool IsFadePending;

    [NotAuthored] public float wanderHeadingNext;
    [NotAuthored] public int wanderDirection = 1;
    [NotAuthored] public float MovementTime;

    /// <summary>A live area that has already started its encounter.</summary>
    public bool IsDead { get; private set; }

    /// <summary><see cref="Encounter"/> holds an encounter.</summary>
    [NotAuthored] public bool IsEncounterGenerated;

    [NotAuthored] public LevelController? level;

    /// <summary>Unscaled time at which a live area expires.</summary>
    [NotAuthored] public float lifeTime;

    /// <summary>Unscaled time at which a live area changes speed.</summary>
    [NotAuthored] public float nextSpeedChange;

    // ----- the virtual place

    public virtual ZoneTemplate? Zone
    {
        get => ZoneTemplate;
        set => ZoneTemplate = value;
    }

    public virtual AreaTemplate? Area
    {
        get => AreaTemplate;
        set => AreaTemplate = value;
    }

    public virtual AreaMixed? SpecialAreas
    {
        get => SpecialAreasTemplate;
        set => SpecialAreasTemplate = value;
    }

    public virtual AreaTemplate? DefaultArea
    {
        get => DefaultAreaTemplate;
        set => DefaultAreaTemplate = value;
    }

    /// <summary>Keeps <paramref name="seed"/> and reseeds <see cref="CurrentRandom"/> with it (in place), and marks the label.</summary>
    public virtual void SetSeed(int seed)
    {
        CurrentSeed = seed;
        ulong s = unchecked((ulong)(uint)seed);
        if (CurrentRandom == null) CurrentRandom = new Pcg32(s);
        else CurrentRandom.Seed(s);
        IsDirty = true;
    }

    /// <summary>The area kind's priority; none without an area kind.</summary>
    public AreaPriority AreaPriority => Area != null ? Area.Priority : AreaPriority.None;

    /// <summary>The zone's priority; none without a zone.</summary>
    public AreaPriority ZonePriority => Zone != null ? Zone.Priority : AreaPriority.None;

    /// <summary>The bounds of the marker's collider.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Collider == null) Collider = GetComponent<Collider>();
            return Collider != null ? Collider.bounds : new Bounds(transform.position, Vector3.zero);
        }
    }

    /// <summary>False only for a graveyard zone while the character is not dead on the map.</summary>
    public bool CanInterract(WorldMap? worldMap)
        => !(ZonePriority == AreaPriority.Graveyard && (worldMap == null || !worldMap.IsDead));

    /// <summary>Moves the object that carries the marker's navigation agent when there is one, else the marker.</summary>
    public void SetPosition(Vector3 pos)
    {
        if (NavMeshAgent != null)
        {
            if (NavMeshAgent.isActiveAndEnabled) NavMeshAgent.Warp(pos - Vector3.up * NavMeshAgent.baseOffset);
            else NavMeshAgent.transform.position = pos;
            return;
        }
        transform.position = pos;
    }

    public void Die() => IsDead = true;

    /// <summary>
    /// The marker's encounter: the first call draws it from its authored area kind with the level's player source and
    /// keeps it; every call returns a copy of the kept one.
    /// </summary>
    public EncounterInstance GenerateEncounter()
    {
        if (IsEncounterGenerated) return Encounter;
        var hub = level != null ? level : LevelController.Instance;
        var generator = hub != null ? hub.GetEncounterGenerator() : new EncounterGenerator();
        Encounter = generator.GenerateRandom(AreaTemplate, hub != null ? hub.PlayerRnd : Rng.Source, false);
        IsDirty = true;
        IsEncounterGenerated = true;
        return Encounter;
    }

    /// <summary>Keeps a copy of <paramref name="encounter"/> as the marker's encounter.</summary>
    public void SetEncounter(EncounterInstance encounter)
    {
        Encounter = encounter;
        IsDirty = true;
        IsEncounterGenerated = true;
    }

    // ----- lifecycle

    protected override void Awake()
    {
        NavMeshAgent = GetComponentInParent<NavMeshAgent>(true);
        if (Collider == null) Collider = GetComponent<Collider>();
    }

    protected override void Start() => OnMarkerStart();

    /// <summary>
    /// Scales the marker by its area kind's render scale (its label keeps its size), puts it just above the map's
    /// navigation mesh when the mesh is near, starts a live area's life span and marks the label.
    /// </summary>
    protected virtual void OnMarkerStart()
    {
        level = LevelController.Instance;
        var area = Area;
        float scale = area != null ? area.RenderScale : 1f;
        if (scale > 0f && scale != 1f)
        {
            transform.localScale *= scale;
            if (Text != null && Text.transform != transform) Text.transform.localScale /= scale;
        }
        bool sampled = NavMesh.SamplePosition(transform.position, out var hit, PlacementSearchDistance, ObjectCreate.WalkableAreaMask);
        var live = area != null ? area.LiveProperties : null;
        if (live != null && live.LifeSpan.Max > 0f) lifeTime = Time.unscaledTime + Rng.Range(live.LifeSpan.Min, live.LifeSpan.Max);
        if (sampled) SetPosition(hit.position + Vector3.up * HeightAboveMesh);
        IsDirty = true;
    }

    protected override void Update()
    {
        if (level != null && level.GameStatus != GameStatus.Map) return;
        UpdateLive();
    }

    /// <summary>A live area that has not met the player wanders, changes speed and ages; any other area keeps its agent off.</summary>
    public void UpdateLive()
    {
        var area = Area;
        var agent = NavMeshAgent;
        if (area == null || !area.Live || IsDead)
        {
            if (agent != null && agent.enabled) agent.enabled = false;
            return;
        }
        var live = area.LiveProperties ?? AreaLiveProperties.Default;
        if (agent != null && !agent.enabled)
        {
            agent.speed = Rng.Range(live.TravelSpeed.Min, live.TravelSpeed.Max);
            agent.enabled = true;
        }
        float now = Time.unscaledTime;
        if (live.SpeedChangeDelay.Max > 0f && now > nextSpeedChange)
        {
            nextSpeedChange = now + Rng.Range(live.SpeedChangeDelay.Min, live.SpeedChangeDelay.Max);
            float speed = Rng.Range(live.TravelSpeed.Min, live.TravelSpeed.Max);
            if (agent != null) agent.speed = speed;
        }
        if (agent != null && agent.isOnNavMesh) LiveAreaMovement(Time.time, live);
        if (live.LifeSpan.Max > 0f && now > lifeTime) IsConsumed = true;
    }

    // One wandering step on game time t: noise and a slow circle pick the next point, D applied twice.
    private void LiveAreaMovement(float t, AreaLiveProperties live)
    {
        if (t < MovementTime) return;
        var p = transform.position;
        // the area's own seed places it in the noise, so objects made elsewhere in the run move no area
        float k = CurrentSeed & 1023;
        float nx = Maths.PerlinNoise(p.x + k, p.z + k);
        float nz = Maths.PerlinNoise(p.z + k, p.x + k);
        MovementTime = t + Rng.Range(live.TravelDuration.Min, live.TravelDuration.Max);
        if (t > wanderHeadingNext)
        {
            wanderHeadingNext = t + Rng.Range(live.TravelDirection.Min, live.TravelDirection.Max);
            wanderDirection = Rng.Value > 0.5f ? -1 : 1;
        }
        float d = live.Distance;
        float s = MathF.Sin(t * 0.25f + k), c = MathF.Cos(t * 0.25f + k);
        var destination = new Vector3(p.x + nx * s * wanderDirection * d * d, p.y, p.z + nz * c * d * d);
        NavMeshAgent!.SetDestination(destination);
    }

    protected override void LateUpdate()
    {
        if (IsFadePending)
        {
            IsFadePending = false;
            if (FadingState == FadeState.FadingOut)
            {
                FadingState = FadeState.None;
                FadeOut();
            }
            else if (FadingState == FadeState.FadingIn)
            {
                FadingState = FadeState.None;
                FadeIn();
            }
            return;
        }
        if (IsDirty) RefreshLabel();
    }

    // A hidden zone's marker has no renderer; a live area shows its encounter, a special area its kind, any other its zone.
    private void RefreshLabel()
    {
        var zone = Zone;
        if (zone != null && zone.IsHidden && UIRender != null && UIRender.enabled) UIRender.enabled = false;
        if (Text == null) return;
        var area = Area;
        if (area != null && area.Live) Text.text = Encounter.GetShortDescription();
        else if (SpecialArea) { if (area != null) Text.text = area.Name; }
        else if (zone != null) Text.text = zone.Name;
    }

    // ----- fades

    /// <summary>Fades the marker out and then switches it off; nothing while a fade-out runs. An inactive marker queues it.</summary>
    public void FadeOut()
    {
        if (FadingState == FadeState.FadingOut) return;
        FadingState = FadeState.FadingOut;
        if (gameObject.activeInHierarchy) StartCoroutine(FadeOutAsync());
        else IsFadePending = true;
    }

    /// <summary>Fades the marker in, only from no fade; an inactive marker queues it.</summary>
    public void FadeIn()
    {
        if (FadingState != FadeState.None) return;
        FadingState = FadeState.FadingIn;
        if (gameObject.activeInHierarchy) StartCoroutine(FadeInAsync());
        else IsFadePending = true;
    }

    public IEnumerator FadeOutAsync()
    {
        float elapsed = 0f;
        if (Collider == null) Collider = GetComponent<Collider>();
        if (Collider != null) Collider.enabled = false;
        while (alpha > 0.001f)
        {
            elapsed += Time.unscaledDeltaTime;
            alpha = 1f - Maths.Clamp01(elapsed / fadeDuration);
            ApplyAlpha();
            yield return null;
        }
        yield return null;
        gameObject.SetActive(false);
    }

    public IEnumerator FadeInAsync()
    {
        float elapsed = 0f;
        while (alpha < 1f && FadingState != FadeState.FadingOut)
        {
            elapsed += Time.unscaledDeltaTime;
            alpha = Maths.Clamp01(elapsed / fadeDuration);
            ApplyAlpha();
            yield return null;
        }
        yield return null;
    }

    private void ApplyAlpha()
    {
        if (UIRender != null)
        {
            UIRender.GetPropertyBlock(MaterialPropertyBlock);
            MaterialPropertyBlock.SetFloat(AlphaProperty, alpha);
            UIRender.SetPropertyBlock(MaterialPropertyBlock);
        }
        if (Text != null) Text.alpha = alpha;
    }

    protected override void OnDisable()
    {
        if (FadingState == FadeState.FadingOut && gameObject.activeSelf) gameObject.SetActive(false);
        IsFadePending = false;
    }
}
