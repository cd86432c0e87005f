using System.Text.Json;

namespace Engine;

/// <summary>
/// Makes a primitive mesh from a prefab value such as <c>{"$mesh": "box", "size": [1, 2, 1]}</c>.
/// Kinds: box (size), sphere (radius), capsule and cylinder (radius, height), cone (radius, height),
/// plane (width, depth), quad (width, height). Absent numbers take the generator's defaults.
/// </summary>
[ContentValueFactory("$mesh")]
public sealed class MeshValueFactory : IContentValueFactory
{
    public object Create(JsonElement args)
    {
        string kind = args.GetProperty("$mesh").GetString() ?? "";
        float F(string name, float fallback) => args.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;
        var mesh = kind switch
        {
            "box" => args.TryGetProperty("size", out var s) ? PrimitiveMeshes.Box(JsonSerializer.Deserialize<Vector3>(s, ContentJson.Options)) : PrimitiveMeshes.Box(),
            "sphere" => PrimitiveMeshes.Sphere(F("radius", 0.5f)),
            "capsule" => PrimitiveMeshes.Capsule(F("radius", 0.5f), F("height", 2f)),
            "cylinder" => PrimitiveMeshes.Cylinder(F("radius", 0.5f), F("height", 2f)),
            "cone" => PrimitiveMeshes.Cone(F("radius", 0.5f), F("height", 1f)),
            "plane" => PrimitiveMeshes.Plane(F("width", 10f), F("depth", 10f)),
            "quad" => PrimitiveMeshes.Quad(F("width", 1f), F("height", 1f)),
            _ => throw new ArgumentException($"unknown mesh kind '{kind}' (box, sphere, capsule, cylinder, cone, plane, quad)"),
        };
        mesh.name = kind;
        return mesh;
    }
}
