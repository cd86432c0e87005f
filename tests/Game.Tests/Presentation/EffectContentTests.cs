/*
 * Checks the shipped effect assets against what the effects hub expects of them. One test loads a
 * sample of kinds from the effects folder and compares the components found with a short list of
 * words for the kind's family. The other goes through the kinds for a missing asset and inspects
 * the hub's prefab. Both start a headless runtime and build the icon atlas before they load
 * content.
 */
using Engine;
using Engine.Audio;
using Engine.Particles;
using Engine.UI;
using Game.Combat;
using Game.Presentation;

namespace Game.Tests.Presentation;

[Collection(RuntimeCollection.Name)]
public class EffectContentTests
{
    /// <summary>
    /// The words are separate parts, split at spaces below. An empty text means that none of the
    /// listed parts may be present.
    /// </summary>
    public static TheoryData<ParticleFXType, string> Families => new()
    {
        { ParticleFXType.PistolFire, "light sound particles" },
        { ParticleFXType.RifleFire, "light sound particles" },
        { ParticleFXType.SniperRifleFire, "light sound particles" },
        { ParticleFXType.MetalImpact, "hole sound particles" },
        { ParticleFXType.PlasterImpactBullet, "hole sound particles" },
        { ParticleFXType.WoodImpactBullet, "hole sound particles" },
        { ParticleFXType.BloodDecal, "decal" },
        { ParticleFXType.GrenadeFragDecal, "decal" },
        { ParticleFXType.ShadowDecal, "decal" },
        { ParticleFXType.GrenadeExplosion, "light sound particles" },
        { ParticleFXType.DeathBlood, "flat particles" },
        { ParticleFXType.Burn, "sound particles" },
        { ParticleFXType.BulletWhoosh, "sound" },
        { ParticleFXType.Empty, "" },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_kind_has_its_effect_named_as_the_kind_with_the_parts_of_its_family(ParticleFXType kind, string parts)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        IconAtlas.EnsureBuilt();
        var fx = Content.Load<GameObject>(ParticleFXSystem.EffectsFolder + kind);
        Assert.Equal(kind.ToString(), fx.name);
        var has = parts.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The comparisons work in both directions: a part that is named has to be there, and one
        // that is not named must not be complete.
        Assert.Equal(has.Contains("light"), fx.GetComponent<LightFlash>() != null && fx.GetComponent<Light>() != null);
        // A bullet hole carries its decal on a child and none on the root, whereas a decal effect
        // has it on the root together with DecalFX. The argument true includes inactive children.
        Assert.Equal(has.Contains("hole"), fx.GetComponentInChildren<Decal>(true) != null && fx.GetComponent<Decal>() == null);
        Assert.Equal(has.Contains("decal"), fx.GetComponent<Decal>() != null && fx.GetComponent<DecalFX>() != null);
        var effect = fx.GetComponent<AudioEffect>();
        Assert.Equal(has.Contains("sound"), effect != null);
        if (effect != null)
        {
            Assert.NotNull(effect.AudioEvent);
            Assert.False(effect.PlayAtAwake);                 // the hub plays it
            // A source that starts by itself would sound on activation, before the hub has chosen
            // between the caller's sound and the effect's own or tested the distance.
            Assert.False(fx.GetComponent<AudioSource>()!.playOnAwake);
            Assert.Same(AudioMixer.Main.FindGroup("FX"), fx.GetComponent<AudioSource>()!.outputAudioMixerGroup);
        }
        var systems = new List<ParticleSystem>();
        fx.GetComponentsInChildren(true, systems);
        Assert.Equal(has.Contains("particles") || has.Contains("flat particles"), systems.Count > 0);
        if (has.Contains("flat")) Assert.All(systems, s => Assert.Equal(ParticleRenderMode.Flat, s.render.renderMode));
        Assert.All(systems, s => Assert.Equal(ParticleSimulationSpace.World, s.main.simulationSpace));   // they stay where they were spawned
    }

    [Fact]
    public void Every_kind_but_None_has_an_effect_and_the_hubs_prefab_names_the_five_hints_and_the_sound_pack()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        IconAtlas.EnsureBuilt();
        // The comparison also fails if an asset exists for None, the one kind that must have
        // nothing to show.
        foreach (var kind in ParticleFXSystem.AllKinds)
            Assert.Equal(kind != ParticleFXType.None, Content.Exists(ParticleFXSystem.EffectsFolder + kind));
        var hub = Content.Load<GameObject>(Game.Shell.MainSceneBuilder.EffectsHubPath).GetComponent<ParticleFXSystem>()!;
        // Each hint system has to hold at least UseHintBufferSize particles, so a prefab with a
        // lower maximum fails here.
        Assert.All(new[] { hub.UsableHint, hub.UsableHintProgress, hub.questHint, hub.throwHint, hub.throwHintGrouned },
            h => Assert.True(h != null && h.GetComponent<ParticleSystem>()!.main.maxParticles >= ParticleFXSystem.UseHintBufferSize));
        Assert.NotNull(hub.Sounds);
        Assert.Empty(ParticleFXSystem.RepeatedKinds(hub.ParticlePreloadMultipliers));
    }
}
