/*
 * Pins the rotation conventions the rest of the engine can rely on: left-handed positive turns,
 * Euler angles applied as z, x, y, and products that apply their right operand first. Most results
 * are checked by rotating a known axis and looking at where it lands, or by comparing whole
 * rotations with Approx.Same. Exact Equals appears where a degenerate input must give precisely
 * the identity. The tests share no state, so they can run in any order.
 */
namespace Engine.Tests.MathTests;

public class QuaternionTests
{
    [Fact]
    public void Positive_rotations_follow_the_left_handed_convention()
    {
        // A quarter turn about Y carries +Z to +X. The next two lines do the same for X, where
        // positive pitch tips forward downwards, and for Z, where positive roll lifts right to up.
        // Flipping the handedness would reverse the sign of these results.
        Approx.Equal(Vector3.right, Quaternion.Euler(0f, 90f, 0f) * Vector3.forward);
        Approx.Equal(Vector3.down, Quaternion.Euler(90f, 0f, 0f) * Vector3.forward);
        Approx.Equal(Vector3.up, Quaternion.Euler(0f, 0f, 90f) * Vector3.right);
        Approx.Equal(Vector3.right, Quaternion.AngleAxis(90f, Vector3.up) * Vector3.forward);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var e = new Vector3(30f, 50f, 70f);
        // The rightmost factor acts first, so this product rolls about z, then pitches about x,
        // then yaws about y. Three different angles make any other order give a different
        // rotation.
        Quaternion expected = Quaternion.AngleAxis(e.y, Vector3.up)
            * Quaternion.AngleAxis(e.x, Vector3.right)
            * Quaternion.AngleAxis(e.z, Vector3.forward);
        Approx.Same(expected, Quaternion.Euler(e));

        // Rolling first then pitching: right rolls up to +Y, then pitch 90 tips +Y to +Z.
        Approx.Equal(Vector3.forward, Quaternion.Euler(90f, 0f, 90f) * Vector3.right);
    }

    /// <summary>
    /// Pitches of 90 and -90 line up the yaw and roll axes, so many y and z pairs describe one
    /// rotation. A pitch of 120 also has the equal form (60, 180, 180), and 720 and -400 wrap to 0
    /// and 320.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0f, 0f, 0f },
        { 10f, 20f, 30f },
        { -10f, -20f, -30f },
        { 45f, 270f, 180f },
        { 89f, 10f, 0f },
        { 90f, 30f, 0f },
        { -90f, 45f, 0f },
        { 90f, 30f, 40f },
        { 120f, 0f, 0f },
        { 0f, 359.5f, 0f },
        { 350f, 720f, -400f },
        { 179.9f, -179.9f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_in_range_and_round_trip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        // The limit sits just under 360, so a full turn has to read back as 0 and a small negative
        // angle has to be wrapped upwards.
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.9999f);
        // Rotations are compared here instead of angles, because the triple read back may differ
        // from the one written and still mean the same turn.
        Approx.Same(q, Quaternion.Euler(e), 0.1f);
        // Reading a second time is stable.
        Approx.Equal(e, Quaternion.Euler(e).eulerAngles, 0.1f);
    }

    [Fact]
    public void Euler_angles_of_simple_turns_read_back_as_written()
    {
        Approx.Equal(new Vector3(10f, 20f, 30f), Quaternion.Euler(10f, 20f, 30f).eulerAngles, 1e-3f);
        // Negative angles come back with 360 added: -10 reads as 350, -20 as 340 and -30 as 330.
        Approx.Equal(new Vector3(350f, 340f, 330f), Quaternion.Euler(-10f, -20f, -30f).eulerAngles, 1e-3f);
        var q = Quaternion.identity;
        q.eulerAngles = new Vector3(0f, 90f, 0f);
        Approx.Equal(Vector3.right, q * Vector3.forward);
    }

    [Fact]
    public void Composition_applies_the_right_operand_first()
    {
        Quaternion a = Quaternion.Euler(10f, 80f, -30f), b = Quaternion.Euler(-45f, 5f, 60f);
        var v = new Vector3(0.3f, -2f, 5f);
        Approx.Equal(a * (b * v), (a * b) * v);
    }

    [Fact]
    public void Equality_treats_negated_quaternions_as_the_same_rotation()
    {
        Quaternion q = Quaternion.Euler(20f, 40f, 60f);
        var neg = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        Assert.True(q == neg);
        // The operators compare rotations, while Equals compares components, so two values can be
        // == and still not be Equals.
        Assert.False(q.Equals(neg));
        // One degree apart gives an absolute dot product of about 0.99996, so the tolerance of ==
        // has to be finer than that.
        Assert.True(q != Quaternion.Euler(20f, 41f, 60f));
    }

    [Fact]
    public void Inverse_undoes_and_angle_measures_the_difference()
    {
        Quaternion q = Quaternion.Euler(33f, -71f, 12f);
        Approx.Same(Quaternion.identity, q * Quaternion.Inverse(q));
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)), 2);
        // No precision is given, so rounding in the dot product of q with itself must not leak out
        // as a tiny angle.
        Assert.Equal(0f, Quaternion.Angle(q, q));
    }

    [Fact]
    public void AngleAxis_round_trips_through_ToAngleAxis()
    {
        // This axis has length 3, so AngleAxis must normalise it; the axis read back is (1/3, 2/3,
        // -2/3).
        var axis = new Vector3(1f, 2f, -2f);
        Quaternion.AngleAxis(75f, axis).ToAngleAxis(out float angle, out Vector3 readAxis);
        Assert.Equal(75f, angle, 3);
        Approx.Equal(axis.normalized, readAxis);
        // The identity has no axis of its own, yet callers still get a unit vector and not zero or
        // NaN.
        Quaternion.identity.ToAngleAxis(out float zero, out Vector3 someAxis);
        Assert.Equal(0f, zero);
        Assert.Equal(1f, someAxis.magnitude, 5);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_view_and_keeps_up()
    {
        var dir = new Vector3(1f, 0.5f, -2f);
        Quaternion q = Quaternion.LookRotation(dir);
        Approx.Equal(dir.normalized, q * Vector3.forward);
        Assert.Equal(0f, (q * Vector3.right).y, 4); // no roll: right stays level
        Assert.True((q * Vector3.up).y > 0f);
        Approx.Same(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right));
        // With left as the up hint, forward stays put and the up axis swings to -X, which is a
        // roll of 90.
        Approx.Same(Quaternion.Euler(0f, 0f, 90f), Quaternion.LookRotation(Vector3.forward, Vector3.left));
    }

    /// <summary>
    /// None of these has a usable direction: zero, too short to normalise, or with a NaN or
    /// infinite component.
    /// </summary>
    public static TheoryData<Vector3> DegenerateForwards => new()
    {
        Vector3.zero,
        new Vector3(1e-9f, 0f, 0f),
        new Vector3(float.NaN, 0f, 1f),
        new Vector3(0f, float.PositiveInfinity, 0f),
        new Vector3(float.NegativeInfinity, 1f, 1f),
    };

    [Theory]
    [MemberData(nameof(DegenerateForwards))]
    public void LookRotation_of_a_degenerate_forward_is_identity(Vector3 forward)
    {
        Quaternion q = Quaternion.LookRotation(forward);
        Assert.True(q.Equals(Quaternion.identity), q.ToString());
    }

    /// <summary>
    /// Forward parallel to up makes their cross product zero, so no right axis can be taken from
    /// it. The third row is only nearly parallel, where the cross product is tiny instead of zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 5f, 1e-8f)]
    public void LookRotation_along_up_is_still_a_valid_rotation(float x, float y, float z)
    {
        var forward = new Vector3(x, y, z);
        Quaternion q = Quaternion.LookRotation(forward, Vector3.up);
        Assert.True(Approx.IsFinite(q), q.ToString());
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 4);
        Approx.Equal(forward.normalized, q * Vector3.forward);
        // Bad up vectors are survivable too.
        Assert.True(Approx.IsFinite(Quaternion.LookRotation(Vector3.forward, new Vector3(float.NaN, 0f, 0f))));
    }

    /// <summary>
    /// The rows cover a right angle, two opposite pairs, a general pair of unequal lengths and
    /// identical directions. Opposite vectors have a zero cross product, so the turning axis must
    /// be chosen some other way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    public void FromToRotation_maps_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        Approx.Equal(b.normalized, Quaternion.FromToRotation(a, b) * a.normalized);
    }

    [Fact]
    public void Slerp_and_Lerp_move_along_the_short_arc()
    {
        Quaternion a = Quaternion.identity, b = Quaternion.Euler(0f, 90f, 0f);
        Approx.Same(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, b, 0.5f));
        Approx.Same(b, Quaternion.Slerp(a, b, 2f));
        // The unclamped form carries on past b: 1.5 times 90 is 135, whereas the clamped call
        // above stops at 90.
        Approx.Same(Quaternion.Euler(0f, 135f, 0f), Quaternion.SlerpUnclamped(a, b, 1.5f));
        // Given the negated form of b it still goes the short way.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // The dot product of a and negB is about -0.71. Without flipping one sign, the half-way
        // point would be a turn of -135 instead of 45.
        Approx.Same(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, negB, 0.5f));
        Quaternion lerped = Quaternion.Lerp(a, negB, 0.5f);
        Approx.Same(Quaternion.Euler(0f, 45f, 0f), lerped);
        // Averaging the components of a and b gives a length of about 0.92, so Lerp must normalise
        // its result.
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(lerped, lerped)), 5);
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_max_degrees()
    {
        Quaternion from = Quaternion.identity, to = Quaternion.Euler(0f, 90f, 0f);
        Assert.Equal(30f, Quaternion.Angle(from, Quaternion.RotateTowards(from, to, 30f)), 2);
        Approx.Same(to, Quaternion.RotateTowards(from, to, 200f));
    }

    [Fact]
    public void Normalize_fixes_length_and_zero_becomes_identity()
    {
        Quaternion q = new Quaternion(0f, 2f, 0f, 2f).normalized;
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 5);
        // A zero quaternion has no length to divide by, so both normalising and inverting it must
        // yield the identity instead of NaN.
        Assert.True(new Quaternion(0f, 0f, 0f, 0f).normalized.Equals(Quaternion.identity));
        Assert.True(Quaternion.Inverse(new Quaternion(0f, 0f, 0f, 0f)).Equals(Quaternion.identity));
    }
}
