/*
 * Tolerant comparisons for the maths tests, which fail with both values in the message because
 * float results rarely match exactly.
 */
namespace Engine.Tests.MathTests;

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Measures straight-line distance, so the tolerance is shared by the three axes together.
        if ((expected - actual).magnitude > tolerance)
            Assert.Fail($"Expected {expected.ToString("F5")} but got {actual.ToString("F5")}");
    }

    public static void Same(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f)
    {
        // The difference is one angle in degrees, not a comparison of components.
        float angle = Quaternion.Angle(expected, actual);
        if (angle > toleranceDegrees)
            Assert.Fail($"Expected rotation {expected} but got {actual} ({angle} degrees apart)");
    }

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w);
}
