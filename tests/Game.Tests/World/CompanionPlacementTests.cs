/*
 * Runs the companion part of GeneratorPostProcessor against a PlacementFixture level and checks
 * where the companions end up. Companions come either from the profile's snapshots or from the
 * characters already listed in the player's Fields.Slaves. Some tests run the whole SpawnPlayer
 * routine, which leads into the team step; others run SpawnPlayerTeam alone, and then the test
 * itself must put the player and the state in place first. The last test needs no level: it asks
 * GetSlaveSpawnPosition for a point over one raised floor.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Data;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>The player's companions put down beside the placed player: made from the profile's snapshots, or moved when they live.</summary>
[Collection(RuntimeCollection.Name)]
public class CompanionPlacementTests
{
    /// <summary>
    /// A well-formed id that no template is expected to carry, so its snapshot must be skipped
    /// without ending the routine.
    /// </summary>
    private const string UnknownKind = "00000000-0000-4000-8000-00000000beef";

    private static NPCSnapshot Snapshot(string id, string kind) => new() { Id = id, TemplateId = kind, FirstName = id };

    // The layers of things a body must not stand in: everything solid but the floor under it.
    private static int Walls => LayerMask.GetMask("Metal", "Props", "Wood", "Mech");

    /// <summary>
    /// The caller owns the fixture and must dispose it. The seed fixes the layout, so two calls
    /// with the same seed can be compared.
    /// </summary>
    private static PlacementFixture InStartRoom(int seed = 4)
    {
        var f = new PlacementFixture(seed);
        f.Zone(staticSpawn: true);
        f.Hub.worldMap!.IsDead = false;
        return f;
    }

    [Fact]
    public void Two_companions_from_snapshots_stand_beside_the_player_on_the_mesh_not_in_walls_two_frames_apart()
    {
        using var f = InStartRoom();
        var player = f.Player!;
        player.CharacterProfile = new CharacterProfile();
        player.CharacterProfile.Slaves.AddRange(new[]
        {
            Snapshot("slave-a", ShippedIds.RaiderKind),
            Snapshot("slave-b", ShippedIds.TraderKind),
            Snapshot("slave-c", UnknownKind),
        });
        // The routine is advanced by hand, one MoveNext and then one engine frame, because the
        // test has to see in which frame each companion appears.
        var spawnPlayer = f.Hub.PostProcessor.SpawnPlayer(f.Hub);
        // the player's part ends in the frame the team's routine starts: count from there
        while (!f.Rt.Log.Contains("Spawning player team"))
        {
            Assert.True(spawnPlayer.MoveNext(), "the placement ended before the team");
            f.Rt.Step(PlacementFixture.Frame);
        }
        // Step has already moved the counter on, so one is taken off to name the frame in which
        // the line was logged. If that was frame 100, the companions are due in frames 102 and
        // 104.
        int start = f.Rt.FrameCount - 1;
        var made = new List<int>();
        while (spawnPlayer.MoveNext())
        {
            f.Rt.Step(PlacementFixture.Frame);
            // One entry is added per growth of the list, so two companions made in the same frame
            // would leave a single entry and fail the comparison below.
            if (player.Fields.Slaves.Count > made.Count) made.Add(f.Rt.FrameCount - 1);
        }
        Assert.Equal(new[] { start + 2, start + 4 }, made);
        Assert.Equal(2, f.Rt.Log.Lines.Count(l => l.Text.StartsWith("SpawnNPC: ", StringComparison.Ordinal)));   // the unknown kind is passed over
        Assert.True(f.Rt.StepUntil(() => player.Fields.Slaves.All(c => c.Fields.AfterStartCompleted), 60, PlacementFixture.Frame));

        var centre = new Vector3(f.Dungeon.Bounds.center.x, 0f, f.Dungeon.Bounds.center.z);
        var at = player.transform.position;
        Assert.Equal(new[] { "slave-a", "slave-b" }, player.Fields.Slaves.Select(c => c.StaticFields.SlaveId));
        foreach (var c in player.Fields.Slaves)
        {
            var p = c.transform.position;
            Assert.Equal(0, c.StaticFields.Team);
            Assert.Contains(c, f.Hub.Teams[0].Characters);
            Assert.Same(player.CharacterProfile.Slaves.Single(s => s.Id == c.StaticFields.SlaveId), c.NPCSnapshot);
            // The lower bound shows that a companion does not stand on the player's own spot; the
            // half metre on top of the spread leaves room for the point to shift when it is put on
            // the mesh.
            Assert.InRange(new Vector2(p.x - at.x, p.z - at.z).magnitude, 0.01f, GeneratorPostProcessor.CompanionSpread + 0.5f);
            Assert.InRange(MathF.Abs(p.y - at.y), 0f, 0.01f);
            // on its mesh point: the bodies are moved by their controllers once placed, which leaves a few
            // micrometres of rounding but no drift
            Assert.InRange(Vector3.Distance(PlacementFixture.MeshPoint(p, 0.2f), p), 0f, 1e-4f);
            // The two spheres have a radius of 0.3 m, so this one covers 0 to 0.6 m above the feet
            // and the next 1.1 to 1.7 m. The floor layer is left out of the mask, as the lower
            // sphere touches the floor.
            Assert.False(Physics.CheckSphere(p + Vector3.up * 0.3f, 0.3f, Walls, TriggerMode.Ignore), $"{c.StaticFields.SlaveId} stands in a wall at {p}");
            Assert.False(Physics.CheckSphere(p + Vector3.up * 1.4f, 0.3f, Walls, TriggerMode.Ignore), $"{c.StaticFields.SlaveId} has its head in a wall at {p}");
            // turned toward the level's centre, then by up to a quarter turn
            Assert.InRange(PlacementFixture.YawGap(PlacementFixture.YawOf(c.transform), PlacementFixture.YawToward(p, centre)), 0f, 90f);
        }
    }

    /// <summary>
    /// Builds a fresh level for each call and returns the companions' places and turns. The layout
    /// seed and the engine's seed of 99 stay the same, so levelSeed is the only input that differs
    /// between calls. PlayerRnd has to be replaced before the routine runs, since the draws are
    /// made during it.
    /// </summary>
    private static (Vector3 position, float yaw)[] CompanionsFor(ulong levelSeed)
    {
        using var f = InStartRoom();
        var player = f.Player!;
        player.CharacterProfile = new CharacterProfile();
        player.CharacterProfile.Slaves.Add(Snapshot("a", ShippedIds.RaiderKind));
        player.CharacterProfile.Slaves.Add(Snapshot("b", ShippedIds.RaiderKind));
        f.Hub.PlayerRnd = new Pcg32(levelSeed);
        Rng.Seed(99);
        f.Run(f.Hub.PostProcessor.SpawnPlayer(f.Hub));
        return player.Fields.Slaves.Select(c => (c.transform.position, PlacementFixture.YawOf(c.transform))).ToArray();
    }

    [Fact]
    public void Companion_places_and_turns_follow_the_level_s_random_source_alone()
    {
        // The arrays are compared element by element: seed 17 must give the same places and turns
        // twice, and seed 18 must differ somewhere.
        var first = CompanionsFor(17);
        Assert.Equal(first, CompanionsFor(17));
        Assert.NotEqual(first, CompanionsFor(18));
    }

    [Fact]
    public void Live_companions_are_moved_beside_the_player_and_switched_on_and_no_new_one_is_made()
    {
        using var f = InStartRoom();
        var player = f.Player!;
        player.CharacterProfile = new CharacterProfile();
        player.CharacterProfile.Slaves.Add(Snapshot("saved", ShippedIds.RaiderKind));
        // The last tile of the main path lies away from the start, so ending up within the spread
        // of the player shows that a companion was moved.
        var far = f.Dungeon.MainPathTiles[^1].Placement.center;
        var kept = f.Make(ShippedIds.RaiderKind, PlacementFixture.MeshPoint(far), 0);
        var asleep = f.Make(ShippedIds.RaiderKind, PlacementFixture.MeshPoint(far + Vector3.right), 0);
        var gone = f.Make(ShippedIds.RaiderKind, PlacementFixture.MeshPoint(far + Vector3.left), 0);
        asleep.transform.parent!.gameObject.SetActive(false);   // put away with the last level's objects
        // Only the team step is run here, so nothing else would bring the player to the start
        // position.
        player.transform.position = PlacementFixture.MeshPoint(PlayerStartPositon.Instance!.transform.position);
        // The destroyed companion sits between the two live ones, so the check below also shows
        // that dropping it keeps the order of the rest.
        player.Fields.Slaves.AddRange(new[] { kept, gone, asleep });
        // Destroyed at once and not at the end of the frame, so the routine already meets a dead
        // entry in the list.
        EngineObject.DestroyImmediate(gone.transform.parent!.gameObject);

        f.Run(f.Hub.PostProcessor.SpawnPlayerTeam(f.Hub));

        Assert.Equal(new[] { kept, asleep }, player.Fields.Slaves);
        Assert.True(asleep.gameObject.activeInHierarchy);
        var at = player.transform.position;
        foreach (var c in player.Fields.Slaves)
        {
            var p = c.transform.position;
            Assert.InRange(new Vector2(p.x - at.x, p.z - at.z).magnitude, 0f, GeneratorPostProcessor.CompanionSpread + 0.5f);
            Assert.True(c.NavMeshAgent!.enabled);
        }
        // The profile still holds a snapshot, yet live companions take its place and nothing is
        // made from it.
        Assert.DoesNotContain(f.Rt.Log.Lines, l => l.Text.StartsWith("SpawnNPC: ", StringComparison.Ordinal));
        Assert.True(f.Hub.LevelState.isPlayerTeamSpawned);

        // once per level: a second team step moves nobody
        kept.transform.position = PlacementFixture.MeshPoint(far);
        f.Run(f.Hub.PostProcessor.SpawnPlayerTeam(f.Hub));
        Assert.Equal(PlacementFixture.MeshPoint(far), kept.transform.position);
    }

    /// <summary>
    /// Each refusal is tested alone: first permanent death with a living player, then a dead player
    /// with the permanent mark taken off. A refused step must leave isPlayerTeamSpawned false. The
    /// log line is counted twice because the routine writes it before it refuses.
    /// </summary>
    [Fact]
    public void A_dead_or_permanently_dead_player_gets_no_companions()
    {
        using var f = InStartRoom();
        var player = f.Player!;
        player.CharacterProfile = new CharacterProfile { IsPermanentDeath = true };
        player.CharacterProfile.Slaves.Add(Snapshot("saved", ShippedIds.RaiderKind));
        f.Run(f.Hub.PostProcessor.SpawnPlayerTeam(f.Hub));
        player.CharacterProfile.IsPermanentDeath = false;
        player.Flags.IsDead = true;
        f.Run(f.Hub.PostProcessor.SpawnPlayerTeam(f.Hub));
        Assert.Empty(player.Fields.Slaves);
        Assert.False(f.Hub.LevelState.isPlayerTeamSpawned);
        Assert.Equal(2, f.Rt.Log.Lines.Count(l => l.Text == "Spawning player team"));
    }

    public static TheoryData<string, float, bool> Heights => new()
    {
        // the player's height over a floor whose top is at 1.5 m, whether companions stand on that floor
        { "on the floor", 1.5f, true },
        { "a metre under it", 0.5f, true },
        { "under it by more than a metre", 0.2f, false },
        { "over it by more than a metre", 2.8f, false },
    };

    /// <summary>
    /// The floor's top is at 1.5 m, so a player at 0.5 m is 1 m away and the point is kept, while
    /// 0.2 m and 2.8 m are both 1.3 m away and it is rejected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heights))]
    public void A_companion_point_is_kept_when_it_lies_within_a_metre_of_the_player_s_height(string name, float playerHeight, bool kept)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var floor = new GameObject("RaisedFloor") { layer = (int)Layers.Floor };
        // The box is 0.2 m thick around its centre, so its top lies at 1.4 + 0.1 = 1.5 m.
        floor.transform.position = new Vector3(0f, 1.4f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(16f, 0.2f, 16f);
        floor.AddComponent<NavMeshSurface>().BuildNavMesh();
        var body = new GameObject("Player");
        body.SetActive(false);   // a bare position: the routine reads nothing else
        var player = body.AddComponent<CharacterControl>();
        body.transform.position = new Vector3(1f, playerHeight, -2f);

        // The engine's source is seeded just before the call and read just after it, so the value
        // read is the first of seed 5 only if the call drew nothing from it.
        Rng.Seed(5);
        var p = GeneratorPostProcessor.GetSlaveSpawnPosition(player, null, new Pcg32(31));
        float after = Rng.Value;
        if (kept)
        {
            Assert.True(MathF.Abs(p.y - 1.5f) < 0.01f, $"{name}: the companion is at {p}");
            // The player stands at x 1, z -2, hence the offsets.
            Assert.InRange(new Vector2(p.x - 1f, p.z + 2f).magnitude, 0.01f, GeneratorPostProcessor.CompanionSpread + 0.5f);
        }
        else Assert.True(body.transform.position == p, $"{name}: a point at {p} was kept");   // ten points rejected: the player's own position
        Assert.DoesNotContain(rt.Log.Lines, l => l.Text.Contains("navmesh error"));   // found, even when rejected
        Rng.Seed(5);
        Assert.Equal(Rng.Value, after);   // the draws came from the level's source, not the engine's
    }
}
