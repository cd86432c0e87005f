/*
 * Checks that the level controller's flash and fade calls share one set of busy objects, keyed by
 * instance id. An effect claims its object while it runs, and a second effect on that object ends
 * without touching it. The fixture supplies the level and the runtime; the tests start effects,
 * step time and then read the shader, opacity, active flag and set. Both a natural end and an
 * early stop must release the object.
 */
using Engine;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Shell;

/// <summary>The flash and fade effects as the level controller offers them, over its one set of animated objects.</summary>
[Collection(RuntimeCollection.Name)]
public class HubObjectEffectsTests
{
    private static (GameObject loot, MeshRenderer renderer) Loot()
    {
        var loot = new GameObject("Loot");
        var renderer = loot.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(new Color(0.2f, 0.4f, 0.6f, 1f)) { shaderName = Material.LitShader };
        // An opacity other than 1 lets a test tell a restored value from one that was merely set
        // to opaque.
        renderer.material.SetFloat(ObjectEffects.AlphaProperty, 0.8f);
        return (loot, renderer);
    }

    [Fact]
    public void The_hub_runs_one_effect_per_object_in_its_animated_objects_set()
    {
        using var f = new HubFixture();
        var (loot, renderer) = Loot();
        var (other, otherRenderer) = Loot();
        var flash = f.Level.FlashObject(loot, 1f);
        var otherFade = f.Level.FadeoutObject(other, 1f, autoStart: true, autoDisable: true);
        f.Step(5);
        // Both sides are sorted because only membership matters, not the order in which the ids
        // were added.
        Assert.Equal(new[] { loot.InstanceId, other.InstanceId }.Order(), f.Level.AnimatedObjects.Order());

        // a second effect on a busy object ends at once, and does not hide it when the first ends
        var second = f.Level.FadeoutObject(loot, 0.2f, autoStart: true, autoDisable: true);
        f.Step(3);
        Assert.False(second.Running);
        Assert.True(flash.Running);
        Assert.Equal(ObjectEffects.HighlightShader, renderer.material.shaderName);

        // Passes the end of the one-second flash, so the set empties. The loot stays visible
        // although the refused fade-out had asked to hide it, while the other object is hidden by
        // its own fade.
        f.Rt.StepSeconds(1.2f);
        Assert.Empty(f.Level.AnimatedObjects);
        Assert.True(loot.activeSelf);
        Assert.False(other.activeSelf);
        Assert.Equal(Material.LitShader, renderer.material.shaderName);
        Assert.Equal(Material.LitShader, otherRenderer.material.shaderName);
        Assert.False(otherFade.Running);
    }

    public static TheoryData<string> Effects => new() { "flash", "fade-out", "fade-in" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_stopped_halfway_gives_the_object_its_shader_and_opacity_back_and_frees_it(string effect)
    {
        using var f = new HubFixture();
        var (loot, renderer) = Loot();
        var task = effect switch
        {
            "flash" => f.Level.FlashObject(loot, new Color(1f, 0f, 0f, 1f), 2f),
            "fade-out" => f.Level.FadeoutObject(loot, 2f, autoStart: true, autoDisable: true),
            _ => f.Level.FadeinObject(loot, 2f),
        };
        // The fades do their work in half the given duration, so 0.4 seconds of a 2-second effect
        // is still inside the one-second fade as well as the flash.
        f.Rt.StepSeconds(0.4f);
        Assert.Equal(ObjectEffects.HighlightShader, renderer.material.shaderName);

        task.Stop();
        // Gives the stopped task frames in which to do its clean-up before the state is read.
        f.Step(2);

        Assert.False(task.Running);
        Assert.Equal(Material.LitShader, renderer.material.shaderName);
        Assert.Equal(0.8f, renderer.material.GetFloat(ObjectEffects.AlphaProperty));
        Assert.Equal(0f, renderer.material.GetFloat(ObjectEffects.HighlightedProperty));
        // Hiding belongs to a completed fade-out only, so stopping early must leave the object
        // active even with autoDisable set.
        Assert.True(loot.activeSelf, "a fade-out stopped halfway does not hide the object");
        Assert.Empty(f.Level.AnimatedObjects);

        // free again: the next effect runs
        var again = f.Level.FlashObject(loot, 0.5f);
        // The highlight shader coming on proves that the id was released; a flash on a busy object
        // would have ended without switching it.
        f.Step(3);
        Assert.Equal(ObjectEffects.HighlightShader, renderer.material.shaderName);
        f.Rt.StepSeconds(1f);
        Assert.False(again.Running);
    }
}
