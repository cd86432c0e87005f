namespace Engine.Animation.IK;

/// <summary>Shared guards of the IK solvers: weights that cannot spread a NaN, vectors checked before they turn a bone.</summary>
public static class IKMath
{
    /// <summary>0 for a value that is not finite, else clamped to 0..1.</summary>
    public static float SanitizeWeight(float w) => float.IsFinite(w) ? Maths.Clamp01(w) : 0f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w);

    /// <summary>A finite direction long enough to turn toward.</summary>
    public static bool IsDirection(Vector3 v) => IsFinite(v) && v.sqrMagnitude > 1e-10f;

    /// <summary>The part of <paramref name="full"/> that <paramref name="weight"/> asks for.</summary>
    public static Quaternion Partial(Quaternion full, float weight)
        => weight >= 1f ? full : weight <= 0f ? Quaternion.identity : Quaternion.Slerp(Quaternion.identity, full, weight);

    /// <summary>
    /// Turns <paramref name="to"/> toward <paramref name="from"/> so the angle between them is at most
    /// 180 x (1 - <paramref name="clampWeight"/>) degrees: 0 leaves it, 1 allows no turn at all.
    /// </summary>
    public static Vector3 Clamp(Vector3 from, Vector3 to, float clampWeight)
    {
        float c = SanitizeWeight(clampWeight);
        if (c <= 0f) return to;
        float limit = 180f * (1f - c);
        float angle = Vector3.Angle(from, to);
        if (angle <= limit || angle < 1e-4f) return to;
        var q = Quaternion.FromToRotation(from, to);
        return Quaternion.Slerp(Quaternion.identity, q, limit / angle) * from.normalized * to.magnitude;
    }
}
