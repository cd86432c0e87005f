namespace Engine.Animation;

/// <summary>
/// One humanoid pose: a local rotation per bone relative to the rig's rest pose, and the hips'
/// offset from their rest position in the rig's space. Pose generators fill it; layers blend it.
/// </summary>
public sealed class HumanPose
{
    public readonly Quaternion[] rotations = new Quaternion[HumanBones.Count];

    /// <summary>
    /// Hips displacement from rest in the animator object's space, in units of the rig's rest hip height
    /// (so one pose fits every body size): (0, -0.5, 0) drops the hips halfway to the ground.
    /// </summary>
    public Vector3 hipsOffset;

    public HumanPose() => Clear();

    /// <summary>The rest pose: no rotation, no offset.</summary>
    public void Clear()
    {
        for (int i = 0; i < rotations.Length; i++) rotations[i] = Quaternion.identity;
        hipsOffset = Vector3.zero;
    }

    public Quaternion this[HumanBodyBones bone]
    {
        get => rotations[(int)bone];
        set => rotations[(int)bone] = value;
    }

    /// <summary>Sets a bone from Euler degrees (Z, then X, then Y, as everywhere in the engine).</summary>
    public void Set(HumanBodyBones bone, float x, float y, float z) => rotations[(int)bone] = Quaternion.Euler(x, y, z);

    /// <summary>Turns a bone further by Euler degrees, after what it already holds.</summary>
    public void Add(HumanBodyBones bone, float x, float y, float z)
        => rotations[(int)bone] = rotations[(int)bone] * Quaternion.Euler(x, y, z);

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other.rotations, rotations, rotations.Length);
        hipsOffset = other.hipsOffset;
    }

    /// <summary>Moves the bones in <paramref name="mask"/> toward <paramref name="other"/> by <paramref name="weight"/>.</summary>
    public void BlendToward(HumanPose other, float weight, AvatarMask mask)
    {
        if (!(weight > 0f)) return;
        bool full = weight >= 1f;
        for (int i = 0; i < rotations.Length; i++)
        {
            if ((mask.Bits & (1UL << i)) == 0) continue;
            rotations[i] = full ? other.rotations[i] : Nlerp(rotations[i], other.rotations[i], weight);
        }
        if (mask.HasHips) hipsOffset = full ? other.hipsOffset : hipsOffset + (other.hipsOffset - hipsOffset) * weight;
    }

    /// <summary>Adds <paramref name="other"/> on top of this pose (its change from rest, scaled by <paramref name="weight"/>).</summary>
    public void AddOnTop(HumanPose other, float weight, AvatarMask mask)
    {
        if (!(weight > 0f)) return;
        for (int i = 0; i < rotations.Length; i++)
        {
            if ((mask.Bits & (1UL << i)) == 0) continue;
            var delta = weight >= 1f ? other.rotations[i] : Nlerp(Quaternion.identity, other.rotations[i], weight);
            rotations[i] = (rotations[i] * delta).normalized;
        }
        if (mask.HasHips) hipsOffset += other.hipsOffset * Math.Min(weight, 1f);
    }

    /// <summary>Normalised lerp along the shorter arc: close enough to slerp for pose blending, and much cheaper.</summary>
    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        float dot = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        float s = dot < 0f ? -t : t;
        float u = 1f - t;
        var q = new Quaternion(a.x * u + b.x * s, a.y * u + b.y * s, a.z * u + b.z * s, a.w * u + b.w * s);
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return m > 1e-6f ? new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m) : a;
    }
}
