namespace Engine.Animation.IK;

/// <summary>
/// Analytic two-bone IK (an arm or a leg): places the end bone on the target by bending the middle
/// joint in the plane the bend goal points to (or the limb's current plane), then turns the end bone
/// toward the target's rotation. The rotation weight turns the end bone to the target's rotation; the
/// maintain-rotation weight keeps the end bone's world rotation from before the solve. Unreachable
/// targets get the limb stretched straight toward them. Never updates itself.
/// </summary>
[Serializable]
public sealed class LimbIK
{
    public Transform? bone1, bone2, bone3;
    public Transform? target;
    public Vector3 IKPosition;
    public Quaternion IKRotation = Quaternion.identity;
    public float IKPositionWeight = 1f;
    public float IKRotationWeight;
    public float maintainRotationWeight;
    /// <summary>A point the middle joint bends toward (an elbow's or a knee's hint).</summary>
    public Transform? bendGoal;
    /// <summary>How much the bend goal decides the bend plane (0: the limb's own plane).</summary>
    public float bendModifierWeight = 1f;

    public void SetChain(Transform? upper, Transform? middle, Transform? end)
    {
        bone1 = upper;
        bone2 = middle;
        bone3 = end;
    }

    public void Update()
    {
        if (bone1 == null || bone2 == null || bone3 == null) return;
        float wPos = IKMath.SanitizeWeight(IKPositionWeight);
        float wRot = IKMath.SanitizeWeight(IKRotationWeight);
        float wKeep = IKMath.SanitizeWeight(maintainRotationWeight);
        if (wPos <= 0f && wRot <= 0f) return;
        var startEndRotation = bone3.rotation;
        var goalPos = target != null ? target.position : IKPosition;
        var goalRot = target != null ? target.rotation : IKRotation;

        if (wPos > 0f && IKMath.IsFinite(goalPos)) SolvePosition(goalPos, wPos);

        var r = bone3.rotation;
        if (wKeep > 0f) r = Quaternion.Slerp(r, startEndRotation, wKeep);
        if (wRot > 0f && IKMath.IsFinite(goalRot)) r = Quaternion.Slerp(r, goalRot.normalized, wRot);
        if (IKMath.IsFinite(r)) bone3.rotation = r;
    }

    private void SolvePosition(Vector3 goalPos, float weight)
    {
        var p1 = bone1!.position;
        var p2 = bone2!.position;
        var p3 = bone3!.position;
        float l1 = (p2 - p1).magnitude, l2 = (p3 - p2).magnitude;
        if (l1 < 1e-5f || l2 < 1e-5f) return;
        var goal = weight >= 1f ? goalPos : p3 + (goalPos - p3) * weight;

        var toGoal = goal - p1;
        float d = toGoal.magnitude;
        Vector3 dir;
        if (d > 1e-5f) dir = toGoal / d;
        else
        {
            // A goal on the root joint has no direction: keep the limb pointing where it does.
            var current = p3 - p1;
            if (!IKMath.IsDirection(current)) return;
            dir = current.normalized;
        }
        d = Math.Clamp(d, Math.Abs(l1 - l2) + 1e-5f, l1 + l2 - 1e-5f);

        var bend = BendDirection(p1, p2, p3, dir);
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(Math.Max(0f, 1f - cosA * cosA));
        var elbow = p1 + dir * (cosA * l1) + bend * (sinA * l1);

        var turn1 = Quaternion.FromToRotation(p2 - p1, elbow - p1);
        var r1 = (turn1 * bone1.rotation).normalized;
        if (!IKMath.IsFinite(r1)) return;
        bone1.rotation = r1;

        var np2 = bone2.position;
        var np3 = bone3.position;
        var end = p1 + dir * d;
        var turn2 = Quaternion.FromToRotation(np3 - np2, end - np2);
        var r2 = (turn2 * bone2.rotation).normalized;
        if (IKMath.IsFinite(r2)) bone2.rotation = r2;
    }

    /// <summary>The unit direction, across the root-to-goal line, that the middle joint bends toward.</summary>
    private Vector3 BendDirection(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 dir)
    {
        var own = Across(p2 - p1, dir);
        if (!IKMath.IsDirection(own))
        {
            // A straight limb: bend the way its middle bone's forward points (knees and elbows fold to a side, never sideways).
            own = Across(bone2!.rotation * Vector3.forward, dir);
            if (!IKMath.IsDirection(own)) own = Across(Vector3.up, dir);
            if (!IKMath.IsDirection(own)) own = Across(Vector3.right, dir);
        }
        own = own.normalized;
        float wb = IKMath.SanitizeWeight(bendModifierWeight);
        if (bendGoal != null && wb > 0f && IKMath.IsFinite(bendGoal.position))
        {
            var hinted = Across(bendGoal.position - p1, dir);
            if (IKMath.IsDirection(hinted))
            {
                var blended = Vector3.Slerp(own, hinted.normalized, wb);
                if (IKMath.IsDirection(blended)) own = blended.normalized;
            }
        }
        return own;
    }

    private static Vector3 Across(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);
}
