/*
 * Tests small scene components in a headless runtime whose frames are stepped by hand, so starts
 * and updates run when a test asks for them. The rotation tests use CharacterFixture for its level
 * and predict angles by replaying a second generator from the same seed. The canvas, spin and mesh
 * tests create a bare EngineRuntime, build a few objects and step or activate them. Order matters
 * in the helpers: an object stays inactive until its fields or children are in place, because some
 * components do their work on being switched on.
 */
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Screens;
using Game.Shell;
using Game.Tests.Characters;

namespace Game.Tests.Screens;

/// <summary>The small scene components: background turns from the level's seeded source, the canvas reference by screen shape, spins, the upward pointer and merged meshes.</summary>
[Collection(RuntimeCollection.Name)]
public class SceneComponentsTests
{
    /// <summary>
    /// Feeds both the level's source and the replay in Draws; the two sequences match because they
    /// start from the same seed.
    /// </summary>
    private const ulong Seed = 4242;

    // a piece with three children, switched on after its fields are set
    private static BackGroundRandomRotation Piece(bool childOnly, IntRange range, bool applyOnAwake = false, Vector3 defaultAngle = default)
    {
        var go = new GameObject("Rubble");
        // While the object is inactive, adding the component does not wake it. Its awake code runs
        // at SetActive(true) below, when ApplyOnAwake and Range already hold the caller's values.
        go.SetActive(false);
        for (int i = 0; i < 3; i++) new GameObject("Bit" + i).transform.SetParent(go.transform, false);
        var b = go.AddComponent<BackGroundRandomRotation>();
        b.ChildOnly = childOnly;
        b.Range = range;
        b.ApplyOnAwake = applyOnAwake;
        b.DefaultAngle = defaultAngle;
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// Predicts the angles by drawing n values from a fresh generator. ToArray runs the draws once
    /// and in order, so entry i belongs to the i-th turn made by the component.
    /// </summary>
    private static float[] Draws(IntRange range, int n)
    {
        var rnd = new Pcg32(Seed);
        return Enumerable.Range(0, n).Select(_ => (float)range.Random(rnd)).ToArray();
    }

    /// <summary>
    /// Rounding comes before the remainder, so an angle read back as 359.999 becomes 360 and then 0
    /// and compares equal to a drawn 0 or 360.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Round(t.eulerAngles.y, 2) % 360f;

    /// <summary>
    /// A null third entry tells the test to work out the yaws from the seed.
    /// </summary>
    public static TheoryData<int, int, float[]?> ChildRanges => new()
    {
        { 0, 360, null },                  // the default range: the seeded source's first three draws
        { 90, 90, [90f, 90f, 90f] },      // one value: every child at it
        { 200, 100, [200f, 200f, 200f] }, // a Max below Min is raised to Min
    };

    [Theory]
    [MemberData(nameof(ChildRanges))]
    public void Children_turn_by_draws_from_the_levels_seeded_source_keeping_the_default_x_and_z(int min, int max, float[]? yaws)
    {
        using var f = new CharacterFixture();
        // A fresh source directly before the turns matters: any earlier draw from it would shift
        // the whole sequence against Draws.
        f.Level!.StaticRnd = new Pcg32(Seed);
        var piece = Piece(childOnly: true, new IntRange(min, max), defaultAngle: new Vector3(10f, 0f, 20f));
        Assert.False(piece.BeforeNavmesh());   // never uses up the frame
        // The fallback uses 0 to 360 and not min and max, so a further row with null yaws has to
        // use that range as well.
        var expected = yaws ?? Draws(new IntRange(0, 360), 3);
        for (int i = 0; i < 3; i++)
        {
            var child = piece.transform.GetChild(i);
            Assert.Equal(expected[i] % 360f, Yaw(child));
            Assert.Equal(10f, child.eulerAngles.x, 3);
            Assert.Equal(20f, child.eulerAngles.z, 3);
        }
        Assert.Equal(Quaternion.identity, piece.transform.rotation);   // the piece itself stays
    }

    [Fact]
    public void Without_child_only_the_piece_turns_itself_and_keeps_its_own_x_and_z()
    {
        using var f = new CharacterFixture();
        f.Level!.StaticRnd = new Pcg32(Seed);
        var piece = Piece(childOnly: false, new IntRange(0, 360));
        // Set after activation and before the step runs. The x of 15 and z of 5 must survive while
        // the y is replaced by the draw.
        piece.transform.rotation = Quaternion.Euler(15f, 0f, 5f);
        piece.BeforeNavmesh();
        // The piece takes the first draw for itself, so one predicted value is enough.
        Assert.Equal(Draws(new IntRange(0, 360), 1)[0] % 360f, Yaw(piece.transform));
        Assert.Equal(15f, piece.transform.eulerAngles.x, 3);
        Assert.Equal(5f, piece.transform.eulerAngles.z, 3);
        // Local rotation is compared, since the children's world rotation follows the turned
        // piece.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Quaternion.identity, piece.transform.GetChild(i).localRotation));
    }

    [Fact]
    public void A_piece_turns_only_after_a_level_is_generated_once_per_generation_and_the_same_seed_gives_the_same_angles()
    {
        using var f = new CharacterFixture();
        var level = f.Level!;
        var piece = Piece(childOnly: true, new IntRange(0, 360));
        f.Rt.StepFrames(2);   // its start subscribes
        var steps = level.LevelState.BeforeNavmeshDelegates!;
        // Clears steps that are already queued, so that later counts concern this piece. The check
        // after it shows that starting alone turned nothing.
        steps.Clear();
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Quaternion.identity, piece.transform.GetChild(i).rotation));

        // Plays one level generation: reseed, empty the queue, raise the event, then run the
        // queued step by hand. The event only queues the turn; the children move when
        // step.Function is called.
        float[] Generate()
        {
            level.StaticRnd = new Pcg32(Seed);
            steps.Clear();
            level.LevelGenerated.Invoke();
            var step = Assert.Single(steps);
            Assert.Equal(BackGroundRandomRotation.StepPriority, step.Priority);
            step.Function();
            return Enumerable.Range(0, 3).Select(i => Yaw(piece.transform.GetChild(i))).ToArray();
        }

        var first = Generate();
        Assert.Equal(Draws(new IntRange(0, 360), 3).Select(a => a % 360f), first);
        // A second generation from the same seed must give equal angles, which would fail if a new
        // turn were added on top of the old one.
        Assert.Equal(first, Generate());

        // switched off, it no longer listens
        piece.enabled = false;
        steps.Clear();
        // With the component disabled the event must leave the emptied queue empty.
        level.LevelGenerated.Invoke();
        Assert.Empty(steps);
    }

    [Fact]
    public void With_apply_on_awake_it_turns_when_created_and_adds_no_step()
    {
        using var f = new CharacterFixture();
        var level = f.Level!;
        // Has to come before Piece, which already makes its draws while it is being switched on.
        level.StaticRnd = new Pcg32(Seed);
        var steps = level.LevelState.BeforeNavmeshDelegates!;
        steps.Clear();
        var piece = Piece(childOnly: true, new IntRange(0, 360), applyOnAwake: true);
        Assert.Equal(Draws(new IntRange(0, 360), 1)[0] % 360f, Yaw(piece.transform.GetChild(0)));
        // Gives a start method the chance to subscribe, so the empty queue below shows that no
        // step is added in this mode.
        f.Rt.StepFrames(2);
        level.LevelGenerated.Invoke();
        Assert.Empty(steps);
    }

    // ---- canvas reference by screen shape

    public static TheoryData<bool, float, int, int, Vector2, float> Screens => new()
    {
        { true, 1f, 1280, 720, new Vector2(1920, 1080), 1f },    // landscape: the wide reference, matching height
        { true, 1f, 720, 1280, new Vector2(1080, 1920), 0f },    // portrait: the tall one, matching width
        { false, 0.5f, 720, 1280, new Vector2(540, 960), 0.5f }, // no auto match: the tall one scaled, the match left
        { false, 0f, 720, 1280, new Vector2(1080, 1920), 0.5f }, // a downscale of 0 is not applied
        { false, 0.5f, 1280, 720, new Vector2(1920, 1080), 0.5f },
    };

    /// <summary>
    /// A width below the height counts as portrait. Without auto match, a downscale of 0.5 turns
    /// 1080 x 1920 into 540 x 960, while the same downscale on a 1280 x 720 screen leaves the
    /// landscape reference at 1920 x 1080.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_canvas_reference_follows_the_screens_shape(bool autoMatch, float downscale, int width, int height, Vector2 reference, float match)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (scaler, rotate) = Canvas(autoMatch, downscale);
        rt.ScreenWidth = width;
        rt.ScreenHeight = height;
        rt.StepFrames(2);
        // The component's two base sizes stay unscaled; the downscale shows in the scaler's
        // reference alone.
        Assert.Equal(new Vector2(1080, 1920), rotate.SizePortrait);
        Assert.Equal(new Vector2(1920, 1080), rotate.SizeLandscape);
        Assert.Equal(reference, scaler.referenceResolution);
        Assert.Equal(match, scaler.matchWidthOrHeight);
        Assert.Equal(width < height, rotate.IsPortrait);
    }

    /// <summary>
    /// The scaler sits on the canvas and the rotating component on a child panel, so the component
    /// has to reach the scaler through its parent.
    /// </summary>
    private static (CanvasScaler, CanvasAutoRotate) Canvas(bool autoMatch = true, float downscale = 1f)
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        var child = new GameObject("Panel", typeof(RectTransform));
        child.transform.SetParent(go.transform, false);
        var rotate = child.AddComponent<CanvasAutoRotate>();
        rotate.AutoMatch = autoMatch;
        rotate.PortraitDownscale = downscale;
        return (scaler, rotate);
    }

    [Fact]
    public void A_turn_of_the_screen_swaps_the_reference_once_and_an_unchanged_size_changes_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (scaler, _) = Canvas();
        rt.ScreenWidth = 720;
        rt.ScreenHeight = 1280;
        rt.StepFrames(2);
        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);
        scaler.referenceResolution = new Vector2(1, 1);   // someone else's change stands while the screen keeps its size
        rt.StepFrames(5);
        Assert.Equal(new Vector2(1, 1), scaler.referenceResolution);
        rt.ScreenWidth = 1280;
        rt.ScreenHeight = 720;
        // One frame is enough for the new size to be noticed and to replace the 1 x 1 marker.
        rt.StepFrames(1);
        Assert.Equal(new Vector2(1920, 1080), scaler.referenceResolution);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
    }

    // ---- spins

    [Theory]
    [InlineData(false, 1f, 90f)]
    [InlineData(true, 0f, 90f)]    // unscaled: spins while time stands
    [InlineData(false, 0f, 0f)]    // scaled: stands with time
    public void A_constant_rotation_spins_a_ui_element_by_degrees_a_second(bool unscaled, float timeScale, float after)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Spinner", typeof(RectTransform));
        var spin = go.AddComponent<ConstantRotation>();
        spin.Rotation = new Vector3(0f, 0f, 90f);
        spin.UnscaledTime = unscaled;
        // The start frame runs at normal time scale; the scale is changed after it and the angle
        // measured from there.
        rt.StepFrames(1);   // its start
        Time.timeScale = timeScale;
        var before = go.transform.localEulerAngles.z;
        rt.StepSeconds(1f);
        // DeltaAngle gives the shortest signed difference, so passing 360 does no harm. At 90
        // degrees a second, one stepped second gives 90, or 0 when the scaled clock stands still.
        Assert.Equal(after, Maths.DeltaAngle(before, go.transform.localEulerAngles.z), 1);
    }

    [Fact]
    public void On_a_scene_object_it_holds_the_world_rotation_whatever_the_parent_does()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("Parent");
        var go = new GameObject("Held");
        go.transform.SetParent(parent.transform, false);
        // On an object with a plain Transform the same field is a fixed world rotation and not a
        // speed, so the expected pose is (0, 0, 90) on all frames.
        go.AddComponent<ConstantRotation>().Rotation = new Vector3(0f, 0f, 90f);
        for (int i = 0; i < 5; i++)
        {
            parent.transform.rotation = Quaternion.Euler(i * 30f, i * 45f, 0f);
            rt.StepFrames(1);
            Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, 90f), go.transform.rotation) < 0.01f);
        }
    }

    [Fact]
    public void An_inverse_rotation_keeps_the_forward_axis_pointing_up_as_the_parent_turns()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("Parent");
        var go = new GameObject("Pointer");
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<InverseRotation>();
        for (int i = 0; i < 5; i++)
        {
            parent.transform.rotation = Quaternion.Euler(i * 40f, i * 70f, i * 25f);
            rt.StepFrames(1);
            // Both vectors have length 1, so a dot product above 0.9999 means they are less than
            // about one degree apart.
            Assert.True(Vector3.Dot(go.transform.forward, Vector3.up) > 0.9999f, $"forward {go.transform.forward} after turn {i}");
        }
    }

    // ---- merged meshes

    [Fact]
    public void Pieces_of_the_objects_material_merge_into_its_mesh_and_stop_drawing_but_keep_their_colliders()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var trim = new Material { name = "Trim" };
        var metal = new Material { name = "Metal" };
        var root = new GameObject("Frame");
        root.SetActive(false);
        // A moved and turned root makes the test sensitive to the space of the merged vertices:
        // mixing up local and world positions would shift the bounds checked below.
        root.transform.SetPositionAndRotation(new Vector3(10f, 0f, -4f), Quaternion.Euler(0f, 90f, 0f));
        var boxes = new[] { new Vector3(0f, 2f, 0f), new Vector3(-1.5f, 1f, 0f), new Vector3(1.5f, 1f, 0f) };
        for (int i = 0; i < boxes.Length; i++) Box(root, "Part" + i, boxes[i], new Vector3(1f, 0.5f, 2f), trim);
        var handle = Box(root, "Handle", new Vector3(0f, 1f, 0.5f), Vector3.one * 0.2f, metal);
        root.transform.GetChild(0).gameObject.AddComponent<BoxCollider>();
        root.AddComponent<MeshCombine>();
        root.SetActive(true);   // merges when made

        var mesh = root.GetComponent<MeshFilter>()!.sharedMesh!;
        // The vertex count of a box does not depend on its size, so three times a unit box means
        // that the three trim pieces went in and the metal handle did not.
        Assert.Equal(3 * PrimitiveMeshes.Box(Vector3.one).vertexCount, mesh.vertexCount);
        var own = root.GetComponent<MeshRenderer>()!;
        Assert.True(own.enabled);
        Assert.Same(trim, own.sharedMaterial);
        for (int i = 0; i < 3; i++) Assert.False(root.transform.GetChild(i).GetComponent<MeshRenderer>()!.enabled);
        Assert.True(handle.enabled);   // another material: left alone
        Assert.True(root.transform.GetChild(0).GetComponent<BoxCollider>()!.enabled);
        Assert.True(root.transform.GetChild(0).gameObject.activeSelf);

        // the merged mesh sits where the pieces were: its box through the object's pose is the pieces' box
        var b = own.bounds;
        // This is the centre of Part0, carried through the root's pose into world space.
        var world = root.transform.TransformPoint(new Vector3(0f, 2f, 0f));
        Assert.True(b.Contains(world), $"{b} misses {world}");
        // 4 across, 1.5 high and 2 deep in the frame's own axes, turned a quarter about the vertical
        Assert.Equal(new Vector3(2f, 1.5f, 4f), new Vector3(MathF.Round(b.size.x, 3), MathF.Round(b.size.y, 3), MathF.Round(b.size.z, 3)));
        // Local heights run from 1 - 0.25 = 0.75 to 2 + 0.25 = 2.25, so the middle lies at 1.5.
        // Across and in depth the pieces are symmetric about the root, which keeps its x of 10 and
        // z of -4.
        Assert.Equal(new Vector3(10f, 1.5f, -4f), new Vector3(MathF.Round(b.center.x, 3), MathF.Round(b.center.y, 3), MathF.Round(b.center.z, 3)));
    }

    /// <summary>
    /// Hands back the renderer so that the caller can check later whether the merge switched it
    /// off. The material is assigned as the shared one, which the Assert.Same on the merged
    /// renderer relies on.
    /// </summary>
    private static MeshRenderer Box(GameObject parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void A_bunker_doors_frame_draws_as_one_mesh_and_its_moving_leaf_and_handle_draw_on_their_own()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var door = EngineObject.Instantiate(Content.Load<GameObject>("Prefabs/Level/Bunker/Door"));
        var drawing = new List<MeshRenderer>();
        door.GetComponentsInChildren(false, drawing);
        // The search skips inactive objects but still returns disabled renderers, and the merged
        // pieces are just that: active objects that no longer draw.
        drawing.RemoveAll(r => !r.enabled);
        Assert.Equal(["Frame", "Leaf", "Handle"], drawing.Select(r => r.gameObject.name));
        Assert.Equal(3 * PrimitiveMeshes.Box(Vector3.one).vertexCount, door.transform.Find("Frame")!.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
    }
}
