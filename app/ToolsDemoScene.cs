/*
 * Sets up three independent tools in one view: a terrain generator, a pointer aimed at a moving
 * ball, and a canvas with a caption. The generator gets a flat grid from UnitPlane plus a rock and
 * a shrub as templates, and is activated only when its settings are complete. ToolsDemoCircle then
 * moves the ball each frame, which gives the pointer's RotationTest a target that keeps changing
 * direction.
 */
using Engine;
using Engine.UI;
using Game.Presentation;

namespace Hollowmark.App;

/// <summary>
/// The small tools on one screen (`--scene tools-demo`): a noise terrain of 6 × 6 tiles strewn with rocks and
/// shrubs (seed 11), a pointer that turns toward a circling ball but never more than 15 degrees, and a canvas that
/// the canvas scale tool sizes by the window's longer side.
/// </summary>
[SceneBuilder(Name)]
public sealed class ToolsDemoScene : ISceneBuilder
{
    public const string Name = "tools-demo";

    public void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.45f);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 22, -34);
        cam.transform.LookAt(new Vector3(0, 0, 2));
        cam.AddComponent<Camera>().backgroundColor = new Color(0.55f, 0.66f, 0.78f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(45, 35, 0);
        sun.AddComponent<Light>().intensity = 1f;

        var templates = new GameObject("Templates");
        // Only the parent is inactive: the plane, rock and shrub under it are not drawn where they
        // stand, yet keep their own active flag on.
        templates.SetActive(false);
        var plane = new GameObject("Plane");
        plane.transform.SetParent(templates.transform);
        plane.AddComponent<MeshFilter>().sharedMesh = UnitPlane(8);
        plane.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.42f, 0.5f, 0.3f));
        var rock = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.5f, 0.48f, 0.45f)), "Rock");
        rock.transform.SetParent(templates.transform);
        rock.transform.localScale = new Vector3(0.8f, 0.5f, 0.7f);
        var shrub = Primitives.Create(PrimitiveType.Sphere, new Material(new Color(0.2f, 0.4f, 0.18f)), "Shrub");
        shrub.transform.SetParent(templates.transform);

        var terrain = new GameObject("Terrain");
        terrain.SetActive(false);
        var gen = terrain.AddComponent<ProceduralMapGenerator>();
        gen.planePrefab = plane;
        // Called by hand once the plane is set but before the other settings, so the values
        // assigned below are the last ones written before the terrain is activated.
        gen.OnValidate();
        gen.tileSize = 6f;
        gen.mapSize = 6;
        gen.heightScale = 4f;
        gen.noiseScale = 0.08f;
        gen.seed = 11;
        gen.objectsPerTile = 3;
        gen.rockPrefabs.Add(rock);
        gen.treePrefabs.Add(shrub);
        terrain.SetActive(true);

        var ball = Primitives.Create(PrimitiveType.Sphere, new Material(new Color(0.9f, 0.3f, 0.2f)), "Target");
        ball.AddComponent<ToolsDemoCircle>();
        var pointer = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.95f, 0.85f, 0.2f)), "Pointer");
        // The pointer sits at the centre of the ball's circle and at its middle height. The ball,
        // 9 away and up to 3 higher or lower, is seen at most about 18 degrees above or below
        // level.
        pointer.transform.position = new Vector3(0, 6, 0);
        // Stretched along its local z, the forward axis, so the direction it faces can be seen.
        pointer.transform.localScale = new Vector3(0.4f, 0.4f, 3f);
        pointer.AddComponent<RotationTest>().Target = ball.transform;

        var canvas = new GameObject("Tools HUD", typeof(RectTransform));
        canvas.AddComponent<Canvas>().sortingOrder = 500;
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<CanvasScaleResolution>();
        var text = new GameObject("Caption", typeof(RectTransform));
        var rect = (RectTransform)text.transform;
        rect.SetParent(canvas.transform, false);
        // Anchors and pivot share the top left corner, so the position below means 16 to the right
        // and 12 down, whatever size the canvas takes.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0, 1);
        rect.anchoredPosition = new Vector2(16, -12);
        rect.sizeDelta = new Vector2(1200, 40);
        var label = text.AddComponent<Label>();
        label.fontSize = 22;
        label.color = new Color(1f, 1f, 0.85f);
        label.alignment = TextAnchor.MiddleLeft;
        label.text = "TOOLS: noise terrain (seed 11), clamped look-at toward the red ball, canvas scaled by the longer side";
    }

    // a unit square in XZ of n x n quads, so the terrain tool can lift its inner vertices
    private static Mesh UnitPlane(int n)
    {
        // One more vertex than quads along a side: n = 8 gives 9 × 9 = 81 vertices and 128
        // triangles. n must be at least 1, since 0 would divide zero by zero and give NaN
        // positions.
        var v = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[v.Length];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                // Row i runs along z and column j along x, both from -0.5 to 0.5, which keeps the
                // pivot in the middle of the square.
                v[i * (n + 1) + j] = new Vector3(j / (float)n - 0.5f, 0, i / (float)n - 0.5f);
                uv[i * (n + 1) + j] = new Vector2(j / (float)n, i / (float)n);
            }
        var t = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // The quad's corners: a and b on this row, c and d on the next. With n = 8, i = 1
                // and j = 2 they are 11, 12, 20 and 21. Both triangles share the diagonal from a
                // to d.
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                t.AddRange([a, d, c, a, b, d]);
            }
        var mesh = new Mesh("UnitPlane") { vertices = v, uv = uv };
        mesh.triangles = t.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }
}

/// <summary>Moves the demo's ball round a circle above the terrain (only seen).</summary>
public sealed class ToolsDemoCircle : ScriptBehaviour
{
    protected override void Update()
    {
        // A full circle takes about 10.5 seconds. The height swings between 3 and 9 at 1.7 times
        // that pace, so the ball passes the same spot at different heights from lap to lap.
        float t = Time.time * 0.6f;
        transform.position = new Vector3(9f * MathF.Cos(t), 6f + 3f * MathF.Sin(t * 1.7f), 9f * MathF.Sin(t));
    }
}
