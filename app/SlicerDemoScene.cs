/*
 * Builds a stage with camera, light and ground, then makes the same three-bone body twice, once
 * without a mask and once with one. Body sets up the bone chain first, because BodyMesh reads the
 * bones' rest positions for its bind poses, and then hands mesh and bones to the renderer. With a
 * mask, a slicer is added and the renderer's own drawing is switched off. From then on
 * SlicerDemoSway turns the bones from the clock alone, so both bodies hold the same pose in a
 * frame.
 */
using Engine;
using Game.Presentation;

namespace Hollowmark.App;

/// <summary>
/// The skinned mesh slicer on one screen (`--scene slicer-demo`): two swaying bodies on the same three bones' sway,
/// the left one whole, the right one cut by a noise mask (the source hidden, the "_Sliced" copy with its dark caps
/// drawn in its place), so the holes move with the body.
/// </summary>
[SceneBuilder(Name)]
public sealed class SlicerDemoScene : ISceneBuilder
{
    public const string Name = "slicer-demo";

    public void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.38f, 0.38f, 0.42f);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 1.25f, -3.4f);
        cam.transform.LookAt(new Vector3(0, 0.95f, 0));
        cam.AddComponent<Camera>().backgroundColor = new Color(0.16f, 0.18f, 0.22f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(40, 25, 0);
        sun.AddComponent<Light>().intensity = 1.0f;
        var ground = Primitives.Create(PrimitiveType.Plane, new Material(new Color(0.32f, 0.3f, 0.28f)), "Ground");
        ground.transform.localScale = new Vector3(0.6f, 1, 0.6f);

        var skin = new Material(new Color(0.78f, 0.62f, 0.5f)) { name = "Skin" };
        var flesh = new Material(new Color(0.45f, 0.05f, 0.06f)) { name = "Flesh" };
        Body("Whole", new Vector3(-0.75f, 0, 0), skin, null, flesh);
        Body("Cut", new Vector3(0.75f, 0, 0), skin, NoiseMask(), flesh);

        var label = new GameObject("Label").AddComponent<ScreenText>();
        label.text = "SKINNED MESH SLICER: whole | cut by a noise mask, rims capped";
        label.fontSize = 24;
        label.color = new Color(1f, 0.95f, 0.8f);
        label.anchor = ScreenCorner.TopLeft;
        label.offset = new Vector2(24, 24);
    }

    /// <summary>
    /// Fills a 64 × 64 grey texture row by row. The noise coordinates grow by 0.11 a pixel, so the
    /// mask spans about 7 noise units and shows broad patches, not fine grain.
    /// </summary>
    private static Texture2D NoiseMask()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "Noise mask" };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Maths.PerlinNoise(x * 0.11f + 3.1f, y * 0.11f + 7.7f);
                // Clamping comes before the cast because a byte would wrap: noise of 0.4 gives
                // 102, while 1.02 would give 260 and end up as 4 instead of 255.
                byte v = (byte)Math.Clamp((int)(n * 255f), 0, 255);
                pixels[y * size + x] = new Color32(v, v, v, 255);
            }
        t.SetPixels32(pixels);
        return t;
    }

    private static void Body(string name, Vector3 at, Material skin, Texture2D? mask, Material flesh)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        var hips = Bone(root.transform, "Hips", new Vector3(0, 0.9f, 0));
        var chest = Bone(hips, "Chest", new Vector3(0, 0.45f, 0));
        var head = Bone(chest, "Head", new Vector3(0, 0.35f, 0));
        var go = new GameObject(name + "Body");
        // The object stays inactive until mesh, bones, material and slicer settings are in place,
        // and is switched on only after the last of them.
        go.SetActive(false);
        go.transform.SetParent(root.transform, worldPositionStays: false);
        // The order hips, chest, head is a contract: the bone indices 0 to 2 in BodyMesh and the
        // rotations in SlicerDemoSway both count on it.
        var bones = new Transform?[] { hips, chest, head };
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = BodyMesh(bones, go.transform);
        renderer.bones = bones;
        renderer.rootBone = hips;
        renderer.sharedMaterial = skin;
        if (mask != null)
        {
            var slicer = go.AddComponent<SkinnedMeshSlicer>();
            slicer.noiseMask = mask;
            slicer.threshold = 0.4f;
            slicer.sliceMode = SliceMode.AllVerticesAbove;
            slicer.capMaterial = flesh;
            slicer.capExtrude = -0.02f;
        }
        go.SetActive(true);
        if (mask != null) renderer.Drawer.enabled = false;   // the cut copy stands in for the body
        root.AddComponent<SlicerDemoSway>().Bones = bones;
    }

    /// <summary>
    /// Offsets are relative to the parent, so down the chain the bones rest at heights 0.9, 1.35
    /// and 1.7.
    /// </summary>
    private static Transform Bone(Transform parent, string name, Vector3 local)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, worldPositionStays: false);
        t.localPosition = local;
        return t;
    }

    // A rounded column from head to feet: the top pole, 28 rings of 28, the bottom pole; weights blend between bones by height.
    private static Mesh BodyMesh(Transform?[] bones, Transform meshSpace)
    {
        const int rings = 28, segments = 28;
        const float height = 1.8f;
        var v = new List<Vector3> { new(0, height, 0) };
        var uv = new List<Vector2> { new(0.5f, 1f) };
        for (int i = 1; i < rings; i++)
        {
            float t = i / (float)rings;
            // The power of 0.4 fills out the sine so the column stays thick until close to the
            // poles. Rings with t below 0.22, the first six, are narrowed to 70 % as the head:
            // ring 1 gets a radius of about 0.09, the middle ring 0.3.
            float r = 0.3f * MathF.Pow(MathF.Sin(MathF.PI * t), 0.4f) * (t < 0.22f ? 0.7f : 1f);
            for (int j = 0; j < segments; j++)
            {
                float a = 2f * MathF.PI * j / segments;
                v.Add(new Vector3(r * MathF.Cos(a), height * (1f - t), r * MathF.Sin(a) * 0.7f));
                uv.Add(new Vector2(j / (float)segments, 1f - t));
            }
        }
        v.Add(Vector3.zero);
        uv.Add(new Vector2(0.5f, 0f));
        int south = v.Count - 1;
        // Index of a ring vertex, with ring 0 left out because vertex 0 is the top pole. The
        // column wraps, so Ring(1, 28) is Ring(1, 0), or vertex 1, and the last segment closes
        // onto the first.
        int Ring(int i, int j) => 1 + (i - 1) * segments + ((j % segments) + segments) % segments;
        var tris = new List<int>();
        for (int j = 0; j < segments; j++) tris.AddRange([0, Ring(1, j + 1), Ring(1, j)]);
        for (int i = 1; i < rings - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                tris.AddRange([Ring(i, j), Ring(i, j + 1), Ring(i + 1, j + 1)]);
                tris.AddRange([Ring(i, j), Ring(i + 1, j + 1), Ring(i + 1, j)]);
            }
        for (int j = 0; j < segments; j++) tris.AddRange([south, Ring(rings - 1, j), Ring(rings - 1, j + 1)]);

        var weights = new BoneWeight[v.Count];
        for (int i = 0; i < v.Count; i++)
        {
            float y = v[i].y;
            // The chest weight is full at 1.35, before the head weight starts at 1.45, so chest -
            // head can't go negative and the three weights add up to 1. Height 1.2 gives 0.5, 0.5,
            // 0; height 1.525 gives 0, 0.5, 0.5.
            float chest = Maths.Clamp01((y - 1.05f) / 0.3f), head = Maths.Clamp01((y - 1.45f) / 0.15f);
            weights[i] = new BoneWeight
            {
                boneIndex0 = 0, weight0 = 1f - chest,
                boneIndex1 = 1, weight1 = chest - head,
                boneIndex2 = 2, weight2 = head,
            };
        }
        var mesh = new Mesh("Body") { vertices = v.ToArray() };
        mesh.uv = uv.ToArray();
        mesh.triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.boneWeights = weights;
        var binds = new Matrix4x4[bones.Length];
        // Takes a point from mesh space to the bone's own space at rest, so a vertex at height 0.9
        // on the axis lands on the hips' origin. The bones must still be unturned here, or the
        // sway would start from a bent rest pose.
        for (int b = 0; b < bones.Length; b++) binds[b] = bones[b]!.worldToLocalMatrix * meshSpace.localToWorldMatrix;
        mesh.bindposes = binds;
        return mesh;
    }
}

/// <summary>Sways the demo bodies' bones (only seen, so it reads the clock alone).</summary>
public sealed class SlicerDemoSway : ScriptBehaviour
{
    public Transform?[] Bones = Array.Empty<Transform?>();

    protected override void Update()
    {
        float t = Time.time;
        // Until Body has assigned the bones the array is empty and nothing moves. With three or
        // more, the first three must not be null.
        if (Bones.Length < 3) return;
        // Rotations are set afresh from the clock, not added up, so they can't drift. The hips
        // turn 25 degrees either way in about 7.9 seconds, the chest leans 14 in 4.8 and the head
        // nods 10 in 3.7, each carried along by its parent bone.
        Bones[0]!.localRotation = Quaternion.Euler(0, 25f * MathF.Sin(t * 0.8f), 0);
        Bones[1]!.localRotation = Quaternion.Euler(0, 0, 14f * MathF.Sin(t * 1.3f));
        Bones[2]!.localRotation = Quaternion.Euler(10f * MathF.Sin(t * 1.7f), 0, 0);
    }
}
