/*
 * Cuts a small skinned sphere by a noise mask and checks which triangles stay, how the hole is
 * capped and what the new renderer shares with the source. A test builds a ball with Sphere,
 * choosing each vertex's mask texel, and passes it to Make, which sets up bones, materials and
 * slicer and then activates the object; the test reads Slicer.Result afterwards. The expected
 * counts start from the default ball of 20 vertices and 36 triangles, six of them in the north
 * pole's fan. The headless runtime has to exist before Make runs, because the scene is built
 * inside it.
 */
using Engine;
using Game.Presentation;

namespace Game.Tests.Presentation.Slicing;

[Collection(RuntimeCollection.Name)]
public class SkinnedMeshSlicerTests
{
    // A 2 x 1 mask: the left texel passes (red 1), the right one fails (red 0), the middle one sits on the threshold.
    private static readonly Vector2 Pass = new(1f / 6f, 0.5f), Fail = new(5f / 6f, 0.5f), Edge = new(0.5f, 0.5f);

    /// <summary>
    /// The three texels have their centres at u = 1/6, 1/2 and 5/6, where Pass, Edge and Fail
    /// sample, so filtering between neighbours does not blend their reds of 255, 128 and 0.
    /// </summary>
    private static Texture2D Mask()
    {
        var t = new Texture2D(3, 1) { wrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        t.SetPixel(1, 0, new Color32(128, 128, 128, 255));
        t.SetPixel(2, 0, new Color32(0, 0, 0, 255));
        return t;
    }

    /// <summary>
    /// A closed sphere with shared vertices: the north pole (vertex 0), <paramref name="rings"/> − 1 rings of
    /// <paramref name="segments"/>, the south pole; the upper half follows bone 0, the lower bone 1. The pole's fan
    /// comes first in the triangle list. With <paramref name="split"/> the lower half's triangles are a second sub-mesh.
    /// The mask coordinates are in channel 1, each vertex given by <paramref name="mask"/>.
    /// </summary>
    private static Mesh Sphere(Func<int, Vector2> mask, int rings = 4, int segments = 6, bool split = false)
    {
        // With 4 rings of 6 segments the list holds the north pole at 0, the rings at 1 to 6, 7 to
        // 12 and 13 to 18, and the south pole at 19. Ring and the masks that single out vertex 0
        // rely on this order.
        var v = new List<Vector3> { Vector3.up };
        for (int i = 1; i < rings; i++)
        {
            float lat = MathF.PI * i / rings;
            for (int j = 0; j < segments; j++)
            {
                float lon = 2f * MathF.PI * j / segments;
                v.Add(new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon)));
            }
        }
        v.Add(Vector3.down);
        int south = v.Count - 1;
        // The double modulo wraps any column, negative ones too, so the last segment closes on the
        // ring's first vertex: Ring(1, 6) is 1, the same as Ring(1, 0). Sharing that vertex keeps
        // the ball closed, with no rim until a triangle is dropped.
        int Ring(int i, int j) => 1 + (i - 1) * segments + ((j % segments) + segments) % segments;
        var upper = new List<int>();
        var lower = new List<int>();
        for (int j = 0; j < segments; j++) upper.AddRange([0, Ring(1, j + 1), Ring(1, j)]);
        // Each band between two rings gives two triangles per segment. With 4 rings, band 1 goes
        // to upper and band 2 to lower, so with its pole fan each half has 6 + 12 = 18 triangles.
        for (int i = 1; i < rings - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                var list = i < rings / 2 ? upper : lower;
                list.AddRange([Ring(i, j), Ring(i, j + 1), Ring(i + 1, j + 1)]);
                list.AddRange([Ring(i, j), Ring(i + 1, j + 1), Ring(i + 1, j)]);
            }
        for (int j = 0; j < segments; j++) lower.AddRange([south, Ring(rings - 1, j), Ring(rings - 1, j + 1)]);

        var mesh = new Mesh("Ball") { vertices = v.ToArray() };
        mesh.normals = v.Select(p => p.normalized).ToArray();
        mesh.uv = v.Select(p => new Vector2(p.x, p.z)).ToArray();
        mesh.SetUVs(1, Enumerable.Range(0, v.Count).Select(mask).ToArray());
        // The equator's height is the cosine of a rounded half pi, a value beside zero whose sign
        // picks the bone, so a test should read a vertex's weights and not assume its bone from
        // the ring.
        mesh.boneWeights = v.Select(p => BoneWeight.One(p.y >= 0f ? 0 : 1)).ToArray();
        mesh.bindposes = [Matrix4x4.identity, Matrix4x4.identity];
        if (split)
        {
            mesh.SetTriangles(upper.ToArray(), 0);
            mesh.SetTriangles(lower.ToArray(), 1);
        }
        else mesh.triangles = upper.Concat(lower).ToArray();
        return mesh;
    }

    private sealed class Rig
    {
        public required GameObject Parent;
        public required SkinnedMeshRenderer Source;
        public required SkinnedMeshSlicer Slicer;
        public required Material Skin, Other;
    }

    /// <summary>
    /// The torso stays inactive until the renderer, the mask and the changes from tune are in
    /// place, so start-up work on the components meets complete settings; activation has to stay
    /// last. tune runs after the defaults and can override them.
    /// </summary>
    private static Rig Make(Mesh mesh, Action<SkinnedMeshSlicer>? tune = null)
    {
        var parent = new GameObject("Body");
        var b0 = new GameObject("Spine").transform;
        var b1 = new GameObject("Hips").transform;
        b0.SetParent(parent.transform);
        b1.SetParent(parent.transform);
        var go = new GameObject("Torso");
        go.SetActive(false);
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = new Vector3(0, 1, 0);
        var source = go.AddComponent<SkinnedMeshRenderer>();
        source.sharedMesh = mesh;
        source.bones = [b0, b1];
        source.rootBone = b1;
        var skin = new Material(Color.white) { name = "Skin" };
        var other = new Material(Color.red) { name = "Cloth" };
        // One material per sub-mesh: a split ball draws its upper half with Skin and its lower
        // half with Cloth. An unsplit ball uses Skin alone, though the Rig still carries both.
        source.sharedMaterials = mesh.subMeshCount > 1 ? [skin, other] : [skin];
        var slicer = go.AddComponent<SkinnedMeshSlicer>();
        slicer.noiseMask = Mask();
        slicer.uvChannel = 1;
        // This equals the middle texel's red, 128 of 255, so a vertex at Edge tests whether the
        // comparison is strict.
        slicer.threshold = 128f / 255f;
        tune?.Invoke(slicer);
        go.SetActive(true);
        return new Rig { Parent = parent, Source = source, Slicer = slicer, Skin = skin, Other = other };
    }

    /// <summary>
    /// Needs a slice that kept something: when nothing is kept, Result is null and this throws.
    /// </summary>
    private static Mesh Cut(Rig r) => r.Slicer.Result!.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;

    public static TheoryData<SliceMode, bool, int, int, int> KeepCases => new()
    {
        // mode, invert, the pole's mask (0 pass, 1 fail, 2 on the threshold) -> kept source triangles, cap triangles
        { SliceMode.AnyVertexAbove, false, 1, 36, 0 },   // every triangle has a passing vertex: all kept, no rim
        { SliceMode.AllVerticesAbove, false, 1, 30, 6 }, // the pole's fan goes: one rim of six
        { SliceMode.AllVerticesAbove, false, 2, 30, 6 }, // on the threshold fails
        { SliceMode.AllVerticesAbove, true, 2, 0, 0 },   // inverted, the threshold still fails, and so does everything else
        { SliceMode.AllVerticesAbove, false, 0, 36, 0 }, // the closed ball kept whole: no boundary, no cap
    };

    /// <summary>
    /// Only the pole's mask varies; the other 19 vertices pass. Take AllVerticesAbove with a
    /// failing pole: the six fan triangles touch it and go, leaving 36 − 6 = 30, and the open ring
    /// of six edges gets six cap triangles in a second sub-mesh.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeepCases))]
    public void The_mask_mode_and_invert_decide_what_is_kept_and_capped(SliceMode mode, bool invert, int pole, int kept, int caps)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var poleUv = pole switch { 0 => Pass, 1 => Fail, _ => Edge };
        var r = Make(Sphere(i => i == 0 ? poleUv : Pass), s =>
        {
            s.sliceMode = mode;
            s.invert = invert;
        });
        // An empty slice makes no result object, so only the log line can be checked and the mesh
        // assertions must be skipped.
        if (kept == 0)
        {
            Assert.Null(r.Slicer.Result);
            Assert.True(rt.Log.Contains("SkinnedMeshSlicer: Nothing kept; tweak threshold/invert/mode."));
            return;
        }
        var cut = Cut(r);
        Assert.Equal(kept, cut.GetTriangles(0).Length / 3);
        Assert.Equal(caps > 0 ? 2 : 1, cut.subMeshCount);
        if (caps > 0) Assert.Equal(caps, cut.GetTriangles(1).Length / 3);
    }

    /// <summary>
    /// This leans on the slicer's default mode, which Make leaves alone: under AllVerticesAbove a
    /// lone passing pole would keep no triangle at all.
    /// </summary>
    [Fact]
    public void Inverting_keeps_the_complement()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // the pole fails plainly; inverted it is the only passing vertex, so "any" keeps just its fan
        var r = Make(Sphere(i => i == 0 ? Fail : Pass), s => s.invert = true);
        var cut = Cut(r);
        Assert.Equal(6, cut.GetTriangles(0).Length / 3);
        Assert.Equal(7, cut.vertexCount - 1); // pole and its ring, plus the cap's centre
    }

    /// <summary>
    /// Dropping source vertex 0 makes a ring vertex output 0, so a rim index of 0 must count as a
    /// real vertex and not as a missing one. The cap's centre is the ring's middle raised by
    /// capExtrude: cos(45°) + 0.25, about 0.957, with x at 0.
    /// </summary>
    [Fact]
    public void A_round_hole_gets_one_fan_cap_through_output_vertex_zero_sharing_the_bones()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var mesh = Sphere(i => i == 0 ? Fail : Pass);
        var r = Make(mesh, s =>
        {
            s.sliceMode = SliceMode.AllVerticesAbove;
            s.capExtrude = 0.25f;
        });
        var result = r.Slicer.Result!;
        Assert.Equal("Torso_Sliced", result.name);
        Assert.Same(r.Parent.transform, result.transform.parent);
        Assert.Equal(new Vector3(0, 1, 0), result.transform.localPosition);
        var renderer = result.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(r.Source.bones, renderer.bones);
        Assert.Same(r.Source.rootBone, renderer.rootBone);

        var cut = renderer.sharedMesh!;
        // all but the pole, plus one centre vertex
        Assert.Equal(mesh.vertexCount - 1 + 1, cut.vertexCount);
        var cap = cut.GetTriangles(1);
        Assert.Equal(18, cap.Length);
        int centre = cut.vertexCount - 1;
        // Each cap triangle lists two rim vertices and then the centre, so the centre sits at
        // every third index.
        for (int k = 0; k < cap.Length; k += 3) Assert.Equal(centre, cap[k + 2]);
        Assert.Contains(0, cap); // the rim runs through the first output vertex
        var ringY = MathF.Cos(MathF.PI / 4f);
        Assert.Equal(ringY + 0.25f, cut.vertices[centre].y, 4);
        Assert.Equal(0f, cut.vertices[centre].x, 4);
        Assert.True((cut.normals[centre] - Vector3.up).magnitude < 1e-5f);
        // the centre follows the rim's first vertex's bone; every output keeps its source's weights
        Assert.Equal(cut.boneWeights[cap[0]], cut.boneWeights[centre]);
        Assert.Equal(mesh.bindposes, cut.bindposes);
        // the source is left as it was
        Assert.Same(mesh, r.Source.sharedMesh);
        Assert.Equal(mesh.vertexCount, r.Source.sharedMesh!.vertexCount);
    }

    /// <summary>
    /// Without a cap material the caps take the first source material: the split row ends in Skin
    /// although its last source sub-mesh uses Cloth.
    /// </summary>
    public static TheoryData<bool, bool, string[]> MaterialCases => new()
    {
        // split into two sub-meshes, a cap material given -> the result's materials by name
        { false, false, ["Skin", "Skin"] },
        { false, true, ["Skin", "Cap"] },
        { true, false, ["Skin", "Cloth", "Skin"] },
        { true, true, ["Skin", "Cloth", "Cap"] },
    };

    [Theory]
    [MemberData(nameof(MaterialCases))]
    public void Each_source_sub_mesh_keeps_its_own_sub_mesh_and_the_caps_get_one_more(bool split, bool capMaterial, string[] materials)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var mesh = Sphere(i => i == 0 ? Fail : Pass, split: split);
        var r = Make(mesh, s =>
        {
            s.sliceMode = SliceMode.AllVerticesAbove;
            if (capMaterial) s.capMaterial = new Material(Color.black) { name = "Cap" };
        });
        var renderer = r.Slicer.Result!.GetComponent<SkinnedMeshRenderer>()!;
        var cut = renderer.sharedMesh!;
        Assert.Equal(materials.Length, cut.subMeshCount);
        Assert.Equal(materials, renderer.sharedMaterials.Select(m => m!.name));
        // The pole's fan lies in the upper half, so the lower sub-mesh loses nothing and its 18
        // triangles, 54 indices, must come through whole.
        if (split) Assert.Equal(mesh.GetTriangles(1).Length, cut.GetTriangles(1).Length);
    }

    /// <summary>
    /// Every vertex passes, so the ball stays closed, and Single also proves that no cap material
    /// was added. The material must be another object of the same colour, so that recolouring the
    /// result leaves the source's alone.
    /// </summary>
    [Fact]
    public void Without_caps_the_result_draws_with_its_own_copies_of_the_materials()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Make(Sphere(_ => Pass));
        var renderer = r.Slicer.Result!.GetComponent<SkinnedMeshRenderer>()!;
        var m = renderer.sharedMaterials.Single();
        Assert.NotSame(r.Skin, m);
        Assert.Equal(r.Skin.color, m!.color);
    }

    /// <summary>
    /// The messages are matched as they stand: they begin with another name than the one logged
    /// when nothing is kept, and the last holds a non-breaking hyphen that a plain hyphen would not
    /// match.
    /// </summary>
    public static TheoryData<string, string> InvalidCases => new()
    {
        { "renderer", "NoiseMaskMeshSlicer: No SkinnedMeshRenderer found." },
        { "mask", "NoiseMaskMeshSlicer: Noise mask missing." },
        { "unreadable", "NoiseMaskMeshSlicer: Mask must be Read/Write\u2011enabled." },
    };

    /// <summary>
    /// Each case breaks one requirement and meets the others, so the log must name that very cause.
    /// The renderer count then shows that no sliced object was left behind: there is the source's
    /// own renderer, or none where it was never added.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvalidCases))]
    public void A_slice_that_cannot_run_says_why_and_changes_nothing(string fault, string message)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Lone");
        go.SetActive(false);
        if (fault != "renderer") go.AddComponent<SkinnedMeshRenderer>().sharedMesh = Sphere(_ => Pass);
        var slicer = go.AddComponent<SkinnedMeshSlicer>();
        slicer.noiseMask = fault == "mask" ? null : Mask();
        if (fault == "unreadable") slicer.noiseMask!.isReadable = false;
        go.SetActive(true);
        Assert.Null(slicer.Result);
        Assert.True(rt.Log.Contains(message));
        var all = new List<SkinnedMeshRenderer>();
        Objects.FindAll(true, all);
        Assert.Equal(fault == "renderer" ? 0 : 1, all.Count);
    }

    /// <summary>
    /// Both bones start at the origin with identity bind poses, so moving bone 1 by 2 in x must
    /// shift its vertices by 2 and those of bone 0 by nothing. The loop includes the cap's centre,
    /// so its copied weight is tested by movement too.
    /// </summary>
    [Fact]
    public void The_sliced_body_moves_with_the_shared_bones()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var r = Make(Sphere(i => i == 0 ? Fail : Pass), s => s.sliceMode = SliceMode.AllVerticesAbove);
        var renderer = r.Slicer.Result!.GetComponent<SkinnedMeshRenderer>()!;
        rt.StepFrames(1, 1f / 60f);
        r.Source.bones[1]!.position += new Vector3(2, 0, 0);
        rt.StepFrames(1, 1f / 60f);
        var bent = renderer.BentMesh!.vertices;
        var bind = renderer.sharedMesh!.vertices;
        var weights = renderer.sharedMesh.boneWeights;
        for (int i = 0; i < bind.Length; i++)
            Assert.Equal(weights[i].boneIndex0 == 1 ? 2f : 0f, bent[i].x - bind[i].x, 4);
    }

    /// <summary>
    /// The smaller index takes the first factor and the larger the second, so (9, 3) hashes as (3,
    /// 9). Equal edges need equal hashes, or the two triangles beside an edge would not meet under
    /// one key in a hashed collection.
    /// </summary>
    [Fact]
    public void Edges_are_the_same_both_ways_and_hash_by_their_rule()
    {
        Assert.Equal(new Game.Presentation.Edge(3, 9), new Game.Presentation.Edge(9, 3));
        Assert.Equal(unchecked((3 * 73856093) ^ (9 * 19349663)), new Game.Presentation.Edge(9, 3).GetHashCode());
        Assert.NotEqual(new Game.Presentation.Edge(3, 9), new Game.Presentation.Edge(3, 8));
    }
}
