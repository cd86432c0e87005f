/*
 * Checks the timing and clean-up of flash and fade effects by recording what a renderer shows
 * frame by frame. A test builds a loot object and a sampler, starts an effect, steps the runtime,
 * and then reads the recorded curve for its peak, midpoints and end. Flashes use the whole
 * duration, while fades finish in half of it. The tests also cover refused effects, chained
 * effects, hidden or destroyed children, and the release of busy objects.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>Samples one renderer's effect properties after the frame's coroutines have run.</summary>
public class EffectSampler : ScriptBehaviour
{
    public MeshRenderer Target = null!;
    public readonly List<(float time, float highlighted, float alpha, string shader, bool active)> Samples = new();

    /// <summary>
    /// LateUpdate comes after the frame's coroutines, so a sample holds the values the effect has
    /// just written and not those of the frame before.
    /// </summary>
    protected override void LateUpdate()
    {
        var m = Target.material;
        // Unscaled time keeps the curve usable when a test nearly stops the game clock.
        Samples.Add((Time.unscaledTime, m.GetFloat(ObjectEffects.HighlightedProperty), m.GetFloat(ObjectEffects.AlphaProperty),
            m.shaderName, Target.gameObject.activeSelf));
    }

    /// <summary>Seconds from the first frame the highlight shader was on to each sample.</summary>
    public List<(float t, float highlighted, float alpha, string shader, bool active)> Curve()
    {
        // Time zero is the first highlighted sample, so frames spent before the effect takes hold
        // do not shift the measurements.
        int first = Samples.FindIndex(s => s.shader == ObjectEffects.HighlightShader);
        Assert.True(first >= 0, "the effect switched to the highlight shader");
        float t0 = Samples[first].time;
        return Samples.Skip(first).Select(s => (s.time - t0, s.highlighted, s.alpha, s.shader, s.active)).ToList();
    }
}

[Collection(RuntimeCollection.Name)]
public class ObjectEffectsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A loot object with a renderer, and a sampler on a separate object that keeps running when the loot is hidden.</summary>
    private static (GameObject loot, MeshRenderer renderer, EffectSampler sampler) Loot()
    {
        var loot = new GameObject("Loot");
        var renderer = loot.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(new Color(0.2f, 0.4f, 0.6f, 1f)) { shaderName = Material.LitShader };
        renderer.material.SetFloat(ObjectEffects.AlphaProperty, 0.8f);
        // A component on the loot itself would stop being updated when a fade-out hides it, and
        // the moment of hiding would go unrecorded.
        var sampler = new GameObject("Sampler").AddComponent<EffectSampler>();
        sampler.Target = renderer;
        return (loot, renderer, sampler);
    }

    /// <summary>
    /// Picks the sample nearest to the wanted time, since samples fall on frames and seldom match
    /// it exactly.
    /// </summary>
    private static float At(List<(float t, float highlighted, float alpha, string shader, bool active)> curve, float time, Func<(float t, float highlighted, float alpha, string shader, bool active), float> pick)
        => pick(curve.OrderBy(s => MathF.Abs(s.t - time)).First());

    [Fact]
    public void A_one_second_flash_peaks_at_half_a_second_and_gives_the_shader_back()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, renderer, sampler) = Loot();
        var red = new Color(1f, 0f, 0f, 1f);
        var task = fx.FlashObject(loot, red, 1f);
        rt.StepSeconds(1.5f);
        var curve = sampler.Curve();
        var peak = curve.MaxBy(s => s.highlighted);
        Assert.Equal(1f, peak.highlighted, 3);
        // The peak can only be seen on a frame, so a few frames of tolerance are allowed around
        // half a second.
        Assert.InRange(peak.t, 0.5f - Frame, 0.5f + 2 * Frame);
        Assert.Equal(0.5f, At(curve, 0.25f, s => s.highlighted), 1);
        Assert.Equal(0.5f, At(curve, 0.75f, s => s.highlighted), 1);
        // The object's own opacity is 0.8, but it is shown fully opaque for as long as the
        // highlight shader is on.
        Assert.All(curve.Where(s => s.shader == ObjectEffects.HighlightShader), s => Assert.Equal(1f, s.alpha));
        var end = curve.First(s => s.shader != ObjectEffects.HighlightShader);
        Assert.InRange(end.t, 1f - Frame, 1f + 3 * Frame);
        Assert.Equal(Material.LitShader, renderer.material.shaderName);
        Assert.Equal(0f, renderer.material.GetFloat(ObjectEffects.HighlightedProperty));
        Assert.Equal(0.8f, renderer.material.GetFloat(ObjectEffects.AlphaProperty));   // its own opacity back
        // The shader, highlight level and opacity are restored, but the highlight colour keeps the
        // flash's value.
        Assert.Equal(red, renderer.material.GetColor(ObjectEffects.HighlightColorProperty));
        Assert.Empty(fx.AnimatedObjects);
        Assert.False(task.Running);
    }

    [Fact]
    public void An_unscaled_flash_runs_while_the_game_is_nearly_stopped()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, renderer, sampler) = Loot();
        // At this scale 1.5 real seconds add only 0.000015 seconds of game time, so a scaled
        // effect makes practically no progress.
        Time.timeScale = 0.00001f;
        fx.FlashObject(loot, 1f, autoStart: true, unscaled: true);
        // Uses a separate object because the loot is busy with the unscaled flash and would refuse
        // a second one.
        var scaled = fx.FlashObject(new GameObject("Other").AddComponent<MeshRenderer>().gameObject, 1f);
        rt.StepSeconds(1.5f);
        Assert.Equal(Material.LitShader, renderer.material.shaderName);
        Assert.InRange(sampler.Curve().MaxBy(s => s.highlighted).t, 0.5f - Frame, 0.5f + 2 * Frame);
        Assert.True(scaled.Running, "a scaled flash is still at its start");
    }

    [Fact]
    public void A_two_second_fade_out_with_auto_disable_is_transparent_after_one_second_and_then_hides_the_object()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, renderer, sampler) = Loot();
        fx.FadeoutObject(loot, 2f, autoStart: true, autoDisable: true);
        rt.StepSeconds(2f);
        var curve = sampler.Curve();
        // The fade begins at full opacity, not at the object's own 0.8.
        Assert.Equal(1f, curve[0].alpha, 2);
        Assert.Equal(0.5f, At(curve, 0.5f, s => s.alpha), 1);
        var hidden = curve.First(s => !s.active);
        // Half of the 2-second duration is spent fading, so hiding is due at about one second.
        Assert.InRange(hidden.t, 1f - Frame, 1f + 3 * Frame);
        // The first hidden sample is still transparent, so the opacity was not put back while the
        // object could be seen.
        Assert.Equal(0f, hidden.alpha);
        Assert.All(curve.Where(s => s.t < 1f - 2 * Frame), s => Assert.True(s.active));
        Assert.False(loot.activeSelf);
        Assert.Equal(Material.LitShader, renderer.material.shaderName);
        Assert.Equal(0f, renderer.material.GetFloat(ObjectEffects.HighlightedProperty));
    }

    [Fact]
    public void A_fade_in_rises_from_transparent_in_half_the_duration_and_ends_fully_opaque()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, renderer, sampler) = Loot();
        fx.FadeinObject(loot, 1f);
        rt.StepSeconds(1f);
        var curve = sampler.Curve();
        Assert.Equal(0f, curve[0].alpha);
        Assert.Equal(0.5f, At(curve, 0.25f, s => s.alpha), 1);
        // For a duration of 1 the rise takes 0.5 seconds, and the shader is given back at that
        // point, not after the full second.
        Assert.InRange(curve.First(s => s.shader != ObjectEffects.HighlightShader).t, 0.5f - Frame, 0.5f + 3 * Frame);
        // A completed fade-in leaves the object at 1 and does not return to the earlier 0.8.
        Assert.Equal(1f, renderer.material.GetFloat(ObjectEffects.AlphaProperty));
        Assert.True(loot.activeSelf);
    }

    [Fact]
    public void A_second_effect_on_a_busy_object_ends_at_once_and_leaves_the_first_running()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, renderer, sampler) = Loot();
        var flash = fx.FlashObject(loot, 1f);
        // The first flash needs some frames to be under way before the others are tried.
        rt.StepFrames(5);
        Assert.Contains(loot.InstanceId, fx.AnimatedObjects);
        var fade = fx.FadeoutObject(loot, 0.2f, autoStart: true, autoDisable: true);
        var again = fx.FlashObject(loot, new Color(0, 1, 0, 1), 0.2f);
        rt.StepFrames(3);
        Assert.False(fade.Running);
        Assert.False(again.Running);
        Assert.True(flash.Running);
        rt.StepSeconds(1.2f);
        Assert.True(loot.activeSelf, "the refused fade-out did not hide the object");
        Assert.Equal(1f, sampler.Curve().Max(s => s.highlighted), 3);
        // White is the colour used when none is given. Green here would mean that the refused
        // flash had written to the material before giving up.
        Assert.Equal(Color.white, renderer.material.GetColor(ObjectEffects.HighlightColorProperty));
        Assert.Empty(fx.AnimatedObjects);
    }

    [Fact]
    public void A_flash_chained_to_a_fade_out_runs_both_in_turn()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, _, sampler) = Loot();
        // Left unstarted so that Then can start it when the flash ends. Started now, it would
        // occupy the object and the flash would be refused.
        var fade = fx.FadeoutObject(loot, 0.5f, autoStart: false, autoDisable: true);
        fx.FlashObject(loot, 0.5f).Then(fade);
        // The flash ends at 0.5 seconds and the fade needs another 0.25, so the object is still
        // visible at 0.4 and hidden by 1.0.
        rt.StepSeconds(0.4f);
        Assert.True(loot.activeSelf);
        rt.StepSeconds(0.6f);
        Assert.False(loot.activeSelf);
        Assert.Equal(1f, sampler.Curve().Max(s => s.highlighted), 3);
    }

    [Fact]
    public void Zero_durations_switch_and_restore_at_once_and_a_missing_object_gives_an_empty_task()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, renderer, _) = Loot();
        fx.FadeoutObject(loot, 0f, autoStart: true, autoDisable: true);
        rt.StepFrames(2);
        Assert.False(loot.activeSelf);
        Assert.Equal(Material.LitShader, renderer.material.shaderName);

        var ended = false;
        // The task for a missing object has no work to do but still ends normally, so code chained
        // to its end runs.
        fx.FlashObject(null, 1f).EndWith(() => ended = true);
        rt.StepFrames(2);
        Assert.True(ended);
        Assert.Empty(fx.AnimatedObjects);
    }

    [Fact]
    public void Child_renderers_flash_too_and_one_destroyed_midway_is_skipped()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var fx = new ObjectEffects();
        var (loot, renderer, _) = Loot();
        var lid = new GameObject("Lid");
        lid.transform.SetParent(loot.transform, false);
        var lidRenderer = lid.AddComponent<MeshRenderer>();
        var off = new GameObject("Hidden");
        off.transform.SetParent(loot.transform, false);
        var offRenderer = off.AddComponent<MeshRenderer>();
        off.SetActive(false);
        fx.FlashObject(loot, 1f);
        rt.StepFrames(10);
        Assert.Equal(ObjectEffects.HighlightShader, lidRenderer.material.shaderName);
        Assert.Equal(Material.LitShader, offRenderer.material.shaderName);   // inactive children are left alone
        // The lid's renderer disappears while the flash still has it in hand. The effect must
        // carry on with the loot's own renderer and release the object at the end.
        EngineObject.Destroy(lid);
        rt.StepSeconds(1.2f);
        Assert.Equal(Material.LitShader, renderer.material.shaderName);
        Assert.Empty(fx.AnimatedObjects);
    }
}
