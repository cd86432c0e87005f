/*
 * Builds systems with known start ranges for tests and copies out their live particles, so that a
 * test can set modules, step the runtime and compare results.
 */
using Engine.Particles;

namespace Engine.Tests.Particles;

/// <summary>Particle systems on a headless runtime, with a fixed seed and no emission unless a test asks for it.</summary>
internal static class ParticleFixture
{
    public const float Dt = 1f / 60f;

    public static ParticleSystem NewSystem(string name = "Particles", uint seed = 42, Vector3 position = default,
        ParticleSimulationSpace space = ParticleSimulationSpace.World, bool play = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // Switched off while it is configured: play on awake then starts with the chosen seed and
        // settings once SetActive(true) runs.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.simulationSpace = space;
        ps.main.playOnAwake = play;
        ps.main.startLifetime = new FloatRange(1f, 2f);
        ps.main.startSpeed = new FloatRange(1f, 3f);
        ps.main.startSize = new FloatRange(0.1f, 0.3f);
        ps.main.startColorMin = Color.red;
        ps.main.startColorMax = Color.yellow;
        ps.emission.rateOverTime = 0f;
        go.SetActive(true);
        return ps;
    }

    public static Particle[] Snapshot(ParticleSystem ps)
    {
        // Sized by particleCount, so an empty system gives an empty array.
        var buffer = new Particle[ps.particleCount];
        ps.GetParticles(buffer);
        return buffer;
    }
}
