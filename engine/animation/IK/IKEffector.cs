namespace Engine.Animation.IK;

/// <summary>A goal for a hand or shoulder of <see cref="BipedIK"/>: where (a target or a point), how strongly, and an offset.</summary>
[Serializable]
public sealed class IKEffector
{
    public Transform? target;
    public Vector3 position;
    public Quaternion rotation = Quaternion.identity;
    public Vector3 positionOffset;
    public float positionWeight;
    public float rotationWeight;
    /// <summary>
    /// Keep the hand where it is relative to the chest while the body moves. The body is never pulled
    /// here, so hands already keep their place relative to the chest; the weight is kept (and sanitised)
    /// for the drivers that fade it.
    /// </summary>
    public float maintainRelativePositionWeight;

    public Vector3 Goal => (target != null ? target.position : position) + positionOffset;

    public Quaternion GoalRotation => target != null ? target.rotation : rotation;

    /// <summary>Non-finite weights become 0 and a non-finite offset becomes zero.</summary>
    public void Sanitize()
    {
        positionWeight = IKMath.SanitizeWeight(positionWeight);
        rotationWeight = IKMath.SanitizeWeight(rotationWeight);
        maintainRelativePositionWeight = IKMath.SanitizeWeight(maintainRelativePositionWeight);
        if (!IKMath.IsFinite(positionOffset)) positionOffset = Vector3.zero;
    }
}
