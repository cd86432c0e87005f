using Engine.Physics;
using Jitter2.LinearMath;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// The exact ray tests for boxes, spheres and capsules must answer as the shapes' own general cast does: hit or
/// miss, distance, normal, and a hit at 0 with no normal from inside, for shapes placed off-centre and turned on a
/// turned body, on every capsule axis and under scale.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ShapeRayTests
{
    [Fact]
    public void Exact_ray_tests_agree_with_the_shapes_own_cast()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rng = new Pcg32(4242);
        var parent = new GameObject("Body");
        parent.transform.position = new Vector3(1f, 2f, -3f);
        parent.transform.rotation = Quaternion.Euler(20f, 35f, -10f);
        parent.AddComponent<Rigidbody>().isKinematic = true;
        var colliders = new List<Collider>();
        for (int i = 0; i < 18; i++)
        {
            var go = new GameObject("Part" + i);
            bool onBody = i % 2 == 0;
            if (onBody) go.transform.SetParent(parent.transform, false);
            go.transform.localPosition = new Vector3(rng.Range(-2f, 2f), rng.Range(-2f, 2f), rng.Range(-2f, 2f));
            go.transform.localRotation = Quaternion.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            if (i % 6 == 5) go.transform.localScale = new Vector3(1.5f, 0.7f, 1.2f);
            Collider c = (i % 3) switch
            {
                0 => Box(go, rng),
                1 => Sphere(go, rng),
                _ => Capsule(go, rng, i % 9 / 3),
            };
            colliders.Add(c);
        }
        Physics.SyncTransforms();

        int hits = 0, inside = 0, misses = 0, grazes = 0;
        foreach (var c in colliders)
        foreach (var s in c.shapes)
        {
            var centre = s.WorldBoundingBox.Center;
            for (int r = 0; r < 200; r++)
            {
                // aimed near the shape from outside, from within its box, or straight away from it
                JVector origin, dir;
                var aim = centre + new JVector(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                if (r % 4 == 0) origin = centre + new JVector(rng.Range(-0.2f, 0.2f), rng.Range(-0.2f, 0.2f), rng.Range(-0.2f, 0.2f));
                else origin = centre + new JVector(rng.Range(-8f, 8f), rng.Range(-8f, 8f), rng.Range(-8f, 8f));
                dir = r % 7 == 3 ? origin - centre : aim - origin;
                if (dir.LengthSquared() < 1e-6f) continue;
                dir = JVector.Normalize(dir);

                // the general search can report a ray that runs past at a distance of millions: no query reaches that far
                bool general = s.RayCast(in origin, in dir, out var gn, out float gl) && gl < 1000f;
                bool exact = ShapeRay.Cast(s, in origin, in dir, out var en, out float el);
                if (general != exact)
                {
                    // a ray brushing the surface may fall either side of the general search's tolerance
                    grazes++;
                    Assert.True(grazes <= 3, $"{c.name}: general {general} at {gl}, exact {exact} at {el}, origin {origin}, dir {dir}");
                    continue;
                }
                if (!general)
                {
                    misses++;
                    continue;
                }
                Assert.True(MathF.Abs(gl - el) < 0.01f, $"{c.name} ({s.GetType().Name} {(s as Jitter2.Collision.Shapes.TransformedShape)?.OriginalShape.GetType().Name}): general {gl}, exact {el}, origin {origin}, dir {dir}");
                if (gl == 0f && gn.LengthSquared() < 1e-12f)
                {
                    inside++;
                    Assert.True(en.LengthSquared() < 1e-12f, $"{c.name}: a ray from inside has the normal {en}");
                    continue;
                }
                hits++;
                Assert.True((gn - en).Length() < 0.05f, $"{c.name}: normal {en}, the general cast's {gn}");
            }
        }
        Assert.True(hits > 1000 && inside > 300 && misses > 300, $"hits {hits}, inside {inside}, misses {misses}");
    }

    private static BoxCollider Box(GameObject go, Pcg32 rng)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(rng.Range(0.3f, 3f), rng.Range(0.3f, 3f), rng.Range(0.3f, 3f));
        c.center = new Vector3(rng.Range(-0.5f, 0.5f), 0f, rng.Range(-0.5f, 0.5f));
        return c;
    }

    private static SphereCollider Sphere(GameObject go, Pcg32 rng)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = rng.Range(0.2f, 1.5f);
        c.center = new Vector3(0f, rng.Range(-0.5f, 0.5f), 0f);
        return c;
    }

    private static CapsuleCollider Capsule(GameObject go, Pcg32 rng, int axis)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = rng.Range(0.15f, 0.6f);
        c.height = rng.Range(0.5f, 3f);
        c.direction = axis;
        c.center = new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f), 0f);
        return c;
    }
}
