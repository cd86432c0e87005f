using Engine;
using Engine.Physics;
using Game.Characters;

namespace Game.World;

/// <summary>
/// A trigger volume with a sphere that widens by half while a target is inside (so a target that entered at the
/// authored radius leaves only beyond 1.5 times that radius), and the use point <see cref="Center"/> characters walk
/// to and hints are drawn at.
/// </summary>
public class PlayerTriggerBehavior : UnitTrigger
{
    /// <summary>Offset of the use point from the sphere's position, computed at start.</summary>
    public Vector3 HeightCenter;

    /// <summary>Extra height added to the use point.</summary>
    public float UseHeightOffset;

    /// <summary>Factor on the sphere's radius while a target is inside.</summary>
    public static float RadiusScale = 1.5f;

    /// <summary>The object's first trigger sphere; none without one.</summary>
    [NotAuthored] public SphereCollider? SphereCollider;

    // the sphere's authored radius; 0 without a sphere
    private float radius;

    public override Collider? Collider => SphereCollider;

    protected override void StartTrigger()
    {
        IsStarted = true;
        SphereCollider = null;
        foreach (var s in GetComponents<SphereCollider>())
        {
            if (!s.isTrigger) continue;
            SphereCollider = s;
            radius = s.radius;
            break;
        }
        var filter = GetComponent<MeshFilter>();
        var mesh = filter != null ? filter.sharedMesh : null;
        if (mesh != null)
        {
            var b = mesh.bounds;
            float top = b.center.y + b.size.y * 0.5f;
            HeightCenter = new Vector3(0f, top * 0.5f, 0f);
        }
        else if (SphereCollider != null)
        {
            HeightCenter = SphereCollider.center;
        }
    }

    public override Vector3 GetPosition() => Center;

    /// <summary>The sphere's authored radius; 0 without a sphere.</summary>
    public virtual float GetRadius() => radius;

    /// <summary>
    /// The use point: the sphere's position plus <see cref="HeightCenter"/> (in world axes) and
    /// <see cref="UseHeightOffset"/> up; without a sphere the component's position plus the height offset.
    /// </summary>
    public virtual Vector3 Center
    {
        get
        {
            var up = new Vector3(0f, UseHeightOffset, 0f);
            if (SphereCollider == null) return transform.position + up;
            return SphereCollider.transform.position + HeightCenter + up;
        }
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEnter(other);

    protected override void OnTriggerStay(Collider other) => TriggerStay(other);

    protected override void OnTriggerExit(Collider other) => TriggerExit(other);

    /// <summary>A collider entered: a target widens the sphere and enters.</summary>
    public virtual void TriggerEnter(Collider other)
    {
        if (!ValidateTarget(other, out var character)) return;
        if (SphereCollider != null) SphereCollider.radius = radius * RadiusScale;
        OnEnter(character);
    }

    /// <summary>A collider stayed inside for a fixed step.</summary>
    public virtual void TriggerStay(Collider other)
    {
        if (!ValidateTarget(other, out var character)) return;
        OnStay(character);
    }

    /// <summary>A collider left: a target restores the sphere and exits. The volume does not count its targets: any exit restores.</summary>
    public virtual void TriggerExit(Collider other)
    {
        if (!ValidateTarget(other, out var character)) return;
        if (SphereCollider != null) SphereCollider.radius = radius;
        OnExit(character);
    }
}
