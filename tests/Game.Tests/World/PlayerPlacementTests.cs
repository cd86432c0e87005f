/*
 * Runs the level's placement and finishing routines against a generated level and checks where the
 * player stands, which way it faces and what was logged. Most tests build a PlacementFixture,
 * which generates the level and normally binds a player, then choose the zone with Zone, disturb
 * the level by removing a pointer, the mesh or the agent, and last hand a routine to Run, which
 * steps frames until it ends. Expected positions come from the same nav mesh query with the same
 * area mask, so they are compared exactly, while yaws get half a degree. The start, death and box
 * pointers are reached through static instances, so whatever a test needs from them has to be read
 * before it destroys them.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Shell;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// Putting the player down in the generated Bunker: the placement each zone asks for with its log line, the
/// fallbacks in order, and the faults: a level with nowhere to stand, an agent that never lands, a level turned
/// and moved away from the origin.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PlayerPlacementTests
{
    /// <summary>Which pointer of the start tile to take away before the placement.</summary>
    [Flags]
    public enum Without
    {
        Nothing = 0,
        /// <summary>
        /// Powers of two, so values combine: Start | Bounds is 5, and HasFlag then answers true for
        /// Start and Bounds but not for Death.
        /// </summary>
        Start = 1,
        Death = 2,
        Bounds = 4,
    }

    /// <summary>
    /// The seventh column must be one of the words in the test's switch: that switch has no
    /// default, so a misspelt word would skip the position check without failing. A null log line
    /// means that no placement line may be written. Read together, the rows give the order of
    /// choice: the death pointer after a death, else the start pointer, then the box, then the
    /// centre; a random zone tries the box and then the ring.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, Without, string, string?> Placements => new()
    {
        // case, zone static, area static, zone random, died on the map, pointers taken away, where the player stands, the log line
        { "static zone with a start pointer", true, false, false, false, Without.Nothing, "start", "Spawned static (start)" },
        { "static area in a zone that is not", false, true, false, false, Without.Nothing, "start", "Spawned static (start)" },
        { "static zone after dying on the map", true, false, false, true, Without.Nothing, "death", "Spawned static (death)" },
        { "died, no death pointer: the box, not the start", true, false, false, true, Without.Death, "bounds", "StaticSpawn (bounds) hasPosition=True" },
        { "static zone without a start pointer", true, false, false, false, Without.Start, "bounds", "StaticSpawn (bounds) hasPosition=True" },
        { "static zone with neither start nor box", true, false, false, false, Without.Start | Without.Bounds, "centre", null },
        { "random zone with a box", false, false, true, false, Without.Nothing, "bounds", "RandomSpawn Spawned in bounds hasPosition=True" },
        { "random zone without a box", false, false, true, false, Without.Bounds, "ring", "RandomSpawn Random position hasPosition=True" },
        { "neither static nor random", false, false, false, false, Without.Nothing, "centre", null },
    };

    /// <summary>
    /// Sets up one row, runs SpawnPlayer to its end, checks the place by the row's word, and then
    /// checks what the rows have in common: the log line, the agent on the mesh, the analytics
    /// event and the level marked as started.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_zone_and_the_level_pointers_choose_where_the_player_stands_and_the_log_says_which(
        string name, bool staticZone, bool staticArea, bool randomZone, bool died, Without without, string where, string? line)
    {
        using var f = new PlacementFixture();
        var hub = f.Hub;
        f.Zone(staticZone, randomZone, staticArea);
        hub.worldMap!.IsDead = died;
        // Positions, look targets and the box are copied into locals here, because the checks
        // below need them after the pointer objects may be gone.
        var start = PlayerStartPositon.Instance!;
        var death = PlayerDeathPositon.Instance!;
        var box = PlayerStartBoundsPositon.Instance!;
        var startAt = start.transform.position;
        var startLook = start.LookTarget!.transform.position;
        var boxBounds = box.Bounds;
        var boxLook = box.LookTarget!.transform.position;
        var deathAt = death.transform.position;
        float deathYaw = PlacementFixture.YawOf(death.transform);
        // Destroyed at once rather than at the end of a frame, so the routine does not meet the
        // pointers in its first step.
        if (without.HasFlag(Without.Start)) EngineObject.DestroyImmediate(start.gameObject);
        if (without.HasFlag(Without.Death)) EngineObject.DestroyImmediate(death.gameObject);
        if (without.HasFlag(Without.Bounds)) EngineObject.DestroyImmediate(box.gameObject);

        f.Run(hub.PostProcessor.SpawnPlayer(hub));

        var player = f.Player!.transform;
        var p = player.position;
        // The ground centre: x and z from the middle of the level's bounds, with y set to 0
        // instead of the bounds' middle height.
        var centre = new Vector3(f.Dungeon.Bounds.center.x, 0f, f.Dungeon.Bounds.center.z);
        switch (where)
        {
            case "start":
                Assert.Equal(PlacementFixture.MeshPoint(startAt), p);
                // The yaw is measured from where the player stands, not from the pointer, since
                // snapping to the mesh can shift the player sideways and so change the angle to
                // the look target.
                Assert.InRange(PlacementFixture.YawGap(PlacementFixture.YawOf(player), PlacementFixture.YawToward(p, startLook)), 0f, 0.5f);
                break;
            case "death":
                // the death pointer has no look target: the player takes the pointer's own forward
                Assert.Equal(PlacementFixture.MeshPoint(deathAt), p);
                Assert.InRange(PlacementFixture.YawGap(PlacementFixture.YawOf(player), deathYaw), 0f, 0.5f);
                break;
            case "bounds":
                var grown = boxBounds;
                grown.Expand(new Vector3(0.5f, 2f, 0.5f));   // the drawn point goes to the nearest cell centre
                Assert.True(grown.Contains(p), $"{name}: {p} is outside the start box {boxBounds}");
                Assert.InRange(PlacementFixture.YawGap(PlacementFixture.YawOf(player), PlacementFixture.YawToward(p, boxLook)), 0f, 0.5f);
                break;
            case "centre":
                // 3 m is the first radius of the centre search (3 + 0.5 * 0), so this also
                // requires mesh that near the centre.
                Assert.Equal(PlacementFixture.MeshPoint(centre, 3f), p);
                break;
            case "ring":
                // A ring search that succeeds leaves spawnPoints empty; the crowded ring test
                // further down expects the full count instead.
                Assert.Equal(centre, hub.PostProcessor.spawnCenter);   // nobody but the player: the mean is the centre
                Assert.Empty(hub.PostProcessor.spawnPoints);
                Assert.InRange(PlacementFixture.YawGap(PlacementFixture.YawOf(player), PlacementFixture.YawToward(p, centre)), 0f, 0.5f);
                break;
        }
        // Compares the whole list, so a second placement line, such as one from a fallback that
        // also ran, fails the row as well.
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, f.PlacementLines());
        Assert.True(f.Player.NavMeshAgent!.isOnNavMesh);
        Assert.True(f.Rt.Log.Contains("Player spawned"));
        Assert.Contains(("PlacePlayer", "currentZone", "Test Zone"), f.Analytics.Events);
        Assert.True(hub.LevelState.IsStarted);
        Assert.False(hub.PostProcessor.PlacementFailed);
        if (died) Assert.False(hub.worldMap.IsDead);   // a player back from a death on the map is revived
    }

    /// <summary>
    /// A missing player is not a failed placement: the routine ends, the analytics event is still
    /// recorded and PlacementFailed stays false. The absent "Spawning player" line shows that it
    /// stopped before the placement itself.
    /// </summary>
    [Fact]
    public void Without_a_player_the_placement_warns_and_places_no_one()
    {
        using var f = new PlacementFixture(withPlayer: false);
        f.Zone(staticSpawn: true);
        f.Run(f.Hub.PostProcessor.SpawnPlayer(f.Hub));
        Assert.Contains(f.Rt.Log.Lines, l => l.Type == LogType.Warning && l.Text == GeneratorPostProcessor.NoPlayerWarning);
        Assert.False(f.Rt.Log.Contains("Spawning player"));
        Assert.Contains(("PlacePlayer", "currentZone", "Test Zone"), f.Analytics.Events);
        Assert.False(f.Hub.PostProcessor.PlacementFailed);
    }

    [Fact]
    public void Aggro_ranges_are_reset_per_team_before_the_placement()
    {
        using var f = new PlacementFixture();
        f.Zone(staticSpawn: true);
        // Same kind for the three characters, so the differing results come from the team and the
        // template. This one shares team 0 with the fixture's player and is expected to end with a
        // range of 1.
        var companion = f.Make(Data.ShippedIds.RaiderKind, new Vector3(2f, 0f, 3f), 0);
        var raider = f.Make(Data.ShippedIds.RaiderKind, new Vector3(3f, 0f, 3f), 1);
        var wide = f.Make(Data.ShippedIds.RaiderKind, new Vector3(4f, 0f, 3f), 2);
        // The template is swapped after the character has started, so the flag can reach the range
        // through the reset in SpawnPlayer. It is what earns this character the alarmed range
        // instead of the default one.
        wide.CharacterTemplate = new Game.Data.CharacterTemplate { ExtraSpawnColliderRadius = true };
        // Gives the reset a value to overwrite; without it a range left untouched since the start
        // could pass for a reset one.
        raider.SetAggroRange(5f);
        f.Run(f.Hub.PostProcessor.SpawnPlayer(f.Hub));
        var aggro = LevelController.Config.AggroConfig;
        Assert.Equal((1f, aggro.AggroRangeDefault, aggro.AggroRangeAlarmed), (companion.Fields.AggroRange, raider.Fields.AggroRange, wide.Fields.AggroRange));
    }

    [Fact]
    public void A_random_placement_whose_ring_points_are_all_crowded_falls_back_to_the_averaged_centre()
    {
        using var f = new PlacementFixture();
        f.Zone(staticSpawn: false, randomSpawn: true);
        // With the box present a random zone would place the player there and the ring would not
        // be tried.
        EngineObject.DestroyImmediate(PlayerStartBoundsPositon.Instance!.gameObject);
        var centre = new Vector3(f.Dungeon.Bounds.center.x, 0f, f.Dungeon.Bounds.center.z);
        var raider = f.Make(Data.ShippedIds.RaiderKind, f.Dungeon.AllTiles[0].Placement.center, 1);
        // The search centre is the mean of the level's centre and the other characters' positions,
        // with the player left out. One raider gives two points, hence the division by 2.
        var averaged = (centre + raider.transform.position) / 2f;
        // a brain's sphere over the whole level crowds every ring point
        var crowd = new GameObject("Crowd") { layer = (int)Layers.AI };
        crowd.transform.position = averaged;
        var sphere = crowd.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 500f;
        f.Rt.Step(PlacementFixture.Frame);

        f.Run(f.Hub.PostProcessor.SpawnPlayer(f.Hub));

        // The failed ring is logged with hasPosition=False, and the centre fallback that follows
        // adds no line of its own.
        Assert.Equal(new[] { "RandomSpawn Random position hasPosition=False" }, f.PlacementLines());
        Assert.Equal(averaged, f.Hub.PostProcessor.spawnCenter);
        // The full count shows that the ring was gone through to its end before the search gave
        // up.
        Assert.Equal(GeneratorPostProcessor.RingCount * GeneratorPostProcessor.PointsPerRing, f.Hub.PostProcessor.spawnPoints.Count);
        // The fallback starts from the averaged centre, not from the middle of the level, so the
        // raider's position shifts the result.
        Assert.Equal(FirstCentrePoint(averaged, f.Dungeon.CenterOffset), f.Player!.transform.position);
    }

    // The centre fallback's answer: the nearest mesh point within the first radius, 3 m and up by 0.5 m, that has one.
    private static Vector3 FirstCentrePoint(Vector3 centre, Vector3 offset)
    {
        // Radii are 3 m for k = 0, 3.5 m for k = 1 and so on. The nearest point is the same
        // whichever radius first reaches it, so the loop settles whether there is an answer, not
        // which one.
        for (int k = 0; k < GeneratorPostProcessor.CenterAttempts; k++)
            if (NavMesh.SamplePosition(centre + offset, out var hit, 3f + 0.5f * k, GeneratorPostProcessor.WalkableAreaMask)) return hit.position;
        // Fails the test loudly instead of comparing the player with a default position.
        throw new InvalidOperationException("no mesh near the centre");
    }

    /// <summary>
    /// Values lie on both sides of the radius steps. 2.8 is found at k = 0, 3.2 at k = 1 (3.5 m),
    /// 4.9 at k = 4 (5 m), 5.3 at k = 5 (5.5 m) and 7.4 at k = 9 (7.5 m), while 7.7 lies beyond 7.5
    /// m. Each keeps more than 0.05 m from the next radius, the slack allowed when the centre is
    /// built.
    /// </summary>
    public static TheoryData<float> Distances => new() { 2.8f, 3.2f, 4.9f, 5.3f, 7.4f, 7.7f };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_centre_fallback_searches_3_to_7_5_metres_in_half_metre_steps(float distance)
    {
        using var f = new PlacementFixture();
        // a centre straight out from the start room's south wall, the given distance from the nearest mesh point
        var room = f.Dungeon.AllTiles[0].Placement;
        var edge = PlacementFixture.MeshPoint(new Vector3(room.center.x, 0f, room.min.z + 0.2f));
        // SpawnAtCenter is given the centre without the offset, so the offset is taken off here
        // and added back for the queries. This first value stands if the walk below finds nothing,
        // and the range check then fails.
        var centre = edge - f.Dungeon.CenterOffset;
        // Walks south in 1 cm steps to the first point far enough from the mesh. A step can raise
        // the distance by 1 cm at most, so the point found overshoots the wanted distance by far
        // less than the 5 cm allowed.
        for (float step = 0f; step < 20f; step += 0.01f)
        {
            var c = edge + new Vector3(0f, 0f, -step);
            NavMesh.SamplePosition(c, out var h, 50f, GeneratorPostProcessor.WalkableAreaMask);
            if (h.distance >= distance) { centre = c - f.Dungeon.CenterOffset; break; }
        }
        NavMesh.SamplePosition(centre + f.Dungeon.CenterOffset, out var nearest, 50f, GeneratorPostProcessor.WalkableAreaMask);
        Assert.InRange(nearest.distance, distance, distance + 0.05f);
        for (int k = 0; k < GeneratorPostProcessor.CenterAttempts; k++)
        {
            // Calls a single attempt directly, with k choosing its radius. For a distance of 4.9
            // the attempts 0 to 3 (3 to 4.5 m) must fail and those from 4 on must succeed.
            bool found = f.Hub.PostProcessor.SpawnAtCenter(f.Hub, f.Player!, centre, k);
            Assert.Equal(nearest.distance <= 3f + 0.5f * k, found);
            if (found) Assert.Equal(nearest.position, f.Player!.transform.position);
        }
    }

    [Fact]
    public void A_centre_away_from_every_tile_takes_the_nearest_walkable_point_of_the_level()
    {
        using var f = new PlacementFixture();
        f.Zone(staticSpawn: false);
        f.Scene.Layout.CurrentDungeon!.CenterOffset = new Vector3(300f, 0f, 0f);   // the centre tile far outside the level
        f.Run(f.Hub.PostProcessor.SpawnPlayer(f.Hub));
        var centre = new Vector3(f.Dungeon.Bounds.center.x, 0f, f.Dungeon.Bounds.center.z);
        // The last resort has no radius limit. It is measured from the centre plus the offset, so
        // the expected point is the one nearest to that far spot, not the one nearest to the
        // level's middle.
        NavMesh.SamplePosition(centre + f.Dungeon.CenterOffset, out var nearest, float.PositiveInfinity, GeneratorPostProcessor.WalkableAreaMask);
        Assert.Equal(nearest.position, f.Player!.transform.position);
        Assert.True(f.Player.NavMeshAgent!.isOnNavMesh);
        Assert.Contains(f.Rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("No placement found near the level's centre", StringComparison.Ordinal));
        Assert.True(f.Rt.Log.Contains("Player spawned"));
    }

    /// <summary>
    /// The first text takes the mesh away; the other one falls to the else branch, which destroys
    /// the player's agent and leaves the mesh whole.
    /// </summary>
    public static TheoryData<string> GiveUps => new() { "no walkable point", "agent never lands" };

    [Theory]
    [MemberData(nameof(GiveUps))]
    public void A_level_the_player_cannot_stand_on_is_given_up_and_its_finishing_ends_without_entering_the_world(string how)
    {
        using var f = new PlacementFixture();
        var hub = f.Hub;
        f.Zone(staticSpawn: true);
        // Starts from Loading so that the Menu status checked below can be seen as set by the
        // give-up.
        hub.GameStatus = GameStatus.Loading;
        // the finishing builds the mesh again: it goes in a step after that
        if (how == "no walkable point") hub.AddPostProcessAction(new PriorityDelegate(0, () => { NavMesh.RemoveAllNavMeshData(); return false; }));
        else EngineObject.DestroyImmediate(f.Player!.NavMeshAgent);
        bool completed = false;
        hub.PostProcessor.PostProcessComplete += () => completed = true;

        // Runs the whole finishing instead of SpawnPlayer alone, because the status, the teardown
        // and the missing completion event belong to it.
        int frames = f.Run(hub.PostProcessor.PostProcessAsync(hub));

        Assert.True(hub.PostProcessor.PlacementFailed);
        Assert.False(hub.PostProcessor.IsPostProcessing);
        Assert.False(completed);
        Assert.Equal(GameStatus.Menu, hub.GameStatus);
        Assert.Equal(Engine.LevelGen.GenerationStatus.NotStarted, f.Scene.Layout.Status);   // the level is taken down
        Assert.Contains(f.Rt.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains("giving the level up"));
        Assert.False(f.Rt.Log.Contains("Player spawned"));
        // The wait for an agent that does not land has to be bounded: its frame limit, plus 20
        // frames for the other steps.
        Assert.InRange(frames, 1, GeneratorPostProcessor.SyncNavmeshAgentMaxFrames + 20);
    }

    [Fact]
    public void In_a_level_moved_to_40_0_minus_25_and_turned_a_quarter_the_bounds_hold_every_tile_doorways_sit_on_their_doors_and_the_player_lands_inside()
    {
        // A quarter turn swaps the level's x and z extents and the shift takes it off the origin,
        // so a box or door position left in the root's own space would no longer match the world
        // positions.
        using var f = new PlacementFixture(rootPosition: new Vector3(40f, 0f, -25f), rootYaw: 90f);
        var level = f.Dungeon;
        var all = level.Bounds;
        all.Expand(1e-3f);
        foreach (var t in level.AllTiles)
        {
            // what the tile shows (floor and walls) lies across the ground inside its box and the level's
            foreach (var r in t.GameObject!.GetComponentsInChildren<MeshRenderer>())
            {
                // Restricted to the two layers that carry walls and floor; other renderers, such
                // as props, may reach past the tile's box.
                if (r.gameObject.layer != (int)Layers.Metal && r.gameObject.layer != (int)Layers.Floor) continue;
                var b = r.bounds;
                Assert.True(Across(t.Placement, b), $"{r.name} of tile {t.Index} at {b} lies outside the tile's box {t.Placement}");
                Assert.True(Across(level.Bounds, b), $"{r.name} of tile {t.Index} lies outside the level's bounds");
            }
            // Doorways without a door object have nothing to be compared with and are passed over.
            foreach (var d in t.Doorways)
                if (d.DoorObject != null) Assert.True((d.DoorObject.transform.position - d.Position).magnitude < 1e-3f, $"doorway {t.Index}.{d.Index} is off its door");
        }
        // The root stands at x = 40 and z = -25. Bounds that reached the origin would fail here,
        // even if tiles and level agreed with one another.
        Assert.True(all.min.x > 20f && all.max.z < 0f, $"the level's bounds {level.Bounds} are not where its root is");

        f.Zone(staticSpawn: true);
        f.Hub.GameStatus = GameStatus.Loading;
        f.Run(f.Hub.PostProcessor.PostProcessAsync(f.Hub));
        var p = f.Player!.transform.position;
        Assert.True(all.Contains(p), $"the player at {p} is outside the level {level.Bounds}");
        // Lifted 10 cm because the player stands at floor level, where rounding could put the
        // point just under the box.
        Assert.True(level.AllTiles[0].Placement.Contains(p + Vector3.up * 0.1f), "the player is not in the start room");
        Assert.Equal(PlacementFixture.MeshPoint(PlayerStartPositon.Instance!.transform.position), p);
        Assert.True(f.Player.NavMeshAgent!.isOnNavMesh);
        Assert.Equal(GameStatus.EnterWorld, f.Hub.GameStatus);
    }

    // b lies inside a across the ground (x and z), to a millimetre
    private static bool Across(Bounds a, Bounds b)
        => b.min.x >= a.min.x - 1e-3f && b.max.x <= a.max.x + 1e-3f && b.min.z >= a.min.z - 1e-3f && b.max.z <= a.max.z + 1e-3f;

    [Fact]
    public void Rays_along_the_solid_mask_stop_at_the_level_walls()
    {
        using var f = new PlacementFixture();
        var room = f.Dungeon.AllTiles[0].Placement;
        // Starts 1.2 m up in the middle of the room, so the ray runs level above the floor and
        // meets the wall.
        var from = new Vector3(room.center.x, 1.2f, room.center.z);
        // the start room's south wall is solid: no doorway there
        Assert.True(Physics.Raycast(from, Vector3.back, out var hit, 20f, LayerMasks.RaycastSolidMask, TriggerMode.Ignore));
        Assert.Equal((int)Layers.Metal, hit.collider!.gameObject.layer);
        // The wall is expected at about half the room's depth. The full depth is the limit, so a
        // ray that slipped through and hit something much farther off is caught.
        Assert.True(hit.distance < room.size.z, $"the ray went {hit.distance} m");
    }
}
