/*
 * Checks that a broad mix of vector, quaternion, matrix, curve, gradient, random and colour calls
 * allocates nothing on the managed heap. The test builds the curve, gradient and generator first,
 * runs HotPaths once to warm up, then runs it again between two readings of the thread's
 * allocation counter. Anything added to HotPaths must itself be free of allocation, or the test
 * fails.
 */
namespace Engine.Tests.MathTests;

public class AllocationTests
{
    // Per-frame maths must not touch the GC heap.
    private static float HotPaths(AnimationCurve curve, Gradient gradient, Pcg32 rng)
    {
        // Results are summed into a returned value so that the calls have a visible use and cannot
        // be discarded as dead work.
        float sink = 0f;
        var v = new Vector3(1f, 2f, 3f);
        Quaternion q = Quaternion.Euler(10f, 20f, 30f);
        Matrix4x4 m = Matrix4x4.TRS(v, q, Vector3.one);
        Vector3 vel = Vector3.zero;
        float fv = 0f;
        for (int i = 0; i < 10; i++)
        {
            v = Vector3.Slerp(v, q * Vector3.forward, 0.1f) + Vector3.Cross(v, Vector3.up).normalized;
            v = Vector3.SmoothDamp(v, Vector3.one, ref vel, 0.2f, 0.016f);
            q = Quaternion.Slerp(q, Quaternion.LookRotation(v), 0.5f) * Quaternion.FromToRotation(Vector3.up, v);
            sink += q.eulerAngles.y + Vector3.Angle(v, Vector3.right) + Maths.PerlinNoise(v.x, v.z);
            sink += (m * m.inverse).MultiplyPoint(v).x + m.rotation.w + m.lossyScale.x + m.determinant;
            // Three arguments to Max would cost an array per call if they were gathered into a
            // params array.
            sink += Maths.SmoothDamp(sink, 0f, ref fv, 0.3f, 0.016f) + Maths.Max(1f, 2f, sink);
            sink += curve.Evaluate(i * 0.1f) + gradient.Evaluate(i * 0.1f).r;
            sink += rng.Range(0f, 1f) + rng.Range(0, 10) + rng.OnUnitSphere().x + rng.RandomRotation().w;
            sink += StableHash.Of(v) + v.GetHashCode() + (v == Vector3.zero ? 1 : 0) + (q == Quaternion.identity ? 1 : 0);
            Color c = Color.HSVToRGB(0.3f, 0.5f, 0.7f).linear;
            Color32 c32 = c;
            sink += c32.r + new Bounds(v, Vector3.one).SqrDistance(Vector3.zero);
            new Bounds(Vector3.zero, Vector3.one).IntersectRay(new Ray(v, -v), out float d);
            sink += d;
        }
        return sink;
    }

    [Fact]
    public void Hot_paths_do_not_allocate()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f)], []);
        var rng = new Pcg32(1);
        HotPaths(curve, gradient, rng); // warm up so JIT work is not counted

        // This counter covers the current thread, so tests running on other threads do not disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sink = HotPaths(curve, gradient, rng);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.False(float.IsInfinity(sink));
    }
}
