/*
 * Checks how spawn points turn encounters or their own lists into objects, and how a unit holder
 * and an object repeater behave. Yard bakes a small floor, supplies one character prefab and owns
 * the character fixture. A test typically installs an encounter with Use, makes a point with
 * Point, and lets Run create from it and find the result by comparing the level's object list
 * before and after. Encounter draws come from the generator passed to Use, so a seed fixes the
 * outcome of chance rolls. The navigation data is static, so Yard clears it both when it is built
 * and when it is disposed.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Characters;
using Game.World;

namespace Game.Tests.AI;

/// <summary>
/// Spawn points on a baked floor: encounter teams within their limits and through their member kinds, the chance
/// draws, the own list's scatter and persistence, saved places that forbid new objects, points with no mesh near, and
/// repeaters far from the world origin.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SpawnPointTests
{
    /// <summary>A level controller over a 20 m floor at height 0 with its navigation mesh, and a character prefab.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly CharacterFixture F = new();
        public readonly GameObject Prefab;

        public Yard()
        {
            // Mesh data left by an earlier test would otherwise answer the queries of this one,
            // for example in the cases that need a place without mesh.
            NavMesh.RemoveAllNavMeshData();
            var floor = new GameObject("Floor");
            // The box is 1 m high and centred at -0.5, which puts its top at height 0. The tests
            // measure spawn heights against that.
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
            var settings = NavMeshBuildSettings.Default;
            // A small agent radius trims little from the floor's edges, so the mesh reaches almost
            // to 10 m from the centre.
            settings.agentRadius = 0.1f;
            NavMesh.AddNavMeshData(NavMeshBuilder.Build(floor, settings));
            // Spawn returns a component that may sit below the top object, so the prefab is taken
            // from the root. It stays inactive; a test that needs a running character switches the
            // copy on itself.
            Prefab = F.Spawn(null, active: false, name: "Kind").transform.root.gameObject;
        }

        public LevelController Level => F.Level!;

        public CharacterTemplate Kind(string name) => new() { DisplayName = name, Prefab = Prefab };

        /// <summary>
        /// Leaves InheritFromEncounter at its default, which the encounter tests rely on. Tests of
        /// a point's own list have to set it to false.
        /// </summary>
        public ObjectCreate Point(Vector3 at, UnitTeams team = UnitTeams.Primary, float chance = 1f)
        {
            var go = new GameObject("SpawnPoint");
            go.transform.position = at;
            var point = go.AddComponent<ObjectCreate>();
            point.UnitTeam = team;
            point.Chance = chance;
            return point;
        }

        /// <summary>Makes <paramref name="teams"/> the level's current encounter, drawn from <paramref name="random"/>.</summary>
        public EncounterInstance Use(Pcg32 random, params (UnitTeams Key, UnitTeamState Team)[] teams)
        {
            // Add throws on a duplicate key, so a team key may be passed only once.
            var map = new Dictionary<UnitTeams, UnitTeamState>();
            foreach (var (key, team) in teams)
            {
                // Each team gets its own instance, shared with its members, but all of them hold
                // the same generator. Draws therefore advance one sequence, and a test can read
                // the generator's State afterwards to count them.
                team.Encounter = new EncounterInstance { Random = random };
                if (team.Members != null) foreach (var m in team.Members) m.Encounter = team.Encounter;
                map.Add(key, team);
            }
            var e = new EncounterInstance { Teams = map, Random = random };
            Level.SetEncounter(e, null, 1);
            return e;
        }

        /// <summary>Runs <paramref name="point"/> and returns the character it made, or none.</summary>
        public CharacterControl? Run(ObjectCreate point)
        {
            // Create has to return true even when no character results, so "none" is recognised by
            // an unchanged list and not by the return value. A refused Create needs a direct call
            // instead of this helper.
            int before = Level.UnparantedSceneGameObjects.Count;
            Assert.True(point.Create());
            if (Level.UnparantedSceneGameObjects.Count == before) return null;
            // One run may add a single object at most; the last entry is then the one just made.
            Assert.Equal(before + 1, Level.UnparantedSceneGameObjects.Count);
            // The search includes inactive objects because the prefab is inactive.
            return Level.UnparantedSceneGameObjects[^1].GetComponentInChildren<CharacterControl>(true);
        }

        public void Dispose()
        {
            NavMesh.RemoveAllNavMeshData();
            F.Dispose();
        }
    }

    /// <summary>
    /// The points are 4 m apart and lie half a metre above the floor. With a scatter of 1 m the
    /// outermost character lands within 7 m of the centre, still well inside the 10 m edge.
    /// </summary>
    private static readonly Vector3[] FourPoints = [new(-6f, 0.5f, 0f), new(-2f, 0.5f, 0f), new(2f, 0.5f, 0f), new(6f, 0.5f, 0f)];

    /// <summary>
    /// Height is left out because characters are dropped from the point to the mesh, which would
    /// otherwise count as scatter.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.z - b.z).magnitude;

    [Fact]
    public void A_team_fills_its_limit_then_its_first_member_kind_then_nothing()
    {
        using var yard = new Yard();
        var member = new UnitTeamState { Template = yard.Kind("Dog"), Limit = 1 };
        var team = new UnitTeamState { Template = yard.Kind("Raider"), Limit = 2, Members = [member] };
        yard.Use(new Pcg32(46), (UnitTeams.Primary, team));

        // ToArray runs the points once and in order. Left lazy, the query would spawn again each
        // time the assertions below enumerate it.
        var made = FourPoints.Select(p => (Point: p, Character: yard.Run(yard.Point(p)))).ToArray();

        // The limit of 2 takes the first two points, the member's limit of 1 takes the third, and
        // the fourth finds both full.
        Assert.Equal(["Raider", "Raider", "Dog", "-"], made.Select(m => m.Character?.CharacterTemplate?.DisplayName ?? "-"));
        Assert.Equal((2, 1), (team.Count, member.Count));
        // Spawning links the member to its team, while the root team keeps no parent.
        Assert.Same(team, member.Parent);
        Assert.Null(team.Parent);
        foreach (var (p, c) in made.Take(3))
        {
            var at = c!.transform.position;
            Assert.Equal((int)UnitTeams.Primary, c.StaticFields.Team);
            Assert.InRange(at.y, -0.05f, 0.05f);               // on the floor, not at the point's height
            Assert.True(Flat(at, p) <= 1.01f, $"{at} is beyond the scatter radius 1 of {p}");   // a zero range scatters over 1
        }
    }

    [Fact]
    public void A_root_team_of_limit_zero_has_no_cap()
    {
        using var yard = new Yard();
        // No member kinds are given, so all four characters must come from the root team itself.
        var team = new UnitTeamState { Template = yard.Kind("Raider"), Limit = 0 };
        yard.Use(new Pcg32(3), (UnitTeams.Primary, team));
        Assert.All(FourPoints, p => Assert.NotNull(yard.Run(yard.Point(p))));
        Assert.Equal(4, team.Count);
    }

    [Fact]
    public void A_member_kind_needs_the_full_team_s_chance_draw_and_its_own()
    {
        // a seed whose first two draws rise: a chance between them passes the first and fails the second
        ulong seed = 1;
        // Searches for a seed with a gap of more than 0.05 between its draws. The mean of the two
        // then lies clearly between them: draws of 0.3 and 0.7 give a chance of 0.5.
        while (true)
        {
            var probe = new Pcg32(seed);
            float a = probe.NextFloat(), b = probe.NextFloat();
            if (a + 0.05f < b) break;
            seed++;
        }
        var twin = new Pcg32(seed);
        float first = twin.NextFloat(), second = twin.NextFloat();

        // The mean passes the first roll and fails the second. A chance equal to the second draw
        // passes both, which also shows that a draw equal to the chance counts as a hit.
        foreach (var (chance, spawns) in new[] { ((first + second) / 2f, false), (second, true) })
        {
            using var yard = new Yard();
            var member = new UnitTeamState { Template = yard.Kind("Dog"), Limit = 1 };
            // Count already equals Limit, so the team is full from the start and the point has to
            // turn to the member kind.
            var team = new UnitTeamState { Template = yard.Kind("Raider"), Limit = 1, Count = 1, Members = [member] };
            var random = new Pcg32(seed);
            yard.Use(random, (UnitTeams.Primary, team));
            // A reference generator moved on by two draws; equal states later prove that a refused
            // spawn consumed neither fewer nor more.
            var afterTwo = new Pcg32(seed);
            afterTwo.NextFloat();
            afterTwo.NextFloat();

            var made = yard.Run(yard.Point(FourPoints[0], chance: chance));

            Assert.Equal(spawns, made != null);
            Assert.Equal(spawns ? 1 : 0, member.Count);
            Assert.Same(team, member.Parent);   // the member kind is tied to its team before its own roll
            if (!spawns) Assert.Equal(afterTwo.State, random.State);   // exactly the two chance draws
        }
    }

    public static TheoryData<string, bool, bool> ChanceZero => new()
    {
        { "a draw of exactly 0", true, true },
        { "any other draw", false, false },
    };

    [Theory]
    [MemberData(nameof(ChanceZero))]
    public void A_chance_of_zero_spawns_only_on_a_draw_of_exactly_zero(string _, bool drawZero, bool spawns)
    {
        using var yard = new Yard();
        // PCG derives its output from the state before advancing it, so state 0 gives 0 as the
        // first draw. The increment has to be odd, hence the doubling plus one.
        var random = drawZero ? Pcg32.FromState(0, Pcg32.DefaultStream * 2 + 1) : new Pcg32(9);
        var team = new UnitTeamState { Template = yard.Kind("Raider"), Limit = 3 };
        yard.Use(random, (UnitTeams.Primary, team));
        Assert.Equal(spawns, yard.Run(yard.Point(FourPoints[1], chance: 0f)) != null);
        Assert.Equal(spawns ? 1 : 0, team.Count);
    }

    /// <summary>
    /// The first place is 30 m past the floor's edge. The second is over the floor but 3.6 m up,
    /// just outside the 3 m search.
    /// </summary>
    public static TheoryData<string, Vector3> NoMesh => new()
    {
        { "beside the floor", new Vector3(40f, 0.5f, 0f) },
        { "high above it", new Vector3(0f, 3.6f, 0f) },
    };

    [Theory]
    [MemberData(nameof(NoMesh))]
    public void No_mesh_within_three_metres_warns_and_leaves_the_count_for_a_later_point(string _, Vector3 at)
    {
        using var yard = new Yard();
        var team = new UnitTeamState { Template = yard.Kind("Raider"), Limit = 1 };
        yard.Use(new Pcg32(5), (UnitTeams.Primary, team));

        // Run also asserts that Create returned true, so a missing mesh counts as a completed run
        // without a character.
        Assert.Null(yard.Run(yard.Point(at)));
        Assert.Equal(0, team.Count);
        Assert.True(yard.F.Rt.Log.Contains("Unable to spawn character Raider, navmesh error"));

        // With a limit of 1 this succeeds only if the failed attempt did not use up the count.
        Assert.NotNull(yard.Run(yard.Point(FourPoints[0])));   // the character is still to be had
        Assert.Equal(1, team.Count);
    }

    [Fact]
    public void A_misc_character_joins_the_misc_team_s_census()
    {
        using var yard = new Yard();
        var team = new UnitTeamState { Template = yard.Kind("Wanderer"), Limit = 1 };
        yard.Use(new Pcg32(8), (UnitTeams.Misc, team));

        var made = yard.Run(yard.Point(FourPoints[2], UnitTeams.Misc))!;
        // The copy comes from an inactive prefab, so it is switched on and stepped before the
        // team's character list is read.
        made.transform.root.gameObject.SetActive(true);
        yard.F.Step(2);

        Assert.Equal((int)UnitTeams.Misc, made.StaticFields.Team);
        Assert.Contains(made, yard.Level.Teams[(int)UnitTeams.Misc].Characters);
    }

    [Fact]
    public void A_list_of_three_scatters_over_its_radius_plus_three_around_the_point_and_is_cleared_with_the_level()
    {
        using var yard = new Yard();
        var crate = new GameObject("Crate");
        crate.SetActive(false);
        var far = new Vector3(50f, 0f, -30f);   // no mesh here: the entries skip it
        var point = yard.Point(far);
        // The point uses its own list here, and no encounter is installed at all.
        point.InheritFromEncounter = false;
        point.Radius = 1f;
        // IgnoreNavmesh keeps the entries from being refused or moved for want of a mesh, so their
        // height stays that of the point.
        point.ObjectCreationList = [.. Enumerable.Repeat(new ObjectCreationListItem { Chance = 1f, IgnoreNavmesh = true, Object = crate }, 3)];

        float widest = 0f;
        // Twenty runs of three entries give sixty samples, enough to judge the radius by its
        // widest hit without fixing single positions.
        for (int run = 0; run < 20; run++)
        {
            int before = yard.Level.UnparantedSceneGameObjects.Count;
            Assert.True(point.Create());
            var made = yard.Level.UnparantedSceneGameObjects.Skip(before).ToList();
            Assert.Equal(3, made.Count);
            foreach (var go in made)
            {
                var at = go.transform.position;
                Assert.Equal(far.y, at.y);
                float d = Flat(at, far);
                // The bound is the point's radius of 1 plus the three list entries; the extra
                // 0.001 absorbs rounding.
                Assert.True(d <= 4.001f, $"{at} is beyond 4 of the point");
                widest = MathF.Max(widest, d);
            }
        }
        // The lower bound rules out a scatter that uses the point's radius alone, which could not
        // exceed 1.
        Assert.True(widest > 2f, $"sixty entries all fell within {widest} of the point: the radius is not 1 + 3");
    }

    [Fact]
    public void Only_the_first_character_of_one_persistent_id_becomes_persistent()
    {
        using var yard = new Yard();
        var place = new Location { Id = "yard" };
        yard.Level.Location = place;
        var guard = yard.Kind("Guard");
        // Each call builds a new point with the same id, so only the location can remember that
        // the id is taken.
        CharacterControl Make()
        {
            var point = yard.Point(FourPoints[0], UnitTeams.Secondary);
            point.InheritFromEncounter = false;
            point.Persistent = true;
            point.PersistentId = "guard-1";
            point.Template = guard;
            point.ObjectCreationList = [new ObjectCreationListItem { Chance = 1f, Object = yard.Prefab }];
            return yard.Run(point)!;
        }

        var first = Make();
        var second = Make();

        // The second character is still made; it only lacks the persistent flag, and the id is
        // listed once.
        Assert.Equal((true, false), (first.Flags.GeneratePersistentState, second.Flags.GeneratePersistentState));
        Assert.Equal(["guard-1"], place.NPC);
        // Template and team come from the point, although the object itself comes from the list
        // entry.
        Assert.All(new[] { first, second }, c => Assert.Equal((guard, (int)UnitTeams.Secondary), (c.CharacterTemplate, c.StaticFields.Team)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restored_place_creates_nothing_and_switches_the_point_off(bool fromEncounter)
    {
        using var yard = new Yard();
        yard.Level.Location = new Location { Id = "yard", DisallowNewObjects = true };
        // A limit of 0 means no cap, so a full team cannot be the reason that nothing is created.
        var team = new UnitTeamState { Template = yard.Kind("Raider"), Limit = 0 };
        yard.Use(new Pcg32(2), (UnitTeams.Primary, team));
        var point = yard.Point(FourPoints[0]);
        point.InheritFromEncounter = fromEncounter;
        point.Persistent = true;
        point.PersistentId = "guard-1";
        point.ObjectCreationList = [new ObjectCreationListItem { Chance = 1f, Object = yard.Prefab }];

        // Calls Create directly because the expected result is false, which Run would reject.
        Assert.False(point.Create());
        Assert.Empty(yard.Level.UnparantedSceneGameObjects);
        Assert.Equal(0, team.Count);
        Assert.Empty(yard.Level.Location.NPC);
        // The whole object is switched off, not just its component, whichever source the point
        // would have used.
        Assert.False(point.gameObject.activeSelf);
    }

    [Fact]
    public void A_unit_holder_runs_its_point_once_the_layout_is_complete_with_a_certain_first_entry()
    {
        using var yard = new Yard();
        var point = yard.Point(FourPoints[3]);
        point.InheritFromEncounter = false;
        // Both values are the opposite of what the holder must leave behind, so the comparison
        // below shows that it rewrote them. A chance left at 0 would hardly ever spawn.
        point.ObjectCreationList = [new ObjectCreationListItem { Chance = 0f, IgnoreNavmesh = true, Object = yard.Prefab }];
        var holder = point.gameObject.AddComponent<UnitHolder>();
        yard.F.Step();
        // After one step the holder has disabled the point, so creation waits for the generation
        // status.
        Assert.False(point.enabled);

        // An earlier stage must not trigger the point; only Complete does.
        holder.OnGenerationStatus(Engine.LevelGen.GenerationStatus.MainPath);
        Assert.Empty(yard.Level.UnparantedSceneGameObjects);
        holder.OnGenerationStatus(Engine.LevelGen.GenerationStatus.Complete);

        Assert.Equal(new ObjectCreationListItem { Chance = 1f, IgnoreNavmesh = false, Object = yard.Prefab }, point.ObjectCreationList[0]);
        var made = Assert.Single(yard.Level.UnparantedSceneGameObjects);
        // The point itself is at height 0.5, so a height near 0 shows that the mesh decided the
        // position.
        Assert.InRange(made.transform.position.y, -0.05f, 0.05f);   // put on the mesh now
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_repeater_far_from_the_origin_steps_by_its_own_size(int count)
    {
        using var yard = new Yard();
        var tile = new GameObject("Tile");
        // The tile's offset separates size from position: a step computed from where the bounds
        // lie in the world would be far off 2.5.
        tile.transform.position = new Vector3(80f, 0f, -40f);
        var wall = new GameObject("Wall");
        wall.transform.SetParent(tile.transform, false);
        wall.transform.localPosition = new Vector3(5f, 0f, 5f);
        wall.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.Box(new Vector3(2f, 1f, 1f));
        wall.AddComponent<MeshRenderer>();
        var repeater = wall.AddComponent<ObjectRepeater>();
        repeater.RepeatCount = count;
        repeater.RepeatDirection = new Vector3(1f, 0f, 0f);
        repeater.BoundsOffset = new Vector3(0.5f, 0f, 0f);

        Assert.True(repeater.Repeat());

        // Copies become children of the tile beside the wall, so the child count includes the
        // original.
        var xs = Enumerable.Range(0, tile.transform.childCount).Select(i => tile.transform.GetChild(i).position).ToArray();
        // The step is the box's width of 2 plus the offset of 0.5. From 80 + 5 = 85, a count of 3
        // gives 85, 87.5 and 90, and a count of 1 leaves just the wall. Rounding hides float
        // error.
        Assert.Equal(Enumerable.Range(0, count).Select(i => 85f + 2.5f * i), xs.Select(p => MathF.Round(p.x, 3)));
        Assert.All(xs, p => Assert.Equal((0f, -35f), (p.y, p.z)));
    }
}
