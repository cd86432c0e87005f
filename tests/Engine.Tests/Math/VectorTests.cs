/*
 * Tests the float and integer vector types: normalising, equality, hashing, angles, interpolation,
 * damping, conversion and text. Equality comes in two kinds, a tolerant == for comparing positions
 * and a bitwise Equals that agrees with the hash, and the tests keep them apart. Many cases aim at
 * inputs where a plain formula would divide by zero, such as tiny vectors, opposite directions or
 * a zero time step. Each test works on its own values; only the culture test changes outside
 * state, and it puts that back.
 */
namespace Engine.Tests.MathTests;

public class VectorTests
{
    /// <summary>
    /// The lengths stay below 1e-5. The last row has a length of about 8.7e-6 in 3D, which is why
    /// three components of 5e-6 still give zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(9e-6f, 0f, 0f)]
    [InlineData(5e-6f, 5e-6f, 5e-6f)]
    public void Normalising_a_tiny_vector_gives_zero(float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        Assert.True(v.normalized.Equals(Vector3.zero));
        // The property returns a new value, while this method changes v itself; both must apply
        // the same cut-off.
        v.Normalize();
        Assert.True(v.Equals(Vector3.zero));
        Assert.True(new Vector2(x, y).normalized.Equals(Vector2.zero));
        Assert.True(new Vector4(x, y, z, 0f).normalized.Equals(Vector4.zero));
    }

    [Fact]
    public void Normalising_just_above_the_threshold_gives_unit_length()
    {
        // With the two tests together, the cut-off is held between 9e-6 and 2e-5, so short but
        // meaningful vectors still get unit length.
        Assert.Equal(1f, new Vector3(2e-5f, 0f, 0f).normalized.magnitude, 5);
        Assert.Equal(1f, new Vector3(3f, -4f, 12f).normalized.magnitude, 5);
        Assert.Equal(1f, new Vector2(2e-5f, 0f).normalized.magnitude, 5);
    }

    /// <summary>
    /// The middle rows hold the limit on squared distance between 8.1e-11 and 1.21e-10.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9e-6f, true)]    // squared distance 8.1e-11
    [InlineData(1.1e-5f, false)] // squared distance 1.21e-10
    [InlineData(0.01f, false)]
    public void Equality_operator_has_a_small_tolerance(float offset, bool equal)
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(1f + offset, 2f, 3f);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, new Vector2(1f, 2f) == new Vector2(1f + offset, 2f));
        // Near 4, floats are about 4.8e-7 apart, so an offset of 1.1e-5 is stored as roughly
        // 1.097e-5, which is still beyond the tolerance.
        Assert.Equal(equal, new Vector4(1f, 2f, 3f, 4f) == new Vector4(1f, 2f, 3f, 4f + offset));
    }

    [Fact]
    public void Equals_is_bitwise_and_matches_the_hash()
    {
        var a = new Vector3(1f, 2f, 3f);
        var nearly = new Vector3(1f + 1e-6f, 2f, 3f);
        Assert.True(a == nearly);
        // Hashed collections go by Equals, so two vectors that are == can still be separate keys.
        // Making Equals tolerant would break its agreement with the hash.
        Assert.False(a.Equals(nearly));
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
        Assert.NotEqual(a.GetHashCode(), new Vector3(3f, 2f, 1f).GetHashCode());
        // NaN is equal to itself bitwise, so it works as a dictionary key.
        var nan = new Vector3(float.NaN, 0f, 0f);
        Assert.True(nan.Equals(nan));
    }

    [Fact]
    public void Hash_codes_are_fixed_values()
    {
        // Pinned so the hash cannot silently change between runs or builds.
        Assert.Equal(StableHash.Combine(StableHash.Combine(0x3F800000, 0x40000000), 0x40400000),
            new Vector3(1f, 2f, 3f).GetHashCode());
    }

    [Fact]
    public void Cross_follows_the_component_formula()
    {
        // The product of two axes follows the cycle up, forward, right; swapping the operands
        // would reverse the result.
        Approx.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Approx.Equal(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
        Approx.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        // Worked by component: 2*6 - 3*5 = -3, 3*4 - 1*6 = 6 and 1*5 - 2*4 = -3.
        Approx.Equal(new Vector3(-3f, 6f, -3f), Vector3.Cross(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)));
    }

    /// <summary>
    /// Lengths do not affect the angle, as the opposite vector of length 2 shows. Vectors of zero
    /// or negligible length have no direction and give 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1e-9f, 0f, 0f, 0f, 1f, 0f, 0f)]
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Fact]
    public void Signed_angles_follow_the_axis_and_counter_clockwise_in_2d()
    {
        // Turning from forward to right about up is positive, matching a positive yaw in the
        // quaternion tests.
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 3);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
        // In 2D, positive means from +X towards +Y, and Perpendicular turns the same way.
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 3);
        Assert.Equal(-90f, Vector2.SignedAngle(Vector2.right, Vector2.down), 3);
        Assert.True(Vector2.Perpendicular(Vector2.right) == Vector2.up);
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(10f, -10f, 2f);
        Approx.Equal(b, Vector3.Lerp(a, b, 3f));
        Approx.Equal(a, Vector3.Lerp(a, b, -1f));
        // A factor of 2 goes as far beyond b as b is from a, while the clamped calls above stop at
        // the ends.
        Approx.Equal(new Vector3(20f, -20f, 4f), Vector3.LerpUnclamped(a, b, 2f));
    }

    [Fact]
    public void MoveTowards_and_ClampMagnitude_limit_length()
    {
        Approx.Equal(new Vector3(3f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 3f));
        // A step of 30 exceeds the distance of 10, so the move ends on the target instead of
        // passing it.
        Approx.Equal(new Vector3(10f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 30f));
        Approx.Equal(new Vector3(0f, 0f, 2f), Vector3.ClampMagnitude(new Vector3(0f, 0f, 5f), 2f));
        Approx.Equal(new Vector3(0f, 1f, 0f), Vector3.ClampMagnitude(new Vector3(0f, 1f, 0f), 2f));
    }

    [Fact]
    public void Projection_and_reflection()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The axis has length 2, so the dot product of 8 must be divided by the squared length of
        // 4, giving 2 times (0, 2, 0).
        Approx.Equal(new Vector3(0f, 4f, 0f), Vector3.Project(v, new Vector3(0f, 2f, 0f)));
        Approx.Equal(new Vector3(3f, 0f, 5f), Vector3.ProjectOnPlane(v, Vector3.up));
        // A zero axis would make that division 0 / 0; the result has to be zero instead.
        Approx.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Approx.Equal(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
    }

    [Fact]
    public void Slerp_keeps_direction_on_the_arc_and_lerps_length()
    {
        Vector3 mid = Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 0.5f);
        // Length is interpolated separately from direction: half-way between 1 and 3 is 2, while
        // the direction sits at 45 degrees.
        Assert.Equal(2f, mid.magnitude, 4);
        Assert.Equal(45f, Vector3.Angle(Vector3.forward, mid), 2);
        // Opposite directions still produce a finite half-way vector at right angles.
        Vector3 half = Vector3.Slerp(Vector3.forward, Vector3.back, 0.5f);
        Assert.Equal(1f, half.magnitude, 4);
        // Opposite vectors define no single plane to turn in, so the test fixes only the angle and
        // length, not which perpendicular is chosen.
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, half), 2);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step()
    {
        // The angle limit is in radians, and length has its own limit: 30 of the 90 degrees are
        // turned, and the length grows from 1 by 0.5.
        Vector3 r = Vector3.RotateTowards(Vector3.forward, Vector3.right * 2f, 30f * Maths.Deg2Rad, 0.5f);
        Assert.Equal(30f, Vector3.Angle(Vector3.forward, r), 2);
        Assert.Equal(1.5f, r.magnitude, 4);
        Approx.Equal(Vector3.right * 2f, Vector3.RotateTowards(Vector3.forward, Vector3.right * 2f, 10f, 10f));
    }

    [Fact]
    public void Vector_SmoothDamp_converges_and_stays_finite_with_zero_dt()
    {
        var target = new Vector3(5f, -2f, 8f);
        Vector3 current = Vector3.zero, velocity = Vector3.zero;
        // Six hundred steps of 1/60 make ten seconds, forty times the smoothing time of 0.25, so
        // the remaining distance should be negligible.
        for (int i = 0; i < 600; i++)
        {
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.25f, 1f / 60f);
            // Once current passes the target along its direction, this dot product turns negative;
            // the small allowance covers rounding.
            Assert.True(Vector3.Dot(target - current, target) >= -1e-4f, "overshot");
        }
        Approx.Equal(target, current, 1e-3f);

        Vector3 v = new Vector3(1f, 1f, 1f);
        // Deriving a velocity by dividing by the time step would give 0 / 0 here, so both the
        // position and the velocity are checked.
        Vector3 still = Vector3.SmoothDamp(current, current, ref v, 0.25f, 0f);
        Assert.True(float.IsFinite(still.x) && float.IsFinite(v.x));
    }

    [Fact]
    public void Vector_SmoothDamp_max_speed_limits_the_whole_vector()
    {
        Vector3 velocity = Vector3.zero, current = Vector3.zero;
        var target = new Vector3(100f, 100f, 0f);
        for (int i = 0; i < 20; i++)
        {
            Vector3 next = Vector3.SmoothDamp(current, target, ref velocity, 0.3f, 1f, 0.1f);
            // Speed times time step is 1 * 0.1, with five per cent of slack. Limiting each axis
            // separately would allow a diagonal step of about 0.14 and fail.
            Assert.True((next - current).magnitude <= 0.1f * 1.05f, $"step {(next - current).magnitude}");
            current = next;
        }
    }

    [Fact]
    public void Conversions_between_vector_sizes()
    {
        Vector3 v3 = new Vector2(1f, 2f);
        Assert.True(v3.Equals(new Vector3(1f, 2f, 0f)));
        Vector2 v2 = new Vector3(1f, 2f, 3f);
        Assert.True(v2.Equals(new Vector2(1f, 2f)));
        Vector4 v4 = new Vector3(1f, 2f, 3f);
        Assert.True(v4.Equals(new Vector4(1f, 2f, 3f, 0f)));
        // The fourth component is dropped, not divided by, so the result is (1, 2, 3) and not a
        // quarter of it.
        Vector3 back = new Vector4(1f, 2f, 3f, 4f);
        Assert.True(back.Equals(new Vector3(1f, 2f, 3f)));
        Vector3 fromInt = new Vector3Int(1, -2, 3);
        Assert.True(fromInt.Equals(new Vector3(1f, -2f, 3f)));
        Vector2 fromInt2 = new Vector2Int(4, 5);
        Assert.True(fromInt2.Equals(new Vector2(4f, 5f)));
        Assert.True(Vector3.FromNumerics(new Vector3(1f, 2f, 3f).ToNumerics()).Equals(new Vector3(1f, 2f, 3f)));
    }

    /// <summary>
    /// Expected columns come in threes: floor, round, ceiling. Halves round to the even number, so
    /// 1.5 and 2.5 both give 2, and floor moves -1.5 down to -2 instead of towards zero.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -1.5f, 2.5f, 1, -2, 2, 2, -2, 2, 2, -1, 3)]
    [InlineData(-0.2f, 0.7f, 3f, -1, 0, 3, 0, 1, 3, 0, 1, 3)]
    public void Int_vector_rounding_helpers(float x, float y, float z,
        int fx, int fy, int fz, int rx, int ry, int rz, int cx, int cy, int cz)
    {
        var v = new Vector3(x, y, z);
        Assert.Equal(new Vector3Int(fx, fy, fz), Vector3Int.FloorToInt(v));
        Assert.Equal(new Vector3Int(rx, ry, rz), Vector3Int.RoundToInt(v));
        Assert.Equal(new Vector3Int(cx, cy, cz), Vector3Int.CeilToInt(v));
        Assert.Equal(new Vector2Int(fx, fy), Vector2Int.FloorToInt(v));
        Assert.Equal(new Vector2Int(rx, ry), Vector2Int.RoundToInt(v));
        Assert.Equal(new Vector2Int(cx, cy), Vector2Int.CeilToInt(v));
    }

    [Fact]
    public void Indexers_read_and_write_and_reject_out_of_range()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[2] = 9f;
        // Writing through index 2 has to reach the z field itself, not a copy of it.
        Assert.Equal(9f, v.z);
        Assert.Equal(2f, v[1]);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        var i = new Vector3Int(1, 2, 3);
        i[0] = 7;
        Assert.Equal(7, i.x);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector2(0f, 0f)[2]);
    }

    [Fact]
    public void ToString_is_invariant_whatever_the_current_culture()
    {
        // Kept so that the finally block can restore it even when an assertion throws; otherwise
        // later tests on this thread could inherit German formatting.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma as its decimal separator, so a ToString that followed the
            // current culture would print 1,00 and fail.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("(1.00, 2.00, 3.00)", new Vector3(1f, 2f, 3f).ToString());
            Assert.Equal("(1.5, -2.25)", new Vector2(1.5f, -2.25f).ToString("0.##"));
            Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1f, 2f, 3f, 4f).ToString());
            Assert.Equal("(1, -2, 3)", new Vector3Int(1, -2, 3).ToString());
            // Quaternions print five decimals where the float vectors print two, because their
            // components lie within -1 to 1 for unit rotations.
            Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
