namespace Engine.Particles;

/// <summary>
/// The particle systems and particle text renderers of one runtime, in the order they were switched on, stepped
/// in the frame's effects phase by the scaled frame time. The window host reads the same lists to draw them.
/// </summary>
internal sealed class ParticleModule : EngineModule
{
    internal readonly List<ParticleSystem> systems = new();
    internal readonly List<ParticleTextRenderer> texts = new();
    private readonly List<ParticleSystem> _stepSystems = new();
    private readonly List<ParticleTextRenderer> _stepTexts = new();
    private Texture2D? _softDot;

    internal static ParticleModule Require() => EngineRuntime.RequireCurrent().GetModule<ParticleModule>();

    internal static ParticleModule? Find() => EngineRuntime.Current?.FindModule<ParticleModule>();

    internal void Add(ParticleSystem s)
    {
        if (!systems.Contains(s)) systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => systems.Remove(s);

    internal void Add(ParticleTextRenderer r)
    {
        if (!texts.Contains(r)) texts.Add(r);
    }

    internal void Remove(ParticleTextRenderer r) => texts.Remove(r);

    /// <summary>The picture of a particle without a texture: a round dot fading out to its rim.</summary>
    internal Texture2D SoftDot => _softDot ??= MakeSoftDot(32);

    protected internal override void Effects()
    {
        float dt = Time.deltaTime;
        // copies, so a system that switches itself (or another) off while stepping leaves the walk intact
        _stepSystems.Clear();
        _stepSystems.AddRange(systems);
        foreach (var s in _stepSystems)
        {
            if (s.IsDestroyed || !s.isActiveAndEnabled) continue;
            try { s.Step(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _stepTexts.Clear();
        _stepTexts.AddRange(texts);
        foreach (var t in _stepTexts)
            if (!t.IsDestroyed && t.isActiveAndEnabled) t.Step(dt);
    }

    protected internal override void Shutdown()
    {
        systems.Clear();
        texts.Clear();
    }

    internal static Texture2D MakeSoftDot(int size)
    {
        var tex = new Texture2D(size, size) { name = "Particle dot", wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x - c) / c, dy = (y - c) / c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Maths.Clamp01(1f - d);
            a = a * a * (3f - 2f * a);
            px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
        }
        tex.SetPixels32(px);
        return tex;
    }
}
