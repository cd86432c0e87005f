namespace Engine.Navigation;

/// <summary>
/// The bake source of a level part: <see cref="BuildNavMesh"/> rasterises the solid colliders on this object
/// and below it (see <see cref="NavMeshBuilder"/>) into <see cref="navMeshData"/> and adds it to the world.
/// The data is in world space (cells on whole multiples of the cell size), so the surfaces of one level join
/// into one grid. While the surface is disabled its data is out of the world.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    public float agentClimb = 0.4f;
    public float agentSlope = 45f;
    public float cellSize = 0.25f;
    public int layerMask = Physics.Physics.AllLayers;
    public byte defaultArea = NavMesh.WalkableArea;

    /// <summary>The last baked (or assigned) data.</summary>
    [NotAuthored] public NavMeshData? navMeshData;

    private NavMeshDataInstance _instance;

    public NavMeshBuildSettings GetBuildSettings() => new()
    {
        cellSize = cellSize, agentRadius = agentRadius, agentHeight = agentHeight, agentClimb = agentClimb,
        agentSlope = agentSlope, layerMask = layerMask, defaultArea = defaultArea,
    };

    /// <summary>Bakes now and puts the result in the world (replacing this surface's previous data).</summary>
    public void BuildNavMesh()
    {
        RemoveData();
        navMeshData = NavMeshBuilder.Build(gameObject, GetBuildSettings());
        navMeshData.name = gameObject.name;
        AddData();
    }

    /// <summary>Puts <see cref="navMeshData"/> in the world when it is not there yet.</summary>
    public void AddData()
    {
        if (navMeshData == null || _instance.valid) return;
        _instance = NavMesh.AddNavMeshData(navMeshData);
    }

    /// <summary>Takes this surface's data out of the world (the data itself is kept).</summary>
    public void RemoveData()
    {
        if (_instance.Id != 0) NavMesh.RemoveNavMeshData(_instance);
        _instance = default;
    }

    public NavMeshDataInstance instance => _instance;

    internal override void OnEngineEnable() => AddData();
    internal override void OnEngineDisable() => RemoveData();
    internal override void OnEngineDestroy() => RemoveData();
}
