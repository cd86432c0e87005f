using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

public enum RagdollJointType
{
    /// <summary>The root part: joined to nothing.</summary>
    None,
    /// <summary>A ball socket whose swing is held in a cone around the twist axis and whose twist is limited.</summary>
    BallSocket,
    /// <summary>A ball socket that turns only about the hinge axis, within limits (elbows, knees).</summary>
    Hinge,
}

/// <summary>One body of a ragdoll and how it joins its parent part. Axes and the anchor are in the body's own space.</summary>
[Serializable]
public sealed class RagdollPart
{
    public Rigidbody body = null!;
    /// <summary>Index of the parent part in <see cref="Ragdoll.parts"/>; -1 for the root.</summary>
    public int parent = -1;
    public RagdollJointType joint;
    /// <summary>Where the part turns about its parent, in the part's space (a bone's origin is zero).</summary>
    public Vector3 anchor;
    /// <summary>The limb's direction in the part's space: swing is measured from it and twist about it.</summary>
    public Vector3 twistAxis = Vector3.up;
    /// <summary>Hinges: the axis the part bends about, in its space.</summary>
    public Vector3 hingeAxis = Vector3.right;
    /// <summary>Most swing away from the rest direction, degrees.</summary>
    public float swing = 30f;
    public float twistMin = -20f, twistMax = 20f;
    /// <summary>Hinges: the bend range from rest, degrees.</summary>
    public float hingeMin, hingeMax = 120f;
    /// <summary>The part's rotation relative to its parent part at rest: limits are measured from it, whatever the pose when the joint is made.</summary>
    public Quaternion restRelative = Quaternion.identity;
}

/// <summary>
/// The jointed bodies of a character. While alive every body is kinematic and follows its bone (the
/// joints idle, since neither side moves by physics); <see cref="SetKinematic(bool)"/> false lets the
/// bodies fall with the velocities they last had, and the bones then follow the bodies. Any single
/// part can stay kinematic (a carried body keeps its pelvis at the carry point). The parts' colliders
/// never collide with each other.
/// </summary>
public sealed class Ragdoll : Component
{
    public List<RagdollPart> parts = new();

    private Joint?[]? _joints;
    private bool _pairsIgnored;

    /// <summary>Whether every part is kinematic.</summary>
    public bool isKinematic
    {
        get
        {
            foreach (var p in parts) if (p.body != null && !p.body.isKinematic) return false;
            return true;
        }
    }

    /// <summary>All parts animated (true) or all ragdoll (false).</summary>
    public void SetKinematic(bool kinematic)
    {
        for (int i = 0; i < parts.Count; i++) SetKinematic(i, kinematic);
    }

    public void SetKinematic(int part, bool kinematic)
    {
        if ((uint)part >= (uint)parts.Count) return;
        var rb = parts[part].body;
        if (rb == null) return;
        if (!kinematic) EnsureJoints();
        rb.isKinematic = kinematic;
    }

    public int IndexOf(Rigidbody body)
    {
        for (int i = 0; i < parts.Count; i++) if (ReferenceEquals(parts[i].body, body)) return i;
        return -1;
    }

    /// <summary>How far apart the two sides of a part's joint are, metres: 0 for a joint held together (and for the root).</summary>
    public float JointGap(int part)
    {
        if ((uint)part >= (uint)parts.Count) return 0f;
        var p = parts[part];
        if (p.parent < 0 || p.body == null || parts[p.parent].body == null) return 0f;
        var child = p.body.transform;
        var parent = parts[p.parent].body.transform;
        var j = _joints?[part];
        var world = child.TransformPoint(p.anchor);
        var fromParent = j != null ? parent.TransformPoint(j.anchorInParent) : world;
        return (world - fromParent).magnitude;
    }

    internal override void OnEngineEnable() => IgnoreOwnPairs();

    /// <summary>The parts' colliders never touch each other (a limb overlaps its neighbours at the joints).</summary>
    private void IgnoreOwnPairs()
    {
        if (_pairsIgnored || parts.Count == 0) return;
        _pairsIgnored = true;
        var colliders = new List<Collider>();
        foreach (var p in parts)
        {
            if (p.body == null) continue;
            foreach (var c in p.body.gameObject.GetComponents<Collider>()) colliders.Add(c);
        }
        for (int i = 0; i < colliders.Count; i++)
            for (int k = i + 1; k < colliders.Count; k++)
                Physics.IgnoreCollision(colliders[i], colliders[k]);
    }

    internal override void OnEngineDisable() => DropJoints();

    internal override void OnEngineDestroy() => DropJoints();

    private void DropJoints()
    {
        if (_joints == null) return;
        foreach (var j in _joints) j?.Remove();
        _joints = null;
    }

    /// <summary>Makes the joints on first need, or again when a body re-entered physics (leaving it dropped them).</summary>
    private void EnsureJoints()
    {
        var module = EngineRuntime.Current?.FindModule<PhysicsModule>();
        if (module == null) return;
        IgnoreOwnPairs();
        module.EnsureSynced();
        foreach (var p in parts) if (p.body != null) module.SyncBody(p.body);
        if (_joints != null && _joints.Length == parts.Count)
        {
            bool fresh = true;
            for (int i = 0; i < parts.Count && fresh; i++)
                if (_joints[i] != null && !_joints[i]!.Matches(parts[i], parts)) fresh = false;
            if (fresh) return;
        }
        DropJoints();
        _joints = new Joint[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.joint == RagdollJointType.None || p.parent < 0 || p.parent >= parts.Count) continue;
            var parent = parts[p.parent];
            if (p.body?.body == null || parent.body?.body == null) continue;
            _joints[i] = Joint.Make(module, p, parent);
        }
    }

    /// <summary>The Jitter2 constraints of one part's joint.</summary>
    private sealed class Joint
    {
        private readonly PhysicsModule _module;
        private readonly RigidBody _child, _parent;
        private readonly List<Constraint> _constraints = new();
        public Vector3 anchorInParent;

        private Joint(PhysicsModule module, RigidBody child, RigidBody parent)
        {
            _module = module;
            _child = child;
            _parent = parent;
        }

        public bool Matches(RagdollPart p, List<RagdollPart> all)
            => ReferenceEquals(p.body?.body?.j, _child) && ReferenceEquals(all[p.parent].body?.body?.j, _parent) && _constraints.TrueForAll(c => c.IsValid);

        public static Joint Make(PhysicsModule module, RagdollPart part, RagdollPart parentPart)
        {
            var world = module.world;
            var cb = part.body.body!;
            var pb = parentPart.body.body!;
            var j = new Joint(module, cb.j, pb.j);
            var childT = part.body.transform;
            var parentT = parentPart.body.transform;
            var anchorWorld = childT.TransformPoint(part.anchor);
            j.anchorInParent = parentT.InverseTransformPoint(anchorWorld);

            var socket = world.CreateConstraint<BallSocket>(pb.j, cb.j);
            socket.Initialize(J.V(anchorWorld));
            j._constraints.Add(socket);

            // Angular limits count from the orientation the bodies have when they are made, so make
            // them with the child turned to its rest place relative to the parent, then put it back.
            var actual = cb.j.Orientation;
            var parentRot = J.Q(pb.j.Orientation);
            var restRot = (parentRot * part.restRelative).normalized;
            cb.j.Orientation = J.Q(restRot);
            try
            {
                var twist = restRot * part.twistAxis.normalized;
                if (part.joint == RagdollJointType.Hinge)
                {
                    var hinge = world.CreateConstraint<HingeAngle>(pb.j, cb.j);
                    hinge.Initialize(J.V(restRot * part.hingeAxis.normalized), AngularLimit.FromDegree(part.hingeMin, part.hingeMax));
                    j._constraints.Add(hinge);
                }
                else
                {
                    var cone = world.CreateConstraint<ConeLimit>(pb.j, cb.j);
                    cone.Initialize(J.V(twist), AngularLimit.FromDegree(0f, Math.Max(1f, part.swing)));
                    j._constraints.Add(cone);
                    var tw = world.CreateConstraint<TwistAngle>(pb.j, cb.j);
                    tw.Initialize(J.V(twist), J.V(twist), AngularLimit.FromDegree(part.twistMin, part.twistMax));
                    j._constraints.Add(tw);
                }
            }
            finally
            {
                cb.j.Orientation = actual;
            }
            return j;
        }

        public void Remove()
        {
            foreach (var c in _constraints)
                if (c.IsValid) _module.world.Remove(c);
            _constraints.Clear();
        }
    }
}
