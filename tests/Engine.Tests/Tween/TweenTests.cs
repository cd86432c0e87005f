/*
 * Checks the easing curves as plain functions, then tweens and TweenPlayer under a headless
 * runtime. The runtime tests start a tween, advance time themselves with Step or StepFrames, and
 * compare the value written by the setter with one worked out by hand. Time moves only through
 * those steps, so elapsed time is the number of frames times Dt. Values on the way are compared to
 * a few digits, while end values are mostly expected exactly.
 */
using Engine.UI;

namespace Engine.Tests.Tween;

public class EaseTests
{
    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Walking the enum means a newly added ease is covered without touching this test. The
        // point 0.37 lies away from both ends, where a formula could yield NaN or infinity, and
        // the ease's name is the failure message.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 5);
            Assert.True(float.IsFinite(Easing.Evaluate(e, 0.37f)), e.ToString());
        }
    }

    /// <summary>
    /// Expected values follow from the powers: OutQuint at 0.5 is 1 - 0.5^5 = 1 - 1/32 = 0.96875.
    /// InOutQuart is sampled at 0.25 because a symmetric in-out curve gives 0.5 at the middle
    /// whatever its power; there it is 8 × 0.25^4 = 0.03125.
    /// </summary>
    public static TheoryData<Ease, float, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutCubic, 0.5f, 0.5f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutQuint, 0.5f, 1f - 1f / 32f },
        { Ease.InOutQuart, 0.25f, 8f * 0.25f * 0.25f * 0.25f * 0.25f },
        { Ease.InSine, 0.5f, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutExpo, 0.5f, 1f - 1f / 32f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Eases_have_their_shape(Ease e, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(e, t), 4);

    [Fact]
    public void Back_and_elastic_overshoot()
    {
        // These curves leave the 0 to 1 range on purpose, InBack early and the two Out curves
        // before settling, so callers must not expect clamped results.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }
}

[Collection(RuntimeCollection.Name)]
public class TweenRuntimeTests
{
    /// <summary>
    /// Frame length in seconds for the steps below, so ten frames make one second.
    /// </summary>
    private const float Dt = 0.1f;

    [Fact]
    public void A_tween_waits_its_delay_reads_its_start_then_and_completes_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        float v = 0f;
        var log = new List<string>();
        // Six steps make 0.6 s, of which 0.5 is delay. The tween is then 0.1 s into its run from 2
        // to 10, so v is 2 + 8 × 0.1 = 2.8. The log also shows that a tween which completes raises
        // OnKill after OnComplete.
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => log.Add($"start {v}")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        rt.Step(Dt);
        v = 2f;                      // changed before the tween starts: the start value is read at start
        rt.StepFrames(5, Dt);       // 0.6 s: started at 0.5, 0.1 s in
        Assert.Equal(2f + 8f * 0.1f, v, 3);
        rt.StepFrames(20, Dt);
        Assert.Equal(10f, v);
        Assert.Equal(new[] { "start 2", "complete", "kill" }, log);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused_and_yoyo_loops_return()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        float scaled = 0, unscaled = 0, yoyo = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        // Each run lasts 0.5 s, so at 0.7 s the second run is 0.2 s into its way back: 1 - 0.2 /
        // 0.5 = 0.6.
        Tweens.To(() => yoyo, x => yoyo = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopKind.Yoyo).SetUnscaled();
        Time.timeScale = 0f;
        rt.StepFrames(7, Dt);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.7f, unscaled, 3);
        Assert.Equal(0.6f, yoyo, 3);   // 0.7 s: on the way back
        rt.StepFrames(5, Dt);
        Assert.Equal(1f, unscaled);
        Assert.Equal(0f, yoyo);       // an even number of yoyo runs ends where it began
    }

    [Fact]
    public void Kill_by_id_counts_completes_on_request_and_is_tweening_counts_paused()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        float a = 0, b = 0, c = 0;
        var completed = new List<string>();
        Tweens.To(() => a, x => a = x, 1f, 1f).SetId("fade").OnComplete(() => completed.Add("a"));
        var tb = Tweens.To(() => b, x => b = x, 5f, 1f).SetId("fade").OnComplete(() => completed.Add("b"));
        Tweens.To(() => c, x => c = x, 1f, 1f).SetId(7);
        // A paused tween still counts for IsTweening and Kill, and completing it moves b to its
        // end value of 5 even though it never advanced.
        tb.Pause();
        rt.Step(Dt);
        Assert.True(Tweens.IsTweening("fade"));
        Assert.Equal(0, Tweens.Kill("missing"));
        Assert.Equal(2, Tweens.Kill("fade", complete: true));
        Assert.Equal((1f, 5f), (a, b));
        Assert.Equal(new[] { "a", "b" }, completed);
        Assert.False(Tweens.IsTweening("fade"));
        Assert.Equal(0, Tweens.Kill("fade"));
        // The value is captured rather than calculated, because this tween sets no ease and so
        // depends on the default curve.
        float before = c;
        Assert.Equal(1, Tweens.Kill(7));
        rt.StepFrames(3, Dt);
        Assert.Equal(before, c); // killed without completing: left where it was
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens_silently()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Engine.Tests.Ui.Ui.Canvas();
        var img = Engine.Tests.Ui.Ui.Box(cgo.transform, "Img", Vector2.zero, new Vector2(10, 10));
        var group = cgo.AddComponent<CanvasGroup>();
        var calls = new List<string>();
        // The colour tween belongs to the image and the scale tween to its transform. Destroying
        // their game object must stop both, whereas the fade belongs to the canvas and runs to its
        // end.
        img.TweenColor(Color.red, 1f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        img.transform.TweenScale(new Vector3(2, 2, 2), 1f).SetId("pop");
        group.TweenFade(0f, 1f);
        rt.Step(Dt);
        EngineObject.Destroy(img.gameObject);
        rt.Step(Dt);   // destroyed at the end of this frame
        rt.StepFrames(20, Dt);
        // OnKill stays silent too, unlike a tween that completes, so cleanup placed in OnKill does
        // not run when the target is destroyed.
        Assert.Empty(calls);
        Assert.False(Tweens.IsTweening("pop"));
        Assert.Equal(0f, group.alpha);  // the others ran on
        Assert.Equal(0, rt.GetModule<TweenManager>().Count);
        // The fade has finished by now, so nothing is left to kill for its target.
        Assert.Equal(0, Tweens.KillTarget(group));
    }

    [Fact]
    public void Kill_target_and_punch_scale_returns_to_rest()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Thing");
        go.transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.5f);
        // 0.2 s is inside the 0.5 s punch and five more frames pass its end. The exact comparison
        // means the scale returns to its starting value and not just close to it.
        rt.StepFrames(2, Dt);
        Assert.NotEqual(Vector3.one, go.transform.localScale);
        rt.StepFrames(5, Dt);
        Assert.Equal(Vector3.one, go.transform.localScale);
        go.transform.TweenMove(new Vector3(5, 0, 0), 1f);
        go.transform.TweenRotate(new Vector3(0, 90, 0), 1f);
        // Move and rotate are separate tweens on one transform, and KillTarget counts both.
        Assert.Equal(2, Tweens.KillTarget(go.transform));
    }

    [Fact]
    public void Tween_player_plays_forward_backwards_and_pauses_at_a_time()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        float v = 0;
        // With a duration of 0.4 s, two frames reach 0.2 / 0.4 = 0.5 and one frame backwards
        // returns to 0.1 / 0.4 = 0.25. At speed 2 the remaining 0.3 s takes two frames, so five
        // are enough to stop at the end.
        var p = new TweenPlayer(x => v = x, 0f, 1f, 0.4f) { Ease = Ease.Linear };
        p.PlayForward();
        rt.StepFrames(2, Dt);
        Assert.Equal(0.5f, v, 3);
        p.PlayBackwards();
        rt.Step(Dt);
        Assert.Equal(0.25f, v, 3);
        p.Speed = 2f;
        p.PlayForward(fromStart: false);
        rt.StepFrames(5, Dt);
        Assert.Equal(1f, v);
        Assert.False(p.IsPlaying);
        // Pause with a time also moves the player there and writes the value, 0.1 / 0.4 = 0.25,
        // even though it had already stopped.
        p.Pause(0.1f);
        Assert.Equal(0.25f, v, 3);
        Assert.False(p.IsPlaying);
    }
}
