/*
 * Drives the SpecialAreaGenerator of the authored map, and in the second class the one inside a
 * LocalSpecialAreaContainer, through a MapFixture that is configured first and entered afterwards.
 * Attempts to place an area are metered by the game clock, so the tests push that clock forward
 * and step frames until something shows up in Live. An area due for removal leaves Live first, and
 * its marker is destroyed in a later frame. Placement can fail on a given draw, which is why the
 * waiting loops run up to a fixed number of frames instead of expecting a result at once.
 */
using Engine;
using Game.AI;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// Special areas on the authored map: where a spawn point is refused, the limit of live areas, one attempt per
/// 0.04 game days, despawning far from the player, removal spread over frames, used-up areas after a return, and
/// the distance limit without an anchor.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SpecialAreaTests
{
    private const string ScavengerSite = "38e528b5-67f6-491d-89f7-dd7e8991d7c7";
    private const string Shack = "7ba0ec1e-7023-4665-962e-b45ea6a0450f";

    // the player's marker in the raider lands, a little off the hideout
    private static readonly Vector3 NearHideout = new(0.95f, 0f, 0.45f);

    /// <summary>
    /// With a single option in the mix the kind of area is certain, and only its place is left to
    /// chance.
    /// </summary>
    private static AreaMixed Only(AreaTemplate kind) => new() { AreaMix = { new AreaMixSampleOption { Area = kind, weight = 1 } } };

    /// <summary>
    /// Builds the map without entering it, so that the player's position and the generator's
    /// options are in place before the first frame on the map. The caller disposes the fixture.
    /// </summary>
    private static MapFixture OnMap(Action<SpecialAreaGenerator>? setUp = null, Vector3? at = null)
    {
        var f = new MapFixture(enter: false);
        f.Level.worldMap!.Position = at ?? NearHideout;
        var g = f.Map.SpecialAreaGenerator;
        g.OverrideSpecialAreasTemplate = true;
        g.SpecialAreasTemplate = Only(ContentDatabase.ById<AreaTemplate>(ScavengerSite));
        // An empty range takes the random delay out, leaving the interval in game days to pace the
        // attempts.
        g.specialAreaGenerationOptions.SpawnDelay = new FloatRange(0f, 0f);
        g.specialAreaGenerationOptions.CollisionRadius = 0.08f;
        g.specialAreaGenerationOptions.SpawnDistance = new FloatRange(-0.7f, 0.7f);
        // Runs after the defaults so that a test can override them, and before Enter so that the
        // map starts with its values.
        setUp?.Invoke(g);
        f.Enter();
        return f;
    }

    /// <summary>Runs frames, moving the game clock on by <paramref name="daysPerFrame"/> each.</summary>
    private static void Pass(MapFixture f, int frames, double daysPerFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the frame, so that frame already sees the new time. Passing 0
            // days runs frames without pushing the clock.
            f.Level.worldState!.TotalTimeInMinutes += daysPerFrame * LevelController.MinutesPerDay;
            f.Step();
        }
    }

    /// <summary>
    /// Stands in for the generator's own draw, so a test can hand it a chosen place and kind. The
    /// zone starts as the map's default and may be replaced when the place is accepted.
    /// </summary>
    private static SpecialAreaLocation Drawn(MapFixture f, Vector3 at, AreaTemplate kind)
        => new() { AreaTemplate = kind, ZoneTemplate = f.Map.DefaultZone, Location = new Location { WorldPosition = at, LocationType = kind.LocationType } };

    /// <summary>
    /// Inclusion flags demand a marker under the point that shares them, so open ground, fine
    /// without flags, is refused with them. Over the shack InteriorBuildings is accepted for
    /// inclusion and refused for exclusion, and Water fails because the shack lacks it.
    /// </summary>
    public static TheoryData<string, string, AreaFlags, AreaFlags, bool> SpawnPoints => new()
    {
        // case, over (a marker name, "player", or "open"), inclusion flags, exclusion flags, accepted
        { "open ground", "open", AreaFlags.None, AreaFlags.None, true },
        { "over the survivor camp (a city)", "SurvivorCamp", AreaFlags.None, AreaFlags.None, false },
        { "over the player's marker", "player", AreaFlags.None, AreaFlags.None, false },
        { "over an encounter marker", "RaiderHideout", AreaFlags.None, AreaFlags.None, false },
        { "inclusion flags over open ground", "open", AreaFlags.InteriorBuildings, AreaFlags.None, false },
        { "inclusion flags the shack shares", "Home", AreaFlags.InteriorBuildings, AreaFlags.None, true },
        { "inclusion flags the shack lacks", "Home", AreaFlags.Water, AreaFlags.None, false },
        { "exclusion flags the shack has", "Home", AreaFlags.None, AreaFlags.InteriorBuildings, false },
    };

    [Theory]
    [MemberData(nameof(SpawnPoints))]
    public void A_spawn_point_over_a_forbidding_marker_is_refused(string situation, string over, AreaFlags include, AreaFlags exclude, bool accepted)
    {
        // A limit of 0 keeps the generator from placing areas of its own that could cover the
        // point under test.
        using var f = OnMap(g => g.specialAreaGenerationOptions.MaxAreas = 0);
        var g = f.Map.SpecialAreaGenerator;
        // With no spread the point tested is the given one, apart from the small shift of the
        // sampling.
        g.specialAreaGenerationOptions.SpawnDistance = new FloatRange(0f, 0f);
        g.specialAreaGenerationOptions.CollisionRadius = 0.05f;
        var at = over switch
        {
            "open" => f.Map.transform.TransformPoint(new Vector3(0.6f, 0f, -1.0f)),
            "player" => f.PlayerMarker.position,
            _ => f.Marker(over).transform.position,
        };
        at.y = 0f;   // on the ground under the marker, as the player's own position is
        var kind = new AreaTemplate { Name = "Test site", LocationType = LocationType.Encounter, AreaInclusionFlags = include, AreaExclusionFlags = exclude };
        var special = Drawn(f, at, kind);
        // The call also writes its result into the location: on success the position and zone
        // checked below are the ones it chose.
        Assert.True(accepted == g.GetAreaSpawnLocation(special), situation);
        if (!accepted) return;
        Assert.True((special.Location.WorldPosition - at).magnitude <= SpecialAreaGenerator.SpawnSampleDistance + 0.1f);
        if (over == "Home") Assert.Equal(ZoneTemplate.Home, special.ZoneTemplate!.id);
    }

    [Fact]
    public void Areas_appear_up_to_five_at_most_one_per_attempt_and_a_sixth_waits_for_a_removal()
    {
        using var f = OnMap();
        var g = f.Map.SpecialAreaGenerator;
        int most = 0;
        // Each frame adds 0.05 days, more than the 0.04 between attempts, so every frame may bring
        // an attempt but never two areas.
        for (int i = 0; i < 400 && g.Live.Count < 5; i++)
        {
            int before = g.Live.Count;
            Pass(f, 1, 0.05);
            Assert.True(g.Live.Count - before <= 1, "two areas in one attempt");
            most = Math.Max(most, g.Live.Count);
        }
        Assert.Equal(5, g.Live.Count);
        // Another 200 frames make 10 game days, ample time for a sixth area to appear if the limit
        // did not hold.
        Pass(f, 200, 0.05);
        Assert.Equal(5, g.Live.Count);
        Assert.All(g.Live, l =>
        {
            var m = l.AreaBehavior!;
            Assert.True(m.SpecialArea);
            // The marker and the live record must share one Location object, not hold equal
            // copies.
            Assert.Same(l.Location, m.Location);
            Assert.True(m.Encounter.HasCharacters);
            Assert.Equal(ScavengerSite, m.Area!.id);
            Assert.Same(f.Map.MapRoot, m.transform.parent);
        });
        // the place records stay out of the world state
        Assert.Empty(f.Level.worldState!.Locations);
    }

    [Fact]
    public void Standing_still_an_area_appears_at_most_once_per_0_04_game_days()
    {
        // A smaller radius than the usual 0.08 leaves more places acceptable, so fewer attempts
        // come to nothing.
        using var f = OnMap(g => g.specialAreaGenerationOptions.CollisionRadius = 0.01f);
        var g = f.Map.SpecialAreaGenerator;
        // the clock runs on its own by game minutes: days come in whole attempts only when moved on here
        Pass(f, 1, 0.041);
        Pass(f, 60, 0);
        // The first attempt may fail, so both 0 and 1 are valid; what matters is that the number
        // then stays put while too little time passes.
        int first = g.Live.Count;
        Assert.InRange(first, 0, 1);
        Pass(f, 120, 0.0001);   // 0.012 days
        Assert.Equal(first, g.Live.Count);
        int appeared = 0;
        // Each round pushes the clock once by 0.041 days, just over the interval, then runs 30
        // frames without a push. However many frames follow, the round may add one area at most.
        for (int i = 0; i < 30 && g.Live.Count < 5; i++)
        {
            int before = g.Live.Count;
            Pass(f, 1, 0.041);
            Pass(f, 30, 0);
            Assert.True(g.Live.Count - before <= 1, "two areas within 0.04 game days");
            appeared += g.Live.Count - before;
        }
        // Without this the test would also pass if no area were ever placed.
        Assert.True(appeared > 0, "no area ever appeared");
    }

    [Fact]
    public void An_area_farther_than_the_despawn_distance_fades_out_and_is_destroyed()
    {
        using var f = OnMap();
        var g = f.Map.SpecialAreaGenerator;
        for (int i = 0; i < 400 && g.Live.Count == 0; i++) Pass(f, 1, 0.05);
        var area = Assert.Single(g.Live);
        var marker = area.AreaBehavior!;
        g.specialAreaGenerationOptions.MaxAreas = 0;   // no new one comes to take its place
        // the player's marker jumps 1.6 away from the area
        var away = marker.transform.position + new Vector3(1.6f, 0f, 0f) - f.Map.transform.position;
        // The target is clamped to 2.4 on either side. A marker at x 1.2 would ask for 2.8 and get
        // 2.4, only 1.2 away, in which case the next step goes to the other side, to -0.4.
        f.PlayerMarker.localPosition = new Vector3(Math.Clamp(away.x, -2.4f, 2.4f), 0f, away.z);
        if ((marker.transform.position - f.PlayerMarker.position).magnitude < 1.6f)
            f.PlayerMarker.localPosition = marker.transform.localPosition - new Vector3(1.6f, 0f, 0f);
        // The agent is moved along with the marker so that the two do not disagree about where the
        // player is.
        f.Agent.Warp(f.PlayerMarker.position);
        f.Step(2);
        // The record leaves Live as soon as the fade begins, while the marker object exists until
        // the fade is over.
        Assert.Empty(g.Live);
        Assert.Equal(FadeState.FadingOut, marker.FadingState);
        f.Step(60 * 4);
        // The variable still holds its reference; a destroyed engine object compares equal to null
        // through its own operator, so the comparison is written out instead of using Assert.Null.
        Assert.True(marker == null, "the faded area was not destroyed");
        Assert.Empty(g.specialAreaLocationsPendingDelete);
    }

    [Fact]
    public void Removal_is_spread_over_frames_under_the_work_budget()
    {
        using var f = OnMap(g => g.specialAreaGenerationOptions.MaxAreas = 0);
        var g = f.Map.SpecialAreaGenerator;
        var template = f.Map.LocationTemplates.GetValueOrDefault(LocationType.Encounter, null!);
        var markers = new List<AreaBehavior>();
        // The eight records are added by hand, bypassing the generator's draws, so that they all
        // fall due for removal in the same frame.
        for (int i = 0; i < 8; i++)
        {
            var go = EngineObject.Instantiate(template, f.Map.MapRoot, false);
            var m = go.GetComponent<AreaBehavior>()!;
            m.IsConsumed = true;   // used up while on the map, and already faded out
            go.SetActive(false);
            markers.Add(m);
            g.specialAreaLocations.Add(new SpecialAreaLocation { AreaBehavior = m, Location = new Location() });
        }
        f.Rt.Work.CostPerCheck = 1.0;   // a 3 ms slice holds a few removals
        f.Step();
        int gone = markers.Count(m => m == null);
        // None gone would mean no progress, and all 8 gone would mean the budget was ignored.
        Assert.InRange(gone, 1, 7);
        // Ten frames suffice even at one removal per frame, since at most 7 markers are left.
        f.Step(10);
        Assert.All(markers, m => Assert.True(m == null));
        Assert.Empty(g.Live);
        Assert.Empty(g.specialAreaLocationsPendingDelete);
    }

    [Fact]
    public void An_entered_special_area_is_gone_after_the_player_returns_to_the_map()
    {
        using var f = OnMap();
        var g = f.Map.SpecialAreaGenerator;
        for (int i = 0; i < 400 && g.Live.Count == 0; i++) Pass(f, 1, 0.05);
        g.specialAreaGenerationOptions.MaxAreas = 1;
        var marker = Assert.Single(g.Live).AreaBehavior!;
        // No new area may appear from here on, so the single live one counted below can only be
        // the entered one.
        g.specialAreaGenerationOptions.MaxAreas = 0;
        // The level's area must be set before AreaEnter, which marks that area as consumed.
        f.Level.Area = marker;
        f.Map.AreaEnter();
        Assert.True(marker.IsConsumed);
        f.Step(30);   // entering a level: the area stays while the status is not the map
        Assert.Single(g.Live);
        // Being consumed is not enough for removal; it goes ahead only once the status is the map
        // again.
        f.Level.GameStatus = GameStatus.Map;
        f.Step(60 * 4);
        Assert.True(marker == null, "the entered area is still on the map");
    }

    [Fact]
    public void An_encounter_without_characters_places_nothing_but_uses_up_its_draws()
    {
        using var f = OnMap(g => g.specialAreaGenerationOptions.MaxAreas = 0);
        var g = f.Map.SpecialAreaGenerator;
        var empty = new Encounter();
        var kind = new AreaTemplate { Name = "Empty camp", LocationType = LocationType.Encounter, Encounters = [new AreaEncounter { Encounter = empty, weight = 1 }] };
        // A known seed lets the state afterwards be compared with a fresh generator of the same
        // seed: a difference proves that numbers were drawn even though nothing was found.
        f.Level.PlayerRnd = new Pcg32(5);
        var (found, encounter) = g.TestEncounter(Drawn(f, f.PlayerMarker.position, kind));
        Assert.False(found);
        // A failed test still returns an encounter object, an empty one, and signals the failure
        // through the flag.
        Assert.True(encounter.IsEmpty);
        Assert.NotEqual(new Pcg32(5).State, f.Level.PlayerRnd.State);
        Assert.Empty(g.Live);
    }

    [Fact]
    public void Without_an_anchor_a_distance_limit_is_left_out()
    {
        // A limit of 0.01 would leave almost no room if it were applied. With Transform null there
        // is nothing to measure it from, and an area must appear within 400 frames, or 20 game
        // days.
        using var f = OnMap(g => g.SpawnDistance = 0.01f);
        var g = f.Map.SpecialAreaGenerator;
        Assert.Null(g.Transform);
        for (int i = 0; i < 400 && g.Live.Count == 0; i++) Pass(f, 1, 0.05);
        Assert.NotEmpty(g.Live);
    }
}

/// <summary>A local container runs its own generator, anchored at itself and limited to its neighbourhood.</summary>
[Collection(RuntimeCollection.Name)]
public class LocalSpecialAreaContainerTests
{
    private const string ScavengerSite = "38e528b5-67f6-491d-89f7-dd7e8991d7c7";

    /// <summary>
    /// The container's limit is 0.6: a player 0.3 away is inside it, one 1.4 away is well outside.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.4f, false)]
    public void A_container_places_areas_only_near_itself_and_only_while_the_player_is_near(float playerFromAnchor, bool spawns)
    {
        using var f = new MapFixture(enter: false);
        var anchor = new Vector3(0.9f, 0f, -0.2f);
        f.Level.worldMap!.Position = anchor + new Vector3(playerFromAnchor, 0f, 0f);
        // Silences the map's own generator, whose areas could otherwise take up ground near the
        // container.
        f.Map.SpecialAreaGenerator.specialAreaGenerationOptions.MaxAreas = 0;
        var go = new GameObject("LocalAreas");
        // Stays inactive until its generator is configured and the map entered; the container is
        // expected to know its map right after activation.
        go.SetActive(false);
        go.transform.SetParent(f.Map.transform, false);
        go.transform.localPosition = anchor;
        var container = go.AddComponent<LocalSpecialAreaContainer>();
        var g = container.SpecialAreaGenerator;
        // This is the greatest distance from the anchor, not the range of the same name inside
        // specialAreaGenerationOptions.
        g.SpawnDistance = 0.6f;
        g.OverrideSpecialAreasTemplate = true;
        g.SpecialAreasTemplate = new AreaMixed { AreaMix = { new AreaMixSampleOption { Area = ContentDatabase.ById<AreaTemplate>(ScavengerSite), weight = 1 } } };
        g.specialAreaGenerationOptions.SpawnDelay = new FloatRange(0f, 0f);
        g.specialAreaGenerationOptions.CollisionRadius = 0.05f;
        g.specialAreaGenerationOptions.GrabAreaRadius = 1.5f;
        f.Enter();
        go.SetActive(true);
        Assert.Same(f.Map, container.mapState);
        // The far case has to run through all 300 frames, 15 game days, before the absence of
        // areas counts as a result.
        for (int i = 0; i < 300 && g.Live.Count == 0; i++)
        {
            f.Level.worldState!.TotalTimeInMinutes += 0.05 * LevelController.MinutesPerDay;
            f.Step();
        }
        Assert.Equal(spawns, g.Live.Count > 0);
        Assert.Same(go.transform, g.Transform);
        // Sampling may shift a chosen point, so its distance is allowed on top of the 0.6. When
        // nothing was placed the loop has nothing to check.
        foreach (var l in g.Live)
            Assert.True((l.AreaBehavior!.transform.position - go.transform.position).magnitude <= 0.6f + SpecialAreaGenerator.SpawnSampleDistance);
    }
}
