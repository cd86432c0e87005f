using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>One result of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    /// <summary>The rigid body the collider is attached to, if any.</summary>
    public readonly Rigidbody? rigidbody => collider != null ? collider.attachedRigidbody : null;

    /// <summary>The rigid body's transform when there is one, else the collider's.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (collider == null) return null;
            var rb = collider.attachedRigidbody;
            return rb != null ? rb.transform : collider.transform;
        }
    }
}

/// <summary>A point where two colliders touch.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, toward the one receiving the notice.</summary>
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>
/// What a collision notice tells the receiving side about the other side. The engine reuses these
/// between steps (steady frames allocate nothing): read it inside the callback, or keep a copy of what
/// you need; <see cref="contacts"/> gives a copy of the points.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] contactBuffer = new ContactPoint[4];
    internal int count;

    internal Collision() => collider = null!;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }
    public Rigidbody? rigidbody => collider != null ? collider.attachedRigidbody : null;
    public GameObject? gameObject => collider != null ? collider.gameObject : null;
    public Transform? transform
    {
        get
        {
            var rb = rigidbody;
            return rb != null ? rb.transform : collider != null ? collider.transform : null;
        }
    }

    /// <summary>Velocity of the other side relative to the receiving side, taken just before the step.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return contactBuffer[index];
    }

    /// <summary>The contact points (a copy).</summary>
    public ContactPoint[] contacts => contactBuffer.AsSpan(0, count).ToArray();
}

/// <summary>Axes a rigid body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A force over the next step, scaled by the body's mass.</summary>
    Force = 0,
    /// <summary>A force that ignores mass.</summary>
    Acceleration = 5,
    /// <summary>An instant change of momentum.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange = 2,
}

/// <summary>How the drawn pose of a body is smoothed between physics steps (drawing only; physics ignores it).</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}

/// <summary>Where a <see cref="CharacterController.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

internal static class J
{
    public static JVector V(Vector3 v) => new(v.x, v.y, v.z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));

    public static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
