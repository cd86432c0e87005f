/*
 * Runs a headless engine by hand to check that Init leaves a placed decal at zero scale and fade,
 * and that later steps drive both from the curves.
 */
using Engine;
using Game.Combat;
using Game.Data;
using Xunit;

namespace Game.Tests.Combat;

[Collection(RuntimeCollection.Name)]
public class DecalFXTests
{
    /// <summary>
    /// With linear curves the fade is elapsed time over Duration: 1.5 / 2 = 0.75, or 0.5 once
    /// frozen. The scale is twice that, 1.5 or 1.
    /// </summary>
    [Theory]
    // freezes after half time, fade (= scale) seen 1.5 s into a 2 s life
    [InlineData(false, 0.75f)]
    [InlineData(true, 0.5f)]
    public void A_placed_decal_is_hidden_until_its_first_frame_then_follows_its_curves_or_freezes_after_half_time(bool freeze, float expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("decal");
        go.transform.position = new Vector3(1f, 0f, 2f);
        var decal = go.AddComponent<Decal>();
        var fx = go.AddComponent<DecalFX>();
        fx.Duration = 2f;
        fx.Scale = new RangedFloat(2f, 2f);
        fx.InfiniteAfterHalfTime = freeze;
        fx.FadeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        fx.ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        rt.Step(1f / 60f);

        fx.Init();
        Assert.Equal(Vector3.zero, go.transform.localScale);
        Assert.Equal(0f, decal.fade);
        Assert.InRange(go.transform.position.y, 0.049f, 0.051f);
        var euler = go.transform.eulerAngles;
        // Comparing the yaw with its own rounding accepts any whole degree.
        Assert.Equal(MathF.Round(euler.y), euler.y, 0.01f);
        Assert.Equal(0f, euler.x, 0.01f);
        Assert.Equal(0f, euler.z, 0.01f);

        rt.StepSeconds(1.5f);
        Assert.Equal(expected, decal.fade, 0.03f);
        Assert.Equal(2f * expected, go.transform.localScale.x, 0.06f);
    }
}
