/*
 * Checks where a world text lands on the screen and when it has no rectangle there. The helpers
 * put a camera at the origin looking along +Z and a label in front of it, and the tests compare
 * TryGetScreenRect with the camera's own projection of the same point.
 */
namespace Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class WorldTextTests
{
    private static Camera LookingAlongZ()
    {
        var go = new GameObject("Camera");
        go.transform.position = Vector3.zero;
        return go.AddComponent<Camera>();
    }

    private static WorldText Label(Vector3 at, string text = "Raider")
    {
        var t = new GameObject("Label").AddComponent<WorldText>();
        t.transform.position = at;
        t.text = text;
        t.fontSize = 20f;
        return t;
    }

    [Fact]
    public void A_world_text_sits_on_its_projected_point_by_its_pivot()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cam = LookingAlongZ();
        var t = Label(new Vector3(1, 0.5f, 5));
        t.offset = new Vector3(0, 0.5f, 0);
        // The label's position plus its offset, (1, 0.5, 5) + (0, 0.5, 0), is the point the
        // rectangle must hang on.
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 5));

        Assert.True(t.TryGetScreenRect(cam, out var r));
        float w = t.MeasureWidth(), h = t.lineHeight;
        Assert.True(w > 20f && h > 15f);
        Assert.Equal(p.x, r.center.x, 2);
        Assert.Equal(p.y, r.center.y, 2);
        Assert.Equal(w, r.width, 3);

        t.pivot = new Vector2(0, 0);
        Assert.True(t.TryGetScreenRect(cam, out r));
        // With pivot (0, 0) the rectangle's x and y corner sits on the point; before this change
        // its centre did.
        Assert.Equal(p.x, r.x, 2);
        Assert.Equal(p.y, r.y, 2);
        // 640 is half of the headless screen's 1280 pixels, and the label stands to the right of
        // the camera's axis.
        Assert.True(r.x > 640f, "to the right of the centre line");
    }

    /// <summary>
    /// Points behind the camera need their own rows, because dividing by a negative depth can still
    /// give a position that looks valid on the screen.
    /// </summary>
    public static TheoryData<string, Vector3, string, float, bool> Visibility => new()
    {
        { "in front", new Vector3(0, 0, 5), "Hi", 1f, true },
        { "behind", new Vector3(0, 0, -5), "Hi", 1f, false },
        { "behind and off to the side", new Vector3(3, 1, -0.5f), "Hi", 1f, false },
        { "nearer than the near plane", new Vector3(0, 0, 0.1f), "Hi", 1f, false },
        { "no text", new Vector3(0, 0, 5), "", 1f, false },
        { "no alpha", new Vector3(0, 0, 5), "Hi", 0f, false },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void A_world_text_shows_only_in_front_of_the_camera_with_something_to_show(string name, Vector3 at, string text, float alpha, bool shown)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cam = LookingAlongZ();
        var t = Label(at, text);
        t.alpha = alpha;
        // The row's name is used only as the failure message.
        Assert.True(shown == t.TryGetScreenRect(cam, out _), name);
    }

    [Fact]
    public void Colour_and_alpha_multiply()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var t = Label(Vector3.forward);
        t.color = new Color(1, 0.5f, 0, 0.8f);
        t.alpha = 0.5f;
        // Only the alphas multiply, 0.8 * 0.5 = 0.4; red, green and blue pass through unchanged.
        Assert.True(t.drawnColor == new Color(1, 0.5f, 0, 0.4f));
    }
}
