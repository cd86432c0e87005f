namespace Engine.Particles;

/// <summary>
/// A particle system simulated on the CPU, in scaled time, by the frame's effects step (right after LateUpdate),
/// the same in the window and headless; the window host draws what it holds as batched quads. A system with a
/// fixed seed (<see cref="useAutoRandomSeed"/> off) does the same on every Play: the system's generator draws
/// one seed per particle and every start value of that particle comes from its own seed. Steady emission and
/// simulation allocate nothing (the particle buffer grows to <see cref="MainModule.maxParticles"/> and keeps its
/// room when the maximum falls).
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    internal const float MinimumDuration = 0.0001f;

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public DampingModule damping = new();
    public FloorModule floor = new();
    public RenderModule render = new();

    /// <summary>Off: every Play starts the generator from <see cref="randomSeed"/>. On: each Play draws a fresh seed from the game's <see cref="Rng"/>.</summary>
    public bool useAutoRandomSeed = true;
    public uint randomSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private readonly Pcg32 _rng = new(0);
    private readonly Pcg32 _draw = new(0);
    private bool _playing, _emitting, _seeded;
    private float _time;
    private double _emitCarry;
    private Bounds _localBounds;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a system that does not loop has ended its cycle and its last particle died.</summary>
    public bool isPlaying => _playing;

    /// <summary>True while the system makes new particles (playing, within a cycle).</summary>
    public bool isEmitting => _playing && _emitting;

    /// <summary>Not playing and no particles left.</summary>
    public bool isStopped => !_playing && _count == 0;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? Maths.Clamp(value, 0f, main.Duration) : 0f;
    }

    /// <summary>Starts emitting (this system and, with <paramref name="withChildren"/>, the systems below it). Playing systems go on as they are.</summary>
    public void Play(bool withChildren = true) => Apply(Op.Play, withChildren, ParticleStopBehavior.StopEmitting);

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="stopBehavior"/> clears them.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
        => Apply(Op.Stop, withChildren, stopBehavior);

    /// <summary>Removes every live particle (and, with <paramref name="withChildren"/>, those of the systems below).</summary>
    public void Clear(bool withChildren = true) => Apply(Op.Clear, withChildren, ParticleStopBehavior.StopEmitting);

    private enum Op
    {
        Play,
        Stop,
        Clear,
    }

    // this system, or it and every system below it (switched-off ones only for stopping and clearing)
    private void Apply(Op op, bool withChildren, ParticleStopBehavior behavior)
    {
        ThrowIfDestroyed();
        if (!withChildren)
        {
            ApplyThis(op, behavior);
            return;
        }
        var list = s_list ?? new List<ParticleSystem>();
        s_list = null; // a Play that starts another Play below gets its own list
        list.Clear();
        gameObject.GetComponentsInChildren(op != Op.Play, list);
        foreach (var s in list) s.ApplyThis(op, behavior);
        list.Clear();
        s_list = list;
    }

    private void ApplyThis(Op op, ParticleStopBehavior behavior)
    {
        switch (op)
        {
            case Op.Play: PlayThis(); break;
            case Op.Stop: StopThis(behavior); break;
            default: _count = 0; break;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now from the shape, whether the system plays or not.</summary>
    public void Emit(int count)
    {
        ThrowIfDestroyed();
        EnsureSeeded();
        var none = default(EmitParams);
        for (int i = 0; i < count; i++) EmitOne(in none, NextSeed());
    }

    /// <summary>Emits <paramref name="count"/> particles with the values <paramref name="emitParams"/> sets; the rest drawn as usual.</summary>
    public void Emit(EmitParams emitParams, int count)
    {
        ThrowIfDestroyed();
        EnsureSeeded();
        for (int i = 0; i < count; i++)
        {
            uint seed = emitParams.HasSeed ? unchecked(emitParams.randomSeed + (uint)i) : NextSeed();
            EmitOne(in emitParams, seed);
        }
    }

    /// <summary>
    /// Runs the system on by <paramref name="seconds"/> at once, in steps of at most <paramref name="step"/>, as the
    /// frames would (a smoke column that should already stand when the scene opens).
    /// </summary>
    public void Simulate(float seconds, float step = 1f / 30f)
    {
        ThrowIfDestroyed();
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        step = step > 0f && float.IsFinite(step) ? step : 1f / 30f;
        for (float left = seconds; left > 1e-6f; left -= step) Step(MathF.Min(step, left));
    }

    /// <summary>Copies up to the buffer's length of live particles into it; returns how many.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of the buffer (at most <see cref="MainModule.maxParticles"/>).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Clamp(size, 0, Math.Min(particles.Length, MaxParticles));
        EnsureCapacity();
        Array.Copy(particles, _particles, n);
        _count = n;
    }

    public void SetParticles(Particle[] particles) => SetParticles(particles, particles?.Length ?? 0);

    /// <summary>World-space box around the live particles (their sizes included), as of the last step.</summary>
    public Bounds bounds =>
        main.simulationSpace == ParticleSimulationSpace.Local
            ? MeshRenderer.Transformed(_localBounds, transform.localToWorldMatrix)
            : _localBounds;

    // ---- internals ----

    private int MaxParticles => Math.Max(0, main.maxParticles);

    internal ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    private void PlayThis()
    {
        if (_playing) return;
        if (!isActiveAndEnabled)
        {
            return; // a switched-off system starts when it is switched on (play on awake)
        }
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        Seed();
    }

    private void StopThis(ParticleStopBehavior behavior)
    {
        _playing = false;
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private void Seed()
    {
        ulong seed = useAutoRandomSeed ? Rng.Source.NextUInt() : randomSeed;
        _rng.Seed(seed, 0x5EED);
        _seeded = true;
    }

    private void EnsureSeeded()
    {
        if (!_seeded) Seed();
    }

    private uint NextSeed() => _rng.NextUInt();

    private static List<ParticleSystem>? s_list;

    internal override void OnEngineEnable()
    {
        ParticleModule.Require().Add(this);
        if (main.playOnAwake) PlayThis();
    }

    internal override void OnEngineDisable()
    {
        StopThis(ParticleStopBehavior.StopEmittingAndClear);
        ParticleModule.Find()?.Remove(this);
    }

    internal override void OnEngineDestroy() => ParticleModule.Find()?.Remove(this);
}
