/*
 * Bakes a small level prefab to a mesh file with one headless runtime, then loads the file in
 * another and queries it. Using two runtimes means that the answers can come from the file alone.
 * The content folder is a temporary one, deleted at the end even on failure.
 */
using Engine;
using Engine.Navigation;
using Game.World;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class NavMeshBakeToolTests
{
    [Fact]
    public void A_level_prefab_bakes_into_a_mesh_file_that_loads_back_and_answers_queries()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-bake-");
        try
        {
            var root = Path.Combine(dir.FullName, "content");
            Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
            Directory.CreateDirectory(Path.Combine(root, "Project"));
            var repo = Path.Combine(AppContext.BaseDirectory, "content", "Project");
            // The project settings are copied in because both runtimes take this folder as their
            // content root.
            foreach (var f in Directory.GetFiles(repo)) File.Copy(f, Path.Combine(root, "Project", Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(root, "Prefabs", "Yard.json"), """
                { "name": "Yard", "children": [
                  { "name": "Floor", "layer": "Floor", "transform": { "position": [0, -0.5, 0] },
                    "components": [ { "$type": "BoxCollider", "size": [10, 1, 10] } ] } ] }
                """);
            var outFile = Path.Combine(dir.FullName, "Yard.navmesh.json");
            using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.ContentRoot = root)))
            {
                Assert.Equal(0, NavMeshBakeTool.Run("Prefabs/Yard", outFile));
            }
            using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.ContentRoot = root)))
            {
                var data = NavMeshData.FromJson(File.ReadAllText(outFile), outFile);
                NavMesh.AddNavMeshData(data);
                Assert.True(NavMesh.SamplePosition(new Vector3(1, 1, 1), out var hit, 2f, NavMesh.AllAreas));
                // The floor box is centred at -0.5 and 1 high, so its top, and the baked surface,
                // lie at 0.
                Assert.InRange(hit.position.y, -0.01f, 0.01f);
                // The floor ends at x 5, so a point at 20 is far beyond the search distance of 2.
                Assert.False(NavMesh.SamplePosition(new Vector3(20, 0, 0), out _, 2f, NavMesh.AllAreas));
            }
        }
        finally { dir.Delete(true); }
    }
}
