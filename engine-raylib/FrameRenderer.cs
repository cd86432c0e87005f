using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame: every camera by depth, the sky dome behind everything for a camera that clears to the skybox, its
/// visible mesh renderers (opaque, then transparent back to front) with the lit shader, then the screen texts, then
/// the UI canvases. The sun and moon are the two brightest directional lights; the fog is what
/// <see cref="SceneFog"/> makes of the scene's fogs at the camera.
///
/// Handedness is converted here, once, and nowhere else: the engine is left-handed, raylib draws
/// right-handed, so every model matrix goes in as S·M and the camera as (S·p, S·(p + forward), S·up)
/// with S = diag(1, 1, -1). Lighting and fog uniforms are given in the same reflected space.
/// The reflection keeps on-screen winding, so back-face culling stays as raylib sets it.
///
/// The frame is begun here and finished by the host after the step, so a screenshot can read it first.
/// </summary>
internal sealed unsafe partial class FrameRenderer : IFrameRenderer, IDisposable
{
    private readonly ShaderCache _shaders;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly RenderTargets _targets = new();
    private readonly UiRenderer _ui;
    private readonly FrameEffects _effects;
    private Raylib_cs.Material _material;
    private readonly Engine.Material _defaultMaterial = new() { name = "Default" };
    private readonly Raylib_cs.Texture2D _white;
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly Plane[] _planes = new Plane[6];
    private readonly NVector4[] _pointPos = new NVector4[Light.MaxPointLights];
    private readonly NVector4[] _pointColor = new NVector4[Light.MaxPointLights];
    private FogState _fog;
    private Raylib_cs.Mesh _skyDome;
    private bool _hasSkyDome;

    private struct DrawItem
    {
        public MeshRenderer renderer;
        public Engine.Mesh mesh;
        public int subMesh;
        public Engine.Material material;
        public float distanceSq;
    }

    public FrameRenderer(string contentRoot)
    {
        _shaders = new ShaderCache(contentRoot);
        _ui = new UiRenderer(contentRoot, _textures, _shaders);
        _effects = new FrameEffects(_textures, _ui);
        _material = RL.LoadMaterialDefault();
        _white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shaders.Get(Engine.Material.LitShader);
    }

    /// <summary>True between BeginDrawing here and the host's EndDrawing.</summary>
    public bool FrameOpen { get; private set; }

    public void BeginFrameIfNeeded()
    {
        if (FrameOpen) return;
        RL.BeginDrawing();
        FrameOpen = true;
    }

    public void EndFrame()
    {
        BeginFrameIfNeeded();
        RL.EndDrawing();
        FrameOpen = false;
    }

    public void Render(EngineRuntime rt)
    {
        BeginFrameIfNeeded();
        int frame = rt.FrameCount;
        PushGlobals();
        var world = rt.FindModule<RenderWorld>();

        _cameras.Clear();
        if (world != null)
            foreach (var c in world.cameras)
                if (c.isActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort(static (a, b) =>
        {
            int d = a.depth.CompareTo(b.depth);
            return d != 0 ? d : Objects.CompareHierarchy(a, b);
        });

        if (world != null) DrawShadowMap(world, frame);
        if (_cameras.Count == 0) RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // below full size, the cameras that draw to the screen draw into a smaller surface, stretched over the window after
        bool scaled = _cameras.Count > 0 && BeginScaled();
        foreach (var cam in _cameras)
        {
            bool own = cam.targetTexture != null && cam.targetTexture.IsCreated();
            if (own && scaled) RL.EndTextureMode();
            bool intoTexture = own && _targets.Begin(cam.targetTexture);
            var fx = ActiveEffect(cam);
            if (fx != null) BeginScene(scaled);
            DrawCamera(cam, world!, frame);
            if (fx != null) EndScene(cam, fx, scaled, frame);
            if (intoTexture) _targets.End();
            if (own && scaled) RL.BeginTextureMode(_scaled);
        }
        if (scaled) EndScaled();

        if (world != null) DrawTexts(world);
        _effects.DrawScreen(world);

        // the UI over everything: canvases in sort order, as the UI layer laid them out this frame
        if (rt.FindModule<Engine.UI.UiModule>() is { } ui) _ui.Draw(ui.DrawList, frame);

        if (frame % 120 == 0)
        {
            _meshes.Sweep(frame);
            _textures.Sweep(frame);
            _targets.Sweep();
        }
    }

    // ---- render scale ----

    private RenderTexture2D _scaled;

    /// <summary>
    /// Starts drawing into the surface of <see cref="QualitySettings.renderScale"/> times the window's size (made again
    /// when that size changes); false at full size, where the cameras draw straight to the window.
    /// </summary>
    private bool BeginScaled()
    {
        float scale = QualitySettings.renderScale;
        if (!(scale < 0.999f)) return false;
        scale = Math.Max(scale, 0.1f);
        int w = Math.Max(1, (int)(RL.GetScreenWidth() * scale)), h = Math.Max(1, (int)(RL.GetScreenHeight() * scale));
        if (_scaled.Id == 0 || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_scaled.Id != 0) RL.UnloadRenderTexture(_scaled);
            _scaled = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(_scaled);
        return true;
    }

    // The smaller picture over the whole window (render textures are stored bottom row first, hence the negative height).
    private void EndScaled()
    {
        RL.EndTextureMode();
        var t = _scaled.Texture;
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()),
            System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
    }

    // ---- 3-D ----

    private void DrawCamera(Camera cam, RenderWorld world, int frame)
    {
        bool sky = false;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                RL.ClearBackground(ToRaylib(cam.backgroundColor));
                sky = RenderSettings.skybox is { } m && Obj.Alive(m);
                break;
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(ToRaylib(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var t = cam.transform;
        var p = t.position;
        var camera = new Camera3D(Reflect(p), Reflect(p + t.forward), Reflect(t.up), cam.fieldOfView, CameraProjection.Perspective);

        cam.CalculateFrustumPlanes(_planes);
        Collect(cam, world, p);
        SetSceneUniforms(world, p);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        RL.BeginMode3D(camera);
        try
        {
            if (sky) DrawSky(cam, p);
            foreach (var d in _opaque) Draw(d, frame);
            _effects.DrawSurfaces(cam, world, _planes, frame);
            if (_transparent.Count > 0)
            {
                RL.BeginBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                foreach (var d in _transparent) Draw(d, frame);
                Rlgl.EnableDepthMask();
                RL.EndBlendMode();
            }
            _effects.DrawTransparent(cam, world, _planes, frame, in _fog);
        }
        finally
        {
            RL.EndMode3D();
        }
    }

    private void Collect(Camera cam, RenderWorld world, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        int mask = cam.cullingMask;
        foreach (var r in world.renderers)
        {
            if (!r.enabled || r.IsDestroyed || !r.gameObjectUnchecked.activeInHierarchy) continue;
            if (r.shadowMode == ShadowMode.ShadowsOnly) continue;
            int layer = r.gameObjectUnchecked.layer;
            if ((mask & (1 << layer)) == 0) continue;
            var mesh = r.MeshUnchecked;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var b = r.bounds;
            if (!Camera.TestPlanesAABB(_planes, b)) continue;
            float dist = (b.center - eye).sqrMagnitude;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var m = r.MaterialFor(s) ?? _defaultMaterial;
                var item = new DrawItem { renderer = r, mesh = mesh, subMesh = s, material = m, distanceSq = dist };
                (m.isTransparent ? _transparent : _opaque).Add(item);
            }
        }
        _transparent.Sort(static (a, b) =>
        {
            int c = b.distanceSq.CompareTo(a.distanceSq);
            if (c != 0) return c;
            c = a.material.renderQueue.CompareTo(b.material.renderQueue);
            return c != 0 ? c : a.renderer.InstanceId.CompareTo(b.renderer.InstanceId);
        });
    }

    private void Draw(in DrawItem d, int frame)
    {
        var parts = _meshes.Get(d.mesh, frame);
        if (d.subMesh >= parts.Length || parts[d.subMesh] is not { } part) return;
        var shader = _shaders.Get(d.material.shaderName);
        SetMaterialUniforms(shader, d.material);

        var tex = d.material.mainTexture is { } mt && Obj.Alive(mt) ? _textures.Get(mt, frame) : _white;
        _material.Shader = shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        var block = d.renderer.PropertyBlock;
        if (block != null) FrameEffects.PushBlock(shader, block);
        RL.DrawMesh(part, _material, ToRaylibReflected(d.renderer.transform.localToWorldMatrix));
        if (block != null) FrameEffects.RestoreBlock(shader, d.material, block);
    }

    // The sky dome: a sphere round the eye, inside out, drawn first without depth so everything else covers it.
    private void DrawSky(Camera cam, Vector3 eye)
    {
        var sky = RenderSettings.skybox!;
        if (!_hasSkyDome)
        {
            _skyDome = RL.GenMeshSphere(1f, 16, 24);
            _hasSkyDome = true;
        }
        var shader = _shaders.Get(sky.shaderName);
        SetMaterialUniforms(shader, sky);
        _material.Shader = shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        float radius = Math.Clamp(cam.farClipPlane * 0.5f, cam.nearClipPlane * 4f, 800f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        RL.DrawMesh(_skyDome, _material, ToRaylibReflected(Matrix4x4.TRS(eye, Quaternion.identity, new Vector3(radius, radius, radius))));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetMaterialUniforms(ShaderEntry s, Engine.Material m)
    {
        foreach (var (name, v) in m.Floats) s.SetFloat(name, v);
        foreach (var (name, v) in m.Colors) s.SetVec4(name, v);
        foreach (var (name, v) in m.Vectors) s.SetVec4(name, v);
        var st = new Vector4(m.mainTextureScale.x, m.mainTextureScale.y, m.mainTextureOffset.x, m.mainTextureOffset.y);
        s.SetVec4("_MainTex_ST", st);
        foreach (var k in m.Keywords)
        {
            bool known = false;
            foreach (var (name, _) in s.keywordUniforms) known |= name == k;
            if (!known) s.keywordUniforms.Add((k, s.Location(k)));
        }
        foreach (var (name, loc) in s.keywordUniforms)
            if (loc >= 0) RL.SetShaderValue(s.Shader, loc, m.IsKeywordEnabled(name) ? 1 : 0, ShaderUniformDataType.Int);
    }

    private void SetSceneUniforms(RenderWorld world, Vector3 eye)
    {
        Light? sun = null, moon = null;
        int points = 0;
        foreach (var l in world.lights)
        {
            if (!l.isActiveAndEnabled) continue;
            if (l.type == LightType.Directional)
            {
                if (sun is null || l.intensity > sun.intensity)
                {
                    moon = sun;
                    sun = l;
                }
                else if (moon is null || l.intensity > moon.intensity) moon = l;
            }
            else if (points < Light.MaxPointLights)
            {
                var lp = Reflect(l.transform.position);
                _pointPos[points] = new NVector4(lp, MathF.Max(l.range, 1e-3f));
                var c = l.color * l.intensity;
                _pointColor[points] = new NVector4(c.r, c.g, c.b, 1f);
                points++;
            }
        }
        SceneFog.Resolve(eye, out _fog);
        ref readonly var fog = ref _fog;

        foreach (var s in _shaders.all)
        {
            SetDirectional(s, "_SunDirection", "_SunColor", sun);
            SetDirectional(s, "_MoonDirection", "_MoonColor", moon);
            s.SetVec4("_Ambient", RenderSettings.ambientLight);
            s.SetFloat("_ReflectionIntensity", RenderSettings.reflectionIntensity);
            s.SetInt("_PointLightCount", points);
            s.SetVec4Array("_PointLightPosRange", _pointPos, points);
            s.SetVec4Array("_PointLightColor", _pointColor, points);
            s.SetVec3("_CameraPosition", Reflect(eye));
            s.SetInt("_FogEnabled", fog.distanceFog ? 1 : 0);
            s.SetVec4("_FogColor", fog.distanceColor);
            s.SetVec4("_FogRange", new Vector4(fog.distanceStart, fog.distanceEnd, 0, 0));
            s.SetInt("_HeightFogEnabled", fog.heightFog ? 1 : 0);
            s.SetVec4("_HeightFog", new Vector4(fog.height, fog.falloff, fog.intensity, fog.skyboxIntensity));
            s.SetVec4("_HeightFogRange", new Vector4(fog.start, fog.end, fog.noiseEnd, 0));
            s.SetVec4("_HeightFogColorStart", fog.colorStart);
            s.SetVec4("_HeightFogColorEnd", fog.colorEnd);
            SetShadowUniforms(s);
        }
    }

    // a directional light's travel direction and colour times intensity; black when there is none
    private static void SetDirectional(ShaderEntry s, string direction, string color, Light? light)
    {
        if (light == null)
        {
            s.SetVec4(color, Vector4.zero);
            s.SetVec3(direction, new NVector3(0f, -1f, 0f));
            return;
        }
        s.SetVec3(direction, Reflect(light.transform.forward.normalized));
        var c = light.color * light.intensity;
        s.SetVec4(color, new Vector4(c.r, c.g, c.b, 1f));
    }

    private const int GlobalTextureUnit = 5, MaxGlobalTextures = 7;

    private void PushGlobals()
    {
        ShaderGlobals.SetFloat("_UnscaledTime", Time.unscaledTime);
        ShaderGlobals.SetFloat("_UnscaledDeltaTime", Time.unscaledDeltaTime);
        FrameEffects.PushGlobals(_shaders.all);
        int frame = EngineRuntime.Current?.FrameCount ?? 0;
        var globalTextures = ShaderGlobals.Textures;
        for (int i = 0; i < globalTextures.Count && i < MaxGlobalTextures; i++)
        {
            var tex = globalTextures[i].value;
            if (tex == null || !Obj.Alive(tex)) continue;
            Rlgl.ActiveTextureSlot(GlobalTextureUnit + i);
            Rlgl.EnableTexture(_textures.Get(tex, frame).Id);
        }
        Rlgl.ActiveTextureSlot(0);
        // indexed: the globals are read-only lists, whose enumerators would be boxed every frame
        var vectors = ShaderGlobals.Vectors;
        var textures = ShaderGlobals.Textures;
        foreach (var s in _shaders.all)
        {
            for (int i = 0; i < vectors.Count; i++) s.SetVec4(vectors[i].name, vectors[i].value);
            // global texture i takes unit 5 + i in every shader (units 1 to 4 are the draw batch's own; 12 and up the
            // shadow map and the post pass's targets)
            for (int i = 0; i < textures.Count && i < MaxGlobalTextures; i++)
            {
                var (name, tex) = textures[i];
                if (tex == null || !Obj.Alive(tex)) continue;
                int loc = s.Location(name);
                if (loc < 0) continue;
                RL.SetShaderValue(s.Shader, loc, GlobalTextureUnit + i, ShaderUniformDataType.Int);
            }
        }
    }

    // ---- 2-D ----

    private static void DrawTexts(RenderWorld world)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        foreach (var t in world.texts)
        {
            if (!t.isActiveAndEnabled || string.IsNullOrEmpty(t.text)) continue;
            int size = Math.Max(1, t.fontSize);
            int width = RL.MeasureText(t.text, size);
            var r = t.GetScreenRect(new Vector2(width, size), w, h);
            // engine rects have their origin at the bottom-left; raylib draws from the top-left
            RL.DrawText(t.text, (int)MathF.Round(r.x), (int)MathF.Round(h - r.yMax), size, ToRaylib(t.color));
        }
    }

    // ---- the one place engine space becomes raylib space ----

    internal static NVector3 Reflect(Vector3 v) => new(v.x, v.y, -v.z);

    /// <summary>S·M as a raylib matrix (raylib's fields are row-major with column vectors, like ours).</summary>
    internal static NMatrix ToRaylibReflected(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        -m.m20, -m.m21, -m.m22, -m.m23,
        m.m30, m.m31, m.m32, m.m33);

    internal static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        if (_hasSkyDome) RL.UnloadMesh(_skyDome);
        _ui.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _targets.Dispose();
        if (_scaled.Id != 0) RL.UnloadRenderTexture(_scaled);
        FreePostTargets();
        FreeShadowTarget();
        _shaders.Dispose();
    }
}
