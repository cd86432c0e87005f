using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Game.Tests.World;

/// <summary>A flat floor at height 0 with its navigation mesh (any mesh before is removed).</summary>
internal static class NavFloor
{
    public static GameObject Build(float size = 20f)
    {
        NavMesh.RemoveAllNavMeshData();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        var settings = NavMeshBuildSettings.Default;
        settings.agentRadius = 0.1f;
        NavMesh.AddNavMeshData(NavMeshBuilder.Build(floor, settings));
        return floor;
    }
}
