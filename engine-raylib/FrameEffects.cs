using Engine.Particles;

namespace Engine.Raylib;

/// <summary>
/// What the frame draws beside mesh renderers, in the frame renderer's passes: decals over the opaque pass,
/// lines and particles after the transparent pass, world and particle texts in the 2-D pass, and the per-frame
/// and per-renderer shader values (global keywords as int uniforms, renderers' property blocks around their draw).
/// </summary>
internal sealed class FrameEffects
{
    private readonly ParticleRenderer _particles;
    private readonly DecalRenderer _decals;
    private readonly LineRenderers _lines = new();
    private readonly WorldTextRenderer _texts;

    public FrameEffects(TextureCache textures, UiRenderer fonts)
    {
        _particles = new ParticleRenderer(textures);
        _decals = new DecalRenderer(textures);
        _texts = new WorldTextRenderer(fonts);
    }

    /// <summary>Inside the camera's 3-D mode, after the opaque meshes.</summary>
    public void DrawSurfaces(Camera cam, RenderWorld world, Plane[] frustum, int frame)
    {
        if (world.decals.Count > 0) _decals.Draw(cam, world, ParticleModule.Find(), frustum, frame);
    }

    /// <summary>Inside the camera's 3-D mode, after the transparent meshes.</summary>
    public void DrawTransparent(Camera cam, RenderWorld world, Plane[] frustum, int frame, in FogState fog)
    {
        _lines.Draw(cam, world, frustum);
        if (ParticleModule.Find() is { } particles) _particles.Draw(cam, particles, frustum, frame, fog.SkyFogVisibility());
    }

    /// <summary>After every camera, before the UI.</summary>
    public void DrawScreen(RenderWorld? world) => _texts.Draw(world, ParticleModule.Find());

    /// <summary>Every global float as a float and every global keyword as an int (1 or 0), to every shader.</summary>
    public static void PushGlobals(List<ShaderEntry> shaders)
    {
        var keywords = ShaderGlobals.Keywords;
        var floats = ShaderGlobals.Floats;
        foreach (var s in shaders)
        {
            for (int i = 0; i < floats.Count; i++) s.SetFloat(floats[i].name, floats[i].value);
            for (int i = 0; i < keywords.Count; i++) s.SetInt(keywords[i].name, keywords[i].on ? 1 : 0);
        }
    }

    /// <summary>A renderer's property block over its material's values, just before its draw.</summary>
    public static void PushBlock(ShaderEntry s, MaterialPropertyBlock block)
    {
        var items = block.items;
        for (int i = 0; i < items.Count; i++)
        {
            var (name, v, kind) = items[i];
            if (kind == MaterialPropertyBlock.PropertyKind.Float) s.SetFloat(name, v.x);
            else s.SetVec4(name, v);
        }
    }

    /// <summary>After the draw: each value the block set goes back to the material's (or 0), so the next renderer sees its own.</summary>
    public static void RestoreBlock(ShaderEntry s, Engine.Material m, MaterialPropertyBlock block)
    {
        var items = block.items;
        for (int i = 0; i < items.Count; i++)
        {
            var (name, _, kind) = items[i];
            if (kind == MaterialPropertyBlock.PropertyKind.Float) s.SetFloat(name, m.GetFloat(name));
            else s.SetVec4(name, kind == MaterialPropertyBlock.PropertyKind.Color ? m.GetColor(name) : m.GetVector(name));
        }
    }
}
