/*
 * Checks how SceneFog.Resolve turns the fog components in the scene and the render settings into
 * one FogState for a given eye position. The tests place fogs with the Fog helper, resolve at
 * chosen points and compare the result. A global fog is the base, an override box is blended over
 * it by the eye's distance from the box, and a distance fog component takes the place of the
 * render settings. The last theory fills a FogState by hand and needs no scene.
 */
namespace Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public class SceneFogTests
{
    /// <summary>
    /// Global fogs start white and override fogs black, so the red of a resolved colour shows the
    /// global fog's share. A null size leaves the component's default.
    /// </summary>
    private static HeightFog Fog(HeightFogMode mode, float intensity, float start, Vector3 at = default, Vector3? size = null)
    {
        var go = new GameObject(mode.ToString());
        go.transform.position = at;
        var f = go.AddComponent<HeightFog>();
        f.mode = mode;
        f.fogIntensity = intensity;
        f.fogDistanceStart = start;
        f.fogDistanceEnd = start + 50f;
        f.fogColorStart = mode == HeightFogMode.Global ? Color.white : Color.black;
        if (size is { } s) f.size = s;
        f.blendDistance = 2f;
        return f;
    }

    /// <summary>
    /// The box reaches 5 m from its centre and blends over 2 m, so an eye at x = 6 gets half of
    /// each fog: 0.4 + (0.9 - 0.4) * 0.5 = 0.65, and 10 + (2 - 10) * 0.5 = 6 for the start.
    /// </summary>
    public static TheoryData<string, float, float, float> Eyes => new()
    {
        // where the camera stands, the intensity and distance start it sees, and the start colour's red
        { "inside the box", 0.9f, 2f, 0f },
        { "one metre outside, half way through the blend", 0.65f, 6f, 0.5f },
        { "beyond the blend", 0.4f, 10f, 1f },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void An_override_box_replaces_the_global_height_fog_where_the_camera_stands_and_fades_out_round_it(string where, float intensity, float start, float red)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Fog(HeightFogMode.Global, 0.4f, 10f);
        Fog(HeightFogMode.Override, 0.9f, 2f, new Vector3(0, 0, 0), new Vector3(10, 10, 10));
        // The text is both label and key: a row with a new text falls through to the far position.
        var eye = where switch
        {
            "inside the box" => new Vector3(2, 1, 2),
            "one metre outside, half way through the blend" => new Vector3(6, 1, 0),
            _ => new Vector3(20, 1, 0),
        };

        SceneFog.Resolve(eye, out var fog);

        Assert.True(fog.heightFog);
        Assert.Equal(intensity, fog.intensity, 4);
        Assert.Equal(start, fog.start, 4);
        Assert.Equal(red, fog.colorStart.r, 4);
    }

    [Fact]
    public void The_global_fog_counts_by_its_blend_and_an_override_alone_starts_from_no_fog()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var global = Fog(HeightFogMode.Global, 0.8f, 10f);
        global.blend = 0.25f;
        SceneFog.Resolve(Vector3.zero, out var dimmed);
        // Blend scales the intensity: 0.8 * 0.25 = 0.2.
        Assert.Equal(0.2f, dimmed.intensity, 4);

        global.enabled = false;
        SceneFog.Resolve(Vector3.zero, out var none);
        Assert.False(none.heightFog);

        // A blend distance of 0 gives a hard edge at 5 m: nothing at 5.5, full strength at 4.5.
        Fog(HeightFogMode.Override, 0.9f, 2f, Vector3.zero, new Vector3(10, 10, 10)).blendDistance = 0f;
        SceneFog.Resolve(new Vector3(5.5f, 0, 0), out var outside);
        Assert.False(outside.heightFog);
        SceneFog.Resolve(new Vector3(4.5f, 0, 0), out var inside);
        Assert.True(inside.heightFog);
        Assert.Equal(0.9f, inside.intensity, 4);
    }

    [Fact]
    public void A_flat_override_box_covers_nothing_and_a_distance_fog_stands_for_the_render_settings()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Fog(HeightFogMode.Override, 0.9f, 2f, Vector3.zero, new Vector3(100, 0, 100));
        SceneFog.Resolve(Vector3.zero, out var flat);
        // The eye is at the very centre, so it is the zero height that rules the box out.
        Assert.False(flat.heightFog);

        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 30f;
        SceneFog.Resolve(Vector3.zero, out var settings);
        Assert.True(settings.distanceFog);
        Assert.Equal(30f, settings.distanceStart);

        var d = new GameObject("Distance").AddComponent<DistanceFog>();
        d.startDistance = 70f;
        d.color = Color.red;
        SceneFog.Resolve(Vector3.zero, out var own);
        Assert.Equal((70f, 1f), (own.distanceStart, own.distanceColor.r));
    }

    [Theory]
    [InlineData(false, 1f, 1f, 1f)]
    [InlineData(true, 0.6f, 0.6f, 0.7408f)]   // a clear night's thin fog: most stars show
    [InlineData(true, 0.8f, 1f, 0f)]          // rain: none
    public void Sky_effects_show_through_the_fog_overhead_as_the_sky_does(bool heightFog, float intensity, float skybox, float visible)
    {
        var fog = new FogState { heightFog = heightFog, intensity = intensity, skyboxIntensity = skybox };
        // Without height fog the other two numbers are ignored. With it the result is not simply
        // one minus their product: 0.6 * 0.6 would leave 0.64, not 0.7408, and at 0.8 nothing is
        // left.
        Assert.Equal(visible, fog.SkyFogVisibility(), 4);
    }
}
