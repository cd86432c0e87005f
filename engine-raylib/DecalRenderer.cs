/*
 * Turns the decals of a RenderWorld into textured quads for one camera. Draw walks the list once,
 * in its order, and skips decals that are destroyed, not drawn, masked out by layer or outside the
 * frustum. Consecutive survivors with the same texture id share one QuadBatch, so list order
 * decides how many batches are opened.
 */
using Engine.Particles;
using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws decals as quads on their surface: in the decal's local XZ plane, lifted along its up by its offset,
/// turned in the plane by its seed, alpha-blended over the opaque pass (depth tested, not written).
/// </summary>
internal sealed class DecalRenderer
{
    private readonly TextureCache _textures;

    public DecalRenderer(TextureCache textures) => _textures = textures;

    public void Draw(Camera cam, RenderWorld world, ParticleModule? particles, Plane[] frustum, int frame)
    {
        int mask = cam.cullingMask;
        // This value means no batch is open yet, so End only ever follows a Begin.
        uint current = uint.MaxValue;
        foreach (var d in world.decals)
        {
            if (d.IsDestroyed || !d.isDrawn) continue;
            if ((mask & (1 << d.gameObjectUnchecked.layer)) == 0) continue;
            var t = d.transform;
            var scale = t.lossyScale;
            var up = t.up;
            var c = t.position + up * d.offset;
            // A seed of 0.25 turns by 90 degrees: x becomes z0 and z becomes -x0.
            float turn = d.seed * 360f * Maths.Deg2Rad, cs = MathF.Cos(turn), sn = MathF.Sin(turn);
            var x0 = t.right * (d.size.x * scale.x * 0.5f);
            var z0 = t.forward * (d.size.y * scale.z * 0.5f);
            var x = x0 * cs + z0 * sn;
            var z = z0 * cs - x0 * sn;
            // Corners sit at c ± x ± z, so none is farther from c than this sum; it is doubled
            // below because Bounds takes a full size.
            float reach = x.magnitude + z.magnitude;
            if (!Camera.TestPlanesAABB(frustum, new Bounds(c, new Vector3(reach, reach, reach) * 2f))) continue;

            float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
            uint id;
            // A sprite whose texture is not found falls through to the next choices, which keep
            // the full 0 to 1 UVs.
            if (d.sprite != null && UiTextures.TryGet(d.sprite.texture, out var atlas))
            {
                id = _textures.Get(atlas, frame).Id;
                QuadBatch.SpriteUv(d.sprite, out u0, out v0, out u1, out v1);
            }
            else if (d.texture != null) id = _textures.Get(d.texture, frame).Id;
            else if (particles != null) id = _textures.Get(particles.SoftDot, frame).Id;
            else id = Rlgl.GetTextureIdDefault();

            if (id != current)
            {
                if (current != uint.MaxValue) QuadBatch.End();
                QuadBatch.Begin(id, BlendMode.Alpha);
                current = id;
            }
            var col = d.color;
            // Replaces the colour's own alpha instead of multiplying it.
            col.a = d.drawnAlpha;
            QuadBatch.Quad(c - x - z, c + x - z, c + x + z, c - x + z, FrameRenderer.ToRaylib(col), u0, v0, u1, v1);
        }
        if (current != uint.MaxValue) QuadBatch.End();
    }
}
