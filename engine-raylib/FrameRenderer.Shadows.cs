using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NVector3 = System.Numerics.Vector3;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine.Raylib;

// The sun's shadow map: when the scene publishes a shadow map and its light ("_CustomShadowMap", "_LightMatrix") and
// the quality settings allow shadows, every opaque renderer near the camera is drawn depth-only from the light into
// a depth texture of the map's size, over a square as wide as the shadow distance ahead of the camera. The lit
// shader samples it for the sun's light (one tap for hard shadows, 3 x 3 for soft ones).
internal sealed unsafe partial class FrameRenderer
{
    internal const string ShadowMapName = "_CustomShadowMap";
    internal const string LightMatrixName = "_LightMatrix";
    private const int ShadowUnit = 12;

    private uint _shadowFbo, _shadowDepth, _shadowColor;
    private int _shadowSize;
    private bool _shadowBroken, _shadowsOn;
    private NMatrix _lightMatrix;
    private Vector4 _shadowParams;

    // draws the shadow map for the camera that shows the level (the main camera, else the first), before any camera
    private void DrawShadowMap(RenderWorld world, int frame)
    {
        _shadowsOn = false;
        var map = ShaderGlobals.GetRenderTexture(ShadowMapName);
        Camera? cam = null;
        foreach (var c in _cameras)
            if (c.targetTexture == null && (cam == null || c.CompareTag(Camera.MainCameraTag))) cam = c;
        if (cam == null || map == null || !Obj.Alive(map) || !map.IsCreated() || _shadowBroken) return;
        if (QualitySettings.shadows == ShadowQuality.Disable || !(QualitySettings.shadowDistance > 0f)) return;
        var depthShader = _shaders.TryGet("shadowdepth");
        if (depthShader == null) return;
        if (!EnsureShadowTarget(map.width)) return;

        // the light's forward is the third row of its world-to-local matrix
        var toLight = ShaderGlobals.GetMatrix(LightMatrixName);
        var dir = new Vector3(toLight.m20, toLight.m21, toLight.m22);
        if (dir.sqrMagnitude < 1e-6f) return;
        dir = dir.normalized;

        float half = MathF.Min(QualitySettings.shadowDistance, cam.farClipPlane) * 0.5f;
        var t = cam.transform;
        var flat = new Vector3(t.forward.x, 0f, t.forward.z);
        var focus = t.position + (flat.sqrMagnitude > 1e-6f ? flat.normalized : Vector3.zero) * (half * 0.6f);
        // the square moves in whole texels so standing shadows do not crawl as the camera moves
        float texel = 2f * half / _shadowSize;
        focus = new Vector3(MathF.Floor(focus.x / texel) * texel, MathF.Floor(focus.y / texel) * texel, MathF.Floor(focus.z / texel) * texel);
        float back = half + 60f;
        var eye = focus - dir * back;
        var up = MathF.Abs(dir.y) > 0.99f ? new NVector3(0f, 0f, 1f) : new NVector3(0f, 1f, 0f);
        var view = Raymath.MatrixLookAt(Reflect(eye), Reflect(focus), up);
        var proj = Raymath.MatrixOrtho(-half, half, -half, half, 0.5, back + half * 1.5f);
        _lightMatrix = Raymath.MatrixMultiply(view, proj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        _material.Shader = depthShader.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        float reach = half * 1.5f;
        foreach (var r in world.renderers)
        {
            if (!r.enabled || r.IsDestroyed || !r.gameObjectUnchecked.activeInHierarchy) continue;
            var mesh = r.MeshUnchecked;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var b = r.bounds;
            if ((b.center - focus).magnitude - b.extents.magnitude > reach) continue;
            var parts = _meshes.Get(mesh, frame);
            var model = ToRaylibReflected(r.transform.localToWorldMatrix);
            for (int s = 0; s < mesh.subMeshCount && s < parts.Length; s++)
            {
                var m = r.MaterialFor(s) ?? _defaultMaterial;
                if (m.isTransparent || parts[s] is not { } part) continue;
                RL.DrawMesh(part, _material, model);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        ResetScreenViewport();

        _shadowsOn = true;
        bool soft = QualitySettings.shadows == ShadowQuality.All;
        _shadowParams = new Vector4(1f / _shadowSize, 0.0015f, soft ? 1f : 0f, 0.72f);
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(_shadowDepth);
        Rlgl.ActiveTextureSlot(0);
    }

    // every shader: whether there are shadows this frame, and where to find them
    private void SetShadowUniforms(ShaderEntry s)
    {
        s.SetInt("_ShadowsOn", _shadowsOn ? 1 : 0);
        if (!_shadowsOn) return;
        s.SetSampler(ShadowMapName, ShadowUnit);
        s.SetMatrix(LightMatrixName, _lightMatrix);
        s.SetVec4("_ShadowParams", _shadowParams);
    }

    // a depth texture of the map's size with a small colour attachment beside it (some drivers want one); a target
    // the driver refuses is logged once and shadows stay off
    private bool EnsureShadowTarget(int size)
    {
        size = Math.Clamp(size, 64, 4096);
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        FreeShadowTarget();
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0)
        {
            _shadowBroken = true;
            Debug.LogError("The shadow map could not be made; drawing without shadows.");
            return false;
        }
        _shadowSize = size;
        Rlgl.EnableFramebuffer(_shadowFbo);
        _shadowColor = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            FreeShadowTarget();
            _shadowBroken = true;
            Debug.LogError("The shadow map's target is incomplete on this driver; drawing without shadows.");
            return false;
        }
        return true;
    }

    private void FreeShadowTarget()
    {
        if (_shadowFbo == 0) return;
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowColor);
        Rlgl.UnloadTexture(_shadowDepth);
        _shadowFbo = _shadowColor = _shadowDepth = 0;
        _shadowSize = 0;
    }

    // the window's viewport and 2-D projection as the frame began with them
    private static void ResetScreenViewport()
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, RL.GetScreenWidth(), RL.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
