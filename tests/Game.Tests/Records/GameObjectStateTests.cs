using Engine;
using Game.Data;

namespace Game.Tests.Records;

[Collection(RuntimeCollection.Name)]
public class GameObjectStateTests
{
    /// <summary>
    /// Keeps the state it was restored from, so a test can check by reference that the same record
    /// was passed on.
    /// </summary>
    private sealed class Crate : ScriptBehaviour, IPersistentObject
    {
        public GameObjectState? Restored;

        public void RestoreState(GameObjectState state) => Restored = state;

        public void SaveState(GameObjectState state)
        {
            state.position = transform.position;
            state.templateId = "crate";
        }
    }

    private sealed class Level : IPersistentObjectLevel
    {
        public Transform? PersistentGameObjectsRoot { get; init; }

        public readonly List<GameObject> SceneObjects = new();

        public void AddSceneObject(GameObject created) => SceneObjects.Add(created);
    }

    /// <summary>A flat walkable floor at a fixed height within reach of every point, or no mesh at all.</summary>
    private sealed class Floor(float? height) : IPositionSampler
    {
        /// <summary>
        /// Logs the queries so a test can check both how often the mesh was asked and with what
        /// distance.
        /// </summary>
        public readonly List<(Vector3 Source, float Distance)> Asked = new();

        public bool SamplePosition(Vector3 source, float maxDistance, out Vector3 hit)
        {
            Asked.Add((source, maxDistance));
            // Rounding x and z moves the hit off the asked point on purpose. For x = 0.1234 the
            // hit says 0 while the table expects 0.123, which shows that only the height is taken
            // from the mesh.
            hit = height is { } h ? new Vector3(MathF.Round(source.x), h, MathF.Round(source.z)) : source;
            // Only the height difference decides reach: with a floor at 2 and a distance of 150, a
            // source at 152 still hits and one at 153 does not.
            return height.HasValue && MathF.Abs(source.y - height.Value) <= maxDistance;
        }
    }

    /// <summary>
    /// Builds a crate definition with an inactive prefab, plus an empty level with a root. The
    /// definition can be found by id only after the caller puts it into a TablesScope.
    /// </summary>
    private static (Item Definition, Level Level) World()
    {
        var prefab = new GameObject("CratePrefab");
        prefab.AddComponent<Crate>();
        prefab.SetActive(false);
        var crate = new Item { id = "00000000-0000-4000-8000-0000000d0001", Prefab = prefab };
        return (crate, new Level { PersistentGameObjectsRoot = new GameObject("PersistentRoot").transform });
    }

    /// <summary>
    /// One bad axis discards the whole position: y = -1000.5 sends x and z to 0 too. Accepted
    /// coordinates are rounded to three decimals, so 0.1234 becomes 0.123.
    /// </summary>
    public static TheoryData<float, float, float, float?, float, float, float> Placements => new()
    {
        // saved position, floor height (none: no mesh), where the object is placed and stored
        { 0.1234f, 7.5f, -3f, 2.25f, 0.123f, 2.25f, -3f },
        { 5000f, 0f, 0f, null, 0f, 0f, 0f },                   // beyond 1000: the origin
        { 1f, -1000.5f, 1f, null, 0f, 0f, 0f },
        { float.NaN, 1f, 2f, 4f, 0f, 4f, 0f },                  // not finite: the origin, then snapped
        { 1f, float.PositiveInfinity, 1f, null, 0f, 0f, 0f },
        { 1f, 400f, 1f, null, 1f, 400f, 1f },                  // no mesh within 150: unchanged
        { 1f, 400f, 1f, 2f, 1f, 400f, 1f },                    // a mesh out of reach is no mesh
        { 1000f, -1000f, 1000f, null, 1000f, -1000f, 1000f },  // exactly 1000 is still inside
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Restore_places_the_object_at_a_sane_position_and_stores_it_back(float x, float y, float z, float? floor, float ex, float ey, float ez)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (crate, level) = World();
        using var _ = new TablesScope(crate);
        var state = new GameObjectState { templateId = crate.id, position = new Vector3(x, y, z), rotation = Quaternion.Euler(0, 90, 0) };
        var navigation = new Floor(floor);

        var created = state.Restore(level, navigation, EngineWorldObjectFactory.Instance);

        Assert.NotNull(created);
        // The corrected position is written into the state as well, so record and object agree
        // afterwards.
        Assert.Equal(new Vector3(ex, ey, ez), state.position);
        Assert.Equal(new Vector3(ex, ey, ez), created!.transform.position);
        // Measures the angle because a quaternion and its negation describe the same rotation, and
        // a component comparison would also trip over rounding.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), created.transform.rotation) < 0.01f);
        // Single requires exactly one query, also for rows whose position was first moved to the
        // origin.
        Assert.Equal(GameObjectState.RestoreNavMeshSampleHeight, navigation.Asked.Single().Distance);
        Assert.Same(level.PersistentGameObjectsRoot, created.transform.parent);
        Assert.Same(created, level.SceneObjects.Single());
        Assert.Same(state, created.GetComponent<Crate>()!.Restored);
        Assert.Same(crate, state.Template);
    }

    /// <summary>
    /// None of these can be normalised. The last row is finite and not zero, but squaring 1e-30
    /// underflows a float to 0, so its length comes out as zero.
    /// </summary>
    public static TheoryData<float, float, float, float> BadRotations => new()
    {
        { 0f, 0f, 0f, 0f },                        // a fresh record's rotation
        { float.NaN, 0f, 0f, 1f },
        { 0f, float.PositiveInfinity, 0f, 1f },
        { 1e-30f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(BadRotations))]
    public void An_unusable_rotation_is_restored_as_the_identity(float x, float y, float z, float w)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (crate, level) = World();
        using var _ = new TablesScope(crate);
        var state = new GameObjectState { templateId = crate.id, rotation = new Quaternion(x, y, z, w) };
        var created = state.Restore(level, NoNavigation.Instance, EngineWorldObjectFactory.Instance)!;
        Assert.Equal((0f, 0f, 0f, 1f), (state.rotation.x, state.rotation.y, state.rotation.z, state.rotation.w));
        Assert.True(Quaternion.Angle(Quaternion.identity, created.transform.rotation) < 0.01f);
        Assert.True(float.IsFinite(created.transform.position.x));
    }

    [Theory]
    [InlineData("00000000-0000-4000-8000-0000000c0008")]   // a hair style: nothing to place
    [InlineData("00000000-0000-4000-8000-00000000dead")]   // no such definition
    [InlineData("")]
    [InlineData(null)]
    public void A_state_that_names_nothing_placeable_is_skipped(string? templateId)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (crate, level) = World();
        // The hair definition is put into the tables so that its row tests a definition that is
        // found but has nothing to place, unlike the unknown id.
        using var _ = new TablesScope(crate, Defs.Hair);
        // 5000 lies beyond the allowed range, so a Restore that corrected the position before
        // checking the template would be caught by the last assertion.
        var state = new GameObjectState { templateId = templateId, position = new Vector3(5000, 0, 0) };
        Assert.Null(state.Restore(level));
        Assert.Empty(level.SceneObjects);
        Assert.Equal(new Vector3(5000, 0, 0), state.position);   // nothing else changes
    }

    [Fact]
    public void The_sampling_step_on_its_own()
    {
        Assert.True(GameObjectState.TrySampleRestoreNavMeshPosition(new Vector3(2.00051f, 3, 4.99951f), new Floor(1.23456f), out var hit));
        // Three-decimal rounding per axis: 2.00051 gives 2.001, the floor's 1.23456 gives 1.235
        // and 4.99951 gives 5.
        Assert.Equal(new Vector3(2.001f, 1.235f, 5f), hit);
        Assert.False(GameObjectState.TrySampleRestoreNavMeshPosition(new Vector3(1, 400, 1), NoNavigation.Instance, out var miss));
        // On a miss the out value has a height of 150, not the 400 passed in, so it is usable only
        // when the call returns true; Restore keeps 400 in that case.
        Assert.Equal(new Vector3(1, 150, 1), miss);
    }

    [Fact]
    public void Save_asks_the_object_to_fill_a_fresh_state()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(1, 2, 3);
        var state = GameObjectState.Save(go.AddComponent<Crate>());
        // Both values come from the crate's own SaveState; Save supplies the record and passes it
        // in.
        Assert.Equal(("crate", new Vector3(1, 2, 3)), (state.templateId, state.position));
        // What the object did not fill is empty instead of null, so readers need no null checks.
        Assert.True(state.npcState.IsEmpty);
        Assert.Empty(state.Items);
    }
}
