namespace Engine.Animation.IK;

/// <summary>
/// Turns an aimed transform's axis (a barrel's forward) toward a target by turning a chain of up to six
/// bones, root first, each by its weight's share; repeated <see cref="iterations"/> times, since turning a
/// bone also moves the aimed transform. Never updates itself: its owner calls <see cref="Update"/> late
/// in the frame, after animation.
/// </summary>
[Serializable]
public sealed class AimIK
{
    public const int MaxBones = 6;

    public IKBone[] bones = Array.Empty<IKBone>();
    /// <summary>The transform whose <see cref="axis"/> should point at the target.</summary>
    public Transform? transform;
    public Vector3 axis = Vector3.forward;
    /// <summary>The target; without one, <see cref="IKPosition"/> is.</summary>
    public Transform? target;
    public Vector3 IKPosition;
    public float IKPositionWeight = 1f;
    /// <summary>0 aims anywhere; toward 1 the aim is held ever closer to where the animation points.</summary>
    public float clampWeight = 0.1f;
    public int iterations = 2;

    /// <summary>Sets the chain (at most six bones, root first) with equal weights of 1.</summary>
    public void SetChain(params Transform?[] chain)
    {
        int n = Math.Min(chain.Length, MaxBones);
        bones = new IKBone[n];
        for (int i = 0; i < n; i++) bones[i] = new IKBone(chain[i]);
    }

    /// <summary>Where the axis points now, in world space.</summary>
    public Vector3 AimDirection => transform != null ? transform.rotation * axis : Vector3.zero;

    // Working copies for the solve, sized once.
    private readonly Vector3[] _pivot = new Vector3[MaxBones];
    private readonly Quaternion[] _world = new Quaternion[MaxBones], _parentWorld = new Quaternion[MaxBones];

    public void Update()
    {
        float w = IKMath.SanitizeWeight(IKPositionWeight);
        if (w <= 0f || transform == null || bones.Length == 0) return;
        var goal = target != null ? target.position : IKPosition;
        if (!IKMath.IsFinite(goal) || !IKMath.IsDirection(axis)) return;
        var animated = AimDirection;
        if (!IKMath.IsDirection(animated)) return;
        int passes = Math.Clamp(iterations, 1, 10);
        int n = Math.Min(bones.Length, MaxBones);
        if (IsChain(n)) SolveChain(n, passes, w, goal, animated);
        else SolveByTransforms(n, passes, w, goal, animated);
    }

    /// <summary>Each bone lies below the one before it and the aimed transform below the last.</summary>
    private bool IsChain(int n)
    {
        Transform? above = null;
        for (int i = 0; i < n; i++)
        {
            var t = bones[i]?.transform;
            if (t == null) return false;
            if (above != null && (ReferenceEquals(t, above) || !t.IsChildOf(above))) return false;
            above = t;
        }
        return transform!.IsChildOf(above);
    }

    /// <summary>
    /// The usual case, solved without touching a transform until the end: turning a bone turns everything
    /// below it about its pivot, so the pivots, rotations and the aimed point are carried along by hand and
    /// only the final local rotations are written.
    /// </summary>
    private void SolveChain(int n, int passes, float w, Vector3 goal, Vector3 animated)
    {
        for (int i = 0; i < n; i++)
        {
            var t = bones[i].transform!;
            _pivot[i] = t.position;
            _world[i] = t.rotation;
            var parent = t.parent;
            _parentWorld[i] = parent != null ? parent.rotation : Quaternion.identity;
        }
        var aimPos = transform!.position;
        var dir = animated;
        bool moved = false;
        for (int it = 0; it < passes; it++)
        {
            for (int i = 0; i < n; i++)
            {
                float bw = IKMath.SanitizeWeight(bones[i].weight) * w;
                if (bw <= 0f) continue;
                var wanted = IKMath.Clamp(animated, goal - aimPos, clampWeight);
                if (!IKMath.IsDirection(dir) || !IKMath.IsDirection(wanted)) return;
                var q = IKMath.Partial(Quaternion.FromToRotation(dir, wanted), bw);
                if (!IKMath.IsFinite(q)) return;
                var p = _pivot[i];
                _world[i] = (q * _world[i]).normalized;
                for (int j = i + 1; j < n; j++)
                {
                    _pivot[j] = p + q * (_pivot[j] - p);
                    _world[j] = (q * _world[j]).normalized;
                    _parentWorld[j] = (q * _parentWorld[j]).normalized;
                }
                aimPos = p + q * (aimPos - p);
                dir = q * dir;
                moved = true;
            }
        }
        if (!moved) return;
        for (int i = 0; i < n; i++)
        {
            var local = (Quaternion.Inverse(_parentWorld[i]) * _world[i]).normalized;
            if (IKMath.IsFinite(local)) bones[i].transform!.localRotation = local;
        }
    }

    /// <summary>Any other chain: turn each bone and read the aimed transform back.</summary>
    private void SolveByTransforms(int n, int passes, float w, Vector3 goal, Vector3 animated)
    {
        for (int it = 0; it < passes; it++)
        {
            for (int i = 0; i < n; i++)
            {
                var b = bones[i];
                var t = b?.transform;
                if (t == null) continue;
                float bw = IKMath.SanitizeWeight(b!.weight) * w;
                if (bw <= 0f) continue;
                var dir = AimDirection;
                var wanted = IKMath.Clamp(animated, goal - transform!.position, clampWeight);
                if (!IKMath.IsDirection(dir) || !IKMath.IsDirection(wanted)) return;
                var turn = IKMath.Partial(Quaternion.FromToRotation(dir, wanted), bw);
                var r = (turn * t.rotation).normalized;
                if (IKMath.IsFinite(r)) t.rotation = r;
            }
        }
    }
}
