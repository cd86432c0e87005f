using Engine;

namespace Hollowmark.App;

/// <summary>
/// A deliberately lopsided scene for the render check: grey ground, a red cube at +X, a blue cube at
/// +Z, a green cube above the origin and a yellow label in the top-left corner. A mirrored world or
/// a flipped overlay shows at once in a screenshot of it.
/// </summary>
[SceneBuilder(Name)]
public sealed class RenderCheckScene : ISceneBuilder
{
    public const string Name = "render-check";

    public void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.35f, 0.35f, 0.38f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.6f, 0.65f, 0.72f);
        RenderSettings.fogStartDistance = 8f;
        RenderSettings.fogEndDistance = 60f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 6, -8);
        cam.transform.LookAt(Vector3.zero);
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = new Color(0.6f, 0.65f, 0.72f);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50, 30, 0);
        sun.AddComponent<Light>().intensity = 0.9f;

        var ground = Primitives.Create(PrimitiveType.Plane, new Material(new Color(0.5f, 0.5f, 0.5f)), "Ground");
        ground.transform.localScale = new Vector3(2, 1, 2);

        Cube("Red +X", new Vector3(2, 0.5f, 0), new Color(0.9f, 0.1f, 0.1f));
        Cube("Blue +Z", new Vector3(0, 0.5f, 2), new Color(0.1f, 0.2f, 0.95f));
        Cube("Green +Y", new Vector3(0, 2.5f, 0), new Color(0.1f, 0.85f, 0.1f));

        var label = new GameObject("Label").AddComponent<ScreenText>();
        label.text = "RENDER CHECK";
        label.fontSize = 30;
        label.color = new Color(1f, 1f, 0f);
        label.anchor = ScreenCorner.TopLeft;
        label.offset = new Vector2(24, 24);
    }

    private static void Cube(string name, Vector3 position, Color color)
    {
        var go = Primitives.Create(PrimitiveType.Cube, new Material(color), name);
        go.transform.position = position;
    }
}
