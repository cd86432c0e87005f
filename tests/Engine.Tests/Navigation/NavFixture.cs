using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.NavigationTests;

/// <summary>Small levels made of boxes under one surface root.</summary>
internal static class Level
{
    public static GameObject Root(string name = "Level") => new(name);

    public static BoxCollider Box(GameObject root, string name, Vector3 centre, Vector3 size, byte? area = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.position = centre;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        if (area.HasValue)
        {
            var m = go.AddComponent<NavMeshModifier>();
            m.overrideArea = true;
            m.area = area.Value;
        }
        return c;
    }

    /// <summary>A floor slab whose top is at y = <paramref name="top"/>, spanning x0..x1 and z0..z1.</summary>
    public static BoxCollider Floor(GameObject root, float x0, float x1, float z0, float z1, float top = 0f, byte? area = null, string name = "Floor")
        => Box(root, name, new Vector3((x0 + x1) * 0.5f, top - 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 1f, z1 - z0), area);

    /// <summary>A 3 m wall from x0 to x1 along z = <paramref name="z"/>, 0.5 m thick.</summary>
    public static BoxCollider WallX(GameObject root, float x0, float x1, float z, string name = "Wall")
        => Box(root, name, new Vector3((x0 + x1) * 0.5f, 1.5f, z), new Vector3(x1 - x0, 3f, 0.5f));

    /// <summary>A 20 x 20 m floor from the origin with a 3 m grid of thin pillars on it, baked.</summary>
    public static void Pillars()
    {
        var root = Root();
        Floor(root, 0, 20, 0, 20);
        for (int x = 2; x < 20; x += 3)
        for (int z = 2; z < 20; z += 3)
            Box(root, "Pillar", new Vector3(x, 1.5f, z), new Vector3(0.6f, 3, 0.6f));
        Bake(root);
    }

    public static NavMeshSurface Bake(GameObject root)
    {
        var s = root.GetComponent<NavMeshSurface>() ?? root.AddComponent<NavMeshSurface>();
        s.BuildNavMesh();
        return s;
    }

    public static float Length(Vector3[] corners)
    {
        float sum = 0f;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }
}
