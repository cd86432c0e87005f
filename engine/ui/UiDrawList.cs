namespace Engine.UI;

public enum UiDrawKind
{
    /// <summary>A rectangle: solid colour when <see cref="UiDrawCommand.texture"/> is null, else textured.</summary>
    Quad,
    /// <summary>Text: <see cref="UiDrawCommand.glyphCount"/> entries of <see cref="UiDrawList.Glyphs"/> from <see cref="UiDrawCommand.glyphStart"/>.</summary>
    Glyphs,
}

/// <summary>
/// One thing to draw. All positions are screen pixels with the origin at the top-left and y down
/// (the flip from the engine's y-up screen happens once, when the list is built). A rotated element
/// is given unrotated: draw <see cref="rect"/> rotated by <see cref="rotation"/> degrees clockwise about
/// <see cref="pivot"/> (for a textured quad: DrawTexturePro(tex, source, (pivot.x, pivot.y, w, h),
/// pivot − rect.position, rotation, color)).
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    /// <summary>Index into <see cref="UiDrawList.Canvases"/>.</summary>
    public int canvas;
    public Rect rect;
    public Vector2 pivot;
    public float rotation;
    /// <summary>Straight alpha, with every CanvasGroup's alpha already multiplied in.</summary>
    public Color color;
    /// <summary>Texture key (content path) or null for a solid quad.</summary>
    public string? texture;
    /// <summary>Normalised texture rectangle, origin top-left of the texture, y down.</summary>
    public Rect uv;
    /// <summary>0 for a whole image, 1..9 for the pieces of a sliced image (bottom-left first, row by row).</summary>
    public int slice;
    /// <summary>When set, draw only inside <see cref="clip"/> (a scissor rectangle, screen pixels, y down).</summary>
    public bool clipped;
    public Rect clip;
    public string? font;
    public int glyphStart;
    public int glyphCount;
    /// <summary>The graphic that made the command.</summary>
    public Graphic source;
    /// <summary>The material to draw a quad with: null (or the plain UI material) draws it as it is.</summary>
    public Material? material;
}

/// <summary>
/// One character of a text command: <see cref="baseline"/> is the left end of the glyph's baseline and
/// <see cref="top"/> the top of its line box (baseline − ascent × size), both screen pixels y down.
/// <see cref="size"/> is the em size in pixels; <see cref="pixelHeight"/> is size × (ascent + descent), the
/// size to pass to a rasteriser that scales fonts by pixel height. Sprites have spriteIndex ≥ 0 and a texture.
/// </summary>
public struct UiGlyph
{
    public int codePoint;
    public Vector2 baseline;
    public Vector2 top;
    public float size;
    public float pixelHeight;
    public float advance;
    public Color color;
    public bool bold;
    public bool italic;
    public int spriteIndex;
    public string? spriteTexture;
    public Rect spriteUv;
}

public readonly record struct UiCanvasDraw(Canvas canvas, int sortingOrder, int firstCommand, int commandCount);

/// <summary>
/// What the host draws for the UI this frame: canvases in ascending sort order (draw the first one
/// first), each a consecutive range of <see cref="Commands"/> in draw order. Rebuilt after the late
/// layout each frame; read it in the render step. Headless runs build it too, so tests can inspect it.
/// </summary>
public sealed class UiDrawList
{
    public readonly List<UiCanvasDraw> Canvases = new();
    public readonly List<UiDrawCommand> Commands = new();
    public readonly List<UiGlyph> Glyphs = new();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public int Frame { get; private set; }

    private readonly Builder _builder;

    public UiDrawList() => _builder = new Builder(this);

    internal void Build(UiModule module, int screenWidth, int screenHeight)
    {
        Canvases.Clear();
        Commands.Clear();
        Glyphs.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Frame = EngineRuntime.Current?.FrameCount ?? 0;
        var canvases = module.Canvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            int first = Commands.Count;
            foreach (var g in canvas.graphics)
            {
                if (g.destroyed || !g.isActiveAndEnabled || g.transform is not RectTransform) continue;
                if (g.DrawColor.a <= 0f) continue;
                // a graphic wholly outside its clip would draw nothing: a long scrolled list costs only its visible rows
                if (g.hasScreenClip && g.DrawsWithinRect && !UiGeometry.ScreenBounds((RectTransform)g.transform).Overlaps(g.screenClip)) continue;
                _builder.Begin(g, Canvases.Count);
                try { g.Draw(_builder); }
                catch (Exception e) { Debug.LogException(e); }
            }
            Canvases.Add(new UiCanvasDraw(canvas, canvas.sortingOrder, first, Commands.Count - first));
        }
    }

    /// <summary>Turns local rect coordinates of the current graphic into commands.</summary>
    internal sealed class Builder
    {
        private readonly UiDrawList _list;
        private Graphic _g = null!;
        private int _canvas;
        private Matrix4x4 _m;
        private Vector2 _pivot;
        private float _sx, _sy, _rotation;
        private Material? _material;

        public Builder(UiDrawList list) => _list = list;

        public void Begin(Graphic g, int canvasIndex)
        {
            _g = g;
            _canvas = canvasIndex;
            // most graphics draw plainly: no material to ask for
            if (g.material == null && g.materialModifier == null && !g.DrawsOwnMaterial) _material = null;
            else
            {
                var m = g.materialForRendering;
                _material = m.shaderName == UiShaders.DefaultShaderName ? null : m;
            }
            _m = g.transform.localToWorldMatrix;
            var c0 = _m.GetColumn(0);
            var c1 = _m.GetColumn(1);
            _sx = new Vector2(c0.x, c0.y).magnitude;
            _sy = new Vector2(c1.x, c1.y).magnitude;
            float angle = MathF.Atan2(c0.y, c0.x) * (180f / MathF.PI);
            _rotation = MathF.Abs(angle) < 1e-4f ? 0f : -angle;
            var p = _m.GetPosition();
            _pivot = new Vector2(p.x, _list.ScreenHeight - p.y);
        }

        private Rect ScreenRect(Rect local) =>
            new(_pivot.x + local.xMin * _sx, _pivot.y - local.yMax * _sy, local.width * _sx, local.height * _sy);

        private void Clip(ref UiDrawCommand c)
        {
            if (!_g.hasScreenClip) return;
            var r = _g.screenClip;
            c.clipped = true;
            c.clip = new Rect(r.x, _list.ScreenHeight - r.yMax, r.width, r.height);
        }

        public void Quad(Rect local, Color color, string? texture, Rect uv, int slice = 0)
        {
            var c = new UiDrawCommand
            {
                kind = UiDrawKind.Quad, canvas = _canvas, rect = ScreenRect(local), pivot = _pivot, rotation = _rotation,
                color = color, texture = string.IsNullOrEmpty(texture) ? null : texture, uv = uv, slice = slice, source = _g,
                material = _material,
            };
            Clip(ref c);
            _list.Commands.Add(c);
        }

        public void Glyphs(Label label, TextLayoutResult layout, Color tint)
        {
            var metrics = Fonts.Get(label.font);
            var r = label.rectTransform.rect;
            int start = _list.Glyphs.Count;
            foreach (var gb in layout.glyphs)
            {
                if (gb.codePoint == ' ' && gb.spriteIndex < 0) continue;
                var local = new Vector3(r.xMin + gb.x, r.yMax - gb.baseline, 0);
                var w = _m.MultiplyPoint3x4(local);
                var topW = _m.MultiplyPoint3x4(local + new Vector3(0, metrics.Ascent * gb.size, 0));
                var glyph = new UiGlyph
                {
                    codePoint = gb.codePoint, baseline = new Vector2(w.x, _list.ScreenHeight - w.y),
                    top = new Vector2(topW.x, _list.ScreenHeight - topW.y), size = gb.size * _sy,
                    pixelHeight = gb.size * _sy * (metrics.Ascent + metrics.Descent), advance = gb.advance * _sx,
                    color = gb.color * tint, bold = gb.bold, italic = gb.italic, spriteIndex = gb.spriteIndex,
                };
                if (gb.spriteIndex >= 0 && gb.spriteIndex < label.sprites.Count && label.sprites[gb.spriteIndex] is { } sp)
                {
                    glyph.spriteTexture = sp.texture;
                    glyph.spriteUv = sp.Uv(new Rect(0, 0, sp.rect.width, sp.rect.height));
                }
                _list.Glyphs.Add(glyph);
            }
            var c = new UiDrawCommand
            {
                kind = UiDrawKind.Glyphs, canvas = _canvas, rect = ScreenRect(r), pivot = _pivot, rotation = _rotation,
                color = tint, font = label.font, glyphStart = start, glyphCount = _list.Glyphs.Count - start, source = _g,
            };
            Clip(ref c);
            _list.Commands.Add(c);
        }
    }
}
