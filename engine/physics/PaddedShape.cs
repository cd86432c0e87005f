using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A placed shape whose box can be reported grown by <see cref="PhysicsModule.MovingPad"/> while the world's tree
/// re-inserts it: the tree takes the box it reads then as the node's box, and forms the node's pairs against it. A
/// hit box or a capsule moved outside the step thus gets room in the tree and goes back into it only once it leaves
/// that room, instead of on every frame it moves (a re-insert walks the tree twice for the node's pairs). Between
/// re-inserts the shape reports its own tight box, which the tree's queries test leaves by.
/// </summary>
internal sealed class PaddedShape(RigidBodyShape shape, in JVector translation, in JMatrix transform)
    : TransformedShape(shape, in translation, in transform)
{
    /// <summary>Set while the tree re-inserts the shape.</summary>
    public bool growing;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (!growing) return;
        var grow = new JVector(PhysicsModule.MovingPad);
        box = new JBoundingBox(box.Min - grow, box.Max + grow);
    }
}
