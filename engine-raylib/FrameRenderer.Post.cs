using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Raylib;

// The image effect of a camera that has one: the camera draws into the scene target; the downsampled targets are
// filled by the downsample shader as the effect's pass table says; the heat sources are drawn white over the
// scene's opaque surfaces drawn black, into a heat layer of their own this same frame; then the compose shader
// draws the picture onto the surface the camera would have drawn to. A compose shader that is missing or does not
// compile leaves the camera drawing straight to its surface; a missing downsample or heat shader leaves that step out.
internal sealed unsafe partial class FrameRenderer
{
    private const int BlurUnit = 13, HeatUnit = 14;

    private RenderTexture2D _scene, _heat, _composed;
    private readonly RenderTexture2D[] _blur = new RenderTexture2D[3];
    private readonly int[] _blurDivisor = new int[3];
    private readonly Raylib_cs.Color _opaqueWhite = new(255, 255, 255, 255);

    /// <summary>The camera's effect when it has one switched on and it can be drawn; the camera then draws into the scene target.</summary>
    private ImageEffect? ActiveEffect(Camera cam)
    {
        var fx = cam.imageEffect;
        if (fx == null || !fx.enabled || (cam.targetTexture != null && cam.targetTexture.IsCreated())) return null;
        return _shaders.TryGet(ImageEffect.ComposeShader) != null ? fx : null;
    }

    private void BeginScene(bool scaled)
    {
        int w = scaled ? _scaled.Texture.Width : RL.GetScreenWidth(), h = scaled ? _scaled.Texture.Height : RL.GetScreenHeight();
        if (scaled) RL.EndTextureMode();
        Fit(ref _scene, w, h, TextureFilter.Bilinear);
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(_scene);
    }

    private void EndScene(Camera cam, ImageEffect fx, bool scaled, int frame)
    {
        RL.EndTextureMode();
        int w = _scene.Texture.Width, h = _scene.Texture.Height;
        var compose = _shaders.TryGet(ImageEffect.ComposeShader)!;

        var blur = _scene.Texture;
        if (fx.DownsamplePasses > 0 && _shaders.TryGet(ImageEffect.DownsampleShader) is { } down)
            blur = Downsample(down, fx.DownsamplePasses, w, h);

        bool heat = fx.HeatSources.Count > 0 && DrawHeat(cam, fx, w, h, frame);

        // a mask draws the composed picture through its own material onto the surface
        var mask = fx.Mask != null && Obj.Alive(fx.Mask) ? _shaders.TryGet(fx.Mask.shaderName) : null;
        if (mask != null)
        {
            Fit(ref _composed, w, h, TextureFilter.Bilinear);
            RL.BeginTextureMode(_composed);
        }
        else if (scaled) RL.BeginTextureMode(_scaled);
        Bind(BlurUnit, blur.Id);
        Bind(HeatUnit, heat ? _heat.Texture.Id : _white.Id);
        compose.SetSampler("_BlurTex", BlurUnit);
        compose.SetSampler("_HeatTex", HeatUnit);
        if (!heat) compose.SetInt("HEAT", 0);
        compose.SetVec4("_MainTex_TexelSize", new Vector4(1f / w, 1f / h, w, h));
        int sw = scaled ? w : RL.GetScreenWidth(), sh = scaled ? h : RL.GetScreenHeight();
        RL.BeginShaderMode(compose.Shader);
        Blit(_scene.Texture, mask != null ? w : sw, mask != null ? h : sh);
        RL.EndShaderMode();
        Bind(BlurUnit, 0);
        Bind(HeatUnit, 0);
        if (mask == null) return;
        RL.EndTextureMode();
        if (scaled) RL.BeginTextureMode(_scaled);
        SetMaterialUniforms(mask, fx.Mask!);
        mask.SetVec4("_MainTex_TexelSize", new Vector4(1f / w, 1f / h, w, h));
        RL.BeginShaderMode(mask.Shader);
        Blit(_composed.Texture, sw, sh);
        RL.EndShaderMode();
    }

    // the target table: A, B, C at the divisors of the pass count, filled by its blits; answers A
    private Raylib_cs.Texture2D Downsample(ShaderEntry down, int passes, int w, int h)
    {
        var sizes = ImageEffect.BlurTargets(passes);
        for (int i = 0; i < sizes.Length; i++)
        {
            Fit(ref _blur[i], Math.Max(1, w / sizes[i]), Math.Max(1, h / sizes[i]), TextureFilter.Bilinear);
            _blurDivisor[i] = sizes[i];
        }
        var blits = ImageEffect.BlurBlits(passes);
        for (int i = 0; i < blits.Length; i++)
        {
            var from = blits[i].from < 0 ? _scene.Texture : _blur[blits[i].from].Texture;
            var to = _blur[blits[i].to];
            RL.BeginTextureMode(to);
            down.SetVec4("_MainTex_TexelSize", new Vector4(1f / from.Width, 1f / from.Height, from.Width, from.Height));
            RL.BeginShaderMode(down.Shader);
            Blit(from, to.Texture.Width, to.Texture.Height);
            RL.EndShaderMode();
            RL.EndTextureMode();
        }
        return _blur[0].Texture;
    }

    // the scene's opaque surfaces black (so walls hide what is behind them), then the heat sources white
    private bool DrawHeat(Camera cam, ImageEffect fx, int w, int h, int frame)
    {
        var shader = _shaders.TryGet(ImageEffect.HeatShader);
        if (shader == null) return false;
        Fit(ref _heat, w, h, TextureFilter.Point);
        RL.BeginTextureMode(_heat);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var t = cam.transform;
        var p = t.position;
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        RL.BeginMode3D(new Camera3D(Reflect(p), Reflect(p + t.forward), Reflect(t.up), cam.fieldOfView, CameraProjection.Perspective));
        _material.Shader = shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        shader.SetFloat("_HeatValue", 0f);
        foreach (var d in _opaque)
        {
            if (fx.HeatSources.Contains(d.renderer)) continue;
            var parts = _meshes.Get(d.mesh, frame);
            if (d.subMesh < parts.Length && parts[d.subMesh] is { } part)
                RL.DrawMesh(part, _material, ToRaylibReflected(d.renderer.transform.localToWorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        shader.SetFloat("_HeatValue", 1f);
        foreach (var source in fx.HeatSources)
        {
            if (source is not MeshRenderer r || r.IsDestroyed || !r.enabled || !r.gameObjectUnchecked.activeInHierarchy) continue;
            var mesh = r.MeshUnchecked;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var parts = _meshes.Get(mesh, frame);
            var model = ToRaylibReflected(r.transform.localToWorldMatrix);
            for (int s = 0; s < parts.Length; s++)
                if (parts[s] is { } part) RL.DrawMesh(part, _material, model);
        }
        RL.EndMode3D();
        RL.EndTextureMode();
        return true;
    }

    // a render target of the size, made again when the size changes
    private static void Fit(ref RenderTexture2D target, int w, int h, TextureFilter filter)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(target.Texture, filter);
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    // a whole render texture over a w x h surface (stored bottom row first, hence the negative height)
    private void Blit(Raylib_cs.Texture2D tex, int w, int h) =>
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), NVector2.Zero, 0f, _opaqueWhite);

    private static void Bind(int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        if (id != 0) Rlgl.EnableTexture(id);
        else Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void FreePostTargets()
    {
        if (_scene.Id != 0) RL.UnloadRenderTexture(_scene);
        if (_heat.Id != 0) RL.UnloadRenderTexture(_heat);
        if (_composed.Id != 0) RL.UnloadRenderTexture(_composed);
        for (int i = 0; i < _blur.Length; i++)
            if (_blur[i].Id != 0) RL.UnloadRenderTexture(_blur[i]);
    }
}
