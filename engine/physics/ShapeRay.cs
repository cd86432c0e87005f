using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Exact ray tests for the shapes colliders build (a box, sphere or capsule placed by a rotation and offset on its
/// body). The shape's own cast walks a general support-mapping search on the placed shape, several times slower, so
/// every query that tests shapes one by one asks here first. Same conventions as the shape's own cast: a hit gives
/// the distance along <c>dir</c> (in units of its length) and the world normal; a ray starting inside gives a hit at
/// 0 with a zero normal; a shape behind the origin is missed. Other shapes (triangles, general placements) take the
/// shape's own cast.
/// </summary>
internal static class ShapeRay
{
    public static bool Cast(RigidBodyShape s, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        if (s.RigidBody is { } body)
        {
            var pos = body.Position;
            var rot = body.Orientation;
            bool hit = Placed(s, in pos, in rot, in origin, in dir, out normal, out lambda, out bool tested);
            if (tested) return hit;
        }
        return s.RayCast(in origin, in dir, out normal, out lambda);
    }

    /// <summary>The same test for a shape at a given pose (one kept out of Jitter2: a living character's hit box).</summary>
    public static bool Cast(RigidBodyShape s, in JVector pos, in JQuaternion rot, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        bool hit = Placed(s, in pos, in rot, in origin, in dir, out normal, out lambda, out bool tested);
        if (tested) return hit;
        // any other shape: its own cast in the pose's frame
        var lo = JVector.ConjugatedTransform(origin - pos, rot);
        var ld = JVector.ConjugatedTransform(dir, rot);
        if (!s.LocalRayCast(in lo, in ld, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, rot);
        return true;
    }

    // The fast path, for a box, sphere or capsule placed by a pure rotation; `tested` tells whether it applied.
    private static bool Placed(RigidBodyShape s, in JVector pos, in JQuaternion q, in JVector origin, in JVector dir, out JVector normal, out float lambda, out bool tested)
    {
        normal = JVector.Zero;
        lambda = 0f;
        tested = false;
        if (s is not TransformedShape placed || !IsRotation(placed.Transformation)) return false;
        var inner = placed.OriginalShape;
        if (inner is not (BoxShape or SphereShape or CapsuleShape)) return false;
        tested = true;
        var m = placed.Transformation;
        var bo = JVector.ConjugatedTransform(origin - pos, q);
        var bd = JVector.ConjugatedTransform(dir, q);
        var lo = JVector.TransposedTransform(bo - placed.Translation, m);
        var ld = JVector.TransposedTransform(bd, m);
        bool hit = inner is CapsuleShape capsule
            ? Capsule(capsule.Radius, capsule.Length * 0.5f, lo, ld, out var n, out lambda)
            : inner.LocalRayCast(in lo, in ld, out n, out lambda);
        if (!hit) return false;
        var bn = JVector.Transform(n, m);
        normal = JVector.Transform(bn, q);
        return true;
    }

    // The placement's matrix is a pure rotation (the inverse is the transpose).
    private static bool IsRotation(in JMatrix m)
    {
        const float tol = 1e-4f;
        float c1 = m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31;
        float c2 = m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32;
        float c3 = m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33;
        float d12 = m.M11 * m.M12 + m.M21 * m.M22 + m.M31 * m.M32;
        float d13 = m.M11 * m.M13 + m.M21 * m.M23 + m.M31 * m.M33;
        float d23 = m.M12 * m.M13 + m.M22 * m.M23 + m.M32 * m.M33;
        return MathF.Abs(c1 - 1f) < tol && MathF.Abs(c2 - 1f) < tol && MathF.Abs(c3 - 1f) < tol
            && MathF.Abs(d12) < tol && MathF.Abs(d13) < tol && MathF.Abs(d23) < tol;
    }

    /// <summary>A capsule along local Y: the segment from -<paramref name="half"/> to +<paramref name="half"/> grown by <paramref name="radius"/>.</summary>
    internal static bool Capsule(float radius, float half, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float r2 = radius * radius;
        // the origin inside: the distance to the axis segment is within the radius
        float cy = MathF.Max(-half, MathF.Min(half, o.Y));
        float ix = o.X, iy = o.Y - cy, iz = o.Z;
        if (ix * ix + iy * iy + iz * iz <= r2) return true;

        float best = float.PositiveInfinity;
        JVector bestNormal = JVector.Zero;
        // the side of the cylinder between the two caps
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r2;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + t * d.Y;
                if (t >= 0f && y >= -half && y <= half)
                {
                    best = t;
                    bestNormal = new JVector(o.X + t * d.X, 0f, o.Z + t * d.Z) * (1f / radius);
                }
            }
        }
        Cap(radius, half, o, d, ref best, ref bestNormal);
        Cap(radius, -half, o, d, ref best, ref bestNormal);
        if (!float.IsFinite(best)) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }

    // The sphere at (0, y, 0): its entry when earlier than the best so far (the origin is outside it).
    private static void Cap(float radius, float y, in JVector o, in JVector d, ref float best, ref JVector bestNormal)
    {
        float px = o.X, py = o.Y - y, pz = o.Z;
        float a = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
        if (!(a > 1e-12f)) return;
        float b = px * d.X + py * d.Y + pz * d.Z;
        float c = px * px + py * py + pz * pz - radius * radius;
        float disc = b * b - a * c;
        if (disc < 0f) return;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best) return;
        best = t;
        bestNormal = new JVector(px + t * d.X, py + t * d.Y, pz + t * d.Z) * (1f / radius);
    }
}
