/*
 * Builds map markers in code and checks which one the player's marker settles on, and what the
 * level then records. Each test creates its own Map, which owns a character fixture, a map state
 * with default zone and area, and a player's marker at the origin. Tests add markers, move the
 * player's marker, then call Choose, which steps a frame before UpdateCurrentZone so that physics
 * has the colliders in place. Results are read back from the shared level controller. Ageing,
 * speed and fade tests skip Choose and count frames instead, at 60 frames to the second.
 */
using Engine;
using Engine.Physics;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// World-map markers and the player's marker built in code on the "UI3D" layer: mixed kinds by seed, graveyards,
/// live areas' ageing and speed, fades, hidden zones, the choice among overlapping markers, the live-area collision,
/// saved places and the map's defaults.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class MapMarkerTests
{
    /// <summary>
    /// One test's world. It owns the fixture, so disposing the map tears down what the test built;
    /// tests hold it in a using declaration for that reason.
    /// </summary>
    private sealed class Map : IDisposable
    {
        public readonly CharacterFixture F = new();
        public readonly MapState State;
        public readonly CharacterControlWorld Player;
        public readonly ZoneTemplate DefaultZone = new() { Name = "Wilds" };
        public readonly AreaTemplate DefaultArea = new() { Name = "Open ground" };
        /// <summary>
        /// Numbers markers created without a name, giving Marker0, Marker1 and so on, so two
        /// unnamed markers in one map stay distinguishable.
        /// </summary>
        private int next;

        public Map()
        {
            State = new GameObject("MapState").AddComponent<MapState>();
            State.DefaultZone = DefaultZone;
            State.DefaultArea = DefaultArea;
            var go = new GameObject("Player");
            Player = go.AddComponent<CharacterControlWorld>();
            Player.State = State;
            // A fresh world map and world state replace whatever the level held, so death flags
            // and saved locations set by a test start from empty records.
            Level.worldMap = new WorldMap();
            Level.worldState = new WorldState();
        }

        public LevelController Level => F.Level!;

        /// <summary>A marker of <paramref name="zone"/> and <paramref name="area"/> at <paramref name="at"/> (near the player's marker at the origin).</summary>
        public T Marker<T>(ZoneTemplate? zone, AreaTemplate? area, Vector3 at = default, string? name = null, Transform? parent = null) where T : AreaBehavior, new()
        {
            var go = new GameObject(name ?? $"Marker{next++}") { layer = LayerMask.NameToLayer("UI3D") };
            if (parent != null) go.transform.SetParent(parent, false);
            // The world position is set after parenting, so the position argument means world
            // space even for a marker under a moved parent such as the live area's mover.
            go.transform.position = at;
            var collider = go.AddComponent<SphereCollider>();
            // Markers less than 0.04 from the origin cover it with their spheres, which is how the
            // choice tests get an overlap at 0.01 and 0.02. Markers 0.5 apart stay clear of each
            // other.
            collider.radius = 0.04f;
            collider.isTrigger = true;
            go.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.Box(0.05f);
            var renderer = go.AddComponent<MeshRenderer>();
            var label = new GameObject("Label");
            label.transform.SetParent(go.transform, false);
            var marker = go.AddComponent<T>();
            marker.ZoneTemplate = zone;
            marker.AreaTemplate = area;
            marker.UIRender = renderer;
            marker.Text = label.AddComponent<WorldText>();
            marker.Collider = collider;
            return marker;
        }

        public AreaBehavior Marker(ZoneTemplate? zone, AreaTemplate? area, Vector3 at = default, string? name = null, Transform? parent = null)
            => Marker<AreaBehavior>(zone, area, at, name, parent);

        /// <summary>Steps a frame (physics sees new and moved markers) and runs the player's choice.</summary>
        public AreaBehavior? Choose()
        {
            F.Step();
            Player.UpdateCurrentZone();
            return Level.Area;
        }

        public void Dispose() => F.Dispose();
    }

    private static ZoneTemplate Zone(AreaPriority priority, string name = "Zone") => new() { Name = name, Priority = priority };

    private static AreaTemplate Area(AreaPriority priority, string name = "Area") => new() { Name = name, Priority = priority };

    /// <summary>
    /// A live area whose life span and speed-change delay are given by the test while its travel
    /// ranges stay fixed. A range of 0 to 0 turns the matching behaviour off, so each test can
    /// switch on just the one it examines.
    /// </summary>
    private static AreaTemplate Live(float lifeMin, float lifeMax, float speedDelayMin, float speedDelayMax) => new()
    {
        Name = "Band", Live = true,
        LiveProperties = new AreaLiveProperties
        {
            TravelSpeed = new FloatRange(1f, 5f), TravelDuration = new FloatRange(1f, 2f), TravelDirection = new FloatRange(1f, 2f),
            LifeSpan = new FloatRange(lifeMin, lifeMax), SpeedChangeDelay = new FloatRange(speedDelayMin, speedDelayMax),
        },
    };

    [Fact]
    public void A_mixed_area_draws_its_kind_by_seed_from_every_option_and_reports_its_authored_kind_before()
    {
        using var map = new Map();
        var kinds = new[] { new AreaTemplate { Name = "Camp" }, new AreaTemplate { Name = "Den" }, new AreaTemplate { Name = "Ruin" } };
        var late = new CharacterTemplate { MinDaysToEncounter = 1000 };   // days never filter a mix
        kinds[2].Encounters = [new AreaEncounter { Encounter = new Encounter { PrimaryUnits = { new UnitSpawnOption { CharacterTemplate = late, Weight = 1 } } }, weight = 1 }];
        var mix = new AreaMixed { AreaMix = [.. kinds.Select(k => new AreaMixSampleOption { Area = k, weight = 1 })] };
        var a = map.Marker<MixedAreaBehavior>(null, null);
        var b = map.Marker<MixedAreaBehavior>(null, null);
        // Both markers share one mix, so equal seeds must give equal kinds even though b also has
        // an authored kind and a has none.
        a.Areas = b.Areas = mix;
        b.Current = kinds[1];

        Assert.Null(a.Area);                  // nothing authored: no kind until seeded
        Assert.Same(kinds[1], b.DefaultArea);  // the authored kind stands until then

        var seen = new HashSet<string>();
        // With three equal weights, forty seeds leave ample room for each kind to turn up. The
        // seeds are fixed, so the outcome is the same on every run.
        for (int seed = 1; seed <= 40; seed++)
        {
            a.SetSeed(seed);
            b.SetSeed(seed);
            // The seeded kind replaces the authored Den on b; otherwise the two would differ as
            // soon as a drew Camp or Ruin.
            Assert.Same(a.Area, b.Area);
            Assert.Same(a.Area, a.DefaultArea);
            seen.Add(a.Area!.Name);
        }
        // Ruin must be among the names although its only unit needs 1000 days. Sorting removes any
        // dependence on the set's order.
        Assert.Equal(["Camp", "Den", "Ruin"], seen.Order());
    }

    [Theory]
    [InlineData(AreaPriority.Graveyard, false, false)]
    [InlineData(AreaPriority.Graveyard, true, true)]
    [InlineData(AreaPriority.City, false, true)]
    public void A_graveyard_is_usable_only_while_the_character_lies_dead(AreaPriority zone, bool dead, bool usable)
    {
        using var map = new Map();
        var grave = map.Marker(Zone(zone, "Graveyard"), Area(AreaPriority.None));
        map.Level.worldMap!.IsDead = dead;
        Assert.Equal(usable, grave.CanInterract(map.Level.worldMap));
        Assert.Equal(usable ? grave : null, map.Choose());   // the player's marker passes it by as well
        // The grave is the only marker here, so once it is passed over the level has to fall back
        // to the map's default zone.
        if (!usable) Assert.Same(map.DefaultZone, map.Level.CurrentZone);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 1f, true)]
    public void A_live_area_ages_out_only_with_a_life_span(float lifeMin, float lifeMax, bool expires)
    {
        using var map = new Map();
        var band = map.Marker(Zone(AreaPriority.None), Live(lifeMin, lifeMax, 0f, 0f), new Vector3(3f, 0f, 0f));
        // 150 frames are 2.5 seconds, well past a life span of 1 second, while the 0 to 0 span
        // must still leave the area unconsumed.
        for (int i = 0; i < 150; i++)
        {
            map.F.Step();
            band.UpdateLive();
        }
        Assert.Equal(expires, band.IsConsumed);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.2f, 0.2f, true)]
    public void A_live_area_changes_speed_only_with_a_speed_change_delay(float delayMin, float delayMax, bool changes)
    {
        using var map = new Map();
        var mover = new GameObject("Mover");
        mover.transform.position = new Vector3(3f, 0f, 0f);
        var agent = mover.AddComponent<Engine.Navigation.NavMeshAgent>();
        // The agent starts disabled so that the later check can show that UpdateLive is what
        // enables it.
        agent.enabled = false;
        var band = map.Marker(Zone(AreaPriority.None), Live(0f, 0f, delayMin, delayMax), new Vector3(3f, 0f, 0f), parent: mover.transform);
        map.F.Step();
        // The marker has no agent of its own; it has to find the one on its parent, which is why
        // the mover is passed as the parent.
        Assert.Same(agent, band.NavMeshAgent);

        band.UpdateLive();
        Assert.True(agent.enabled);
        float first = agent.speed;
        Assert.InRange(first, 1f, 5f);
        // Distinct speeds are collected, so more than one entry means at least one change. In 120
        // frames, or 2 seconds, a delay of 0.2 seconds leaves room for several new draws from 1 to
        // 5.
        var speeds = new HashSet<float> { first };
        for (int i = 0; i < 120; i++)
        {
            map.F.Step();
            band.UpdateLive();
            speeds.Add(agent.speed);
        }
        Assert.Equal(changes, speeds.Count > 1);
    }

    [Fact]
    public void A_second_fade_out_runs_no_second_fade_and_the_marker_ends_switched_off()
    {
        using var map = new Map();
        var marker = map.Marker(Zone(AreaPriority.None), Area(AreaPriority.None));
        // Starting from full alpha makes the halfway value predictable: about 0.5 after 90 of the
        // 180 frames.
        marker.alpha = 1f;
        marker.FadeOut();
        map.F.Step(90);                       // half of the 3 s fade
        float half = marker.alpha;
        Assert.InRange(half, 0.4f, 0.6f);
        Assert.False(marker.Collider!.enabled);

        marker.FadeOut();
        map.F.Step();
        // One frame after the repeated call the alpha must be lower than at halfway. A restart
        // from full would put it near 1 instead.
        Assert.True(marker.alpha < half, $"the fade restarted: {marker.alpha} after {half}");
        Assert.Equal(marker.alpha, marker.Text!.alpha);

        // 90, 1 and 95 frames make 186, just past the 180 of the first fade. A second fade begun
        // at halfway would still be running and the object would still be active.
        map.F.Step(95);
        Assert.False(marker.gameObject.activeSelf);
    }

    [Fact]
    public void A_fade_in_runs_to_full_once_and_a_repeated_fade_in_does_nothing()
    {
        using var map = new Map();
        var marker = map.Marker(Zone(AreaPriority.None), Area(AreaPriority.None));
        marker.FadeIn();
        map.F.Step(200);
        // The state stays at FadingIn after the fade has finished, and that is what lets a later
        // FadeIn be recognised as a repeat.
        Assert.Equal((1f, 1f, FadeState.FadingIn), (marker.alpha, marker.Text!.alpha, marker.FadingState));

        // Alpha is lowered by hand so that a fade wrongly run again would show as a rise from 0.25
        // within the next 30 frames.
        marker.alpha = 0.25f;
        marker.FadeIn();
        map.F.Step(30);
        Assert.Equal(0.25f, marker.alpha);

        // an inactive marker queues its fade-out and runs it once it is back
        marker.gameObject.SetActive(false);
        // The finished fade-in left the state at FadingIn, so it is put back to None and the
        // queued fade-out starts from neither kind of fade.
        marker.FadingState = FadeState.None;
        marker.FadeOut();
        Assert.True(marker.IsFadePending);
        marker.gameObject.SetActive(true);
        map.F.Step(200);
        Assert.False(marker.gameObject.activeSelf);
    }

    [Fact]
    public void A_hidden_zone_s_marker_loses_its_renderer_and_keeps_its_collider_and_label()
    {
        using var map = new Map();
        var hidden = new ZoneTemplate { Name = "Sunken Vault", IsHidden = true };
        var marker = map.Marker(hidden, Area(AreaPriority.None));
        map.F.Step(2);
        Assert.Equal((false, true, "Sunken Vault"), (marker.UIRender!.enabled, marker.Collider!.enabled, marker.Text!.text));
        // The marker is found through its collider, so a hidden zone can still be entered when the
        // player's marker stands on it.
        Assert.Same(marker, map.Choose());
    }

    /// <summary>
    /// Columns are the case, then zone priority, area priority and distance for A and for B, then
    /// the expected name. In the fourth row the ranks 2 and 0 against 1 and 1 have equal sums and A
    /// is nearer, yet B wins: area priority is compared before zone priority, and distance settles
    /// full ties only.
    /// </summary>
    public static TheoryData<string, AreaPriority, AreaPriority, float, AreaPriority, AreaPriority, float, string> Choices => new()
    {
        { "higher zone priority", AreaPriority.City, AreaPriority.None, 0.02f, AreaPriority.None, AreaPriority.None, 0.01f, "A" },
        { "equal priorities: the nearer", AreaPriority.None, AreaPriority.None, 0.02f, AreaPriority.None, AreaPriority.None, 0.01f, "B" },
        { "higher area priority beats higher zone priority", AreaPriority.City, AreaPriority.None, 0.01f, AreaPriority.None, AreaPriority.Encounter, 0.02f, "B" },
        { "zone 2 area 0 against zone 1 area 1", AreaPriority.Encounter, AreaPriority.None, 0.01f, AreaPriority.City, AreaPriority.City, 0.02f, "B" },
        { "a graveyard while alive falls back to the other", AreaPriority.Graveyard, AreaPriority.Encounter, 0.01f, AreaPriority.None, AreaPriority.None, 0.02f, "B" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Of_overlapping_markers_the_same_one_is_chosen_in_either_hit_order(string _,
        AreaPriority zoneA, AreaPriority areaA, float distanceA, AreaPriority zoneB, AreaPriority areaB, float distanceB, string chosen)
    {
        // Creation order stands in for the order in which physics reports the hits. Each pass gets
        // a new map, disposed before the next, so no marker carries over.
        foreach (bool aFirst in new[] { true, false })
        {
            using var map = new Map();
            AreaBehavior MakeA() => map.Marker(Zone(zoneA), Area(areaA), new Vector3(distanceA, 0f, 0f), "A");
            // B lies on the negative side, so the two centres are apart while both spheres still
            // cover the player's marker at the origin.
            AreaBehavior MakeB() => map.Marker(Zone(zoneB), Area(areaB), new Vector3(-distanceB, 0f, 0f), "B");
            if (aFirst) { MakeA(); MakeB(); }
            else { MakeB(); MakeA(); }
            Assert.Equal(chosen, map.Choose()?.name);
        }
    }

    [Fact]
    public void A_live_area_raises_its_collision_once_with_the_area_the_player_came_from()
    {
        using var map = new Map();
        var plain = Area(AreaPriority.None, "Scrub");
        map.Marker(Zone(AreaPriority.None), plain, new Vector3(0.5f, 0f, 0f));
        var band = map.Marker(Zone(AreaPriority.None), Live(0f, 0f, 0f, 0f), new Vector3(1f, 0f, 0f));
        var met = new List<AreaBehavior>();
        map.Player.AreaCollision.AddListener(met.Add);

        // The walk is scrub, band, band again, scrub, band. The first arrival on the band raises
        // the event; staying there and coming back must add nothing.
        map.Player.transform.position = new Vector3(0.5f, 0f, 0f);
        map.Choose();
        map.Player.transform.position = new Vector3(1f, 0f, 0f);
        map.Choose();
        map.Choose();
        map.Player.transform.position = new Vector3(0.5f, 0f, 0f);
        map.Choose();
        map.Player.transform.position = new Vector3(1f, 0f, 0f);
        map.Choose();

        Assert.Equal([band], met);
        Assert.True(band.IsDead);
        // The area left behind is remembered on the band at the moment of meeting, which is why
        // the scrub has to be chosen first.
        Assert.Same(plain, band.ParentAreaTemplate);
    }

    [Fact]
    public void A_newer_saved_record_of_the_marker_s_place_reaches_the_level_and_a_generic_place_is_not_kept()
    {
        using var map = new Map();
        var zone = Zone(AreaPriority.None, "Raider Lands");
        var area = Area(AreaPriority.Encounter, "Hideout");
        var marker = map.Marker(zone, area);
        marker.Seed = 77;
        marker.Scene = "Levels/Hideout";
        marker.Location = new Location { Id = "hideout-1", LocationType = LocationType.Encounter };
        var newer = new Location { Id = "hideout-1", LocationType = LocationType.Encounter, DisallowNewObjects = true };
        // An unrelated record stands first in the list, so taking the first entry instead of
        // matching by id would fail the test.
        map.Level.worldState!.Locations.Add(new Location { Id = "other", LocationType = LocationType.Encounter });
        map.Level.worldState.Locations.Add(newer);

        Assert.Same(marker, map.Choose());
        Assert.Same(newer, map.Level.Location);
        // The marker's own record is replaced along with the level's, compared by reference, so
        // both afterwards share the saved object.
        Assert.Same(newer, marker.Location);
        Assert.Equal(("Levels/Hideout", 77, 77), (map.Level.CurrentInstanceScene, map.Level.CurrentAreaSeed, marker.CurrentSeed));
        // The default area comes from the map while the current area comes from the marker, so the
        // two differ here and coincide when no marker is chosen.
        Assert.Equal((zone, area, map.DefaultArea), (map.Level.CurrentZone, map.Level.CurrentArea, map.Level.CurrentDefaultArea));

        marker.Location = new Location();   // an authored marker's empty generic record
        map.Choose();
        Assert.Null(map.Level.Location);
    }

    [Fact]
    public void With_no_marker_under_it_the_level_takes_the_map_s_defaults()
    {
        using var map = new Map();
        var far = map.Marker(Zone(AreaPriority.City, "Camp"), Area(AreaPriority.City, "Camp"), new Vector3(0.5f, 0f, 0f));
        far.Location = new Location { Id = "camp", LocationType = LocationType.City };
        map.Player.transform.position = new Vector3(0.5f, 0f, 0f);
        Assert.Same(far, map.Choose());
        // The level must hold a location first; without this the later null could simply mean that
        // none had ever been set.
        Assert.NotNull(map.Level.Location);

        // This is 1.5 away from the camp, far outside its sphere, so nothing overlaps and the
        // values taken from the camp must be cleared.
        map.Player.transform.position = new Vector3(-1f, 0f, 0f);
        Assert.Null(map.Choose());
        Assert.Equal((null, null, 0), (map.Level.Location, map.Level.CurrentInstanceScene, map.Level.CurrentAreaSeed));
        Assert.Equal((map.DefaultZone, map.DefaultArea, map.DefaultArea), (map.Level.CurrentZone, map.Level.CurrentArea, map.Level.CurrentDefaultArea));
    }
}
