/*
 * Runs decals, light flashes, line renderers, property blocks and shader globals in a headless
 * runtime and checks the values they expose, so no picture is compared. A test starts its runtime
 * before it creates objects, then sets fields, advances the clock with StepSeconds where time
 * matters and reads the component back. The time scale and the shader globals are static, so they
 * are not tied to one object; the last test pins down that a new runtime resets the globals. The
 * theories take their rows from the static tables beside them.
 */
namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because Time
/// and ShaderGlobals are static and two runtimes at once would mix their state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class EffectsTests
{
    /// <summary>
    /// The times in the tables are multiples of this step, so StepSeconds can land on them: 1.6 s
    /// is 32 steps.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// The factor is the time left divided by the fade length, capped at 1: at 1.6 s it is (2 -
    /// 1.6) / 0.8 = 0.5, at 1.8 s 0.2 / 0.8 = 0.25. At 1.2 s exactly 0.8 s are left, so the fade is
    /// just about to begin.
    /// </summary>
    public static TheoryData<float, float> DecalFades => new()
    {
        // seconds since switched on, alpha factor (lifetime 2 s, fading over the last 0.8 s)
        { 0f, 1f },
        { 1.2f, 1f },
        { 1.6f, 0.5f },
        { 1.8f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(DecalFades))]
    public void A_decal_with_a_lifetime_fades_over_its_last_seconds(float seconds, float alpha)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var d = new GameObject("Decal").AddComponent<Decal>();
        d.lifetime = 2f;
        d.fadeOutDuration = 0.8f;
        d.color = new Color(1, 1, 1, 0.8f);
        d.fade = 0.5f;
        rt.StepSeconds(seconds, Dt);
        Assert.Equal(seconds, d.age, 3);
        Assert.Equal(alpha, d.lifetimeFade, 3);
        // Three factors multiply: the colour's alpha, the decal's own fade and the lifetime
        // factor. At 1.6 s that gives 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.8f * 0.5f * alpha, d.drawnAlpha, 3);
        Assert.True(d.isDrawn);
    }

    [Fact]
    public void A_decal_ends_at_its_lifetime_and_starts_again_when_switched_on()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var d = new GameObject("Decal").AddComponent<Decal>();
        d.lifetime = 1f;
        rt.StepSeconds(1f, Dt);
        // Reaching the lifetime disables the component and leaves the object in place, which is
        // why it can be switched on again below.
        Assert.False(d.enabled);
        Assert.False(d.isDrawn);
        d.enabled = true;
        // Enabling puts the age back to 0 at once, with no step in between. If the old age of 1 s
        // were kept, the decal would already be at its end.
        Assert.Equal(0f, d.age);
        Assert.True(d.isDrawn);

        // no lifetime: it stays until someone else removes it
        d.lifetime = 0f;
        rt.StepSeconds(5f, Dt);
        Assert.True(d.isDrawn);
        Assert.Equal(1f, d.lifetimeFade);
    }

    [Fact]
    public void A_decal_placed_with_zero_scale_or_zero_fade_draws_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var d = new GameObject("Decal").AddComponent<Decal>();
        d.transform.localScale = Vector3.zero;
        // No step runs between the writes and the checks here, so isDrawn has to answer from the
        // current scale and fade.
        Assert.False(d.isDrawn);
        d.transform.localScale = Vector3.one;
        d.fade = 0f;
        Assert.False(d.isDrawn);
        d.fade = 0.1f;
        Assert.True(d.isDrawn);
    }

    /// <summary>
    /// The rows cover a floor, two walls, a ceiling and a slope. The last normal has a length of
    /// about 1.41, so Place has to cope with one that is not normalised.
    /// </summary>
    public static TheoryData<Vector3, float> Surfaces => new()
    {
        { Vector3.up, 0f },
        { Vector3.up, 37f },
        { Vector3.back, 0f },
        { Vector3.right, 90f },
        { new Vector3(0, -1, 0), 10f },
        { new Vector3(1, 1, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Place_lays_the_decal_on_the_surface_facing_its_normal(Vector3 normal, float yaw)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var d = new GameObject("Decal").AddComponent<Decal>();
        d.Place(new Vector3(1, 2, 3), normal, yaw);
        Assert.Equal(new Vector3(1, 2, 3), d.transform.position);
        Assert.Equal(0f, Vector3.Angle(normal, d.transform.up), 2);
        // turning about the normal keeps it on the surface
        var zero = new GameObject("Zero").AddComponent<Decal>();
        zero.Place(Vector3.zero, normal, 0f);
        // Both decals share a normal, so their forward axes lie in one plane and the angle between
        // them is the yaw. Vector3.Angle is unsigned and ends at 180, so the yaw rows must stay
        // within 0 to 180, and the direction of the turn is not checked.
        Assert.Equal(yaw, Vector3.Angle(zero.transform.forward, d.transform.forward), 2);
    }

    /// <summary>
    /// The curve is read at the share of the duration that has passed and scaled by the peak: 0.05
    /// s is 0.1 of 0.5 s, the curve gives 0.5 there, and 4 * 0.5 = 2. At 0.2 s the share is 0.4,
    /// half way down, so it is 2 again.
    /// </summary>
    public static TheoryData<float, float> FlashCurve => new()
    {
        // seconds, intensity (peak 4 over 0.5 s, curve up to full at 20 %, then down to 0)
        { 0f, 0f },
        { 0.05f, 2f },
        { 0.1f, 4f },
        { 0.2f, 2f },
        { 0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(FlashCurve))]
    public void A_light_flash_drives_its_light_by_its_curve(float seconds, float intensity)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Flash");
        // The object stays inactive while it is set up, so the flash has its curve, peak and
        // duration in place when SetActive(true) starts it.
        go.SetActive(false);
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        var flash = go.AddComponent<LightFlash>();
        flash.intensity = 4f;
        flash.duration = 0.5f;
        // The tangents equal the slopes between the keys, 1 / 0.2 = 5 up and -1 / 0.4 = -2.5 down.
        // That makes both segments straight lines, so the table can be worked out by hand.
        flash.curve = new AnimationCurve(new Keyframe(0f, 0f, 5f, 5f), new Keyframe(0.2f, 1f, 5f, -2.5f), new Keyframe(0.6f, 0f, -2.5f, 0f), new Keyframe(1f, 0f));
        go.SetActive(true);
        rt.StepSeconds(seconds, 0.05f);
        Assert.Equal(intensity, light.intensity, 2);
        Assert.True(light.enabled);
        // The curve is down to 0 at 0.3 s, but the flash lasts 0.5 s: it still counts as playing
        // and its light stays enabled at intensity 0.
        Assert.True(flash.isPlaying);
    }

    [Fact]
    public void A_flash_switches_its_light_off_at_the_end_and_plays_again_from_the_start()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Flash");
        var light = go.AddComponent<Light>();
        var flash = go.AddComponent<LightFlash>(); // no curve: a straight fall
        flash.intensity = 2f;
        flash.duration = 0.2f;
        Assert.Equal(2f, light.intensity);
        rt.StepSeconds(0.1f, Dt);
        // Half of the 0.2 s has passed, so the straight fall leaves 2 * (1 - 0.5) = 1.
        Assert.Equal(1f, light.intensity, 3);
        rt.StepSeconds(0.1f, Dt);
        Assert.False(flash.isPlaying);
        Assert.False(light.enabled);
        // Play on a finished flash enables the light and sets the starting intensity before any
        // step runs.
        flash.Play();
        Assert.True(light.enabled);
        Assert.Equal(2f, light.intensity);
        Time.timeScale = 0f;
        rt.StepSeconds(1f, Dt);
        Assert.Equal(2f, light.intensity);   // scaled time: a paused flash holds
    }

    [Fact]
    public void A_line_keeps_its_points_grows_without_losing_them_and_bounds_them_in_world_space()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0) });
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(2, 4, 0));
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));

        line.startWidth = 0.2f;
        line.endWidth = 0.1f;
        var b = line.bounds;
        // The points span (0, 0, 0) to (2, 4, 0). The box grows by half the widest width, 0.1, on
        // both sides of each axis, which gives 2.2 by 4.2 and a depth of 0.2.
        Assert.Equal(new Vector3(1, 2, 0), b.center);
        Assert.Equal(new Vector3(2.2f, 4.2f, 0.2f), b.size);
        Assert.Equal(0.15f, line.WidthAt(0.5f), 4);

        // The same points now count as local: (2, 4, 0) moved by (10, 0, 0) is (12, 4, 0).
        // GetPositions still hands them out as stored, and returns how many it copied, not the
        // length of the array.
        line.useWorldSpace = false;
        line.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(12, 4, 0), line.GetWorldPosition(2));
        var copy = new Vector3[5];
        Assert.Equal(3, line.GetPositions(copy));
        Assert.Equal(new Vector3(2, 4, 0), copy[2]);
    }

    [Fact]
    public void A_property_block_is_copied_into_the_renderer_and_reads_back()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var shared = new Material(Color.white) { shaderName = Material.BarShader };
        shared.SetFloat("_Fill", 1f);
        var a = Primitives.Create(PrimitiveType.Quad, shared, "A").GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Quad, shared, "B").GetComponent<MeshRenderer>()!;
        Assert.False(a.HasPropertyBlock());

        // one block written to two renderers, changed in between
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Fill", 0.6f);
        block.SetFloat("_TotalAlpha", 0.5f);
        a.SetPropertyBlock(block);
        // These changes must not reach A. If the renderer kept a reference to the block, A would
        // read 0.25 below and would have a _Color.
        block.SetFloat("_Fill", 0.25f);
        block.SetColor("_Color", Color.red);
        block.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        b.SetPropertyBlock(block);

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(0.6f, read.GetFloat("_Fill"));
        Assert.Equal(0.5f, read.GetFloat("_TotalAlpha"));
        Assert.False(read.HasProperty("_Color"));
        b.GetPropertyBlock(read);
        Assert.Equal(0.25f, read.GetFloat("_Fill"));
        Assert.True(read.GetColor("_Color") == Color.red);
        Assert.Equal(new Vector4(1, 2, 3, 4), read.GetVector("_Offset"));
        Assert.Equal(1f, shared.GetFloat("_Fill"));   // the shared material is untouched

        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock());
        // The block still holds B's values at this point, so an empty result shows that
        // GetPropertyBlock replaces the contents and does not add to them.
        a.GetPropertyBlock(read);
        Assert.True(read.isEmpty);
    }

    [Fact]
    public void Global_keywords_and_floats_are_kept_until_the_next_runtime()
    {
        using (EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            Assert.Equal(ShaderGlobals.DefaultDitherDistance, ShaderGlobals.GetFloat(ShaderGlobals.DitherDistance));
            Assert.False(ShaderGlobals.IsKeywordEnabled(ShaderGlobals.DitheringKeyword));
            ShaderGlobals.EnableKeyword(ShaderGlobals.DitheringKeyword);
            ShaderGlobals.SetFloat(ShaderGlobals.DitherDistance, 4f);
            ShaderGlobals.SetVector("_Wind", new Vector4(1, 0, 2, 0));
            Assert.True(ShaderGlobals.IsKeywordEnabled(ShaderGlobals.DitheringKeyword));
            ShaderGlobals.DisableKeyword(ShaderGlobals.DitheringKeyword);
            Assert.False(ShaderGlobals.IsKeywordEnabled(ShaderGlobals.DitheringKeyword));
            Assert.Contains(ShaderGlobals.Keywords, k => k.name == ShaderGlobals.DitheringKeyword && !k.on); // still pushed, as 0
            Assert.Equal(4f, ShaderGlobals.GetFloat(ShaderGlobals.DitherDistance));
            Assert.Equal(new Vector4(1, 0, 2, 0), ShaderGlobals.GetVector("_Wind"));

            // a name set as a vector and then as a float is one value of the last kind
            ShaderGlobals.SetFloat("_Wind", 3f);
            Assert.Equal(new Vector4(3, 0, 0, 0), ShaderGlobals.GetVector("_Wind"));
            Assert.DoesNotContain(ShaderGlobals.Vectors, v => v.name == "_Wind");
            // The keyword is on when this runtime ends, so the checks in the next one would fail
            // if it carried over.
            ShaderGlobals.EnableKeyword(ShaderGlobals.DitheringKeyword);
        }
        using (EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            Assert.False(ShaderGlobals.IsKeywordEnabled(ShaderGlobals.DitheringKeyword));
            Assert.Empty(ShaderGlobals.Keywords);
            Assert.Equal(ShaderGlobals.DefaultDitherDistance, ShaderGlobals.GetFloat(ShaderGlobals.DitherDistance));
        }
    }
}
