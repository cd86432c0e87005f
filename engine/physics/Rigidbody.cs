using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Makes an object (and the colliders on it and below it) move under physics. Kinematic bodies follow
/// their transform or <see cref="MovePosition"/> and push dynamic ones with a real velocity; dynamic
/// bodies write their pose back to the transform after each step.
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored] private float _mass = 1f;
    [Authored] private float _drag;
    [Authored] private float _angularDrag = 0.05f;
    [Authored] private bool _useGravity = true;
    [Authored] private bool _isKinematic;
    [Authored] private bool _detectCollisions = true;
    [Authored] private bool _ccd;
    [Authored] private RigidbodyConstraints _constraints;
    [Authored] private Vector3 _centerOfMass;
    [Authored] private bool _centerOfMassSet;
    [Authored("projectileMode")] private bool _projectile;
    [Authored("projectileRadius")] private float _projectileRadius = 0.05f;
    [Authored("isHitBox")] private bool _isHitBox;

    /// <summary>Drawing only: physics ignores it.</summary>
    public RigidbodyInterpolation interpolation;

    // projectile mode: forces and accelerations gathered since the last step, per unit mass
    internal Vector3 projectileAcceleration;

    /// <summary>The projectile's own velocity, which the module integrates.</summary>
    internal Vector3 velocityUnchecked { get => _velocity; set => _velocity = value; }

    internal PhysBody? body;
    internal PhysicsModule? module;
    private Vector3 _velocity, _angularVelocity;

    // a MovePosition / MoveRotation target for the next step (kinematic bodies)
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.identity;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-7f ? value : 1e-7f;
            module?.MassChanged(this);
        }
    }

    public float drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f; ApplyDamping(); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f; ApplyDamping(); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.j.AffectedByGravity = value; }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body != null)
            {
                module!.MotionChanged(this);
                body.j.AllowedMotion = Allowed;
            }
        }
    }

    /// <summary>When off, the body's colliders take part in neither contacts nor trigger notices.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (!value && body != null) module!.DropContacts(body);
        }
    }

    /// <summary>Continuous collision detection, for thrown and dropped objects.</summary>
    public bool EnableCcd
    {
        get => _ccd;
        set { _ccd = value; if (body != null) body.j.EnableCcd = value; }
    }

    /// <summary>Frozen axes hold a dynamic body; a kinematic one follows its transform or move target on every axis regardless.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (body != null) body.j.AllowedMotion = Allowed; }
    }

    /// <summary>
    /// Projectile mode: physics moves the body itself each fixed step (velocity, gravity, drag, forces) and sweeps a
    /// sphere of <see cref="projectileRadius"/> along the way, raising a collision enter for every collider crossed, in
    /// order. Hit boxes (<see cref="isHitBox"/>) are reported and flown through; the first other solid collider stops
    /// the body at the contact (a dynamic body there takes the impulse). The solver never touches a projectile.
    /// </summary>
    public bool projectileMode
    {
        get => _projectile;
        set
        {
            if (_projectile == value) return;
            if (value) _velocity = velocity;
            _projectile = value;
            projectileAcceleration = Vector3.zero;
            if (body != null)
            {
                module!.MotionChanged(this);
                if (!value && !_isKinematic) body.j.Velocity = global::Engine.Physics.J.V(_velocity);
            }
        }
    }

    /// <summary>Radius of the sphere a projectile sweeps, metres.</summary>
    public float projectileRadius
    {
        get => _projectileRadius;
        set => _projectileRadius = float.IsFinite(value) ? Math.Max(1e-4f, value) : 0.05f;
    }

    /// <summary>A character's hit box: projectiles report it and fly on instead of stopping.</summary>
    public bool isHitBox
    {
        get => _isHitBox;
        set
        {
            if (_isHitBox == value) return;
            _isHitBox = value;
            if (body != null) module!.HitBoxStateChanged(this);
        }
    }

    private Jitter2.Dynamics.MotionAxes Allowed => _isKinematic ? Jitter2.Dynamics.MotionAxes.All : Axes(_constraints);

    /// <summary>In the object's local space. Until set, the mass-weighted centre of the solid colliders.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMassSet || body == null ? _centerOfMass : body.com;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            if (body != null) module!.MarkRebuild(body);
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        if (body != null) module!.MarkRebuild(body);
    }

    internal bool centerOfMassSet => _centerOfMassSet;

    public Vector3 velocity
    {
        get => J != null && !_projectile ? global::Engine.Physics.J.V(J.Velocity) : _velocity;
        set
        {
            if (!global::Engine.Physics.J.Finite(value)) return;
            _velocity = value;
            if (_projectile) return;
            if (J != null) { J.Velocity = global::Engine.Physics.J.V(value); J.SetActivationState(true); }
        }
    }

    /// <summary>Radians per second, in world space.</summary>
    public Vector3 angularVelocity
    {
        get => J != null ? global::Engine.Physics.J.V(J.AngularVelocity) : _angularVelocity;
        set
        {
            if (!global::Engine.Physics.J.Finite(value)) return;
            _angularVelocity = value;
            if (J != null) { J.AngularVelocity = global::Engine.Physics.J.V(value); J.SetActivationState(true); }
        }
    }

    /// <summary>The body's pose as physics sees it (centre of mass excluded: this is the object's origin).</summary>
    public Vector3 position
    {
        get
        {
            // a living character's hit box is where its bone is
            if (J == null || body!.detached) return transform.position;
            module!.EnsureBuilt();
            var rot = global::Engine.Physics.J.Q(J.Orientation);
            return global::Engine.Physics.J.V(J.Position) - rot * body!.com;
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (J == null || body!.detached) return transform.rotation;
            module!.EnsureBuilt();
            return global::Engine.Physics.J.Q(J.Orientation);
        }
    }

    public Vector3 worldCenterOfMass => J != null ? global::Engine.Physics.J.V(J.Position) : transform.TransformPoint(_centerOfMass);

    public bool IsSleeping() => J != null && !J.IsActive;

    public void WakeUp() => J?.SetActivationState(true);

    public void Sleep() => J?.SetActivationState(false);

    // The body synced with the world, for reading its motion and pushing it. The body's own settings (gravity,
    // damping, axes, continuous detection) are written to body.j directly: they need no sync, and a sync for each
    // would make the first of fifty characters' starts pay for every body registered before it.
    private RigidBody? J
    {
        get
        {
            module?.SyncBody(this);
            return body?.j;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_projectile)
        {
            if (_isKinematic || !global::Engine.Physics.J.Finite(force)) return;
            switch (mode)
            {
                case ForceMode.Force: projectileAcceleration += force / _mass; break;
                case ForceMode.Acceleration: projectileAcceleration += force; break;
                case ForceMode.Impulse: _velocity += force / _mass; break;
                case ForceMode.VelocityChange: _velocity += force; break;
            }
            return;
        }
        if (J == null || _isKinematic || !global::Engine.Physics.J.Finite(force)) return;
        var f = global::Engine.Physics.J.V(force);
        switch (mode)
        {
            case ForceMode.Force: J.AddForce(in f); break;
            case ForceMode.Acceleration: f *= J.Mass; J.AddForce(in f); break;
            case ForceMode.Impulse: J.ApplyImpulse(in f); break;
            case ForceMode.VelocityChange: J.Velocity += f; J.SetActivationState(true); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(rotation * force, mode);

    /// <summary>A force applied at a world point: adds the matching torque.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (J == null || _isKinematic || !global::Engine.Physics.J.Finite(force) || !global::Engine.Physics.J.Finite(position)) return;
        var f = global::Engine.Physics.J.V(force);
        var p = global::Engine.Physics.J.V(position);
        switch (mode)
        {
            case ForceMode.Force: J.AddForce(in f, in p); break;
            case ForceMode.Acceleration: f *= J.Mass; J.AddForce(in f, in p); break;
            case ForceMode.Impulse: J.ApplyImpulse(in f, in p); break;
            case ForceMode.VelocityChange: f *= J.Mass; J.ApplyImpulse(in f, in p); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (J == null || _isKinematic || !global::Engine.Physics.J.Finite(torque)) return;
        var t = global::Engine.Physics.J.V(torque);
        switch (mode)
        {
            case ForceMode.Force: J.Torque += t; J.SetActivationState(true); break;
            case ForceMode.Acceleration:
            {
                var inv = J.Data.InverseInertiaWorld;
                if (JSymmetricMatrix.Inverse(inv, out var inertia)) J.Torque += JVector.Transform(t, inertia);
                J.SetActivationState(true);
                break;
            }
            case ForceMode.Impulse:
            {
                var inv = J.Data.InverseInertiaWorld;
                J.AngularVelocity += JVector.Transform(t, inv);
                J.SetActivationState(true);
                break;
            }
            case ForceMode.VelocityChange: J.AngularVelocity += t; J.SetActivationState(true); break;
        }
    }

    /// <summary>Kinematic bodies: arrive at <paramref name="position"/> by the end of the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!global::Engine.Physics.J.Finite(position)) return;
        if (!hasMoveTarget) moveRotation = rotation;
        hasMoveTarget = true;
        movePosition = position;
        if (body == null || !_isKinematic) { transform.position = position; hasMoveTarget = false; }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!hasMoveTarget) movePosition = position;
        hasMoveTarget = true;
        moveRotation = rotation.normalized;
        if (body == null || !_isKinematic) { transform.rotation = moveRotation; hasMoveTarget = false; }
    }

    internal void ApplyTo(RigidBody j)
    {
        j.MotionType = _isKinematic || _projectile ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = _useGravity;
        j.EnableCcd = _ccd;
        j.AllowedMotion = Allowed;
        if (!_isKinematic && !_projectile)
        {
            j.Velocity = global::Engine.Physics.J.V(_velocity);
            j.AngularVelocity = global::Engine.Physics.J.V(_angularVelocity);
        }
        ApplyDamping();
    }

    /// <summary>Keeps the last velocities when the body leaves physics, so it resumes with them.</summary>
    internal void Remember(RigidBody j)
    {
        if (_projectile) return;
        _velocity = global::Engine.Physics.J.V(j.Velocity);
        _angularVelocity = global::Engine.Physics.J.V(j.AngularVelocity);
    }

    internal void ApplyDamping()
    {
        var j = body?.j;
        if (j == null || module == null) return;
        // Drag is per second; Jitter2 damps per substep by a fraction.
        float h = Math.Max(1e-4f, (float)EngineRuntime.RequireCurrent().TimeState.fixedDeltaTime) / PhysicsModule.Substeps;
        float lin = Math.Clamp(_drag * h / (1f + _drag * h), 0f, 1f);
        float ang = Math.Clamp(_angularDrag * h / (1f + _angularDrag * h), 0f, 1f);
        j.Damping = (lin, ang);
    }

    internal static MotionAxes Axes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    internal override void OnEngineEnable()
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        rt.GetModule<PhysicsModule>().Register(this);
    }

    internal override void OnEngineDisable() => module?.Unregister(this);

    internal override void OnEngineDestroy() => module?.Unregister(this);
}
