/*
 * Builds small physics scenes and records the notices their objects receive. Make's Box and Sphere
 * create a named, placed object with a collider, and Body takes that collider and adds a Rigidbody
 * to the same object. A ContactLog added to such an object turns its notices into "Kind:name"
 * strings in arrival order, and keeps a CollisionCopy of the latest collision enter.
 */
using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>Records every physics notice its object receives, with the other side's name.</summary>
public class ContactLog : ScriptBehaviour
{
    public readonly List<string> Events = new();
    /// <summary>A copy of the last enter notice (the engine reuses its notice objects between steps).</summary>
    public CollisionCopy? LastEnter;

    protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.name);
    protected override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.name);
    protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.name);
    protected override void OnCollisionEnter(Collision c) { LastEnter = new CollisionCopy(c); Events.Add("CollisionEnter:" + c.collider.name); }
    protected override void OnCollisionStay(Collision c) => Events.Add("CollisionStay:" + c.collider.name);
    protected override void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.collider.name);

    /// <summary>
    /// Matches the whole string, so "CollisionEnter:Box" does not count "CollisionEnter:Box0".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>
/// The notice is read only by the field initialisers, so no reference to it is kept; build the copy
/// inside the handler, while the notice still holds that contact.
/// </summary>
public sealed class CollisionCopy(Collision c)
{
    public readonly Vector3 relativeVelocity = c.relativeVelocity;
    public readonly Rigidbody? rigidbody = c.rigidbody;
    public readonly ContactPoint[] contacts = c.contacts;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
}

internal static class Make
{
    public static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 pos, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static Rigidbody Body(Collider c, bool kinematic = false, bool gravity = true)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>
    /// y is the height of the top face: the box is 1 thick and centred 0.5 lower, so y = 0 spans -1
    /// to 0.
    /// </summary>
    public static BoxCollider Floor(float size = 40f, float y = 0f) => Box("Floor", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1, size), layer: 10);
}
