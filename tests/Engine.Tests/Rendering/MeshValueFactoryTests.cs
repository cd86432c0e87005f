/*
 * Writes two prefab files into a scratch content folder and loads them through a headless runtime,
 * to check that a "$mesh" value becomes a mesh and that an unknown kind fails with a useful
 * message.
 */
namespace Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class MeshValueFactoryTests
{
    [Fact]
    public void A_prefab_document_gets_its_primitive_mesh_and_a_bad_kind_is_reported()
    {
        var dir = Engine.Platform.ScratchFolder.Create("hollowmark-mesh-");
        try
        {
            var root = Path.Combine(dir, "content");
            Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
            File.WriteAllText(Path.Combine(root, "Prefabs", "Crate.json"), """
                { "name": "Crate", "components": [ { "$type": "MeshFilter", "mesh": { "$mesh": "box", "size": [1, 2, 3] } }, { "$type": "MeshRenderer" } ] }
                """);
            File.WriteAllText(Path.Combine(root, "Prefabs", "Blob.json"), """
                { "name": "Blob", "components": [ { "$type": "MeshFilter", "mesh": { "$mesh": "torus" } } ] }
                """);
            // Declared inside the try block, the runtime is disposed before the finally block
            // deletes the folder it reads from.
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.ContentRoot = root));
            var crate = EngineObject.Instantiate(Content.Load<GameObject>("Prefabs/Crate"));
            var mesh = crate.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.True(mesh.bounds.size == new Vector3(1, 2, 3));
            // The bad prefab fails when it is loaded, not at start, and the message has to name
            // both the kind and the prefab.
            var e = Assert.Throws<ContentLoadException>(() => Content.Load<GameObject>("Prefabs/Blob"));
            Assert.Contains("torus", e.Message);
            Assert.Contains("Blob", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
