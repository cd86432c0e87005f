using Engine;
using Engine.LevelGen;
using Engine.Physics;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A box around a building or dungeon section (its <see cref="BoxCollider"/>, along the world's axes) that blends the
/// world as the player goes in: the day-night cycle's <see cref="DayNightCycle.Interior"/> darkening, the global height
/// fog's blend and the area's own fog override, and the indoor and outdoor ambience loops, by the depth from
/// <see cref="FadeAnchor"/> (the entrance). Each area works out its result in its update; once a frame, late, one
/// result is applied for all areas: the smallest area that contains the player wins, else the outdoor state. With
/// <see cref="DungeonOcclusion"/> it also keeps only the player's tile of the generated level and its neighbours within
/// <see cref="AdjacentTileDepth"/> doorway hops active, and flags the NPCs in hidden tiles as occluded.
/// </summary>
public sealed class InteriorArea : ScriptBehaviour
{
    [NotAuthored] public BoxCollider? Box;
    [NotAuthored] public HeightFog? GlobalFog, FogOverride;
    [NotAuthored] public bool Override;
    public FloatRange FogIntencity = new(0f, 1f);
    public FloatRange FogSkyBoxIntencity = new(0f, 1f);
    public Transform? FadeAnchor;
    public float FadeDistance = 10f;
    public float FadeTransitionDistance = 5f;
    public float FadeSpeed = 100f;
    public bool DungeonOcclusion;
    public int AdjacentTileDepth = 2;
    public Transform? Cover;
    /// <summary>When set, the box and the anchor follow the generated level once it is complete: its bounds, and the start tile's centre.</summary>
    public bool FitToGeneratedLevel;

    [NotAuthored] public readonly List<ExteriorAmbienceSFX> ExteriorAmbienceSFXes = new();
    [NotAuthored] public readonly List<InteriorAmbienceSFX> InteriorAmbienceSFXes = new();
    [NotAuthored] public LevelController? levelController;
    [NotAuthored] public DayNightCycle? DayNightCycle;
    [NotAuthored] public bool IsInitialized;
    [NotAuthored] public PlacedTile? currentTile;
    [NotAuthored] public readonly List<PlacedTile> visibleTiles = new();
    [NotAuthored] public readonly List<PlacedTile> invisibleTiles = new();

    /// <summary>This frame's result: the player is inside, and the depth blend (0 at the entrance, 1 deep inside).</summary>
    [NotAuthored] public bool Inside;
    [NotAuthored] public float Blend;
    private int _resultFrame = -1;
    private bool _fitted;
    private readonly List<PlacedTile> _hop = new(), _nextHop = new();

    private static readonly List<InteriorArea> s_areas = new();
    private static int s_appliedFrame = -1;

    static InteriorArea() => StaticState.Register(static () =>
    {
        s_areas.Clear();
        s_appliedFrame = -1;
    });

    /// <summary>The world box of the area.</summary>
    public Bounds Bounds
    {
        get
        {
            var box = Box;
            if (box == null) return new Bounds(transform.position, Vector3.zero);
            var s = transform.lossyScale;
            var size = Vector3.Scale(box.size, new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z)));
            return new Bounds(transform.TransformPoint(box.center), size);
        }
    }

    protected override void OnEnable()
    {
        if (!s_areas.Contains(this)) s_areas.Add(this);
    }

    protected override void Start()
    {
        ExteriorAmbienceSFXes.Clear();
        InteriorAmbienceSFXes.Clear();
        Objects.FindAll(includeInactive: true, ExteriorAmbienceSFXes);
        Objects.FindAll(includeInactive: false, InteriorAmbienceSFXes);
        Box = GetComponent<BoxCollider>();
        levelController = LevelController.Instance;
        if (levelController == null) return;
        GlobalFog = LevelFog.Instance?.Fog;
        FogOverride = null;
        foreach (var f in GetComponents<HeightFog>())
            if (f.mode == HeightFogMode.Override) FogOverride = f;
        Override = FogOverride != null;
        if (Override)
        {
            var o = FogOverride!;
            if (GlobalFog != null)
            {
                o.fogColorStart = GlobalFog.fogColorStart;
                o.fogColorEnd = GlobalFog.fogColorEnd;
                o.height = GlobalFog.height;
                o.falloff = GlobalFog.falloff;
                o.fogDistanceStart = GlobalFog.fogDistanceStart;
                o.fogDistanceEnd = GlobalFog.fogDistanceEnd;
            }
            o.fogIntensity = FogIntencity.Min;
            o.skyboxFogIntensity = FogSkyBoxIntencity.Min;
        }
        DayNightCycle = levelController.DayNightCycle;
        IsInitialized = true;
    }

    protected override void OnDisable()
    {
        s_areas.Remove(this);
        if (IsInitialized) DisableInterior();
    }

    protected override void OnDestroy()
    {
        s_areas.Remove(this);
        if (IsInitialized) DisableInterior();
    }

    /// <summary>The outdoor state: no interior darkening, the global fog whole, indoor loops silent, outdoor loops free and full.</summary>
    public void DisableInterior()
    {
        var cycle = Obj.OrNull(DayNightCycle);
        if (cycle != null) cycle.Interior = 0f;
        var fog = Obj.OrNull(GlobalFog);
        if (fog != null) fog.blend = 1f;
        SetLoops(interior: 0f, interiorMuted: true, exterior: 1f, exteriorMuted: false);
    }

    private void SetLoops(float interior, bool interiorMuted, float exterior, bool exteriorMuted)
    {
        foreach (var s in InteriorAmbienceSFXes)
        {
            if (s == null) continue;
            s.IsMuted = interiorMuted;
            if (s.AudioSource != null) s.AudioSource.volume = interior;
        }
        foreach (var s in ExteriorAmbienceSFXes)
        {
            if (s == null) continue;
            s.IsMuted = exteriorMuted;
            if (s.AudioSource != null) s.AudioSource.volume = exterior;
        }
    }

    /// <summary>This area's result for the frame; the culling runs here too.</summary>
    protected override void Update()
    {
        Inside = false;
        Blend = 0f;
        _resultFrame = Time.frameCount;
        var level = Obj.OrNull(levelController);
        if (!IsInitialized || level == null || !level.IsInGame) return;
        var player = level.Player;
        if (player == null) return;
        var dungeon = CompleteDungeon(level);
        if (FitToGeneratedLevel && !_fitted && dungeon != null) Fit(dungeon);
        var p = player.Fields.position;
        Inside = Bounds.Contains(p);
        if (dungeon != null && DungeonOcclusion) UpdateCulling(dungeon, level, p);
        if (!Inside) return;
        float d = FadeAnchor != null ? Vector3.Distance(FadeAnchor.position, player.transform.position) : 0f;
        Blend = d >= FadeDistance ? Maths.Clamp01((d - FadeDistance) / MathF.Max(FadeTransitionDistance, 1e-4f)) : 0f;
    }

    protected override void LateUpdate()
    {
        if (s_appliedFrame == Time.frameCount) return;
        s_appliedFrame = Time.frameCount;
        ApplyAll();
    }

    /// <summary>The one result of the frame across every area: the smallest containing area's blend, else outdoors.</summary>
    public static void ApplyAll()
    {
        InteriorArea? winner = null, any = null;
        foreach (var a in s_areas)
        {
            if (a == null || !a.IsInitialized || a._resultFrame != Time.frameCount) continue;
            any ??= a;
            if (!a.Inside) continue;
            if (winner == null || Volume(a.Bounds) < Volume(winner.Bounds)) winner = a;
        }
        if (winner != null) winner.ApplyInside();
        else if (any != null)
        {
            var level = Obj.OrNull(any.levelController);
            if (level != null && !level.IsInGame)
            {
                var cycle = Obj.OrNull(any.DayNightCycle);
                if (cycle != null) cycle.Interior = 0f;
                var fog = Obj.OrNull(any.GlobalFog);
                if (fog != null) fog.blend = 1f;
            }
            else any.DisableInterior();
        }
    }

    private static float Volume(Bounds b) => b.size.x * b.size.y * b.size.z;

    private void ApplyInside()
    {
        float b = Blend;
        if (!Override && GlobalFog != null) GlobalFog.blend = 0f;
        if (b > 0f)
        {
            if (FogOverride != null)
            {
                FogOverride.fogIntensity = Maths.Lerp(FogIntencity.Min, FogIntencity.Max, b);
                FogOverride.skyboxFogIntensity = Maths.Lerp(FogSkyBoxIntencity.Min, FogSkyBoxIntencity.Max, b);
            }
            SetLoops(interior: b, interiorMuted: true, exterior: 1f - b, exteriorMuted: true);
        }
        else
        {
            if (FogOverride != null)
            {
                FogOverride.fogIntensity = FogIntencity.Min;
                FogOverride.skyboxFogIntensity = FogSkyBoxIntencity.Min;
            }
            SetLoops(interior: 0f, interiorMuted: true, exterior: 1f, exteriorMuted: false);
        }
        var cycle = Obj.OrNull(DayNightCycle);
        if (cycle != null) cycle.Interior = Maths.MoveTowards(cycle.Interior, b, Time.deltaTime * FadeSpeed);
    }

    private static GeneratedDungeon? CompleteDungeon(LevelController level)
    {
        var gen = level.Generator != null ? level.Generator.DungeonGenerator : null;
        return gen != null && gen.Status == GenerationStatus.Complete ? gen.CurrentDungeon : null;
    }

    // the box over the generated level's bounds (a little taller than its walls), the anchor at the start tile
    private void Fit(GeneratedDungeon dungeon)
    {
        _fitted = true;
        if (Box == null || dungeon.AllTiles.Count == 0) return;
        var b = dungeon.Bounds;
        transform.position = b.center;
        Box.center = Vector3.zero;
        Box.size = new Vector3(b.size.x, MathF.Max(b.size.y, 1f) + 10f, b.size.z);
        if (FogOverride != null) FogOverride.size = Box.size;
        if (FadeAnchor != null) FadeAnchor.position = dungeon.AllTiles[0].Placement.center;
    }

    /// <summary>Only the player's tile, its neighbours within <see cref="AdjacentTileDepth"/> doorway hops and the first tile stay active.</summary>
    public void UpdateCulling(GeneratedDungeon dungeon, LevelController level, Vector3 playerPosition)
    {
        visibleTiles.Clear();
        invisibleTiles.Clear();
        currentTile = null;
        var tiles = dungeon.AllTiles;
        foreach (var t in tiles)
            if (t.Placement.Contains(playerPosition))
            {
                currentTile = t;
                break;
            }
        _hop.Clear();
        if (currentTile != null)
        {
            visibleTiles.Add(currentTile);
            _hop.Add(currentTile);
        }
        for (int depth = 0; depth < AdjacentTileDepth; depth++)
        {
            _nextHop.Clear();
            foreach (var t in _hop)
                foreach (var door in t.Doorways)
                {
                    var far = door.ConnectedTo?.Tile;
                    if (far == null || visibleTiles.Contains(far)) continue;
                    visibleTiles.Add(far);
                    _nextHop.Add(far);
                }
            _hop.Clear();
            _hop.AddRange(_nextHop);
        }
        if (tiles.Count > 0 && !visibleTiles.Contains(tiles[0])) visibleTiles.Add(tiles[0]);

        int current = -1;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            bool visible = visibleTiles.Contains(t);
            if (!visible) invisibleTiles.Add(t);
            if (t == currentTile) current = i;
            if (t.GameObject != null && t.GameObject.activeSelf != visible) t.GameObject.SetActive(visible);
        }

        OccludeCharacters(level, playerPosition);

        if (Cover != null) SetActive(Cover.gameObject, current < 1);
        if (EnvironmentContainer.Instance is { } env) SetActive(env.gameObject, current < 2);
        if (StaticContainer.Instance is { } statics) SetActive(statics.gameObject, current < 2);
    }

    /// <summary>Runs the tile culling when it is switched on for this area and the level is complete.</summary>
    public void OccludeDungeon()
    {
        var level = Obj.OrNull(levelController);
        if (!DungeonOcclusion || level == null || level.Player == null) return;
        var dungeon = CompleteDungeon(level);
        if (dungeon != null) UpdateCulling(dungeon, level, level.Player.Fields.position);
    }

    // every character but the player's team: occluded when long unseen and far, else when it stands in a hidden tile
    private void OccludeCharacters(LevelController level, Vector3 playerPosition)
    {
        float now = Time.time;
        for (int team = 1; team < LevelController.TeamCount; team++)
        {
            if (!level.Teams.TryGetValue(team, out var status)) continue;
            foreach (var c in status.Characters)
            {
                if (c == null) continue;
                c.Flags.IsOcculed = false;
                var pos = c.transform.position;
                foreach (var t in invisibleTiles)
                {
                    if (now - c.Timings.lastSeenByPlayer > 15f && (pos - playerPosition).sqrMagnitude > 225f)
                    {
                        c.Flags.IsOcculed = true;
                        break;
                    }
                    c.Flags.IsOcculed = t.Placement.Contains(pos);
                    if (c.Flags.IsOcculed) break;
                }
            }
        }
    }

    private static void SetActive(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }
}
