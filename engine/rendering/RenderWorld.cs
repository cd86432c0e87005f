namespace Engine;

/// <summary>
/// What there is to draw in one runtime: the active cameras, lights, mesh renderers and screen
/// texts, in the order they were switched on. Kept by the components themselves, so the host never
/// searches the scene per frame.
/// </summary>
internal sealed class RenderWorld : EngineModule
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<ScreenText> texts = new();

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

    protected internal override void Shutdown()
    {
        cameras.Clear();
        lights.Clear();
        renderers.Clear();
        texts.Clear();
    }
}

/// <summary>The drawing surface in pixels: the window's size, or 1280x720 headless.</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current?.ScreenWidth ?? 1280;

    public static int height => EngineRuntime.Current?.ScreenHeight ?? 720;

    public static float dpi => 96f;
}
