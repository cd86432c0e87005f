using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Game.Presentation;
using Game.Tests.Level;

namespace Game.Tests.Presentation;

/// <summary>How a fixture's hub gets its pools.</summary>
internal enum FxPools
{
    /// <summary>Empty pools and no assets: each test puts in the templates it needs (fast).</summary>
    Bare,
    /// <summary>The hub's own loader: the shipped effect assets, each preloaded the fixture's count of times.</summary>
    Loaded,
    /// <summary>No pools yet: the test runs the loader itself.</summary>
    None,
}

/// <summary>
/// A headless level controller with an effects hub, and small effect templates a test puts in place of a kind's asset.
/// </summary>
internal sealed class FxFixture : IDisposable
{
    public const float Frame = HubFixture.Frame;
    public readonly HubFixture Hub;
    public readonly ParticleFXSystem Fx;

    public FxFixture(FxPools pools = FxPools.Bare, int preload = 0, params ParticlePreloadMultiplier[] multipliers)
    {
        Hub = new HubFixture();
        var go = new GameObject("FX");
        go.SetActive(false);
        Fx = go.AddComponent<ParticleFXSystem>();
        Fx.DefaultPreloadCount = preload;
        Fx.ParticlePreloadMultipliers.AddRange(multipliers);
        go.SetActive(true);
        switch (pools)
        {
            case FxPools.Loaded:
                Reload();
                break;
            case FxPools.Bare:
                Fx.GameObjectResources = ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => (GameObject?)null);
                Fx.GameObjectsPool = ParticleFXSystem.AllKinds.ToDictionary(k => k, _ => new Stack<GameObject>());
                break;
        }
    }

    public EngineRuntime Rt => Hub.Rt;

    public Game.Shell.LevelController Level => Hub.Level;

    /// <summary>Runs the loader to its end, one frame per step as the level controller does; returns how many frames it took.</summary>
    public int Reload()
    {
        int frames = 1;
        var routine = Fx.ReloadFXAsync();
        while (routine.MoveNext())
        {
            Rt.Step(Frame);
            frames++;
        }
        return frames;
    }

    public void Step(int frames = 1) => Rt.StepFrames(frames, Frame);

    public void Seconds(float seconds) => Rt.StepSeconds(seconds, Frame);

    /// <summary>Puts a template (switched off, built by <paramref name="build"/>) in place of the kind's asset.</summary>
    public GameObject Template(ParticleFXType kind, Action<GameObject>? build = null)
    {
        var t = new GameObject(kind.ToString());
        t.SetActive(false);
        build?.Invoke(t);
        Fx.GameObjectResources![kind] = t;
        return t;
    }

    /// <summary>A template with an audio source holding a silent clip of <paramref name="seconds"/>.</summary>
    public GameObject SoundTemplate(ParticleFXType kind, float seconds, Action<GameObject>? build = null)
        => Template(kind, t =>
        {
            var s = t.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = AudioClip.Create(kind + " sound", (int)(seconds * AudioSettings.OutputSampleRate), 1, AudioSettings.OutputSampleRate);
            build?.Invoke(t);
        });

    public int Pooled(ParticleFXType kind) => Fx.GameObjectsPool![kind].Count;

    /// <summary>A 20 × 20 m floor at y = 0 with its navigation mesh.</summary>
    public static void NavFloor()
    {
        var root = new GameObject("Floor root");
        var floor = new GameObject("Floor");
        floor.transform.SetParent(root.transform, false);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        root.AddComponent<NavMeshSurface>().BuildNavMesh();
    }

    public void Dispose() => Hub.Dispose();
}

/// <summary>A sound event that fails when it is played: content that breaks while an effect spawns.</summary>
internal sealed class ThrowingAudioEvent : AudioEvent
{
    public override void Play(AudioSource source) => throw new InvalidOperationException("the sound broke");

    public override void PlayOneShot(AudioSource source, float volumeScale) => Play(source);

    public override void PlayScheduled(AudioSource source, double dspTime) => Play(source);
}

/// <summary>A sound event that counts its plays and plays nothing.</summary>
internal sealed class CountingAudioEvent : AudioEvent
{
    public int Plays, OneShots, Scheduled;

    public override void Play(AudioSource source) => Plays++;

    public override void PlayOneShot(AudioSource source, float volumeScale) => OneShots++;

    public override void PlayScheduled(AudioSource source, double dspTime) => Scheduled++;
}
