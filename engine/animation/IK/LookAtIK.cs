namespace Engine.Animation.IK;

/// <summary>
/// Turns the spine (each bone by its share of <see cref="bodyWeight"/>) and then the head toward a look
/// point. Clamps keep the turn near where the animation faces: 0 free, 1 none. A look point on the head
/// itself gives no direction and leaves the pose. Never updates itself.
/// </summary>
[Serializable]
public sealed class LookAtIK
{
    public IKBone[] spine = Array.Empty<IKBone>();
    public Transform? head;
    /// <summary>The head's facing in its own space.</summary>
    public Vector3 headAxis = Vector3.forward;
    public Transform? target;
    public Vector3 IKPosition;
    public float IKPositionWeight = 1f;
    public float bodyWeight = 0.5f;
    public float headWeight = 1f;
    public float clampWeight = 0.5f;
    public float clampWeightHead = 0.5f;

    public void SetChain(Transform? head, params Transform?[] spineBones)
    {
        this.head = head;
        spine = new IKBone[spineBones.Length];
        for (int i = 0; i < spineBones.Length; i++) spine[i] = new IKBone(spineBones[i]);
    }

    public Vector3 LookDirection => head != null ? head.rotation * headAxis : Vector3.zero;

    public void Update()
    {
        float w = IKMath.SanitizeWeight(IKPositionWeight);
        if (w <= 0f || head == null || !IKMath.IsDirection(headAxis)) return;
        var goal = target != null ? target.position : IKPosition;
        if (!IKMath.IsFinite(goal)) return;
        var animated = LookDirection;
        if (!IKMath.IsDirection(animated) || !IKMath.IsDirection(goal - head.position)) return;

        float body = IKMath.SanitizeWeight(bodyWeight) * w;
        if (body > 0f && spine.Length > 0)
        {
            float total = 0f;
            foreach (var b in spine) if (b?.transform != null) total += IKMath.SanitizeWeight(b.weight);
            foreach (var b in spine)
            {
                var t = b?.transform;
                if (t == null || total <= 0f) continue;
                float share = body * IKMath.SanitizeWeight(b!.weight) / total;
                if (share <= 0f) continue;
                var wanted = IKMath.Clamp(animated, goal - head.position, clampWeight);
                var now = LookDirection;
                if (!IKMath.IsDirection(wanted) || !IKMath.IsDirection(now)) return;
                var r = (IKMath.Partial(Quaternion.FromToRotation(now, wanted), share) * t.rotation).normalized;
                if (IKMath.IsFinite(r)) t.rotation = r;
            }
        }

        float hw = IKMath.SanitizeWeight(headWeight) * w;
        if (hw <= 0f) return;
        var headWanted = IKMath.Clamp(animated, goal - head.position, Math.Max(IKMath.SanitizeWeight(clampWeightHead), 0f));
        var headNow = LookDirection;
        if (!IKMath.IsDirection(headWanted) || !IKMath.IsDirection(headNow)) return;
        var hr = (IKMath.Partial(Quaternion.FromToRotation(headNow, headWanted), hw) * head.rotation).normalized;
        if (IKMath.IsFinite(hr)) head.rotation = hr;
    }
}
