using Engine;
using Game.Presentation;

namespace Hollowmark.App;

/// <summary>
/// The image check: a grey yard under a high sun with a tall post, a crate and a slab on it, seen from above at an
/// angle through the game's image effects with a strong vignette; the sun's shadow map is on. `image-check-flat` is
/// the same yard with shadows switched off, `image-check-thermal` with the thermal grade and the crate as a heat
/// source. A window test probes it: the post's shadow is darker than the ground beside it, the corners darker than
/// the centre.
/// </summary>
[SceneBuilder(Name)]
public sealed class ImageCheckScene : ISceneBuilder
{
    public const string Name = "image-check";

    public void Build(Scene scene) => Build(shadows: true, thermal: false);

    internal static void Build(bool shadows, bool thermal)
    {
        RenderSettings.ambientLight = new Color(0.3f, 0.31f, 0.34f);
        QualitySettings.shadows = shadows ? ShadowQuality.All : ShadowQuality.Disable;
        QualitySettings.shadowDistance = 40f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 9, -11);
        cam.transform.LookAt(new Vector3(0, 0, 1));
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = new Color(0.55f, 0.62f, 0.72f);
        var post = cam.AddComponent<MobilePostProcessing>();
        post.Vignette = true;
        post.VignetteAmount = 0.35f;
        post.VignetteSoftness = 0.25f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(55, -35, 0);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        sun.AddComponent<CustomShadowRenderer>();

        var ground = Primitives.Create(PrimitiveType.Plane, new Material(new Color(0.62f, 0.6f, 0.56f)), "Ground");
        ground.transform.localScale = new Vector3(3, 1, 3);
        Box("Post", new Vector3(-1.5f, 1.5f, 0f), new Vector3(0.6f, 3f, 0.6f), new Color(0.7f, 0.35f, 0.2f));
        var crate = Box("Crate", new Vector3(2.5f, 0.5f, 1f), new Vector3(1f, 1f, 1f), new Color(0.3f, 0.45f, 0.7f));
        Box("Slab", new Vector3(0.5f, 2.2f, -3f), new Vector3(2.5f, 0.2f, 1.5f), new Color(0.5f, 0.55f, 0.5f));

        if (thermal)
        {
            post.ImageFiltering = true;
            post.Saturation = -1f;
            post.Color = new Color(0.55f, 0.75f, 1f, 1f);
            var heat = new GameObject("Heat").AddComponent<HeatEveryFrame>();
            heat.Post = post;
            heat.Source = crate.GetComponent<MeshRenderer>();
        }
    }

    private static GameObject Box(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = Primitives.Create(PrimitiveType.Cube, new Material(color), name);
        go.transform.position = at;
        go.transform.localScale = size;
        return go;
    }

    /// <summary>Hands the heat source to the post-processing every frame, as the thermal view does.</summary>
    private sealed class HeatEveryFrame : ScriptBehaviour
    {
        public MobilePostProcessing? Post;
        public MeshRenderer? Source;

        protected override void Update() => Post?.AddHeatRenderer(Source);
    }
}

[SceneBuilder(ImageCheckFlatScene.Name)]
public sealed class ImageCheckFlatScene : ISceneBuilder
{
    public const string Name = "image-check-flat";

    public void Build(Scene scene) => ImageCheckScene.Build(shadows: false, thermal: false);
}

[SceneBuilder(ImageCheckThermalScene.Name)]
public sealed class ImageCheckThermalScene : ISceneBuilder
{
    public const string Name = "image-check-thermal";

    public void Build(Scene scene) => ImageCheckScene.Build(shadows: true, thermal: true);
}
