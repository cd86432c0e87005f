/*
 * Checks the arithmetic and the material handling of two UI effects: an overlay with a hole over a
 * target, and a stroke around a graphic. The overlay tests build their scene through Overlay,
 * which steps one frame, and then compare three views of the same hole: the calculated rectangle,
 * the hit test and the alpha at a point. Values computed on demand are read straight after a
 * setter, while material parameters and the draw list need another step before they are read. The
 * stroke tests build a single image and look at the material it renders with.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

/// <summary>
/// The tutorial's overlay with its hole (sizes, radius clamps, padding, the hit test through the hole, parameter
/// writes only when the target moves) and the outline effect's clamps and material.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class UnmaskAndStrokeTests
{
    // an overlay of 1280 × 720 (no canvas scaler: local units are screen pixels) and a target at its centre
    private static (RectUnmask mask, RectTransform target) Overlay(EngineRuntime rt, Vector2 targetSize, Vector2 targetPos = default)
    {
        var (cgo, _) = Ui.Canvas();
        var target = Ui.Box(cgo.transform, "Target", targetPos, targetSize).rectTransform;
        // Added after the target, so the mask is the later sibling and lies on top; the ray cast
        // test relies on it being the first hit.
        var rect = Ui.Rect(cgo.transform, "Mask", Vector2.zero, new Vector2(1280, 720));
        var mask = rect.gameObject.AddComponent<RectUnmask>();
        mask.HoleTarget = target;
        // One frame runs here so that callers start from a laid-out tree whose material has had a
        // chance to be prepared.
        rt.Step(1f / 60f);
        return (mask, target);
    }

    /// <summary>
    /// The hole is the target's size plus the padding on both sides: 100 + 10 + 10 = 120 wide and
    /// 60 + 5 + 5 = 70 high. The radius stops at half the shorter side, so 30 on a 40 × 20 target
    /// becomes 10. Padding of -30 left and right turns a width of 50 into -10, which is no hole. A
    /// target at x = 640 straddles the overlay's right edge and is not cut to it, while one at x =
    /// 2000 misses the overlay altogether.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector4, float, bool, float, float, float> Holes => new()
    {
        // name, target size, target position, padding (l, b, r, t), corner radius, a hole?, width, height, radius
        { "plain", new(100, 60), Vector2.zero, Vector4.zero, 0f, true, 100f, 60f, 0f },
        { "padded", new(100, 60), Vector2.zero, new(10, 5, 10, 5), 8f, true, 120f, 70f, 8f },
        { "radius clamped to half the height", new(40, 20), Vector2.zero, Vector4.zero, 30f, true, 40f, 20f, 10f },
        { "radius clamped to half the width", new(16, 50), Vector2.zero, Vector4.zero, 30f, true, 16f, 50f, 8f },
        { "padding closes it", new(50, 50), Vector2.zero, new(-30, 0, -30, 0), 0f, false, 0f, 0f, 0f },
        { "a sliver of 0.001 is none", new(0.001f, 50), Vector2.zero, Vector4.zero, 0f, false, 0f, 0f, 0f },
        { "outside the overlay", new(50, 50), new(2000, 0), Vector4.zero, 0f, false, 0f, 0f, 0f },
        { "half outside stays whole", new(100, 100), new(640, 0), Vector4.zero, 0f, true, 100f, 100f, 0f },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_hole_is_the_padded_target_with_its_radius_clamped_and_none_when_closed_or_outside(string name, Vector2 size, Vector2 pos,
        Vector4 padding, float radius, bool hole, float width, float height, float effectiveRadius)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (mask, _) = Overlay(rt, size, pos);
        // Padding and radius change after the last step and no frame follows, so the calculation
        // has to use the current values, not ones stored during a frame.
        mask.HolePadding = padding;
        mask.CornerRadius = radius;
        // The flags are compared inside Assert.True so that the case's name appears as the failure
        // message.
        Assert.True(hole == mask.TryCalculateHoleRect(out var r, out var rad), name);
        Assert.Equal(width, r.width, 3);
        Assert.Equal(height, r.height, 3);
        Assert.Equal(effectiveRadius, rad, 3);
    }

    /// <summary>
    /// The hole is 100 × 60 with radius 20, so it reaches 50 and 30 from the centre and its corner
    /// arc is centred at (30, 10). The point (48, 28) lies inside the rectangle but about 25.5 from
    /// that arc centre, more than 20, so the overlay catches it.
    /// </summary>
    public static TheoryData<string, Vector2, bool> Points => new()
    {
        // name, offset from the screen centre, caught by the overlay
        { "centre of the hole", Vector2.zero, false },
        { "inside near an edge", new(45, 0), false },
        { "rounded corner cut off", new(48, 28), true },
        { "just outside", new(55, 0), true },
        { "far away", new(400, 200), true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Clicks_pass_through_the_rounded_hole_and_are_caught_outside_it(string name, Vector2 offset, bool caught)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (mask, _) = Overlay(rt, new Vector2(100, 60));
        mask.CornerRadius = 20f;
        // Half of 1280 × 720, the screen point on which both overlay and target are centred.
        var p = new Vector2(640, 360) + offset;
        Assert.True(caught == mask.IsRaycastLocationValid(p), name);
        var hits = new List<UiHit>();
        UiEvents.RaycastAll(p, hits);
        // Inside the hole the list may still hold the target below, so the check is whether the
        // mask comes first, not whether the list is empty.
        Assert.True(caught == (hits.Count > 0 && hits[0].graphic == mask), name + " (ray cast)");
        mask.PassRaycastsThroughHole = false;
        Assert.True(mask.IsRaycastLocationValid(p), name + ": without pass-through every point is caught");
    }

    [Fact]
    public void Without_a_target_the_overlay_covers_everything_and_catches_every_click()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (mask, _) = Overlay(rt, new Vector2(100, 60));
        mask.HoleTarget = null;
        Assert.False(mask.TryCalculateHoleRect(out _, out _));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(640, 360)));
        // The centre lay in the hole a moment ago; with no target the overlay is fully opaque
        // there.
        Assert.Equal(1f, mask.EvaluateAlphaAtPosition(Vector2.zero));
        // The answers above are computed on demand, but the material's flag is written during a
        // frame, so it needs this step.
        rt.Step(1f / 60f);
        Assert.Equal(0f, mask.RuntimeMaterial!.GetFloat(RectUnmask.HasHoleId));
    }

    [Fact]
    public void The_soft_edge_fades_the_overlay_over_the_softness_and_a_hard_edge_cuts()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (mask, _) = Overlay(rt, new Vector2(100, 60));
        // The hole ends 50 from the centre. With no softness, 49 is clear and 51 is opaque; with
        // softness 10, the point at 55 is 5 / 10 = 0.5 of the way through the fade, and 80 is well
        // past it.
        Assert.Equal(0f, mask.EvaluateAlphaAtPosition(new Vector2(49, 0)));
        Assert.Equal(1f, mask.EvaluateAlphaAtPosition(new Vector2(51, 0)));
        mask.EdgeSoftness = 10f;
        Assert.Equal(0.5f, mask.EvaluateAlphaAtPosition(new Vector2(55, 0)), 3);
        Assert.Equal(1f, mask.EvaluateAlphaAtPosition(new Vector2(80, 0)));
        // Negative softness and radius are stored as zero, not rejected.
        mask.EdgeSoftness = -3f;
        Assert.Equal(0f, mask.EdgeSoftness);
        mask.CornerRadius = -1f;
        Assert.Equal(0f, mask.CornerRadius);
    }

    [Fact]
    public void The_parameters_are_rewritten_only_when_the_target_moves_more_than_a_thousandth()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (mask, target) = Overlay(rt, new Vector2(100, 60));
        rt.Step(1f / 60f);
        var material = mask.RuntimeMaterial!;
        Assert.Equal("RectUnmask", material.shaderName);
        Assert.Equal("Default UI Material (RectUnmask)", material.name);
        Assert.Equal(new Vector4(100, 60, 0, 0), material.GetVector(RectUnmask.HoleSizeId));
        // The baseline is taken after an extra frame, so a late first write cannot be mistaken for
        // a reaction to the moves below.
        int writes = mask.ParameterWrites;
        rt.StepFrames(3);
        Assert.Equal(writes, mask.ParameterWrites);
        // A shift of 0.0004 is under the threshold of 0.001, so the frame leaves the parameters
        // alone.
        target.anchoredPosition += new Vector2(0.0004f, 0);
        rt.Step(1f / 60f);
        Assert.Equal(writes, mask.ParameterWrites);
        target.anchoredPosition += new Vector2(5f, 0);
        rt.Step(1f / 60f);
        // The move of 5 costs exactly one write, made into the same material instance; the hole
        // centre ends near 5.0004, which matches 5 to two decimals.
        Assert.Equal(writes + 1, mask.ParameterWrites);
        Assert.Same(material, mask.RuntimeMaterial);
        Assert.Equal(5f, material.GetVector(RectUnmask.HoleCenterId).x, 2);
    }

    [Fact]
    public void Setters_mark_the_material_only_on_a_real_change()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (mask, target) = Overlay(rt, new Vector2(100, 60));
        // The version counts markings at once, so no step is needed between a setter and the
        // check.
        int v = mask.MaterialVersion;
        mask.HoleTarget = target;
        // A difference of 1e-6 in one component counts as equal, just like the unchanged values
        // set around it.
        mask.HolePadding = new Vector4(0, 0, 0, 1e-6f);
        mask.EdgeSoftness = 0f;
        mask.CornerRadius = 0f;
        Assert.Equal(v, mask.MaterialVersion);
        mask.HolePadding = new Vector4(1, 0, 0, 0);
        mask.CornerRadius = 4f;
        // Two real changes raise the version by two: each setter marks once and the markings are
        // not merged.
        Assert.Equal(v + 2, mask.MaterialVersion);
    }

    /// <summary>
    /// Thickness is held between 0 and 600 and the sample count between 1 and 16; the two are
    /// clamped independently, so a thickness of -5 leaves the 4 samples as they are.
    /// </summary>
    public static TheoryData<string, float, int, float, int> StrokeClamps => new()
    {
        // name, thickness set, sample count set, thickness kept, samples kept
        { "in range", 3f, 8, 3f, 8 },
        { "no samples become one", 3f, 0, 3f, 1 },
        { "twenty samples become sixteen", 3f, 20, 3f, 16 },
        { "negative thickness is none", -5f, 4, 0f, 4 },
        { "thickness capped", 900f, 4, 600f, 4 },
    };

    [Theory]
    [MemberData(nameof(StrokeClamps))]
    public void The_stroke_clamps_its_thickness_and_samples(string name, float thickness, int samples, float keptThickness, int keptSamples)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var image = Ui.Box(cgo.transform, "Icon", Vector2.zero, new Vector2(64, 64));
        var stroke = image.gameObject.AddComponent<UIStroke>();
        stroke.Thickness = thickness;
        stroke.SampleCount = samples;
        Assert.True((keptThickness, keptSamples) == (stroke.Thickness, stroke.SampleCount), name);
        var m = image.materialForRendering;
        // With no thickness the effect steps aside and the graphic keeps the shared default
        // material, so there are no stroke parameters to read.
        if (keptThickness <= 0f)
        {
            Assert.Same(Graphic.defaultMaterial, m);
            return;
        }
        Assert.Equal("UIStroke", m.shaderName);
        Assert.Equal("Default UI Material (UIStroke)", m.name);
        Assert.Equal(keptThickness, m.GetFloat(UIStroke.StrokeSizeId));
        Assert.Equal(keptSamples, m.GetFloat(UIStroke.StrokeSampleCountId));
        // This value and the colour below were not set by the test; they are the component's
        // defaults reaching the material.
        Assert.Equal(1f, m.GetFloat(UIStroke.UseGraphicAlphaId));
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), m.GetColor(UIStroke.StrokeColorId));
    }

    [Fact]
    public void A_stroke_switched_off_gives_the_graphic_its_own_material_back_and_the_draw_list_carries_the_material()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var image = Ui.Box(cgo.transform, "Icon", Vector2.zero, new Vector2(64, 64));
        var stroke = image.gameObject.AddComponent<UIStroke>();
        rt.Step(1f / 60f);
        // Single throws unless the image has exactly one draw command, so the check also covers a
        // missing or doubled one.
        var drawn = rt.GetModule<UiModule>().DrawList.Commands.Single(c => c.source == image);
        Assert.Equal("UIStroke", drawn.material!.shaderName);
        stroke.enabled = false;
        // The graphic's material changes as soon as the component is off, but the draw list is
        // refilled by a frame, hence the step before the next check.
        Assert.Same(Graphic.defaultMaterial, image.materialForRendering);
        rt.Step(1f / 60f);
        // In the draw list the default material shows as null, not as a reference to it.
        Assert.Null(rt.GetModule<UiModule>().DrawList.Commands.Single(c => c.source == image).material);
    }
}
