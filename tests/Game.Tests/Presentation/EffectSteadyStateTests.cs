/*
 * Checks that a steady stream of timed effects creates no new particle systems and allocates no
 * managed memory once warm. EffectSpawner runs inside the stepped runtime and refills the effect
 * system each frame. The test counts systems before the first step, lets 300 frames warm the
 * pools, then measures the next 300.
 */
using Engine;
using Engine.Particles;
using Game.Presentation;

namespace Game.Tests.Presentation;

/// <summary>Keeps <see cref="Alive"/> timed effects of the shipped kinds alive, as a fight does, with a few queued hits each frame.</summary>
public sealed class EffectSpawner : ScriptBehaviour
{
    public static readonly ParticleFXType[] Kinds =
    [
        ParticleFXType.PistolFire, ParticleFXType.MetalImpact, ParticleFXType.PlasterImpactBullet, ParticleFXType.BloodBullet,
        ParticleFXType.WoodImpactBullet, ParticleFXType.DirtImpact,
    ];

    public int Alive = 100;
    public int QueueCount = 2;
    public ParticleFXSystem? Fx;
    private int _next;

    protected override void Update()
    {
        var fx = Fx!;
        // These hits read ahead of _next without advancing it, so the loop below reuses the same
        // kinds and spots.
        for (int i = 0; i < QueueCount; i++)
            fx.QueueCollisionFX(new CollisionQueue
            {
                position = Spot(_next + i), normal = Vector3.back, frame = Time.frameCount, FxType = Kinds[(_next + i) % Kinds.Length], duration = 0.4f,
            });
        // The loop ends only because Create raises pooledParticles.Count.
        while (fx.pooledParticles.Count < Alive)
        {
            _next++;
            fx.Create(Kinds[_next % Kinds.Length], Spot(_next), Quaternion.Euler(0, _next * 7 % 360, 0), null, 0.5f);
        }
    }

    /// <summary>
    /// Walks a 10 by 10 grid at three heights: 37 gives (2, 1.3, -2).
    /// </summary>
    private static Vector3 Spot(int i) => new((i % 10) - 5f, 1f + (i % 3) * 0.3f, (i / 10 % 10) - 5f);
}

[Collection(RuntimeCollection.Name)]
public class EffectSteadyStateTests
{
    [Fact]
    public void A_hundred_timed_effects_respawning_for_six_hundred_frames_instantiate_nothing_after_the_preload_and_allocate_nothing()
    {
        using var f = new FxFixture(FxPools.Loaded, 60);
        var spawner = new GameObject("Spawner").AddComponent<EffectSpawner>();
        spawner.Fx = f.Fx;
        // Inactive systems count too, so idle pooled instances are already in the baseline.
        int systems = Objects.FindAll<ParticleSystem>(includeInactive: true).Length;

        f.Step(300);                                                         // every pooled instance used once: buffers grown
        // The counter covers the calling thread only, so work elsewhere goes unmeasured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(systems, Objects.FindAll<ParticleSystem>(includeInactive: true).Length);
        Assert.InRange(f.Fx.pooledParticles.Count, 100, 130);
        Assert.True(allocated == 0, $"{allocated} bytes over 300 steady frames");
    }
}
