using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Game;
using Game.Presentation;
using Game.Shell;

namespace Bench;

/// <summary>Keeps a number of timed effects of the fight kinds alive, respawning each one its lifetime ends, with two queued hits a frame.</summary>
public sealed class BenchEffectSpawner : ScriptBehaviour
{
    public static readonly ParticleFXType[] Kinds =
    [
        ParticleFXType.PistolFire, ParticleFXType.RifleFire, ParticleFXType.MetalImpact, ParticleFXType.PlasterImpactBullet,
        ParticleFXType.BloodBullet, ParticleFXType.WoodImpactBullet, ParticleFXType.DirtImpact, ParticleFXType.BulletEjection,
    ];

    public int Alive = 300;
    /// <summary>Seconds each effect lives: muzzle flashes and impacts are gone within one.</summary>
    public float Lifetime = 1f;
    public ParticleFXSystem? Fx;
    private int _next;

    protected override void Update()
    {
        var fx = Fx!;
        for (int i = 0; i < 2; i++)
            fx.QueueCollisionFX(new CollisionQueue
            {
                position = Spot(_next + i), normal = Vector3.back, frame = Time.frameCount, FxType = Kinds[(_next + i) % Kinds.Length], duration = 0.4f,
            });
        while (fx.pooledParticles.Count < Alive)
        {
            _next++;
            fx.Create(Kinds[_next % Kinds.Length], Spot(_next), Quaternion.Euler(0, _next * 7 % 360, 0), null, Lifetime);
        }
    }

    private static Vector3 Spot(int i) => new((i % 20) - 10f, 1f + (i % 3) * 0.3f, (i / 20 % 20) - 10f);
}

/// <summary>
/// The effects hub in a fight, headless: 300 pooled effects of the fight kinds alive at all times (each with its particle
/// systems, light flash and sound, respawned as their second of life ends), the sound voices they start (the 64-voice pool
/// full), two queued hits a frame and the hub's late update (time scale, queued hits, lifetimes). One benchmark operation is
/// one 1/60 s frame; with <see cref="RenderSamples"/> the mixer also renders the frame's 800 stereo samples, as the window does.
/// </summary>
[MemoryDiagnoser]
public class EffectsHubBench
{
    private EngineRuntime _rt = null!;
    private readonly float[] _mix = new float[800 * 2];

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(GameAssembly.Include(new EngineOptions
        {
            Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx",
            DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"),
        }));
        var level = LevelController.CreateIn(Scenes.Active);
        level.RunStartRoutine = false;
        level.MenuBehavior?.DisableBehavior();
        var listener = new GameObject("Listener");
        listener.AddComponent<AudioListener>();
        var hubGo = new GameObject("ParticleFXSystem");
        hubGo.SetActive(false);
        var fx = hubGo.AddComponent<ParticleFXSystem>();
        fx.DefaultPreloadCount = 60;
        hubGo.SetActive(true);
        _rt.Work.Unlimited = true;
        // with samples: the mixer's clock follows what is rendered, as in the window; else it advances the voices, as headless
        _rt.FindModule<AudioModule>()!.OutputAttached = RenderSamples;
        var load = fx.ReloadFXAsync();
        while (load.MoveNext()) _rt.Step(1f / 60f);
        var spawner = new GameObject("Spawner").AddComponent<BenchEffectSpawner>();
        spawner.Fx = fx;
        for (int i = 0; i < 300; i++) Frame();   // every pooled instance used, every buffer grown
        var log = AudioMixer.Main.VoiceLog;
        log.Clear();
        int peak = 0;
        for (int i = 0; i < 60; i++)
        {
            _rt.Step(1f / 60f);
            peak = Math.Max(peak, AudioModuleVoices());
            if (RenderSamples) AudioMixer.Main.Render(_mix);
        }
        var e = log.Entries;
        Console.WriteLine($"// effects alive {fx.pooledParticles.Count}, voices at most {peak} of 64, in 60 frames {e.Count(x => x.Event == VoiceEvent.Start)} voices started and {e.Count(x => x.Event == VoiceEvent.Steal)} stolen");
    }

    private static int AudioModuleVoices()
    {
        var m = EngineRuntime.RequireCurrent().FindModule<AudioModule>();
        return m?.ActiveVoices ?? 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>Off: the headless frame (voices advance without samples). On: the frame's 800 stereo samples are mixed too, as the window does.</summary>
    [Params(false, true)]
    public bool RenderSamples;

    [Benchmark]
    public void Frame()
    {
        _rt.Step(1f / 60f);
        if (RenderSamples) AudioMixer.Main.Render(_mix);
    }
}
