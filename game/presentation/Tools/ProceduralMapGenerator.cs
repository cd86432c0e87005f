using Engine;

namespace Game.Presentation;

/// <summary>
/// A noise terrain test: <see cref="mapSize"/>² tiles of the plane template lifted by Perlin noise, then
/// <see cref="objectsPerTile"/> props per tile strewn over it at the terrain's height. It draws from a generator of
/// its own seeded with <see cref="seed"/>, so the same seed gives the same terrain and props, and the game's random
/// streams are left alone.
/// </summary>
public sealed class ProceduralMapGenerator : ScriptBehaviour
{
    public int mapSize = 10;
    public float tileSize = 10f;
    public float heightScale = 5f;
    public float noiseScale = 0.1f;
    public int seed;
    public GameObject? planePrefab;
    public List<GameObject?> treePrefabs = new();
    public List<GameObject?> rockPrefabs = new();
    public List<GameObject?> grassPrefabs = new();
    public List<GameObject?> pebblePrefabs = new();
    public int objectsPerTile = 25;
    public bool generateOnStart = true;

    /// <summary>Takes the tile size from the plane template's mesh (its width).</summary>
    public void OnValidate()
    {
        var mesh = planePrefab != null ? planePrefab.GetComponent<MeshFilter>()?.sharedMesh : null;
        if (mesh != null) tileSize = mesh.bounds.extents.x * 2f;
    }

    protected override void Start()
    {
        if (Application.isPlaying && generateOnStart) Generate();
    }

    /// <summary>The terrain's height at world (x, z).</summary>
    public float HeightAt(float x, float z) => Maths.PerlinNoise(noiseScale * (x + seed), noiseScale * (z + seed)) * heightScale;

    [ExposeMethodInEditor]
    public void Generate()
    {
        if (planePrefab == null)
        {
            Debug.LogError("ProceduralMapGenerator: the plane template is missing; assign planePrefab.");
            return;
        }
        for (int i = transform.childCount - 1; i >= 0; i--) DestroyImmediate(transform.GetChild(i).gameObject);
        var rng = new Pcg32((ulong)(uint)seed);
        float half = tileSize * mapSize / 2f;
        for (int i = 0; i < mapSize; i++)
            for (int j = 0; j < mapSize; j++)
                Tile(new Vector3(tileSize * i - half + tileSize / 2f, 0f, tileSize * j - half + tileSize / 2f));
        SpawnEnvironment(rng, half);
    }

    private void Tile(Vector3 centre)
    {
        var tile = Instantiate(planePrefab!, transform, false);
        tile.name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tile_{0}_{1}", centre.x, centre.z);
        tile.transform.position = centre;
        tile.transform.localScale = new Vector3(tileSize, 1f, tileSize);
        var filter = tile.GetComponent<MeshFilter>();
        var source = filter != null ? filter.sharedMesh : null;
        if (filter == null || source == null) return;
        var v = source.vertices;
        for (int k = 0; k < v.Length; k++)
            v[k].y = Maths.PerlinNoise(noiseScale * (centre.x + v[k].x * tileSize + seed), noiseScale * (centre.z + v[k].z * tileSize + seed)) * heightScale;
        var mesh = new Mesh(source.name + " (Terrain)") { vertices = v, uv = source.uv };
        mesh.triangles = source.triangles;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        filter.sharedMesh = mesh;
    }

    private void SpawnEnvironment(Pcg32 rng, float half)
    {
        int total = treePrefabs.Count + rockPrefabs.Count + grassPrefabs.Count + pebblePrefabs.Count;
        if (objectsPerTile <= 0 || total == 0) return;
        int count = mapSize * mapSize * objectsPerTile;
        for (int n = 0; n < count; n++)
        {
            float x = rng.Range(-half, half), z = rng.Range(-half, half);
            float angle = rng.Range(0f, 360f);
            var prefab = Pick(rng.Range(0, total));
            if (prefab == null) continue;
            Instantiate(prefab, new Vector3(x, HeightAt(x, z), z), Quaternion.Euler(0f, angle, 0f), transform);
        }
    }

    // trees, rocks, grass, pebbles in that order
    private GameObject? Pick(int index)
    {
        foreach (var list in (ReadOnlySpan<List<GameObject?>>)[treePrefabs, rockPrefabs, grassPrefabs, pebblePrefabs])
        {
            if (index < list.Count) return list[index];
            index -= list.Count;
        }
        return null;
    }
}
