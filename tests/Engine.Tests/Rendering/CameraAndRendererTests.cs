/*
 * Checks cameras, mesh renderers and corner-anchored text in headless runtimes. The expected
 * screen numbers rest on a 1280 by 720 screen with its origin at the bottom left and y pointing
 * up. Each test creates its own runtime first and builds its objects inside it; CheckCamera
 * supplies the view that the projection and frustum tests share. The draw list tests read the
 * renderers held by the runtime's RenderWorld module.
 */
namespace Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class CameraAndRendererTests
{
    /// <summary>
    /// Six up and eight back puts the origin at a distance of sqrt(36 + 64) = 10. With x at 0, the
    /// camera looks along the plane x = 0, so points in that plane fall on the vertical centre line
    /// of the screen.
    /// </summary>
    private static Camera CheckCamera()
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0, 6, -8);
        go.transform.LookAt(Vector3.zero);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_render_check_layout_projects_the_right_way_round()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cam = CheckCamera();
        var origin = cam.WorldToScreenPoint(Vector3.zero);
        var x = cam.WorldToScreenPoint(new Vector3(2, 0.5f, 0));
        var z = cam.WorldToScreenPoint(new Vector3(0, 0.5f, 2));
        var y = cam.WorldToScreenPoint(new Vector3(0, 2.5f, 0));

        // The camera looks straight at the origin, so it must land in the middle of the screen, at
        // (640, 360).
        Assert.Equal(640f, origin.x, 0.5f);
        Assert.Equal(360f, origin.y, 0.5f);
        Assert.Equal(10f, origin.z, 1e-3f); // distance in front
        Assert.True(x.x > 700f, $"+X should be right of centre: {x}");
        Assert.Equal(640f, z.x, 0.5f);
        Assert.True(z.y > x.y, "+Z is farther away, so higher on screen");
        Assert.True(y.y > z.y, "+Y is above both");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).z < 0f, "behind the camera");
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1280f, 720f)]
    [InlineData(100f, 650f)]
    public void Screen_rays_and_screen_points_agree(float sx, float sy)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cam = CheckCamera();
        // Goes out along the ray and back: a point on it must project to the pixel the ray came
        // from, whatever the distance.
        var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0));
        var p = cam.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(sx, p.x, 0.05f);
        Assert.Equal(sy, p.y, 0.05f);
        // The z of a screen point is its distance in front of the camera, so the 7 put in must
        // come back as 7, at the corners as well.
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 7f));
        Assert.Equal(7f, cam.WorldToScreenPoint(w).z, 1e-3f);
    }

    [Fact]
    public void The_frustum_keeps_what_is_in_view_and_drops_what_is_behind_beside_or_too_far()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cam = CheckCamera();
        // Near enough to cut off the box at (0, -30, 60). Along the view direction (0, -0.6, 0.8)
        // its centre is 21.6 + 54.4 = 76 away but only 12 off the axis, so the far plane is what
        // rejects it.
        cam.farClipPlane = 50f;
        Assert.True(cam.IsVisible(new Bounds(Vector3.zero, Vector3.one)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 6, -20), Vector3.one)));   // behind
        Assert.False(cam.IsVisible(new Bounds(new Vector3(60, 0, 0), Vector3.one)));    // far to the side
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, -30, 60), Vector3.one)));  // beyond the far plane
        // The centre is as far behind as in the second case, but a depth of 30 stretches the box
        // from z = -35 to -5, past the camera at -8. A test of the centre alone would drop it.
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 6, -20), new Vector3(1, 1, 30)))); // reaches into view
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Null(Camera.main);
        // The untagged camera is created first, so the tag and not the age decides. It serves as
        // the fallback once the tagged one is disabled, until its own object is made inactive.
        var first = new GameObject("first").AddComponent<Camera>();
        var tagged = new GameObject("tagged") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = Primitives.Create(PrimitiveType.Cube);
        go.transform.position = new Vector3(3, 1, 2);
        go.transform.localScale = new Vector3(2, 1, 1);
        // A quarter turn about Y swaps the X and Z extents, so a unit cube scaled by (2, 1, 1)
        // measures (1, 1, 2) in the world, while its centre stays at the position.
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        var b = go.GetComponent<MeshRenderer>()!.bounds;
        Assert.True((b.center - new Vector3(3, 1, 2)).magnitude < 1e-4f, b.ToString());
        Assert.True((b.size - new Vector3(1, 1, 2)).magnitude < 1e-4f, b.ToString()); // the long side turned onto Z
    }

    [Fact]
    public void Material_is_copied_once_and_leaves_the_shared_one_alone()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var shared = new Material(Color.red);
        var a = Primitives.Create(PrimitiveType.Cube, shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube, shared).GetComponent<MeshRenderer>()!;
        // The first read gives this renderer its own copy and puts it in place of the shared
        // material. Later reads return the same copy, which is why sharedMaterial on a is the copy
        // too, while b keeps the original.
        var own = a.material;
        own.color = Color.blue;
        own.SetFloat("_Glow", 2f);
        own.EnableKeyword("_DITHER");
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.red, shared.color);
        // A float that was not set reads as 0, so this shows that the 2 went only to the copy.
        Assert.Equal(0f, shared.GetFloat("_Glow"));
        Assert.False(shared.IsKeywordEnabled("_DITHER"));
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Switched_off_renderers_and_inactive_objects_leave_the_draw_list()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var world = rt.GetModule<RenderWorld>();
        var go = Primitives.Create(PrimitiveType.Sphere);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, world.renderers);
        r.enabled = false;
        Assert.DoesNotContain(r, world.renderers);
        r.enabled = true;
        Assert.Contains(r, world.renderers);
        go.SetActive(false);
        Assert.DoesNotContain(r, world.renderers);
        go.SetActive(true);
        // Switched off while its object is active. Turning the object off and on must not bring
        // back a renderer whose own enabled flag is false.
        r.enabled = false;
        go.SetActive(false);
        go.SetActive(true);
        Assert.DoesNotContain(r, world.renderers);
        // Back in the list first, so that destroying the object has something to remove.
        r.enabled = true;
        EngineObject.DestroyImmediate(go);
        Assert.DoesNotContain(r, world.renderers);
    }

    [Fact]
    public void The_draw_list_holds_each_renderer_once_in_the_order_switched_on()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var world = rt.GetModule<RenderWorld>();
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var c = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        // Coming back puts a renderer at the end: a, b, c becomes a, c, b after b's object is
        // toggled, and c, b, a after a is. Setting enabled to true a second time must neither add
        // nor move it.
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        a.enabled = false;
        a.enabled = true;
        a.enabled = true;
        Assert.Equal(new[] { c, b, a }, world.renderers.Where(x => x == a || x == b || x == c));
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Equal(new[] { c, a }, world.renderers.Where(x => x == a || x == b || x == c));
    }

    /// <summary>
    /// For a 100 by 20 text with offset 10, the right-hand x is 1280 - 100 - 10 = 1170 and the
    /// upper y is 720 - 20 - 10 = 690. The offset thus points inward from each corner, and x and y
    /// name the lower left of the rectangle.
    /// </summary>
    [Theory]
    [InlineData(ScreenCorner.TopLeft, 10f, 690f)]
    [InlineData(ScreenCorner.TopRight, 1170f, 690f)]
    [InlineData(ScreenCorner.BottomLeft, 10f, 10f)]
    [InlineData(ScreenCorner.BottomRight, 1170f, 10f)]
    public void Screen_text_sits_inside_its_corner(ScreenCorner corner, float x, float y)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var t = new GameObject("label").AddComponent<ScreenText>();
        t.anchor = corner;
        t.offset = new Vector2(10, 10);
        var r = t.GetScreenRect(new Vector2(100, 20), Screen.width, Screen.height);
        Assert.Equal(x, r.x);
        Assert.Equal(y, r.y);
    }
}

[Collection(RuntimeCollection.Name)]
public class CameraEulerTests
{
    [Fact]
    public void Euler_angles_are_degrees_applied_z_then_x_then_y_and_a_positive_x_pitches_the_camera_down()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.eulerAngles = new Vector3(30f, 0f, 0f);
        // sin 30° is 0.5, so forward.y should be about -0.5; a pitch the wrong way would give
        // +0.5.
        Assert.True(cam.transform.forward.y < -0.49f, "looking down");
        // 1.732 is about the square root of 3, and 1 / 1.732 is tan 30°, so the point lies on the
        // view axis.
        var below = cam.transform.position + new Vector3(0, -1, 1.732f);
        // The whole-number last argument counts decimal places, unlike the float tolerances used
        // in the tests above.
        Assert.Equal(360f, cam.WorldToScreenPoint(below).y, 1);   // a point 30° below the horizon is at the screen centre

        cam.transform.eulerAngles = new Vector3(30f, 90f, 45f);
        // A product of quaternions acts on a vector from right to left: 45° about Z, then 30°
        // about X, then 90° about Y. With three nonzero angles, a different order would give
        // another orientation; forward and up together pin it down.
        var q = Quaternion.AngleAxis(90f, Vector3.up) * Quaternion.AngleAxis(30f, Vector3.right) * Quaternion.AngleAxis(45f, Vector3.forward);
        Assert.True((cam.transform.forward - q * Vector3.forward).magnitude < 1e-4f);
        Assert.True((cam.transform.up - q * Vector3.up).magnitude < 1e-4f);
        // The same angles can be read back because a pitch of 30° is well away from 90°, where
        // turns about Y and Z can no longer be told apart.
        Assert.Equal(30f, cam.transform.eulerAngles.x, 2);
        Assert.Equal(90f, cam.transform.eulerAngles.y, 2);
        Assert.Equal(45f, cam.transform.eulerAngles.z, 2);
    }
}
