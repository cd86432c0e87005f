using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI draw list over the frame: one pass per canvas in sort order, each command in draw order.
/// Solid quads are rectangles, textured quads and 9-slice pieces are texture regions (both rotated about
/// their pivot), text is drawn glyph by glyph at the positions the engine's layout computed, from the
/// shipped TrueType faces rasterised at a few sizes. Clipping is the scissor: each command carries the
/// intersection of every clip above it, so the scissor only changes when that rectangle does.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Pixel heights the faces are rasterised at; a glyph uses the nearest one at or above its size.</summary>
    internal static readonly int[] AtlasSizes = [14, 20, 28, 40, 56, 80];

    private readonly string _contentRoot;
    private readonly TextureCache _textures;
    private readonly Dictionary<string, FontFace> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace?> _boldFaces = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    private readonly ScissorState _scissor = new();
    private readonly ShaderCache _shaders;
    private readonly Raylib_cs.Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public UiRenderer(string contentRoot, TextureCache textures, ShaderCache shaders)
    {
        _contentRoot = contentRoot;
        _textures = textures;
        _shaders = shaders;
    }

    public void Draw(UiDrawList list, int frame)
    {
        if (list.Canvases.Count == 0) return;
        var commands = list.Commands;
        var glyphs = list.Glyphs;
        foreach (var canvas in list.Canvases)
        {
            int end = canvas.firstCommand + canvas.commandCount;
            for (int i = canvas.firstCommand; i < end && i < commands.Count; i++)
            {
                var c = commands[i];
                if (!_scissor.Apply(c)) continue; // clipped away entirely
                if (c.kind == UiDrawKind.Quad) DrawQuad(c, frame);
                else DrawGlyphs(c, glyphs, frame);
            }
            _scissor.End();
        }
    }

    // ---- quads ----

    private void DrawQuad(in UiDrawCommand c, int frame)
    {
        if (c.rect.width <= 0 || c.rect.height <= 0) return;
        var color = FrameRenderer.ToRaylib(c.color);
        if (color.A == 0) return;
        var dest = new Rectangle(c.pivot.x, c.pivot.y, c.rect.width, c.rect.height);
        var origin = new NVector2(c.pivot.x - c.rect.x, c.pivot.y - c.rect.y);
        var tex = _white;
        bool textured = c.texture != null && TryTexture(c.texture, frame, out tex);
        if (!textured) tex = _white;
        var source = textured ? Source(c.uv, tex) : new Rectangle(0, 0, 1, 1);
        if (c.material != null)
        {
            if (c.material.shaderName == nameof(RectUnmask))
            {
                DrawUnmask(c.material, tex, source, dest, origin, c.rotation, color);
                return;
            }
            if (c.material.shaderName == nameof(UIStroke)) DrawStroke(c.material, tex, source, dest, origin, c.rotation, color);
        }
        if (textured) RL.DrawTexturePro(tex, source, dest, origin, c.rotation, color);
        else RL.DrawRectanglePro(dest, origin, c.rotation, color);
    }

    // the overlay's quad through the hole shader, with the parameters its component wrote
    private void DrawUnmask(Engine.Material m, Raylib_cs.Texture2D tex, Rectangle source, Rectangle dest, NVector2 origin, float rotation, Raylib_cs.Color color)
    {
        var shader = _shaders.Get(nameof(RectUnmask));
        RL.BeginShaderMode(shader.Shader);
        shader.SetVec4(RectUnmask.RectId, m.GetVector(RectUnmask.RectId));
        shader.SetVec4(RectUnmask.HoleCenterId, m.GetVector(RectUnmask.HoleCenterId));
        shader.SetVec4(RectUnmask.HoleSizeId, m.GetVector(RectUnmask.HoleSizeId));
        shader.SetFloat(RectUnmask.HoleSoftnessId, m.GetFloat(RectUnmask.HoleSoftnessId));
        shader.SetFloat(RectUnmask.CornerRadiusId, m.GetFloat(RectUnmask.CornerRadiusId));
        shader.SetFloat(RectUnmask.HasHoleId, m.GetFloat(RectUnmask.HasHoleId));
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, origin, rotation, color);
        RL.EndShaderMode();
    }

    // the outline pass under a graphic: its quad widened by the stroke, sampling the graphic's own region
    private void DrawStroke(Engine.Material m, Raylib_cs.Texture2D tex, Rectangle source, Rectangle dest, NVector2 origin, float rotation, Raylib_cs.Color color)
    {
        float size = m.GetFloat(UIStroke.StrokeSizeId);
        if (size <= 0f || dest.Width <= 0f || dest.Height <= 0f) return;
        float w = tex.Width, h = tex.Height;
        float u0 = source.X / w, u1 = (source.X + source.Width) / w;
        float v0 = source.Y / h, v1 = (source.Y + MathF.Abs(source.Height)) / h;
        float tpx = MathF.Abs(u1 - u0) / dest.Width, tpy = MathF.Abs(v1 - v0) / dest.Height;
        var shader = _shaders.Get(nameof(UIStroke));
        RL.BeginShaderMode(shader.Shader);
        shader.SetVec4("_UvRect", new Vector4(MathF.Min(u0, u1), MathF.Min(v0, v1), MathF.Max(u0, u1), MathF.Max(v0, v1)));
        int l = shader.Location("_TexelPerPixel");
        if (l >= 0) RL.SetShaderValue(shader.Shader, l, new NVector2(tpx, tpy), ShaderUniformDataType.Vec2);
        var stroke = m.GetColor(UIStroke.StrokeColorId);
        shader.SetVec4(UIStroke.StrokeColorId, new Vector4(stroke.r, stroke.g, stroke.b, stroke.a));
        shader.SetFloat(UIStroke.StrokeSizeId, size);
        shader.SetFloat(UIStroke.StrokeSampleCountId, m.GetFloat(UIStroke.StrokeSampleCountId));
        shader.SetFloat(UIStroke.UseGraphicAlphaId, m.GetFloat(UIStroke.UseGraphicAlphaId));
        var wideSource = new Rectangle(source.X - size * tpx * w, source.Y - size * tpy * h,
            source.Width + 2f * size * tpx * w, source.Height + MathF.Sign(source.Height) * 2f * size * tpy * h);
        var wideDest = new Rectangle(dest.X, dest.Y, dest.Width + 2f * size, dest.Height + 2f * size);
        RL.DrawTexturePro(tex, wideSource, wideDest, new NVector2(origin.X + size, origin.Y + size), rotation, color);
        RL.EndShaderMode();
    }

    /// <summary>
    /// The texture region for a normalised uv rect (origin top-left, y down). Engine textures keep row 0 at
    /// the bottom and are uploaded row by row, so the GPU copy is upside down relative to the uv: the region
    /// is read bottom-up, which a negative source height does.
    /// </summary>
    internal static Rectangle Source(Rect uv, Raylib_cs.Texture2D tex)
    {
        float w = tex.Width, h = tex.Height;
        return new Rectangle(uv.x * w, (1f - uv.yMax) * h, uv.width * w, -uv.height * h);
    }

    private bool TryTexture(string key, int frame, out Raylib_cs.Texture2D texture)
    {
        if (UiTextures.TryGet(key, out var engineTexture))
        {
            texture = _textures.Get(engineTexture, frame);
            return texture.Id != 0;
        }
        if (_missingTextures.Add(key)) Debug.LogWarning($"UI texture '{key}' is not registered; drawing its colour only.");
        texture = default;
        return false;
    }

    // ---- text ----

    private void DrawGlyphs(in UiDrawCommand c, List<UiGlyph> glyphs, int frame)
    {
        int end = Math.Min(glyphs.Count, c.glyphStart + c.glyphCount);
        for (int i = c.glyphStart; i < end; i++)
        {
            var g = glyphs[i];
            var color = FrameRenderer.ToRaylib(g.color);
            if (color.A == 0 || g.pixelHeight <= 0.5f) continue;
            if (g.spriteIndex >= 0)
            {
                DrawInlineSprite(g, color, c.rotation, frame);
                continue;
            }
            var face = CachedFace(c.font ?? Fonts.Default, g.bold);
            if (face == null) continue;
            var font = face.Nearest(g.pixelHeight);
            if (c.rotation == 0f)
            {
                // whole pixels keep small text crisp
                var at = new NVector2(MathF.Round(g.top.x), MathF.Round(g.top.y));
                RL.DrawTextCodepoint(font, g.codePoint, at, g.pixelHeight, color);
            }
            else
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(g.top.x, g.top.y, 0);
                Rlgl.Rotatef(c.rotation, 0, 0, 1);
                RL.DrawTextCodepoint(font, g.codePoint, NVector2.Zero, g.pixelHeight, color);
                Rlgl.PopMatrix();
            }
        }
    }

    private void DrawInlineSprite(in UiGlyph g, Raylib_cs.Color color, float rotation, int frame)
    {
        if (g.spriteTexture == null || !TryTexture(g.spriteTexture, frame, out var tex)) return;
        var dest = new Rectangle(g.top.x, g.top.y, g.advance, g.baseline.y - g.top.y);
        RL.DrawTexturePro(tex, Source(g.spriteUv, tex), dest, NVector2.Zero, rotation, color);
    }

    /// <summary>The face of a UI font rasterised at the nearest atlas size at or above the pixel height (world texts use it too).</summary>
    internal bool TryFont(string? font, bool bold, float pixelHeight, out Font result)
    {
        font = string.IsNullOrEmpty(font) ? Fonts.Default : font;
        var face = CachedFace(font, bold);
        result = face?.Nearest(pixelHeight) ?? default;
        return face != null;
    }

    // A bold face is kept by its font's name, so drawing bold glyphs builds no "-Bold" key string per glyph.
    private FontFace? CachedFace(string font, bool bold)
    {
        if (!bold) return Face(font, false);
        if (!_boldFaces.TryGetValue(font, out var face)) _boldFaces[font] = face = Face(font, true);
        return face;
    }

    private FontFace? Face(string font, bool bold)
    {
        string key = bold ? font + "-Bold" : font;
        if (_faces.TryGetValue(key, out var face)) return face;
        string path = Path.Combine(_contentRoot, "Fonts", key + ".ttf");
        if (!File.Exists(path) && bold) path = Path.Combine(_contentRoot, "Fonts", font + ".ttf");
        face = File.Exists(path) ? FontFace.Load(path) : null;
        if (face == null) Debug.LogError($"UI font '{key}' not found at {path}; its text is not drawn.");
        _faces[key] = face!;
        return face;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f?.Dispose();
        _faces.Clear();
    }

    /// <summary>One TrueType face at the atlas sizes.</summary>
    private sealed class FontFace : IDisposable
    {
        private readonly Font[] _sizes;

        private FontFace(Font[] sizes) => _sizes = sizes;

        public static FontFace Load(string path)
        {
            // ASCII, Latin-1 (with ×) and the symbols the metrics cover (∞, •, ...)
            var cps = FontMetrics.CoveredCodePoints.ToArray();
            var fonts = new Font[AtlasSizes.Length];
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                fonts[i] = RL.LoadFontEx(path, AtlasSizes[i], cps, cps.Length);
                RL.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            }
            return new FontFace(fonts);
        }

        public Font Nearest(float pixelHeight)
        {
            for (int i = 0; i < AtlasSizes.Length; i++)
                if (AtlasSizes[i] >= pixelHeight - 0.5f) return _sizes[i];
            return _sizes[^1];
        }

        public void Dispose()
        {
            foreach (var f in _sizes) RL.UnloadFont(f);
        }
    }

    /// <summary>The scissor as the commands ask for it: begun, changed or ended only when their clip changes.</summary>
    private sealed class ScissorState
    {
        private bool _active;
        private int _x, _y, _w, _h;

        /// <summary>Sets the scissor for a command; false when its clip is empty (nothing of it shows).</summary>
        public bool Apply(in UiDrawCommand c)
        {
            if (!c.clipped)
            {
                End();
                return true;
            }
            int x = (int)MathF.Floor(c.clip.x), y = (int)MathF.Floor(c.clip.y);
            int w = (int)MathF.Ceiling(c.clip.xMax) - x, h = (int)MathF.Ceiling(c.clip.yMax) - y;
            if (w <= 0 || h <= 0) return false;
            if (_active && x == _x && y == _y && w == _w && h == _h) return true;
            if (_active) RL.EndScissorMode();
            RL.BeginScissorMode(x, y, w, h);
            (_active, _x, _y, _w, _h) = (true, x, y, w, h);
            return true;
        }

        public void End()
        {
            if (!_active) return;
            RL.EndScissorMode();
            _active = false;
        }
    }
}
