using Engine.Physics;

namespace Engine.Animation.IK;

/// <summary>A collider of the body and the chain of bones a hit on it turns, each by its weight.</summary>
[Serializable]
public sealed class HitPoint
{
    public Collider? collider;
    public IKBone[] bones = Array.Empty<IKBone>();

    // The undo of the last turn laid on the bones.
    internal readonly BoneTurnRecord turns = new();
}

/// <summary>
/// A flinch: <see cref="Hit"/> on a collider gives its chain a rotational impulse from the force at the
/// point (the turn a push there would make about the chain's root), which a damped spring then brings
/// back. Never updates itself: its owner calls <see cref="Update"/> with the frame time, after the pose it bends
/// was written. The turn is laid on the pose each frame, never on the last turn: a bone that still holds the
/// rotation the last turn left (a pose writer that skips unchanged bones did not rewrite it) first gets its pose
/// back (<see cref="Restore"/>). Quiet (no hit, or the last one settled) it does nothing, and once a flinch
/// settles the chain is left as the pose put it.
/// </summary>
[Serializable]
public sealed class HitReactionIK
{
    public List<HitPoint> points = new();
    /// <summary>Degrees per second of turn per newton-metre of push.</summary>
    public float response = 4f;
    public float stiffness = 60f;
    public float damping = 12f;
    public float maxAngle = 35f;

    /// <summary>Below this turn (degrees) and this rate (degrees per second) a chain has settled.</summary>
    public const float SettleAngle = 0.01f, SettleRate = 0.05f;

    private Vector3[] _offset = Array.Empty<Vector3>(), _velocity = Array.Empty<Vector3>();
    private bool _active;

    /// <summary>A flinch is playing: a hit has turned some chain and it has not settled yet.</summary>
    public bool IsActive => _active;

    /// <summary>Reacts to a hit; a collider no hit point names, or a force or point that is not finite, does nothing.</summary>
    public void Hit(Collider? collider, Vector3 force, Vector3 point)
    {
        if (collider == null || !IKMath.IsFinite(force) || !IKMath.IsFinite(point)) return;
        Ensure();
        for (int i = 0; i < points.Count; i++)
        {
            var hp = points[i];
            if (!ReferenceEquals(hp.collider, collider) || hp.bones.Length == 0) continue;
            var root = hp.bones[0]?.transform;
            if (root == null) continue;
            var lever = point - root.position;
            var torque = Vector3.Cross(lever, force);
            if (!IKMath.IsFinite(torque)) return;
            _velocity[i] += torque * response;
            if (IKMath.IsFinite(_velocity[i])) _active = true;
            else _velocity[i] = Vector3.zero;
            return;
        }
    }

    /// <summary>
    /// Steps the springs by the frame time and turns each moving chain by its offset, on top of the pose; nothing
    /// while quiet. When every chain has settled the flinch ends.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!_active) return;
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? Math.Min(deltaTime, 0.1f) : 0f;
        Ensure();
        Restore();
        bool moving = false;
        for (int i = 0; i < points.Count; i++)
        {
            var v = _velocity[i];
            var o = _offset[i];
            if (dt > 0f)
            {
                v += (-o * stiffness - v * damping) * dt;
                o += v * dt;
                float max = float.IsFinite(maxAngle) ? Math.Max(0f, maxAngle) : 0f;
                if (o.magnitude > max) o = o.normalized * max;
                if (!IKMath.IsFinite(o) || !IKMath.IsFinite(v)) { o = Vector3.zero; v = Vector3.zero; }
                if (o.magnitude < SettleAngle && v.magnitude < SettleRate) { o = Vector3.zero; v = Vector3.zero; }
                _velocity[i] = v;
                _offset[i] = o;
            }
            if (o.sqrMagnitude > 0f || v.sqrMagnitude > 0f) moving = true;
            float angle = o.magnitude;
            if (angle < 1e-3f) continue;
            var axis = o / angle;
            var hp = points[i];
            var bones = hp.bones;
            for (int j = 0; j < bones.Length; j++)
            {
                var b = bones[j];
                var t = b?.transform;
                if (t == null) continue;
                float w = IKMath.SanitizeWeight(b!.weight);
                if (w <= 0f) continue;
                var posed = t.localRotation;
                t.rotation = (Quaternion.AngleAxis(angle * w, axis) * t.rotation).normalized;
                hp.turns.Turned(j, posed, t.localRotation);
            }
        }
        _active = moving;
    }

    /// <summary>Ends any flinch at once: every chain's turn and spin drop to zero and the chains get their pose back.</summary>
    public void Stop()
    {
        Restore();
        Array.Clear(_offset);
        Array.Clear(_velocity);
        _active = false;
    }

    /// <summary>The current turn of a hit point's chain, degrees.</summary>
    public float Angle(int point) => (uint)point < (uint)_offset.Length ? _offset[point].magnitude : 0f;

    /// <summary>
    /// Undoes the last turn, last bone first, on every bone that still holds the rotation it left; a bone something
    /// else has set since (the animator's new pose) keeps that. Run it before the pose is read when a pose writer
    /// may have skipped the turned bones; <see cref="Update"/> runs it first too.
    /// </summary>
    public void Restore()
    {
        for (int i = points.Count - 1; i >= 0; i--)
        {
            var hp = points[i];
            if (hp != null) hp.turns.Restore(hp.bones);
        }
    }

    private void Ensure()
    {
        for (int i = 0; i < points.Count; i++)
        {
            var hp = points[i];
            if (hp != null) hp.turns.Fit(hp.bones.Length);
        }
        if (_offset.Length == points.Count) return;
        Array.Resize(ref _offset, points.Count);
        Array.Resize(ref _velocity, points.Count);
    }
}
