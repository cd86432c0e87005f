namespace Engine;

/// <summary>
/// What there is to draw in one runtime: the active cameras, lights, mesh renderers, screen texts,
/// decals, light flashes, lines, world texts and fogs, in the order they were switched on. Kept by the components
/// themselves, so the host never searches the scene per frame. Decal lifetimes and light flashes step in the
/// effects phase.
/// </summary>
internal sealed class RenderWorld : EngineModule
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<ScreenText> texts = new();
    internal readonly List<Decal> decals = new();
    internal readonly List<LightFlash> flashes = new();
    internal readonly List<LineRenderer> lines = new();
    internal readonly List<WorldText> worldTexts = new();
    internal readonly List<HeightFog> heightFogs = new();
    internal readonly List<DistanceFog> distanceFogs = new();
    private readonly List<Decal> _stepDecals = new();
    private readonly List<LightFlash> _stepFlashes = new();

    internal static RenderWorld? Of(EngineRuntime? rt) => rt?.GetModule<RenderWorld>();

    internal static void Add<T>(Func<RenderWorld, List<T>> list, T item)
    {
        var w = Of(EngineRuntime.Current);
        if (w == null) return;
        var l = list(w);
        if (!l.Contains(item)) l.Add(item);
    }

    internal static void Remove<T>(Func<RenderWorld, List<T>> list, T item)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        var w = rt.FindModule<RenderWorld>();
        if (w != null) list(w).Remove(item);
    }

    // Mesh renderers are many (a level's props, every character's parts): each knows whether it is listed, and one
    // switched off is looked for from the end, where the latest switched on are.
    internal static void AddRenderer(MeshRenderer r)
    {
        var w = Of(EngineRuntime.Current);
        if (w == null || ReferenceEquals(r.listedIn, w)) return;
        r.listedIn = w;
        w.renderers.Add(r);
    }

    internal static void RemoveRenderer(MeshRenderer r)
    {
        var w = r.listedIn;
        if (w == null) return;
        r.listedIn = null;
        // by reference: the list's own search would call the engine objects' Equals for each entry
        var list = w.renderers;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], r))
            {
                list.RemoveAt(i);
                return;
            }
    }

    protected internal override void Effects()
    {
        float dt = Time.deltaTime;
        // copies: a flash or decal that ends switches itself off, which takes it off its list
        _stepFlashes.Clear();
        _stepFlashes.AddRange(flashes);
        foreach (var f in _stepFlashes) f.Step(dt);
        _stepDecals.Clear();
        _stepDecals.AddRange(decals);
        foreach (var d in _stepDecals) d.Step(dt);
    }

    protected internal override void Shutdown()
    {
        cameras.Clear();
        lights.Clear();
        foreach (var r in renderers) r.listedIn = null;
        renderers.Clear();
        texts.Clear();
        decals.Clear();
        flashes.Clear();
        lines.Clear();
        worldTexts.Clear();
        heightFogs.Clear();
        distanceFogs.Clear();
    }
}

/// <summary>The drawing surface in pixels: the window's size, or 1280x720 headless.</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current?.ScreenWidth ?? 1280;

    public static int height => EngineRuntime.Current?.ScreenHeight ?? 720;

    public static float dpi => 96f;

    /// <summary>The mode the window is in (as the host last reported it; windowed headless).</summary>
    public static FullScreenMode fullScreenMode => EngineRuntime.Current?.WindowMode ?? FullScreenMode.Windowed;

    /// <summary>
    /// Asks the window to take a size and a mode. The window host applies it before the next frame (a later request
    /// in the same frame replaces an earlier one); headless there is no window, and the request stays pending.
    /// </summary>
    public static void SetResolution(int width, int height, FullScreenMode mode)
        => EngineRuntime.RequireCurrent().RequestWindow(new WindowRequest(Math.Max(1, width), Math.Max(1, height), mode));
}
