using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// The walled bench level: 120 m x 120 m, 10 x 10 rooms of 12 m with a 2 m doorway in the middle of every inner
/// wall run (the outer walls are closed), about 230 k cells of 0.25 m once baked.
/// </summary>
internal static class WalledLevel
{
    public static NavMeshSurface Build(out GameObject level)
    {
        level = new GameObject("Level");
        var root = level;
        void Box(Vector3 centre, Vector3 size)
        {
            var go = new GameObject("Box");
            go.transform.SetParent(root.transform, false);
            go.transform.position = centre;
            go.AddComponent<BoxCollider>().size = size;
        }

        Box(new Vector3(60, -0.5f, 60), new Vector3(120, 1, 120));
        for (int k = 0; k <= 10; k++)
        {
            float line = k * 12f;
            for (int r = 0; r < 10; r++)
            {
                float a = r * 12f, b = a + 12f, mid = a + 6f;
                if (k == 0 || k == 10)
                {
                    Box(new Vector3(line, 1.5f, mid), new Vector3(0.5f, 3, 12));
                    Box(new Vector3(mid, 1.5f, line), new Vector3(12, 3, 0.5f));
                    continue;
                }
                Box(new Vector3(line, 1.5f, (a + mid - 1f) * 0.5f), new Vector3(0.5f, 3, 5));
                Box(new Vector3(line, 1.5f, (mid + 1f + b) * 0.5f), new Vector3(0.5f, 3, 5));
                Box(new Vector3((a + mid - 1f) * 0.5f, 1.5f, line), new Vector3(5, 3, 0.5f));
                Box(new Vector3((mid + 1f + b) * 0.5f, 1.5f, line), new Vector3(5, 3, 0.5f));
            }
        }
        var surface = level.AddComponent<NavMeshSurface>();
        surface.BuildNavMesh();
        NavMesh.SamplePosition(Vector3.zero, out _, 1f, NavMesh.AllAreas);
        return surface;
    }

    /// <summary>Pairs of points inside the level whose straight distance lies in [min, max).</summary>
    public static (Vector3[] from, Vector3[] to) Pairs(int count, float min, float max, ulong seed)
    {
        var rng = new Pcg32(seed);
        var from = new Vector3[count];
        var to = new Vector3[count];
        for (int i = 0; i < count;)
        {
            var a = new Vector3(2 + rng.NextFloat() * 116, 0, 2 + rng.NextFloat() * 116);
            var b = new Vector3(2 + rng.NextFloat() * 116, 0, 2 + rng.NextFloat() * 116);
            float d = Vector3.Distance(a, b);
            if (d < min || d >= max) continue;
            from[i] = a;
            to[i] = b;
            i++;
        }
        return (from, to);
    }
}
