using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Textured quads through raylib's immediate batch: quads of one texture and blend mode go out as one draw call.
/// Corners are engine-space points, reflected here on Z like every other position the renderer hands raylib.
/// </summary>
internal static class QuadBatch
{
    /// <summary>Starts a run of quads with a texture in a blend mode; culling off (quads are seen from both sides), depth tested, not written.</summary>
    public static void Begin(uint textureId, BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginBlendMode(blend);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
    }

    /// <summary>One quad: corners in order round its edge (a b c d), with the texture rectangle u0..u1, v0..v1 (v up).</summary>
    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color, float u0 = 0f, float v0 = 0f, float u1 = 1f, float v1 = 1f)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(a, u0, v0);
        Vertex(b, u1, v0);
        Vertex(c, u1, v1);
        Vertex(d, u0, v1);
    }

    /// <summary>A quad with a colour per corner (line strips fade along their length).</summary>
    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color ca, Raylib_cs.Color cb, Raylib_cs.Color cc, Raylib_cs.Color cd)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Vertex(a, 0f, 0f);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Vertex(b, 1f, 0f);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
        Vertex(c, 1f, 1f);
        Rlgl.Color4ub(cd.R, cd.G, cd.B, cd.A);
        Vertex(d, 0f, 1f);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, -p.z);
    }

    /// <summary>
    /// The texture rectangle of an atlas sprite as GL coordinates (v up): engine textures are uploaded bottom row
    /// first, so v = 0 is the texture's bottom and a sprite rectangle measured from the top is flipped.
    /// </summary>
    public static void SpriteUv(Engine.UI.Sprite s, out float u0, out float v0, out float u1, out float v1)
    {
        float w = s.textureSize.x <= 0 ? 1 : s.textureSize.x, h = s.textureSize.y <= 0 ? 1 : s.textureSize.y;
        u0 = s.rect.x / w;
        u1 = s.rect.xMax / w;
        v1 = 1f - s.rect.y / h;
        v0 = 1f - s.rect.yMax / h;
    }
}
