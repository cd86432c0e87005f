/*
 * Exercises the tween helpers that tie tweens to game objects. A guard id is computed from an
 * instance id and a channel, so tweens can later be found or killed without keeping a reference to
 * them. Other helpers switch an object's active state when its tween starts or completes, or when
 * asked directly. Tests with a runtime advance tweens by stepping frames or seconds, so an effect
 * can be asserted only after enough time has been stepped.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class TweenGuardTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 397)]
    [InlineData(1, 1, 396)]          // 397 ^ 1
    [InlineData(-5, 2, -1987)]       // -1985 ^ 2
    [InlineData(10_000_000, 1, -324_967_295)]   // 3 970 000 000 wraps to −324 967 296, then ^ 1
    [InlineData(int.MaxValue, 2, 2_147_483_249)] // (2^31 − 1)·397 wraps to 2^31 − 397, then ^ 2
    public void Guard_ids_are_channel_xor_instance_times_397_with_wrap_around(int instanceId, int channel, int expected)
    {
        Assert.Equal(expected, TweenGuardExtensions.GetTweenId(instanceId, channel));
    }

    /// <summary>
    /// Counts enables, so a real switch can be told from a call that changed nothing; it also
    /// serves as a component tween target.
    /// </summary>
    private sealed class Probe : ScriptBehaviour
    {
        public int enables;
        protected override void OnEnable() => enables++;
    }

    [Fact]
    public void Guarded_tweens_are_found_and_killed_by_object_and_channel()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var badge = new GameObject("Badge");
        var other = new GameObject("Other");
        float a = 0, b = 0, c = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetGuardId(badge, TweenGuardChannel.Show);
        // Shares the guard id of the tween above: an id may cover several tweens, and the kill
        // count of 2 below shows that a paused one is included.
        var paused = Tweens.To(() => b, v => b = v, 1f, 1f).SetGuardId(badge, TweenGuardChannel.Show);
        paused!.Pause();
        Tweens.To(() => c, v => c = v, 1f, 1f).SetGuardId(badge, TweenGuardChannel.Hide);
        Tweens.To(() => c, v => c = v, 1f, 1f).SetGuardId(other, TweenGuardChannel.Show);
        rt.StepFrames(2);

        Assert.True(badge.HasRunningTween(TweenGuardChannel.Show));
        Assert.False(badge.HasRunningTween(TweenGuardChannel.Default));
        Assert.Equal(2, badge.KillGuardedTween(TweenGuardChannel.Show, complete: true));
        Assert.Equal((1f, 1f), (a, b));                           // completed to their end values
        Assert.False(badge.HasRunningTween(TweenGuardChannel.Show));
        Assert.True(badge.HasRunningTween(TweenGuardChannel.Hide));
        Assert.True(other.HasRunningTween(TweenGuardChannel.Show));
        Assert.Equal(0, badge.KillGuardedTween(TweenGuardChannel.Show));

        // the id is plain data: an integer channel finds the same tween
        Assert.True(badge.HasRunningTween((int)TweenGuardChannel.Hide));
        // Only the Hide tween is left on the badge, so the count of 1 also pins Hide to the number
        // 2.
        Assert.Equal(1, badge.KillGuardedTween(2));

        // a missing object has no tweens and kills nothing
        GameObject? none = null;
        Assert.Equal(0, none.KillGuardedTween(TweenGuardChannel.Show));
        Assert.False(none.HasRunningTween());
        // The variable still holds a reference and a Show tween was running on this object, yet
        // after destruction it must behave like null.
        EngineObject.DestroyImmediate(other);
        Assert.Equal(0, other.KillGuardedTween(TweenGuardChannel.Show));
    }

    [Fact]
    public void Show_and_hide_tie_the_objects_state_to_the_tweens_start_and_end()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        var probe = panel.AddComponent<Probe>();
        float x = 0;
        // The target is a component, so the helper has to find its game object. Delay plus
        // duration is 0.15 s, within the 0.2 s stepped; the panel stays inactive until the tween
        // starts.
        Tweens.To(() => x, v => x = v, 1f, 0.1f).SetDelay(0.05f).SetTarget(probe).ActivateOnStart();
        Assert.False(panel.activeSelf);
        rt.StepSeconds(0.2f);
        Assert.True(panel.activeSelf);

        Tweens.To(() => x, v => x = v, 0f, 0.1f).SetTarget(panel).DeactivateOnComplete();
        rt.StepSeconds(0.2f);
        Assert.False(panel.activeSelf);

        // a target that is neither an object nor a component gets no callback
        var t = Tweens.To(() => x, v => x = v, 1f, 0.1f).SetTarget("not an object");
        Assert.False(t.TryGetGameObjectFromTweenTarget(out var go));
        Assert.Null(go);
        // Attaching to a tween without an object must not throw; the panel staying active after
        // completion shows that nothing was switched.
        t.DeactivateOnComplete();
        panel.SetActive(true);
        rt.StepSeconds(0.2f);
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void Switching_only_when_the_state_differs_fires_no_callbacks_for_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Lamp");
        var probe = go.AddComponent<Probe>();
        rt.Step(1f / 60f);
        // Read after a frame, so enables caused by the setup are part of the baseline.
        int before = probe.enables;
        go.Activate();
        go.transform.Activate();
        Assert.Equal(before, probe.enables);
        // One real off-and-on round trip, which must add exactly one enable.
        go.transform.Deactivate();
        go.Activate();
        Assert.Equal(before + 1, probe.enables);

        var parent = new GameObject("Parent");
        go.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.True(go.IsActiveSelf());                  // its own flag, not the parent's
        Assert.False(go.IsNotActiveSelf());
        GameObject? missing = null;
        Component? gone = null;
        // For a missing object both questions answer false, so neither may be replaced by the
        // negation of the other.
        Assert.False(missing.IsActiveSelf());
        Assert.False(missing.IsNotActiveSelf());
        Assert.False(gone.IsActiveSelf());
        Assert.False(gone.IsNotActiveSelf());
        Assert.Null(missing.Activate());
    }
}
