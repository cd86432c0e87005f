using Engine;
using Engine.Navigation;

namespace Game.World;

// The map's navigation mesh: loaded while the map is shown, and the agents under the map root with it.
public partial class MapState
{
    /// <summary>Capacity of <see cref="ActiveMapNavMeshInstances"/>.</summary>
    public const int ActiveMapNavMeshCapacity = 2;

    /// <summary>Instances of map navigation meshes added to the navigation system, shared by every map state; every runtime starts with none.</summary>
    public static readonly List<NavMeshDataInstance> ActiveMapNavMeshInstances = new(ActiveMapNavMeshCapacity);

    static MapState() => StaticState.Register(static () => ActiveMapNavMeshInstances.Clear());

    // agent buffer reused by every switch
    private readonly List<NavMeshAgent> mapAgents = new();

    // the level's surfaces whose data stands aside while the map's mesh is in
    private readonly List<NavMeshSurface> setAsideSurfaces = new();

    /// <summary>Loads (<paramref name="on"/>) or unloads the map's navigation mesh, switching the agents under <see cref="MapRoot"/> on after loading and off before unloading.</summary>
    public void SetMapNavMeshLoaded(bool on)
    {
        if (NavmeshSurface == null) return;
        if (NavmeshSurface.enabled) NavmeshSurface.enabled = false;
        if (!on)
        {
            SetMapAgentsEnabled(false);
            UnloadMapNavMesh();
            return;
        }
        LoadMapNavMesh();
        SetMapAgentsEnabled(true);
    }

    /// <summary>The map's mesh is in the navigation system.</summary>
    public bool IsMapNavMeshLoaded => loadedNavMeshInstance.valid;

    private void LoadMapNavMesh()
    {
        if (loadedNavMeshInstance.valid) return;
        if (loadedNavMeshData == null)
        {
            if (string.IsNullOrEmpty(NavMeshResourcePath))
            {
                Debug.LogWarning("Map navmesh resource path is not configured.");
                return;
            }
            if (!Content.TryLoad<NavMeshData>(NavMeshResourcePath, out var data))
            {
                Debug.LogWarning("Map navmesh asset was not found at Resources path '" + NavMeshResourcePath + "'.");
                return;
            }
            loadedNavMeshData = data;
        }
        for (int i = ActiveMapNavMeshInstances.Count - 1; i >= 0; i--) NavMesh.RemoveNavMeshData(ActiveMapNavMeshInstances[i]);
        ActiveMapNavMeshInstances.Clear();
        SetLevelSurfacesAside();
        var surface = NavmeshSurface!.transform;
        loadedNavMeshInstance = NavMesh.AddNavMeshData(loadedNavMeshData, surface.position, surface.rotation);
        ActiveMapNavMeshInstances.Add(loadedNavMeshInstance);
    }

    // The navigation system keeps one height field over everything added: a level and the map far from it would span
    // too many cells, so the level's surfaces take their data out while the map's mesh is in.
    private void SetLevelSurfacesAside()
    {
        foreach (var s in Objects.FindAll<NavMeshSurface>(false))
        {
            if (s == NavmeshSurface || !s.instance.valid) continue;
            s.RemoveData();
            setAsideSurfaces.Add(s);
        }
    }

    private void RestoreLevelSurfaces()
    {
        for (int i = 0; i < setAsideSurfaces.Count; i++)
        {
            var s = setAsideSurfaces[i];
            if (s != null && s.isActiveAndEnabled) s.AddData();
        }
        setAsideSurfaces.Clear();
    }

    private void UnloadMapNavMesh()
    {
        if (loadedNavMeshInstance.valid) NavMesh.RemoveNavMeshData(loadedNavMeshInstance);
        loadedNavMeshInstance = default;
        for (int i = ActiveMapNavMeshInstances.Count - 1; i >= 0; i--) NavMesh.RemoveNavMeshData(ActiveMapNavMeshInstances[i]);
        ActiveMapNavMeshInstances.Clear();
        RestoreLevelSurfaces();
    }

    private void SetMapAgentsEnabled(bool on)
    {
        if (MapRoot == null) return;
        mapAgents.Clear();
        MapRoot.GetComponentsInChildren(true, mapAgents);
        for (int i = 0; i < mapAgents.Count; i++)
        {
            var agent = mapAgents[i];
            if (agent != null && agent.enabled != on) agent.enabled = on;
        }
        mapAgents.Clear();
    }
}
