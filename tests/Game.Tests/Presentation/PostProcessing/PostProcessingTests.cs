/*
 * Checks how the camera's image settings become shader globals, keywords and blur passes, without
 * examining a rendered picture. PostFixture builds a camera with a MobilePostProcessing on it;
 * tests set properties, then call ImageStep or step a frame, and read the results from
 * ShaderGlobals and the component's Effect. Nothing reaches the shader until that step has run.
 * The pass rule, blur tables, glitch curve and strip mapping are static functions and are also
 * tested directly. ShaderGlobals is shared by the whole process, so these tests must not run in
 * parallel.
 */
using Engine;
using Game.Presentation;

namespace Game.Tests.Presentation.PostProcessing;

/// <summary>The image step's rules: the pass rule and target table, the look-up conversion, the shader values of each step.</summary>
[Collection(RuntimeCollection.Name)]
public class PostProcessingTests
{
    /// <summary>
    /// The rows fit this rule: four times the amount, rounded up, gives the passes, from one to
    /// four. With one pass the value is the amount times four; with more, it is half plus half of
    /// the last pass's share. For 0.6, 2.4 rounds up to 3 passes and the share 0.4 gives 0.5 + 0.2
    /// = 0.7.
    /// </summary>
    [Theory]
    // amount, passes, shader value
    [InlineData(0.25f, 1, 1.0f)]
    [InlineData(0.1f, 1, 0.4f)]
    [InlineData(0.6f, 3, 0.7f)]
    [InlineData(1.0f, 4, 1.0f)]
    [InlineData(0.3f, 2, 0.6f)]
    // above 1 the passes stay at four (more would leave the blurred image unset)
    [InlineData(1.6f, 4, 0.7f)]
    [InlineData(0f, 1, 0f)]
    public void The_pass_rule_gives_the_passes_and_the_shader_value(float amount, int passes, float value)
    {
        float v = MobilePostProcessing.PassValue(amount, out int n);
        Assert.Equal(passes, n);
        Assert.Equal(value, v, 4);
    }

    /// <summary>
    /// Divisors give each target's size as a fraction of the picture, and blits are flattened
    /// from-to pairs in which -1 is the picture itself. Four passes go from the picture to the
    /// quarter-size target 0, down through 1 to 2, then back through 1 to 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2 }, new[] { -1, 0 })]
    [InlineData(2, new[] { 2, 4 }, new[] { -1, 1, 1, 0 })]
    [InlineData(3, new[] { 4, 8 }, new[] { -1, 0, 0, 1, 1, 0 })]
    [InlineData(4, new[] { 4, 8, 16 }, new[] { -1, 0, 0, 1, 1, 2, 2, 1, 1, 0 })]
    public void The_target_table_sizes_the_downsampled_images_and_ends_every_chain_in_A(int passes, int[] divisors, int[] blits)
    {
        Assert.Equal(divisors, ImageEffect.BlurTargets(passes).ToArray());
        var flat = new List<int>();
        foreach (var (from, to) in ImageEffect.BlurBlits(passes)) flat.AddRange([from, to]);
        Assert.Equal(blits, flat);
        // The chain must finish in target 0 for every pass count, so the blurred result is found
        // in one place.
        Assert.Equal(0, flat[^1]);
    }

    private sealed class PostFixture : IDisposable
    {
        public readonly EngineRuntime Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        public readonly MobilePostProcessing Post;
        public readonly Camera Camera;

        public PostFixture()
        {
            // The runtime's field initializer has already run, so the object is created inside it.
            // The camera is added before the post-processing that hands its effect to it, and one
            // frame lets both start.
            var go = new GameObject("Main Camera");
            Camera = go.AddComponent<Camera>();
            Post = go.AddComponent<MobilePostProcessing>();
            Rt.StepFrames(1);
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void The_post_processing_hands_its_effect_to_its_camera_and_a_blur_of_0_6_downsamples_three_times()
    {
        using var f = new PostFixture();
        Assert.Same(f.Post.Effect, f.Camera.imageEffect);
        Assert.True(f.Post.Effect.enabled);
        f.Post.Blur = true;
        f.Post.BlurAmount = 0.6f;
        f.Rt.StepFrames(1);
        Assert.True(ShaderGlobals.IsKeywordEnabled("BLUR"));
        Assert.Equal(0.7f, ShaderGlobals.GetFloat("_BlurAmount"), 4);
        Assert.Equal(3, f.Post.Effect.DownsamplePasses);

        // blur on with no amount: the blurred image is the picture itself
        f.Post.BlurAmount = 0f;
        f.Rt.StepFrames(1);
        Assert.Equal(0, f.Post.Effect.DownsamplePasses);
        Assert.True(f.Post.Effect.BlurFromSource);

        f.Post.Blur = false;
        f.Rt.StepFrames(1);
        Assert.False(ShaderGlobals.IsKeywordEnabled("BLUR"));
        Assert.Equal(0, f.Post.Effect.DownsamplePasses);
        // Disabling the component switches its effect off at once; no frame is stepped before the
        // check.
        f.Post.enabled = false;
        Assert.False(f.Post.Effect.enabled);
    }

    [Fact]
    public void Bloom_sets_its_colour_diffusion_and_knee_and_blur_decides_the_passes()
    {
        using var f = new PostFixture();
        var p = f.Post;
        p.Bloom = true;
        p.BloomColor = new Color(1f, 0.5f, 0.25f, 1f);
        p.BloomAmount = 2f;
        p.BloomDiffuse = 0.25f;
        p.BloomThreshold = 0.8f;
        p.BloomSoftness = 0.5f;
        p.Blur = true;
        p.BlurAmount = 1f;
        p.ImageStep();
        // Each channel, alpha included, is multiplied by the amount 2.
        Assert.Equal(new Vector4(2f, 1f, 0.5f, 2f), ShaderGlobals.GetVector("_BloomColor"));
        Assert.Equal(1f, ShaderGlobals.GetFloat("_BloomDiffuse"), 4);
        var data = ShaderGlobals.GetVector("_BloomData");
        Assert.Equal(0.8f, data.x, 4);
        // The knee is threshold times softness, 0.8 × 0.5 = 0.4. The last component matches 1 / (4
        // × 0.4 + 0.00001), where the small addend keeps the divisor above zero when the knee is
        // 0.
        Assert.Equal(0.4f, data.y, 4);
        Assert.Equal(0.8f, data.z, 4);
        Assert.Equal(1f / 1.60001f, data.w, 4);
        // By the pass rule the bloom's 0.25 would ask for one pass and the blur's 1 for four. With
        // both on, the blur's count is used.
        Assert.Equal(4, p.numberOfPasses);
    }

    [Fact]
    public void The_grade_sharpening_aberration_distortion_and_vignette_reach_the_shader_as_the_table_says()
    {
        using var f = new PostFixture();
        var p = f.Post;
        p.ImageFiltering = true;
        p.Color = new Color(0.5f, 1f, 1f, 1f);
        p.Exposure = 1f;
        p.Gamma = 0.5f;
        p.Contrast = 0.25f;
        p.Brightness = 0.5f;
        p.Saturation = -1f;
        p.Sharpness = 0.5f;
        p.ChromaticAberration = true;
        p.Offset = 0.3f;
        p.FishEyeDistortion = 2f;
        p.Distortion = true;
        p.LensDistortion = 0.15f;
        p.ImageStep();
        // Exposure 1 and gamma 0.5 together scale the colour by 1.5, alpha included.
        Assert.Equal(new Vector4(0.75f, 1.5f, 1.5f, 1.5f), ShaderGlobals.GetVector("_Color"));
        // Contrast is sent as an offset from one, 1 + 0.25, and saturation likewise, so -1 arrives
        // as 0.
        Assert.Equal(1.25f, ShaderGlobals.GetFloat("_Contrast"), 5);
        Assert.Equal(0f, ShaderGlobals.GetFloat("_Brightness"), 5);
        Assert.Equal(0f, ShaderGlobals.GetFloat("_Saturation"), 5);
        Assert.True(ShaderGlobals.IsKeywordEnabled("SHARPEN"));
        // The centre weight less four side weights is 2.6 - 4 × 0.4 = 1, so a kernel that
        // subtracts four neighbours leaves flat areas unchanged.
        Assert.Equal(2.6f, ShaderGlobals.GetFloat("_CentralFactor"), 5);
        Assert.Equal(0.4f, ShaderGlobals.GetFloat("_SideFactor"), 5);
        // The properties and the shader use different scales: the offset is multiplied by 10, the
        // fish-eye by 0.1, and the lens distortion changes sign.
        Assert.Equal(3f, ShaderGlobals.GetFloat("_Offset"), 5);
        Assert.Equal(0.2f, ShaderGlobals.GetFloat("_FishEye"), 5);
        Assert.Equal(-0.15f, ShaderGlobals.GetFloat("_LensDistortion"), 5);
        // the vignette off still gives the shader amount 1 and softness 0.999
        Assert.Equal(1f, ShaderGlobals.GetFloat("_VignetteAmount"));
        Assert.Equal(0.999f, ShaderGlobals.GetFloat("_VignetteSoftness"), 5);

        p.Vignette = true;
        p.VignetteAmount = 0.3f;
        p.ImageFiltering = false;
        p.ImageStep();
        // The shader gets one minus the amount, 1 - 0.3 = 0.7, and a softness just below it.
        Assert.Equal(0.7f, ShaderGlobals.GetFloat("_VignetteAmount"), 5);
        Assert.Equal(1f - 0.0001f - 0.3f, ShaderGlobals.GetFloat("_VignetteSoftness"), 5);
        // Sharpness is still 0.5 here, but switching off ImageFiltering clears SHARPEN along with
        // FILTER.
        Assert.False(ShaderGlobals.IsKeywordEnabled("FILTER"));
        Assert.False(ShaderGlobals.IsKeywordEnabled("SHARPEN"));
    }

    [Fact]
    public void The_glitch_adds_its_cubed_value_to_the_aberration_offset()
    {
        using var f = new PostFixture();
        var p = f.Post;
        p.ChromaticAberration = true;
        p.Offset = 0.1f;
        p.GlitchAmount = 0.5f;
        p.ImageStep();
        // The clock is read after the step, so the curve is evaluated at the time the step used.
        // The plain offset gives 0.1 × 10 = 1, and the glitch adds its amount times the cubed
        // value times 200; at a curve value of 0.125 that would be about 0.2.
        float a = MobilePostProcessing.GlitchValue(p.t);
        Assert.Equal(1f + 0.5f * a * a * a * 200f, ShaderGlobals.GetFloat("_Offset"), 3);
        Assert.InRange(MobilePostProcessing.GlitchValue(0f), 0.124f, 0.126f);
    }

    /// <summary>
    /// For (3, 7, 2) the column is 16 × 2 + 3 = 35 and the row is 15 - 7 = 8. The row is flipped,
    /// so j = 0 reads row 15.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 15)]
    [InlineData(15, 0, 0, 15, 15)]
    [InlineData(0, 15, 0, 0, 0)]
    [InlineData(3, 7, 2, 35, 8)]
    [InlineData(15, 15, 15, 255, 0)]
    public void A_volume_texel_comes_from_column_16s_plus_i_of_row_15_minus_j(int i, int j, int s, int x, int y)
        => Assert.Equal((x, y), LutStrip.StripPixelOf(i, j, s));

    [Fact]
    public void A_baked_strip_converts_to_the_volume_of_its_grade_and_the_same_table_is_converted_once()
    {
        using var f = new PostFixture();
        var warm = new GradingTable { name = "Warm", Tint = new Color(1f, 0.5f, 0.25f, 1f) };
        var strip = warm.Strip;
        // The strip holds sixteen tiles of 16 × 16 side by side, one for each s.
        Assert.Equal((256, 16), (strip.width, strip.height));
        var volume = LutStrip.ToVolume(strip, null);
        // texel (i, j, s) is at pixel (16 s + i, j) of the volume and is the grade of colour (i, j, s) / 15
        Color32 texel = volume.GetPixel(16 * 5 + 15, 9);
        // This is texel (15, 9, 5), so blue is 5 / 15 × 0.25 × 255 = 21.25, rounded to 21.
        Assert.Equal(new Color32(255, (byte)MathF.Round(9 / 15f * 0.5f * 255f), (byte)MathF.Round(5 / 15f * 0.25f * 255f), 255), texel);
        // A texture that is not in the strip's layout is refused with an exception instead of
        // being converted wrongly.
        Assert.Throws<ArgumentException>(() => LutStrip.ToVolume(new Texture2D(64, 64), null));

        f.Post.SourceLut1 = warm;
        f.Rt.StepFrames(3);
        // Three frames with the same table cost one conversion, so the result is kept from frame
        // to frame.
        Assert.Equal(1, f.Post.LutConversions);
        Assert.NotNull(f.Post.LutVolume(0));
        f.Post.SourceLut1 = warm;
        f.Post.SourceLut2 = warm;
        f.Rt.StepFrames(2);
        // Assigning the same table to slot 1 again converts nothing, but slot 2 makes its own
        // volume from it, which brings the count to two.
        Assert.Equal(2, f.Post.LutConversions);

        f.Post.LUT = true;
        f.Post.LutAmount = 0.5f;
        f.Post.LutBlendAmount = 0.25f;
        f.Rt.StepFrames(1);
        Assert.True(ShaderGlobals.IsKeywordEnabled("LUT"));
        Assert.Equal(0.5f, ShaderGlobals.GetFloat("_LutAmount"));
        Assert.Equal(0.25f, ShaderGlobals.GetFloat("_LutBlendAmount"));
        Assert.Same(f.Post.LutVolume(0), ShaderGlobals.GetTexture("_LutTex"));
    }

    [Fact]
    public void The_heat_layer_takes_this_frames_sources_only_and_never_a_shadow_or_switched_off_or_no_heat_renderer()
    {
        using var f = new PostFixture();
        MeshRenderer Make(string name, string tag = "Untagged")
        {
            var go = new GameObject(name) { tag = tag };
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
            return go.AddComponent<MeshRenderer>();
        }
        var hot = Make("Hot");
        var off = Make("Off");
        off.enabled = false;
        var shadow = Make("Shadow");
        shadow.shadowMode = ShadowMode.ShadowsOnly;
        var cold = Make("Cold", "NoHeat");
        // Only the first of the four should pass: the others are disabled, set to cast shadows
        // only, or tagged NoHeat.
        f.Post.AddHeatRenderers([hot, off, shadow, cold]);
        f.Post.ImageStep();
        Assert.True(f.Post.HeatTexure);
        Assert.True(ShaderGlobals.IsKeywordEnabled("HEAT"));
        Assert.Equal([hot], f.Post.Effect.HeatSources);
        // The step empties the list of added renderers, so a heat source has to be added again for
        // each frame in which it should glow.
        Assert.Empty(f.Post.HeatRenderers);
        // nobody added any this frame: the layer is off
        f.Post.ImageStep();
        // HeatTexure is set by the step itself from whether sources were added, so it falls back
        // to false without being cleared by the test.
        Assert.False(f.Post.HeatTexure);
        Assert.False(ShaderGlobals.IsKeywordEnabled("HEAT"));
        Assert.Empty(f.Post.Effect.HeatSources);
    }
}
