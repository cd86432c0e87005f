using Engine.Particles;
using Engine.UI;
using RL = Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Raylib;

/// <summary>
/// The 2-D pass for text placed in the world, after the 3-D pass and before the UI: world texts and particle
/// texts projected with the main camera (points behind it are skipped), drawn glyph by glyph from the UI fonts
/// at the advances the engine's metrics give, each over a dark shadow one pixel down-right when it asks for one.
/// </summary>
internal sealed class WorldTextRenderer
{
    private readonly UiRenderer _fonts;

    public WorldTextRenderer(UiRenderer fonts) => _fonts = fonts;

    public void Draw(RenderWorld? world, ParticleModule? particles)
    {
        var cam = Camera.main;
        if (cam == null || cam.targetTexture != null) return;
        int screenH = RL.GetScreenHeight();
        if (world != null)
            foreach (var t in world.worldTexts)
            {
                if (t.IsDestroyed || !t.isActiveAndEnabled || !t.TryGetScreenRect(cam, out var r)) continue;
                DrawLine(t.text.AsSpan(), t.font, t.bold, t.fontSize, r.x, screenH - r.yMax, t.drawnColor, t.shadow);
            }
        if (particles == null) return;
        foreach (var pt in particles.texts)
        {
            if (pt.IsDestroyed || !pt.isActiveAndEnabled) continue;
            for (int i = 0; i < pt.activeCount; i++)
            {
                var color = pt.ColorOf(i);
                float size = pt.SizeOf(i);
                if (color.a <= 0f || size < 1f) continue;
                if (!WorldText.TryProject(cam, pt.PositionOf(i), out var p)) continue;
                var chars = pt.CharsOf(i);
                float w = WorldText.MeasureWidth(chars, pt.font, pt.bold, size), h = WorldText.LineHeight(pt.font, size);
                DrawLine(chars, pt.font, pt.bold, size, p.x - w * 0.5f, screenH - p.y - h * 0.5f, color, pt.shadow);
            }
        }
    }

    // one line from its top-left corner (pixels, y down)
    private void DrawLine(ReadOnlySpan<char> chars, string font, bool bold, float size, float left, float top, Color color, bool shadow)
    {
        var metrics = Fonts.Get(font);
        float pixelHeight = size * (metrics.Ascent + metrics.Descent);
        if (!_fonts.TryFont(font, bold, pixelHeight, out var face)) return;
        var main = FrameRenderer.ToRaylib(color);
        var dark = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(main.A * 0.75f));
        float x = MathF.Round(left), y = MathF.Round(top);
        foreach (var ch in chars)
        {
            if (ch != ' ')
            {
                if (shadow) RL.DrawTextCodepoint(face, ch, new NVector2(x + 1f, y + 1f), pixelHeight, dark);
                RL.DrawTextCodepoint(face, ch, new NVector2(x, y), pixelHeight, main);
            }
            x += metrics.Advance(ch, bold) * size;
        }
    }
}
