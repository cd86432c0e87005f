/*
 * Runs the world-map screen on the authored map and checks entering, the cursor, the camera and
 * the markers drawn for saved places. MapFixture normally enters the map at once; tests that need
 * saved data or a mesh path in place first pass enter: false, fill in the level, then enter.
 * MoveCursor is the central call: it samples the mesh near a point, saves the cursor in the
 * level's world map and sends the agent off, returning whether it did. The loaded meshes sit in a
 * static list, so one test also checks that this list does not leak into the next runtime.
 */
using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// The world-map screen on the authored map: entering and the mesh, the saved places, the cursor, travel and the
/// clock, random encounters, live areas met, the avoid dialog, and the enter and menu buttons.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class MapStateTests
{
    private const string Hideout = "64f005f5-4999-4f94-baf1-ae2d2675bd10";

    [Fact]
    public void Entering_loads_the_mesh_places_the_marker_from_the_saved_map_and_waits_a_second_or_two_before_the_first_roll()
    {
        using var f = new MapFixture(enter: false);
        // The saved position has to be in place before the status turns to Map, because entering
        // reads it to place the player's marker.
        f.Level.worldMap!.Position = new Vector3(0.3f, 0f, -0.5f);
        f.Level.GameStatus = GameStatus.Map;
        f.Step();
        float wait = f.Map.lastEncounter - Time.unscaledTime;
        // lastEncounter lies ahead of the clock here, so the difference is the wait for the first
        // roll. The 0.02 allows for the frame just stepped, which takes about 0.017 seconds.
        Assert.InRange(wait, 1f - 0.02f, 2f);
        Assert.True(f.Map.IsMapNavMeshLoaded);
        Assert.Single(MapState.ActiveMapNavMeshInstances);
        Assert.True(f.Map.gameObject.activeSelf);

        // The update is called by hand to look at its immediate results: the camera is set, static
        // time ends and the marker stands at the saved spot, with the camera position 0.5 above
        // it.
        f.Map.OnBehaviorTreeUpdate(f.Level);
        Assert.True(f.Map.isCameraSet);
        Assert.False(f.Level.IsStaticTime);
        Assert.Equal(new Vector3(0.3f, 0f, -0.5f), f.PlayerMarker.localPosition);
        Assert.Equal(new Vector3(0.3f, 0.5f, -0.5f), f.Map.CameraPosition!.localPosition);
        // The agent gets two frames to attach to the mesh before it is asked whether it is on it.
        f.Step(2);
        Assert.True(f.Agent.isOnNavMesh);
        // the marker's place is saved every frame
        Assert.Equal(f.PlayerMarker.position, f.Level.worldMap.PositionGlobal);
    }

    [Theory]
    [InlineData("", "Map navmesh resource path is not configured.")]
    [InlineData("NavMesh/NoSuchMap", "Map navmesh asset was not found at Resources path 'NavMesh/NoSuchMap'.")]
    public void A_missing_map_mesh_warns_and_the_map_keeps_running_with_its_agents_off_the_mesh(string path, string warning)
    {
        using var f = new MapFixture(enter: false);
        // The path is replaced before Enter, since the mesh is looked up on entering. An empty
        // path and an unknown one each have their own warning.
        f.Map.NavMeshResourcePath = path;
        f.Enter();
        f.Step(5);
        Assert.True(f.Rt.Log.Contains(warning));
        Assert.False(f.Map.IsMapNavMeshLoaded);
        Assert.False(f.Agent.isOnNavMesh);
        // With no mesh loaded the sampling finds nothing, so the cursor refuses a point that lies
        // close to the marker.
        Assert.False(f.Map.MoveCursor(f.PlayerMarker.position + new Vector3(0.5f, 0f, 0f)));
    }

    [Fact]
    public void Leaving_for_a_level_switches_the_map_off_and_every_runtime_starts_without_map_meshes()
    {
        using (var f = new MapFixture())
        {
            Assert.Single(MapState.ActiveMapNavMeshInstances);
            f.Map.AreaEnter();
            Assert.Equal(GameStatus.MapToWorldTransition, f.Level.GameStatus);
            Assert.False(f.Map.IsMapNavMeshLoaded);
            Assert.Empty(MapState.ActiveMapNavMeshInstances);
            // The mesh is loaded again on purpose, so this runtime ends with an entry in the
            // static list and the next fixture can show that it begins without one.
            f.Map.SetMapNavMeshLoaded(true);
            Assert.Single(MapState.ActiveMapNavMeshInstances);
        }
        using var g = new MapFixture(enter: false);
        Assert.Empty(MapState.ActiveMapNavMeshInstances);
    }
}

/// <summary>The cursor: where a click lands, what refuses it, snapping to markers and the saved cursor.</summary>
[Collection(RuntimeCollection.Name)]
public class MapCursorTests
{
    public static TheoryData<string, bool, bool, bool> Refusals => new()
    {
        // case, dead on the map, has a bag, moves
        { "alive with a bag", false, true, true },
        { "dead on the map", true, true, false },
        { "without a bag", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_cursor_is_refused_when_dead_on_the_map_or_without_a_bag(string situation, bool dead, bool bag, bool moves)
    {
        using var f = new MapFixture();
        f.Level.worldMap!.IsDead = dead;
        f.Player.Bag = bag;
        var before = f.Map.CursorPosition!.localPosition;
        var open = new Vector3(0.45f, 0f, -0.95f);
        // The comparison is wrapped in Assert.True so that the case name can be shown as the
        // failure message.
        Assert.True(moves == f.Map.MoveCursor(open), situation);
        // A refusal must leave the cursor object where it was, not merely return false.
        Assert.Equal(moves, f.Map.CursorPosition.localPosition != before);
    }

    [Fact]
    public void A_marker_held_while_dead_on_the_map_travels_again_after_the_revive()
    {
        using var f = new MapFixture(origin: new Vector3(50f, 0f, 0f));
        f.Step(40);   // the map's camera set over the marker
        f.Level.worldMap!.IsDead = true;
        // The hold on the agent is applied during the map's frames, not by setting the flag, so
        // frames must pass before it is checked.
        f.Step(2);
        Assert.True(f.Agent.isStopped, "the dead marker is not held");
        // the revive (a Play from the menu) clears the death; the next click must send the marker off
        f.Level.worldMap.IsDead = false;
        var start = f.PlayerMarker.position;
        Assert.True(f.Map.MoveCursor(new Vector3(50.45f, 0.03f, -0.95f)));
        // the marker travels at the map's walking pace (a few hundredths a second): two seconds must carry it at
        // least half the way that pace allows
        f.Step(120);
        // The stop set during death has to be lifted by the new order; a destination alone would
        // leave the agent standing.
        Assert.False(f.Agent.isStopped);
        float moved = (f.PlayerMarker.position - start).magnitude;
        Assert.True(moved > f.Agent.speed, $"the marker moved {moved} at speed {f.Agent.speed}, to {f.PlayerMarker.position}");
    }

    [Fact]
    public void On_open_ground_the_cursor_stands_a_tenth_above_the_mesh_point_and_the_marker_heads_there()
    {
        // The map is moved 50 along x so that world and local coordinates differ. A mix-up between
        // the saved local cursor and the world click would then show.
        using var f = new MapFixture(origin: new Vector3(50f, 0f, 0f));
        var click = new Vector3(50.45f, 0.03f, -0.95f);
        Assert.True(f.Map.MoveCursor(click));
        // The test samples with the same distance as the cursor code, so its hit is the point that
        // MoveCursor should have used.
        Assert.True(NavMesh.SamplePosition(click, out var hit, MapState.CursorSampleDistance, 1));
        Assert.Equal(click, f.Level.worldMap!.CursorWorldPosition);
        Assert.True((f.Map.CursorPosition!.position - (hit.position + Vector3.up * 0.1f)).magnitude < 1e-4f);
        Assert.Equal(f.Map.CursorPosition.localPosition, f.Level.worldMap.CursorPosition);
        // The agent heads for the mesh point itself, while the visible cursor floats 0.1 higher
        // and the saved world position keeps the raw click.
        Assert.True((f.Agent.destination - hit.position).magnitude < 1e-3f);
        // far off the map nothing is sampled within 0.1 and the cursor stays
        Assert.False(f.Map.MoveCursor(new Vector3(60f, 0f, 0f)));
    }

    [Fact]
    public void A_click_near_a_marker_of_a_ranked_zone_snaps_to_it_and_a_graveyard_is_not_usable_alive()
    {
        using var f = new MapFixture();
        var camp = f.Marker("SurvivorCamp");
        // The click lands 0.06 to the side of the marker and at ground height, so equality with
        // the marker's position can come from snapping alone.
        var near = camp.transform.position + new Vector3(0.06f, 0f, 0f);
        near.y = 0f;
        Assert.True(f.Map.MoveCursor(near));
        Assert.Equal(camp.transform.position, f.Level.worldMap!.CursorWorldPosition);

        // a zone without a rank keeps the point
        var hideout = f.Marker("RaiderHideout");
        var open = hideout.transform.position + new Vector3(0.06f, 0f, 0f);
        open.y = 0f;
        Assert.True(f.Map.MoveCursor(open));
        Assert.Equal(open, f.Level.worldMap.CursorWorldPosition);

        var graveyard = f.Marker("Graveyard");
        var grave = graveyard.transform.position + new Vector3(0.06f, 0f, 0f);
        grave.y = 0f;
        Assert.True(f.Map.MoveCursor(grave));
        // The graveyard's zone is ranked, but the character is alive and cannot use it, so the
        // point is kept as clicked.
        Assert.Equal(grave, f.Level.worldMap.CursorWorldPosition);
    }

    [Fact]
    public void A_left_click_on_the_ground_places_the_cursor_and_clicks_over_ui_are_ignored()
    {
        using var f = new MapFixture();
        var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        f.Step(40);   // the map's camera stands over the marker, looking at it
        var target = f.PlayerMarker.position + new Vector3(0.3f, 0f, 0.05f);   // clear of the camp
        target.y = 0f;
        var screen = (Vector2)cam.WorldToScreenPoint(target);
        var before = f.Level.worldMap!.CursorWorldPosition;

        bool overUi = true;
        // The delegate reads the local variable at each call, so changing overUi later switches
        // the answer without installing a new delegate.
        f.Map.IsPointerOverUi = _ => overUi;
        f.Rt.Input.MouseMove(screen);
        f.Rt.Input.Click(0);
        f.Step();
        Assert.Equal(before, f.Level.worldMap.CursorWorldPosition);

        // The pointer stays at the same screen point for both clicks; the changed answer about the
        // UI is what must let the second one through.
        overUi = false;
        f.Step();
        f.Rt.Input.Click(0);
        f.Step();
        // The target went to screen space and back through the camera, so a small error of up to
        // 0.01 is accepted.
        Assert.True((f.Level.worldMap.CursorWorldPosition - target).magnitude < 0.01f, $"{f.Level.worldMap.CursorWorldPosition} for {target}");
    }

    [Fact]
    public void The_map_camera_looks_down_at_the_marker_from_beyond_the_dither_distance_and_sees_the_places_around_it()
    {
        using var f = new MapFixture();
        var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        f.Step(40);
        var marker = f.PlayerMarker.position;
        var toMarker = marker - cam.transform.position;
        Assert.True(toMarker.magnitude > Engine.ShaderGlobals.DefaultDitherDistance, $"camera {toMarker.magnitude} from the marker");
        // The y part of a unit direction below -0.5 means the camera looks more than 30 degrees
        // below the horizontal.
        Assert.True(toMarker.normalized.y < -0.5f, $"the camera looks along {toMarker.normalized}");
        var centre = cam.WorldToViewportPoint(marker);
        Assert.True(Math.Abs(centre.x - 0.5f) < 0.01f && Math.Abs(centre.y - 0.5f) < 0.01f, $"marker at {centre}");
        // the places next to the camp are in view
        foreach (var name in new[] { "Home", "Corpse", "RaiderPatrol" })
        {
            var v = cam.WorldToViewportPoint(f.Map.transform.Find("Areas/" + name)!.position);
            // A positive z puts the place in front of the camera, and x and y between 0 and 1 put
            // it inside the frame. Without the z test a point behind the camera could pass.
            Assert.True(v.z > 0f && v.x is > 0f and < 1f && v.y is > 0f and < 1f, $"{name} at {v}");
        }
    }
}

/// <summary>The saved places drawn as markers.</summary>
[Collection(RuntimeCollection.Name)]
public class MapPlacesTests
{
    /// <summary>
    /// These ids must match the authored areas and zone: a location whose area id is unknown is
    /// skipped when the markers are drawn, as the "lost" record shows.
    /// </summary>
    private const string Hideout = "64f005f5-4999-4f94-baf1-ae2d2675bd10";
    private const string Shack = "7ba0ec1e-7023-4665-962e-b45ea6a0450f";
    private const string Camp = "b934516d-9ee9-46e3-b1b0-e988d27a3cc3";
    private const string RaiderLands = "2f3a52a5-6a1a-4ee5-8d72-d3edc1f61ec3";

    [Fact]
    public void Saved_places_are_drawn_under_the_map_root_skipping_cities_and_unknown_areas_and_redrawn_when_pending()
    {
        // The origin shifts the map, so the den saved at 0.9 must appear at 20.9 in the world;
        // saved positions are relative to the map.
        using var f = new MapFixture(enter: false, origin: new Vector3(20f, 0f, 0f));
        var world = f.Level.worldState!;
        world.Locations.Add(new Location { Id = "city", Area = Camp, LocationType = LocationType.City, WorldPosition = new Vector3(0.1f, 0f, 0.1f) });
        world.Locations.Add(new Location { Id = "lost", Area = "no-such-area", LocationType = LocationType.Encounter });
        world.Locations.Add(new Location { Id = "den", Area = Hideout, Zone = RaiderLands, LocationType = LocationType.Encounter,
            WorldPosition = new Vector3(0.9f, 0f, 0.2f), Seed = 77, Scene = "Bunker" });
        world.Locations.Add(new Location { Id = "home", Area = Shack, Zone = RaiderLands, LocationType = LocationType.Home, WorldPosition = new Vector3(-0.4f, 0f, 0.3f) });
        f.Enter();

        // The city and the unknown area drop out, and the remaining two keep the order of the
        // saved list. The indexes used below rest on that order.
        Assert.Equal(["den", "home"], f.Map.areas.Select(a => a.Location.Id));
        var den = f.Map.areas[0];
        Assert.Same(f.Map.MapRoot, den.transform.parent);
        // at the saved spot in the map's own space (the marker settles onto the mesh there)
        var offset = den.transform.position - new Vector3(20.9f, 0f, 0.2f);
        Assert.True(new Vector2(offset.x, offset.z).magnitude < 0.03f, $"{den.transform.position}");
        Assert.Same(world.Locations[2], den.Location);
        Assert.Equal((Hideout, Hideout, RaiderLands, 77, "Bunker"), (den.Area!.id, den.DefaultArea!.id, den.Zone!.id, den.Seed, den.Scene));
        // The record names the raider zone, but a location of type Home is given the home zone
        // whatever its saved zone says.
        Assert.Equal(ZoneTemplate.Home, f.Map.areas[1].Zone!.id);

        // Index 3 is the home. Removing it changes nothing on the map until the pending flag asks
        // for a redraw, and the map clears that flag when done.
        world.Locations.RemoveAt(3);
        f.Level.LocationsUpdatePending = true;
        f.Step(2);
        Assert.False(f.Level.LocationsUpdatePending);
        Assert.Equal(["den"], f.Map.areas.Select(a => a.Location.Id));
        // A single den shows that the redraw replaced the old marker instead of adding a second
        // beside it.
        Assert.Single(f.Map.GetAreas(), a => a.Location.Id == "den");
        Assert.DoesNotContain(f.Map.GetAreas(), a => a.Location.Id == "home");
    }
}
