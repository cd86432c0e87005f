/*
 * Calls the static helpers of EngineExtensions and the DistanceComparer with hand-worked values
 * and checks the results: angles, sorting, hashes, flags, facing, vectors, rotations, arrays and
 * lists. Small local types supply only what a helper reads, such as a distance, a versioned hash
 * or a position snapshot. The tests start no engine runtime and build their own data, so they
 * don't depend on order. Seeded Pcg32 generators keep the random cases repeatable.
 */
using System.ComponentModel;
using Engine;
using Game.Shell;
using Game.Data;

namespace Game.Tests.Shell;

[Flags]
public enum Powers : ushort
{
    None = 0,
    Fire = 1,
    Ice = 2,
    Storm = 4,
}

/// <summary>
/// Values are declared as 5, -1, 2 so that neither declaration order nor an unsigned sort (2, 5,
/// -1) can pass for the signed order the description map must have.
/// </summary>
public enum ItemKind
{
    [Description("made")] Created_Item = 5,
    Plain = -1,
    Big_Old_Thing = 2,
}

public class EngineExtensionsTests
{
    /// <summary>
    /// The gameObject getter throws, so a facing or distance helper that touches the scene object
    /// instead of the snapshot fails at once.
    /// </summary>
    private sealed class Thing(Vector3 position, Vector3 forward) : IGameObjectTransform
    {
        public GameObject gameObject => throw new InvalidOperationException("no scene object in a plain test");
        public TransformSnapshot transformSnapshot { get; } = new(position, forward, Vector3.zero);
    }

    private sealed class Record(int hash) : IHashCodeVersion
    {
        public int GetHashCodeWithVersion(int version) => hash * version;
    }

    private readonly record struct Hit(float distance, string id);

    /// <summary>
    /// Positive whole turns land on 360 (720 gives 360) while 0 and -360 give 0, so both ends of
    /// the range occur. Non-finite input gives 0. At 3.6e30 subtracting 360 no longer changes a
    /// float, so a subtract-until-small loop would never end; the last row needs a remainder.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(720f, 360f)]
    [InlineData(725f, 5f)]
    [InlineData(-360f, 0f)]
    [InlineData(-390f, 330f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3.6e30f, 3.6e30f % 360f)]
    public void NormalizeAngle_wraps_into_0_to_360_without_looping(float angle, float expected)
    {
        float r = EngineExtensions.NormalizeAngle(angle);
        Assert.Equal(expected, r, 3);
        Assert.InRange(r, 0f, 360f);
    }

    /// <summary>
    /// The wrap comes before the clamp: 350 becomes -10 and stays inside -30..30, while 190 becomes
    /// -170 and is raised to the minimum -45. Exactly 180 keeps its sign, -181 turns into 179, and
    /// NaN ends at the minimum.
    /// </summary>
    [Theory]
    [InlineData(350f, -30f, 30f, -10f)]
    [InlineData(190f, -45f, 45f, -45f)]
    [InlineData(180f, -270f, 270f, 180f)]
    [InlineData(-181f, -270f, 270f, 179f)]
    [InlineData(40f, -30f, 30f, 30f)]
    [InlineData(float.NaN, 10f, 30f, 10f)]
    public void ClampAngle_wraps_to_a_half_turn_either_side_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, EngineExtensions.ClampAngle(angle, min, max), 3);

    /// <summary>
    /// From 350 to 10 the short way is +20: a step of 5 gives 355, and a step of 30 stops at 10
    /// without overshooting. From 10 to 350 it is -20, so a step of 5 gives 5.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(90f, 90f, 0f, 90f)]
    public void MoveTowardsAngle_steps_the_short_way_round_per_axis(float current, float target, float maxDelta, float expected)
    {
        var r = EngineExtensions.MoveTowardsAngle(new Vector3(current, 0f, current), new Vector3(target, 0f, target), maxDelta);
        Assert.Equal(expected, r.x, 3);
        Assert.Equal(expected, r.z, 3);
        Assert.Equal(0f, r.y);
    }

    [Fact]
    public void SortHitsByDistance_is_stable_and_sorts_only_the_count_given()
    {
        // Hits b and d tie at distance 1 and must keep that order. The fifth hit has the smallest
        // distance but lies past the count of 4, so it stays last.
        var hits = new[] { new Hit(3, "a"), new Hit(1, "b"), new Hit(2, "c"), new Hit(1, "d"), new Hit(0, "beyond") };
        EngineExtensions.SortHitsByDistance(hits, 4, static h => h.distance);
        Assert.Equal(new[] { "b", "d", "c", "a", "beyond" }, hits.Select(h => h.id));

        var one = new[] { new Hit(5, "x"), new Hit(1, "y") };
        EngineExtensions.SortHitsByDistance(one, 1, static h => h.distance);
        Assert.Equal("x", one[0].id);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineExtensions.SortHitsByDistance(one, 3, static h => h.distance));
    }

    [Fact]
    public void Order_independent_hash_ignores_order_and_missing_elements()
    {
        var records = new[] { new Record(11), new Record(-7), new Record(123456) };
        int forward = EngineExtensions.GetOrderIndependentHashCode(records, 11);
        Assert.Equal(forward, EngineExtensions.GetOrderIndependentHashCode(records.Reverse(), 11));
        Assert.Equal(forward, EngineExtensions.GetOrderIndependentHashCode(new Record?[] { null, records[2], records[0], records[1] }, 11));
        // An empty list depends on the version: 7 yields the seed constant, 11 yields 0.
        Assert.Equal(SaveHash.HashCodeVersionListSeed, EngineExtensions.GetOrderIndependentHashCode(Array.Empty<Record>(), 7));
        Assert.Equal(0, EngineExtensions.GetOrderIndependentHashCode(Array.Empty<Record>(), 11));

        var texts = new[] { "Zone_A", "Zone_B", null, "Quest" };
        int th = EngineExtensions.GetOrderIndependentHashCode(texts);
        Assert.Equal(th, EngineExtensions.GetOrderIndependentHashCode(texts.Reverse()));
        // Built from the stable string hash only, so a stored value reads back the same in every process.
        Assert.Equal(StableHash.Of("Zone_A") ^ StableHash.Of("Zone_B") ^ StableHash.Of("Quest"), th);
        // Combining with XOR makes equal pairs cancel to 0, so this hash can't tell a list from
        // the same list with a repeated pair added.
        Assert.Equal(0, EngineExtensions.GetOrderIndependentHashCode(new[] { "same", "same" }));
        Assert.Equal(6 ^ 3, EngineExtensions.GetOrderIndependentHashCode(new[] { 3, 6 }, static x => x));
    }

    [Fact]
    public void Flags_and_enum_helpers()
    {
        var fireIce = Powers.Fire | Powers.Ice;
        // None has no bits to miss, so it counts as present. A combined mask needs all its bits: 3
        // & 6 is 2, not 6, hence the False for Ice with Storm.
        Assert.True(EngineExtensions.HasFlag(fireIce, Powers.None));
        Assert.True(EngineExtensions.HasFlag(fireIce, Powers.Ice));
        Assert.False(EngineExtensions.HasFlag(fireIce, Powers.Ice | Powers.Storm));
        Assert.False(EngineExtensions.HasAnyFlag(fireIce));
        Assert.True(EngineExtensions.HasAnyFlag(fireIce, Powers.Storm, Powers.Fire));

        var map = EngineExtensions.GetEnumDescription<ItemKind>();
        Assert.Equal(new[] { ItemKind.Plain, ItemKind.Big_Old_Thing, ItemKind.Created_Item }, map.Keys);
        // Map text comes from the member name with underscores turned to spaces, not from the
        // Description attribute, which GetAttribute reads separately.
        Assert.Equal("Created Item", map[ItemKind.Created_Item]);
        Assert.Equal("Big Old Thing", map[ItemKind.Big_Old_Thing]);
        Assert.Equal("made", ItemKind.Created_Item.GetAttribute<DescriptionAttribute>()!.Description);
        Assert.Null(ItemKind.Plain.GetAttribute<DescriptionAttribute>());
    }

    [Fact]
    public void Facing_reads_the_snapshot()
    {
        var me = new Thing(Vector3.zero, Vector3.forward);
        Assert.False(me.IsFacing(new Vector3(0, 0, -5), 90f));
        // A target at the own position counts as angle 0, and the limit is exclusive: 0 passes
        // below 90 but not below 0.
        Assert.True(me.IsFacing(Vector3.zero, 90f));
        Assert.False(me.IsFacing(Vector3.zero, 0f));
        Assert.True(me.IsFacing(new Thing(new Vector3(1, 0, 5), Vector3.back)));
        Assert.False(me.IsFacing(new Thing(new Vector3(5, 0, 0), Vector3.back)));    // exactly 90 degrees off
        // With a zero forward there is no direction to compare, and the answer is true even for a
        // 1 degree limit.
        Assert.True(new Thing(Vector3.zero, Vector3.zero).IsFacing(new Vector3(3, 0, 0), 1f));
        Assert.Equal(5f, me.Distance(new Thing(new Vector3(3, 4, 0), Vector3.zero)));
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(new Vector3(3, 4, 0), new Vector3(3, 4, 0).Limit(10f));
        Assert.Equal(new Vector3(6, 8, 0), new Vector3(30, 40, 0).Limit(10f));
        // IsValid rejects NaN but lets infinity through.
        Assert.True(new Vector3(float.PositiveInfinity, 0, 0).IsValid());
        Assert.False(new Vector3(0, float.NaN, 0).IsValid());
        Assert.Equal(EngineExtensions.zero, EngineExtensions.Normalize(new Vector3(1e-6f, 0, 0)));
        Assert.True(new Vector3(0, 7, 0).IsEmpty2D());
        Assert.False(new Vector3(0, 7, 0).IsEmpty());
        Assert.Equal(5f, EngineExtensions.Distance2d(new Vector3(0, 100, 0), new Vector3(3, -5, 4)));
        // An angle of half pi points along +z, so x stays 1 and z goes from 3 to 5.
        var p = new Vector3(1, 2, 3).Ray(MathF.PI / 2f, 2f);
        Assert.Equal(1f, p.x, 5);
        Assert.Equal(5f, p.z, 5);

        var rng = new Pcg32(9);
        for (int i = 0; i < 200; i++) Assert.True(EngineExtensions.InsideUnitSphere(rng).sqrMagnitude <= 1.0001f);
    }

    [Fact]
    public void Rotation_helpers()
    {
        var f = new Vector3(0, 0, 5);
        var up = new Vector3(0, 2, 1);
        // Both ref arguments are rewritten: f is normalised, and up loses its part along f, (0, 2,
        // 1) to (0, 2, 0), before it is normalised too.
        var q = EngineExtensions.LookRotation(ref f, ref up);
        Assert.Equal(Vector3.forward, f);
        Assert.Equal(Vector3.up, up);
        Assert.True(q == Quaternion.identity);
        foreach (var dir in new[] { Vector3.right, Vector3.back, new Vector3(1, 1, -1), new Vector3(-1, -2, 0.1f) })
            Assert.True(EngineExtensions.LookRotation(dir) == Quaternion.LookRotation(dir), dir.ToString());

        Assert.True(EngineExtensions.PlainRotation(new Vector3(30, 45, 10)) == Quaternion.Euler(0, 45, 0));
        var clamped = EngineExtensions.ClampRotation(Quaternion.AngleAxis(80, Vector3.up), 30);
        Assert.True(clamped == Quaternion.AngleAxis(30, Vector3.up));
        var twist = EngineExtensions.ClampRotationAroundAxis(Quaternion.AngleAxis(80, Vector3.right), 0, -20, 20);
        Assert.True(twist.normalized == Quaternion.AngleAxis(20, Vector3.right));
        Assert.Equal("Invalid Quaternion index!", Assert.Throws<IndexOutOfRangeException>(() => EngineExtensions.ClampRotationAroundAxis(Quaternion.identity, 4, 0, 1)).Message);

        // A NaN velocity must not spread: the helper has to hand back a usable one. From 10 to 350
        // the turn is -20 degrees rather than +340, hence a negative y velocity.
        var v = new Vector3(float.NaN, 0, 0);
        var target = Quaternion.Euler(0, 350, 0);
        var r = EngineExtensions.SmoothDampQuaternion(Quaternion.Euler(0, 10, 0), target, ref v, 0.3f, float.PositiveInfinity, 0.02f);
        Assert.True(v.IsValid());
        Assert.True(v.y < 0f);                              // turns the short way, through 0
        Assert.InRange(r.eulerAngles.y, 0f, 10f);
    }

    [Fact]
    public void Array_and_list_helpers()
    {
        Assert.Equal(new[] { 1 }, EngineExtensions.Add((int[]?)null, 1));
        Assert.Equal(new[] { 1, 2, 3 }, EngineExtensions.Add(new[] { 1 }, new[] { 2, 3 }));
        Assert.Equal(new[] { 4 }, EngineExtensions.Add((int[]?)null, new[] { 4 }));
        var arr = new[] { 1, 2, 3 };
        EngineExtensions.SetDefault(arr);
        Assert.Equal(new[] { 0, 0, 0 }, arr);

        var a = Enumerable.Range(0, 20).ToArray();
        var b = Enumerable.Range(0, 20).ToArray();
        EngineExtensions.Shuffle(a, new Pcg32(5));
        EngineExtensions.Shuffle(b, new Pcg32(5));
        Assert.Equal(a, b);
        Assert.Equal(Enumerable.Range(0, 20), a.OrderBy(x => x));

        var same = new[] { "c", "a", "b" };
        // A comparison that calls everything equal exposes an unstable sort, since the input order
        // must survive.
        EngineExtensions.Sort(same, static (_, _) => 0);
        Assert.Equal(new[] { "c", "a", "b" }, same);
        EngineExtensions.Sort(same, string.CompareOrdinal);
        Assert.Equal(new[] { "a", "b", "c" }, same);

        var pts = new[] { new Vector3(5, 0, 0), new Vector3(1, 0, 0), new Vector3(float.NaN, 0, 0), new Vector3(3, 0, 0) };
        var comparer = new DistanceComparer(Vector3.zero);
        Array.Sort(pts, comparer);
        Assert.True(float.IsNaN(pts[0].x));                                  // a NaN distance orders first
        Assert.Equal(new[] { 1f, 3f, 5f }, pts.Skip(1).Select(p => p.x));
        comparer.IsDescending = true;                                        // the comparison is swapped whole
        // Distances from the new target are 4, 2 and 0 for x = 5, 3 and 1, so farthest first gives
        // 5, 3, 1 and NaN moves behind them.
        comparer.Target = new Vector3(1, 0, 0);
        Array.Sort(pts, comparer);
        Assert.Equal(new[] { 5f, 3f, 1f }, pts.Take(3).Select(p => p.x));
        Assert.Equal(-1, comparer.Compare(new Vector3(9, 0, 0), new Vector3(2, 0, 0)));

        var list = new List<int> { 1, 2, 3, 4, 5, 6 };
        Assert.Equal(3, list.RemoveAllWhere(x => x % 2 == 0));
        Assert.Equal(new[] { 1, 3, 5 }, list);
    }
}
