using Engine;
using Engine.Navigation;
using Engine.Platform;

namespace Game.World;

/// <summary>
/// The prepared-mesh tool behind `--bake-navmesh PREFAB OUT`: instantiates a level prefab, bakes its
/// colliders (with the settings of a NavMeshSurface on the prefab's root, if it has one) and writes the
/// mesh file that the world map loads instead of baking at run time.
/// </summary>
public static class NavMeshBakeTool
{
    public static int Run(string prefabPath, string outFile)
    {
        var template = Content.Load<GameObject>(prefabPath);
        var level = EngineObject.Instantiate(template);
        var surface = level.GetComponent<NavMeshSurface>();
        var settings = surface != null ? surface.GetBuildSettings() : NavMeshBuildSettings.Default;
        var data = NavMeshBuilder.Build(level, settings);
        SafeFile.WriteAllTextAtomic(Path.GetFullPath(outFile), data.ToJson());
        Debug.Log($"Baked the navigation of {prefabPath} into {Path.GetFullPath(outFile)}");
        EngineObject.DestroyImmediate(level);
        return 0;
    }
}
