using Engine;

namespace Game.Data;

// The engine's physics supplies the real collider, rigid body and ray hit; these stand in for them so the
// character's value blocks can name them. Delete them when the physics lands (the engine's types share the names).

/// <summary>A collision shape on an object.</summary>
public class Collider : Component
{
}

/// <summary>A simulated body.</summary>
public class Rigidbody : Component
{
}

/// <summary>What a ray met.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
}
