/*
 * Covers the Animator's state machine and the values around it: transitions, triggers, exit times,
 * layers, parameters, state info, root motion and playback speed. A typical test builds a
 * controller with ControllerBuilder, spawns an actor through Anim.Spawn, sets parameters, steps
 * the runtime and then reads the state back. Most of the numbers follow from 1 s clips stepped in
 * 1/8 s frames, so a frame adds 0.125 to the normalized time. A state entered by a transition
 * begins at 0 at the end of that frame, whereas one entered by CrossFade already advances in it.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters here
/// because tests set static state such as Time.timeScale.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class AnimatorStateMachineTests
{
    /// <summary>
    /// The length of 1 s makes normalized time equal to seconds played at normal speed; the
    /// expected values below depend on it.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop = true) => new(name, PoseGenerators.Neutral, 1f, loop);

    /// <summary>
    /// Looks at the current state, which during a fade is still the one being left. The tests that
    /// use it right after a step therefore give their transitions a duration of 0.
    /// </summary>
    private static bool In(Animator a, string state, int layer = 0) => a.GetCurrentStateInfo(layer).IsName(state);

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_is_used_up_by_the_first_layer_that_does()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Trigger("Fire").Bool("Ready");
        var base0 = b.Layer("Base Layer");
        var idle = base0.State("Idle", Clip("Idle"));
        var shoot = base0.State("Shoot", Clip("Shoot", loop: false));
        idle.To(shoot).If("Fire").IfNot("Ready").Seconds(0f);
        var upper = b.Layer("Upper", 1f, AvatarMask.UpperBody);
        var uIdle = upper.State("UIdle", Clip("UIdle"));
        var uShoot = upper.State("UShoot", Clip("UShoot"));
        // Both layers wait for the same trigger, but this transition lacks the Ready condition, so
        // it can run while the base layer is blocked.
        uIdle.To(uShoot).If("Fire").Seconds(0f);
        var (a, _) = Anim.Spawn(b.Build());

        a.SetBool("Ready", true);
        a.SetTrigger("Fire");
        rt.StepFrames(1, Anim.Dt);
        // The base layer could not take it (Ready blocks); the upper layer did and used it up.
        Assert.True(In(a, "Idle"));
        Assert.True(In(a, "UShoot", 1));
        // GetBool on a trigger tells whether it is still pending.
        Assert.False(a.GetBool("Fire"));

        a.SetBool("Ready", false);
        rt.StepFrames(3, Anim.Dt);
        Assert.True(In(a, "Idle"), "the trigger was used up, so it must not fire later");

        a.SetTrigger("Fire");
        a.ResetTrigger("Fire");
        rt.StepFrames(1, Anim.Dt);
        Assert.True(In(a, "Idle"), "a reset trigger is gone");

        a.SetTrigger("Fire");
        rt.StepFrames(1, Anim.Dt);
        Assert.True(In(a, "Shoot"));
    }

    [Fact]
    public void Exit_times_wait_for_the_time_and_on_a_loop_for_the_next_pass_of_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Bool("Go");
        var layer = b.Layer("Base Layer");
        var once = layer.State("Once", Clip("Once", loop: false));
        var loop = layer.State("Loop", Clip("Loop"));
        var end = layer.State("End", Clip("End"));
        once.To(loop).ExitTime(0.75f).Seconds(0f);
        // Having both a condition and an exit time, this transition needs Go to be true at the
        // moment 0.5 is crossed, not merely after it. Go comes at 0.625, so the next chance is
        // 1.5.
        loop.To(end).If("Go").ExitTime(0.5f).Seconds(0f);
        var (a, _) = Anim.Spawn(b.Build());

        rt.StepFrames(5, Anim.Dt);                  // 0.625 of Once
        Assert.True(In(a, "Once"));
        rt.StepFrames(1, Anim.Dt);                  // 0.75: out
        Assert.True(In(a, "Loop"));

        rt.StepFrames(5, Anim.Dt);                  // Loop at 0.625: past 0.5 with Go still false
        a.SetBool("Go", true);
        rt.StepFrames(6, Anim.Dt);                  // 1.375: the exit time has not come round again
        Assert.True(In(a, "Loop"));
        rt.StepFrames(1, Anim.Dt);                  // 1.5
        Assert.True(In(a, "End"));
    }

    [Fact]
    public void Any_state_transitions_come_first_and_do_not_restart_their_own_state_unless_allowed()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Bool("Dead").Trigger("Hit").Trigger("Walk");
        var layer = b.Layer("Base Layer");
        var idle = layer.State("Idle", Clip("Idle"));
        var walk = layer.State("Walk", Clip("Walk"));
        var hit = layer.State("Hit", Clip("Hit", loop: false));
        var dead = layer.State("Dead", Clip("Dead", loop: false));
        idle.To(walk).If("Walk").Seconds(0f);
        layer.AnyState.To(dead).If("Dead").Seconds(0f);
        // ToSelf allows Hit to be entered again from Hit; the Dead transition above goes without
        // it, and the end of the test shows the difference.
        layer.AnyState.To(hit).If("Hit").Seconds(0f).ToSelf();
        var (a, _) = Anim.Spawn(b.Build());

        a.SetTrigger("Walk");
        a.SetTrigger("Hit");
        rt.StepFrames(1, Anim.Dt);
        Assert.True(In(a, "Hit"), "any-state transitions are checked before the state's own");
        Assert.True(a.GetBool("Walk"), "the state's own transition never ran, so its trigger waits");

        rt.StepFrames(3, Anim.Dt);
        // Hit has played three frames and stands at 0.375; a restart puts it back to 0, below this
        // value.
        float before = a.GetCurrentStateInfo(0).normalizedTime;
        a.SetTrigger("Hit");
        rt.StepFrames(1, Anim.Dt);
        Assert.True(a.GetCurrentStateInfo(0).normalizedTime < before, "Hit may restart itself");

        a.SetBool("Dead", true);
        rt.StepFrames(1, Anim.Dt);
        Assert.True(In(a, "Dead"));
        rt.StepFrames(4, Anim.Dt);
        Assert.True(In(a, "Dead"), "Dead holds Dead true but may not restart itself");
        // Four frames after entry give 0.5. Had the still true Dead condition restarted the state,
        // the time would have been thrown back towards 0.
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).normalizedTime, 4);
    }

    /// <summary>
    /// Eight frames make one second of unscaled time. The expected 1 for a looping clip also shows
    /// that normalized time counts on past a full cycle and does not wrap to 0.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 1f)]
    [InlineData(AnimatorUpdateMode.Physics, 0f)]
    public void At_time_scale_zero_only_unscaled_animators_play_on(AnimatorUpdateMode mode, float expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Layer("Base Layer").State("A", Clip("A"));
        var (a, _) = Anim.Spawn(b.Build());
        a.updateMode = mode;
        Time.timeScale = 0f;
        rt.StepFrames(8, Anim.Dt);
        Assert.Equal(expected, a.GetCurrentStateInfo(0).normalizedTime, 3);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Re_enabling_starts_again_at_the_default_state_unless_told_to_keep_it(bool keep, float expectedTime)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Trigger("Go").Float("Speed", 0.5f);
        var layer = b.Layer("Base Layer");
        var idle = layer.State("Idle", Clip("Idle"));
        var run = layer.State("Run", Clip("Run"));
        idle.To(run).If("Go").Seconds(0f);
        var (a, _) = Anim.Spawn(b.Build());
        a.keepStateOnDisable = keep;
        a.SetTrigger("Go");
        a.SetFloat("Speed", 2f);
        // The first frame takes the transition and leaves Run at 0, so the four that follow bring
        // it to 0.5.
        rt.StepFrames(5, Anim.Dt);          // Run, 0.5 in
        a.SetTrigger("Go");                 // pending when disabled
        a.enabled = false;
        // Frames pass while the Animator is disabled, and the kept time of 0.5 shows that they do
        // not count.
        rt.StepFrames(3, Anim.Dt);
        a.enabled = true;
        // Read without a step in between, so the restart must already be visible once the Animator
        // is enabled. The second conditional turns the state into a name, which makes a failure
        // readable.
        Assert.Equal(keep ? "Run" : "Idle", In(a, "Run") ? "Run" : "Idle");
        Assert.Equal(expectedTime, a.GetCurrentStateInfo(0).normalizedTime, 3);
        Assert.Equal(2f, a.GetFloat("Speed"));           // values stay
        Assert.Equal(keep, a.GetBool("Go"));             // a pending trigger does not survive a restart
    }

    [Fact]
    public void Damped_floats_follow_the_critically_damped_spring_and_never_overshoot()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Float("Forward");
        b.Layer("Base Layer").State("A", Clip("A"));
        var (a, _) = Anim.Spawn(b.Build());
        float v = 0f, expected = 0f, last = 0f;
        for (int i = 0; i < 30; i++)
        {
            a.SetFloat("Forward", 1f, 0.1f, 1f / 60f);
            // A reference spring runs in step with the Animator's and keeps its own velocity in v.
            // It needs the same smooth time and delta as the call above, or the two drift apart.
            expected = Maths.SmoothDamp(expected, 1f, ref v, 0.1f, 1f / 60f);
            float got = a.GetFloat("Forward");
            Assert.Equal(expected, got, 5);
            Assert.True(got >= last && got <= 1f);
            last = got;
        }
        // 30 steps of 1/60 s are 0.5 s, five times the smooth time, which leaves the value well
        // within 0.01 of the target.
        Assert.True(last > 0.99f);
        a.SetFloat("Forward", 0.25f);               // an undamped set lands at once
        Assert.Equal(0.25f, a.GetFloat("Forward"));
        // A target that is not a number must not stick in the parameter; the test demands a finite
        // value without fixing which one.
        a.SetFloat("Forward", float.NaN, 0.1f, 1f / 60f);
        Assert.True(float.IsFinite(a.GetFloat("Forward")));
    }

    [Fact]
    public void Layers_by_name_a_missing_layer_reads_minus_one_and_its_weight_is_ignored()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Layer("Base Layer").State("A", Clip("A"));
        // The state has no clip, which the builder accepts.
        b.Layer("ReloadLayer", 0.3f, AvatarMask.Arms).State("Empty");
        var (a, _) = Anim.Spawn(b.Build());
        Assert.Equal(1, a.GetLayerIndex("ReloadLayer"));
        Assert.Equal(-1, a.GetLayerIndex("StealthLayer"));
        Assert.Equal(0.3f, a.GetLayerWeight(1));
        a.SetLayerWeight(a.GetLayerIndex("StealthLayer"), 1f);    // nothing, no throw
        // An index past the last layer is ignored just like the -1 of a missing name.
        a.SetLayerWeight(99, 1f);
        a.SetLayerWeight(1, float.NaN);
        // NaN is stored as 0 and does not leave the earlier 0.3 in place, while the 2 set next is
        // cut to 1.
        Assert.Equal(0f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, 2f);
        Assert.Equal(1f, a.GetLayerWeight(1));
        a.SetLayerWeight(0, 0f);
        Assert.Equal(1f, a.GetLayerWeight(0));                     // the base layer always weighs 1
    }

    [Fact]
    public void State_info_carries_stable_hashes_of_path_name_and_tag_and_shows_the_next_state_in_a_cross_fade()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        var layer = b.Layer("Base Layer");
        layer.State("Idle", Clip("Idle")).Tag("Grounded");
        // A nested machine adds its name to the path, giving "Base
        // Layer.TwoHandedWeapon.SprintTwoHand", while the short name stays the state's own.
        layer.Machine("TwoHandedWeapon").State("SprintTwoHand", Clip("Sprint")).Tag("Grounded_K");
        var (a, _) = Anim.Spawn(b.Build());
        rt.StepFrames(1, Anim.Dt);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal(StableHash.Of("Base Layer.Idle"), info.fullPathHash);
        Assert.Equal(StableHash.Of("Idle"), info.shortNameHash);
        Assert.True(info.IsTag("Grounded"));
        // Outside a transition the next-state info is empty, and its hash reads 0.
        Assert.Equal(0, a.GetNextStateInfo(0).fullPathHash);

        // Starts the target a quarter of the way in. The frame that follows adds 0.125, hence
        // 0.375 below.
        a.CrossFade(Animator.StringToHash("Base Layer.TwoHandedWeapon.SprintTwoHand"), 0.5f, 0, 0.25f);
        rt.StepFrames(1, Anim.Dt);
        Assert.True(a.IsInTransition(0));
        var next = a.GetNextStateInfo(0);
        Assert.True(next.IsName("Base Layer.TwoHandedWeapon.SprintTwoHand"));
        Assert.True(next.IsName("SprintTwoHand"));
        Assert.True(next.IsTag("Grounded_K"));
        Assert.Equal(0.375f, next.normalizedTime, 4);
        // Five frames in all make 0.625 s, past the end of the 0.5 fade, so the target has become
        // the current state.
        rt.StepFrames(4, Anim.Dt);
        Assert.False(a.IsInTransition(0));
        Assert.True(In(a, "SprintTwoHand"));
        Assert.Equal(1f, a.GetCurrentStateInfo(0).length);
    }

    [Fact]
    public void Swapping_the_controller_keeps_values_of_matching_parameters_and_starts_at_the_new_default_states()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Gives both controllers the same parameters but different state names, so values can
        // carry over while the state cannot.
        AnimatorController Make(string name, string state)
        {
            var b = new ControllerBuilder(name);
            b.Float("Forward").Int("Weapon").Bool("Sneak");
            b.Layer("Base Layer").State(state, Clip(state));
            return b.Build();
        }
        var (a, _) = Anim.Spawn(Make("Male", "MaleIdle"));
        a.SetFloat("Forward", 0.7f);
        a.SetInteger("Weapon", 3);
        rt.StepFrames(3, Anim.Dt);
        a.runtimeAnimatorController = Make("Female", "FemaleIdle");
        // The values are checked before any step, so the swap itself has to carry them over.
        Assert.Equal(0.7f, a.GetFloat("Forward"));
        Assert.Equal(3, a.GetInteger("Weapon"));
        rt.StepFrames(1, Anim.Dt);
        Assert.True(In(a, "FemaleIdle"));
        // The old state had reached 0.375; one frame's worth here proves that the new one began at
        // 0.
        Assert.Equal(0.125f, a.GetCurrentStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Building_fails_with_the_names_when_a_transition_tests_a_missing_or_mistyped_parameter()
    {
        var b = new ControllerBuilder("Broken");
        b.Float("Forward");
        var l = b.Layer("Base Layer");
        var x = l.State("X");
        var y = l.State("Y");
        // If tests a bool or a trigger, and Forward is a float. The mistake surfaces in Build, not
        // here, and the message has to name both the parameter and the state the transition
        // leaves.
        x.To(y).If("Forward");
        var e = Assert.Throws<InvalidOperationException>(() => b.Build());
        Assert.Contains("'Forward'", e.Message);
        Assert.Contains("Base Layer.X", e.Message);

        var b2 = new ControllerBuilder("Broken2");
        var l2 = b2.Layer("Base Layer");
        l2.State("X").To(l2.State("Y")).If("Missing");
        Assert.Contains("'Missing', which is not a parameter", Assert.Throws<InvalidOperationException>(() => b2.Build()).Message);
    }

    /// <summary>
    /// Takes over root motion by implementing OnAnimatorMove. It sums the movement of each update
    /// and leaves the transform alone, so a test can tell motion that was handed over from motion
    /// that was applied.
    /// </summary>
    public sealed class Mover : ScriptBehaviour
    {
        public int Calls;
        public Vector3 Moved;
        public bool InFixedStep;

        protected override void OnAnimatorMove()
        {
            var a = GetComponent<Animator>()!;
            Calls++;
            Moved += a.deltaPosition;
            // Stays true once a single call has come from a fixed step, so it does not prove that
            // they all did.
            InFixedStep |= Time.inFixedTimeStep;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Root_motion_goes_to_OnAnimatorMove_after_each_update_or_moves_the_object_when_no_script_takes_it(bool script)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Layer("Base Layer").State("Walk", new AnimationClip("Walk", PoseGenerators.Gait, 1f, true).Moves(new Vector3(0, 0, 2f), 90f));
        var (a, _) = Anim.Spawn(b.Build());
        a.applyRootMotion = true;
        // The script joins after the Animator has its controller and must still be found.
        var mover = script ? a.gameObject.AddComponent<Mover>() : null;
        rt.StepFrames(8, Anim.Dt);                   // one second
        if (script)
        {
            Assert.Equal(8, mover!.Calls);
            Assert.Equal(Vector3.zero, a.transform.position);      // the script took it; nothing applied
            // Eight frames at 2 m/s make a path of 2 m, which is the most the summed movement can
            // reach; the lower bound leaves room for the curve.
            Assert.True(mover.Moved.magnitude > 1.2f && mover.Moved.magnitude < 2.01f);
        }
        else
        {
            // 2 m/s turning 90 deg/s: a quarter circle of radius 4/pi, ending about 1.27 m ahead and 1.27 m right.
            Assert.Equal(1.27f, a.transform.position.z, 1);
            Assert.Equal(1.27f, a.transform.position.x, 1);
            Assert.Equal(90f, a.transform.eulerAngles.y, 0);
        }
    }

    [Fact]
    public void In_physics_mode_OnAnimatorMove_comes_in_the_fixed_step()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Layer("Base Layer").State("Walk", new AnimationClip("Walk", PoseGenerators.Gait, 1f, true).Moves(new Vector3(0, 0, 1f)));
        var (a, _) = Anim.Spawn(b.Build());
        a.updateMode = AnimatorUpdateMode.Physics;
        // applyRootMotion is not set in this test, yet the script still receives the movement.
        var mover = a.gameObject.AddComponent<Mover>();
        // A frame of 0.1 s holds five fixed steps, so one call per frame would give 5 and not 25.
        rt.StepFrames(5, 0.1f);
        Assert.Equal(25, mover.Calls);               // 0.5 s of 0.02 s steps
        Assert.True(mover.InFixedStep);
        Assert.Equal(0.5f, mover.Moved.z, 3);
    }

    [Fact]
    public void A_speed_parameter_and_the_animator_speed_scale_the_state_time()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var b = new ControllerBuilder("Test");
        b.Float("WalkSpeedScale", 1f);
        b.Layer("Base Layer").State("Walk", new AnimationClip("Walk", PoseGenerators.Gait, 2f, true)).SpeedParameter("WalkSpeedScale").Speed(2f);
        var (a, _) = Anim.Spawn(b.Build());
        // The parameter multiplies the state's fixed speed of 2 and does not replace it. If it
        // were ignored, the result would be 0.75.
        a.SetFloat("WalkSpeedScale", 0.5f);
        a.speed = 1.5f;
        rt.StepFrames(4, Anim.Dt);   // 0.5 s x 2 x 0.5 x 1.5 / 2 s
        Assert.Equal(0.375f, a.GetCurrentStateInfo(0).normalizedTime, 4);
    }
}
