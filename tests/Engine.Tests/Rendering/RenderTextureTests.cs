/*
 * Checks that a render texture can be resized only while it has no surface, and that a camera
 * drawing into one projects by the texture's size.
 */
namespace Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class RenderTextureTests
{
    [Fact]
    public void A_render_texture_changes_size_only_while_released_and_each_change_of_state_moves_its_version()
    {
        var t = new RenderTexture(64, 32);
        Assert.False(t.IsCreated());
        t.width = 128;
        Assert.True(t.Create());
        int created = t.Version;
        // The same value is accepted after Release below, so it is the created state that is
        // refused here and not the number.
        Assert.Throws<InvalidOperationException>(() => t.height = 10);
        t.Create();
        Assert.Equal(created, t.Version);          // creating twice is one surface
        t.Release();
        Assert.True(t.Version > created);
        t.height = 10;
        Assert.Equal((128, 10), (t.width, t.height));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.width = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(64, 20000));
    }

    [Fact]
    public void A_camera_with_a_target_texture_projects_at_the_textures_size()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(200, 100);
        Assert.Equal((200, 100, 2f), (cam.pixelWidth, cam.pixelHeight, cam.aspect));
        var centre = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 5f);
        // A point straight ahead lands in the middle of 200 by 100. The float third argument is a
        // tolerance, not a number of decimals.
        Assert.Equal(100f, centre.x, 1e-3f);
        Assert.Equal(50f, centre.y, 1e-3f);
        cam.targetTexture = null;
        // Without a target the camera goes back to the width of the headless screen.
        Assert.Equal(1280, cam.pixelWidth);
    }
}
