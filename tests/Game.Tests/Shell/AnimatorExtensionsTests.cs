/*
 * Checks two ways of resetting an Animator, one that zeroes all its parameters and one that clears
 * only pending triggers, on a small controller built in code. Each test creates the headless
 * runtime before calling Spawn, because the actor is made inside it.
 */
using Engine;
using Engine.Animation;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class AnimatorExtensionsTests
{
    private static Animator Spawn()
    {
        var b = new ControllerBuilder("Test");
        // Defaults that are not zero show that a reset means zero, not the controller's default.
        b.Float("Speed", 2f).Int("Mode", 3).Bool("Ready", true).Trigger("Fire").Trigger("Hit");
        b.Layer("Base Layer").State("Idle", new AnimationClip("Idle", PoseGenerators.Neutral, 1f, true));
        var go = new GameObject("Actor");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = b.Build();
        return a;
    }

    [Fact]
    public void Resetting_all_parameters_zeroes_values_and_drops_pending_triggers()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Spawn();
        a.SetFloat("Speed", 5f);
        a.SetInteger("Mode", 7);
        a.SetBool("Ready", true);
        a.SetTrigger("Fire");
        a.SetTrigger("Hit");

        a.ResetAllAnimatorParameters();

        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(0, a.GetInteger("Mode"));
        Assert.False(a.GetBool("Ready"));
        // Reading a trigger by name as a bool tells whether it is still pending. No frame was
        // stepped and the controller has no transitions, so only the reset can have cleared it.
        Assert.False(a.GetBool("Fire"));
        Assert.False(a.GetBool("Hit"));
    }

    [Fact]
    public void Resetting_triggers_leaves_the_other_parameters_alone()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Spawn();
        a.SetFloat("Speed", 5f);
        a.SetBool("Ready", true);
        a.SetTrigger("Fire");

        a.ResetAllAnimatorTriggers();

        Assert.False(a.GetBool("Fire"));
        // 5 differs from both zero and the default of 2, so either kind of reset would show here.
        Assert.Equal(5f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Ready"));
    }
}
