/*
 * Draw filters the module's systems into _visible, orders them by distance from the camera, and
 * passes each to DrawSystem. DrawSystem chooses the texture, fills _order with the drawing
 * sequence, and emits one quad per visible particle through QuadBatch, using Billboard whenever
 * the quad should face the camera. _visible, _keys and _order are scratch storage shared across
 * calls and overwritten each time, so one instance cannot run two draws at once.
 */
using Engine.Particles;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the particle systems a camera sees as quads, one batch per system: camera-facing, stretched along
/// the velocity, or flat on a plane. Systems go far to near; an alpha-blended system's particles too. A sky effect
/// (stars) fades by the fog overhead.
/// Nothing here allocates once the sort buffers have grown to the largest system.
/// </summary>
internal sealed class ParticleRenderer
{
    private readonly TextureCache _textures;
    private readonly List<(ParticleSystem system, float distanceSq)> _visible = new();
    /// <summary>
    /// Parallel to _order: both grow together, and only the first n entries belong to the system
    /// being drawn.
    /// </summary>
    private float[] _keys = new float[256];
    private int[] _order = new int[256];

    public ParticleRenderer(TextureCache textures) => _textures = textures;

    public void Draw(Camera cam, ParticleModule module, Plane[] frustum, int frame, float skyVisibility)
    {
        int mask = cam.cullingMask;
        var eye = cam.transform.position;
        _visible.Clear();
        foreach (var s in module.systems)
        {
            if (s.IsDestroyed || !s.isActiveAndEnabled || s.particleCount == 0) continue;
            if ((mask & (1 << s.gameObjectUnchecked.layer)) == 0) continue;
            var b = s.bounds;
            if (!Camera.TestPlanesAABB(frustum, b)) continue;
            _visible.Add((s, (b.center - eye).sqrMagnitude));
        }
        if (_visible.Count == 0) return;
        _visible.Sort(static (a, b) =>
        {
            // Swapped operands give descending order, so a system at squared distance 100 comes
            // before one at 25. List.Sort is unstable, so the id settles ties and equal distances
            // keep the same order from frame to frame.
            int c = b.distanceSq.CompareTo(a.distanceSq);
            return c != 0 ? c : a.system.InstanceId.CompareTo(b.system.InstanceId);
        });

        var camT = cam.transform;
        var right = camT.right;
        var up = camT.up;
        foreach (var (s, _) in _visible) DrawSystem(s, module, eye, right, up, frame, s.render.skyFog ? skyVisibility : 1f);
    }

    private void DrawSystem(ParticleSystem s, ParticleModule module, Vector3 eye, Vector3 camRight, Vector3 camUp, int frame, float fade)
    {
        if (fade <= 0f) return;
        var r = s.render;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        Raylib_cs.Texture2D tex;
        // Without a sprite and its atlas the quad keeps the full 0..1 rectangle, with the system's
        // own texture or, failing that, the module's SoftDot.
        if (r.sprite != null && Engine.UI.UiTextures.TryGet(r.sprite.texture, out var atlas))
        {
            tex = _textures.Get(atlas, frame);
            QuadBatch.SpriteUv(r.sprite, out u0, out v0, out u1, out v1);
        }
        else tex = _textures.Get(r.texture != null ? r.texture : module.SoftDot, frame);
        var live = s.Live;
        int n = live.Length;
        bool local = s.main.simulationSpace == ParticleSimulationSpace.Local;
        // Positions go through the full matrix but velocities only through the rotation, so the
        // transform's scale moves particles apart without changing their size or stretch.
        var m = local ? s.transform.localToWorldMatrix : Matrix4x4.identity;
        var rot = local ? s.transform.rotation : Quaternion.identity;

        // draw order: far to near for blended systems, as stored for additive ones
        if (_keys.Length < n)
        {
            // Growth at least doubles: 300 particles give 512 slots, 600 give 600. Old contents
            // can be dropped because both arrays are refilled below.
            _keys = new float[Math.Max(n, _keys.Length * 2)];
            _order = new int[_keys.Length];
        }
        // The previous system's sort left this array shuffled, so it must be reset even when no
        // sort follows.
        for (int i = 0; i < n; i++) _order[i] = i;
        if (r.blend == ParticleBlend.Alpha && r.sortByDistance && n > 1)
        {
            for (int i = 0; i < n; i++)
            {
                var wp = local ? m.MultiplyPoint3x4(live[i].position) : live[i].position;
                // Negated because Array.Sort ascends: squared distances 4 and 25 become -4 and
                // -25, and the farther particle comes first.
                _keys[i] = -(wp - eye).sqrMagnitude;
            }
            Array.Sort(_keys, _order, 0, n);
        }

        var flatN = r.flatNormal.sqrMagnitude > 1e-8f ? r.flatNormal.normalized : Vector3.up;
        // The helper axis must not be nearly parallel to the normal, or the cross product would
        // collapse towards zero. A normal of (0, 1, 0) has z 0 and uses forward; (0, 0, 1) uses
        // right.
        var flatT = Vector3.Cross(flatN, Math.Abs(flatN.z) < 0.9f ? Vector3.forward : Vector3.right).normalized;
        var flatB = Vector3.Cross(flatT, flatN);

        QuadBatch.Begin(tex.Id, r.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref live[_order[k]];
            var tint = p.GetCurrentColor(s);
            if (fade < 1f) tint.a *= fade;
            var color = FrameRenderer.ToRaylib(tint);
            if (color.A == 0) continue;
            float size = p.GetCurrentSize(s);
            // Written as a negation so that a NaN size is skipped along with zero and negative
            // ones.
            if (!(size > 0f)) continue;
            var pos = local ? m.MultiplyPoint3x4(p.position) : p.position;
            float half = size * 0.5f;
            float a = p.rotation * Maths.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
            switch (r.renderMode)
            {
                case ParticleRenderMode.Flat:
                {
                    var c = pos + flatN * r.flatOffset;
                    var x = (flatT * cs + flatB * sn) * half;
                    var y = (flatB * cs - flatT * sn) * half;
                    QuadBatch.Quad(c - x - y, c + x - y, c + x + y, c - x + y, color, u0, v0, u1, v1);
                    break;
                }
                case ParticleRenderMode.Stretched:
                {
                    var vel = local ? rot * p.velocity : p.velocity;
                    float speed = vel.magnitude;
                    var toEye = (eye - pos).normalized;
                    // The cross product vanishes when the particle is nearly still or moves
                    // straight along the line of sight. No stretch direction exists then, so it is
                    // drawn as a billboard.
                    var side = speed > 1e-4f ? Vector3.Cross(vel / speed, toEye) : Vector3.zero;
                    if (side.sqrMagnitude < 1e-8f)
                    {
                        Billboard(pos, camRight, camUp, half, cs, sn, color, u0, v0, u1, v1);
                        break;
                    }
                    side = side.normalized * half;
                    // Negative scales count as zero. Size 0.2 with lengthScale 1, speed 5 and
                    // speedScale 0.1 gives 0.2 + 0.5 = 0.7.
                    float len = size * MathF.Max(0f, r.lengthScale) + speed * MathF.Max(0f, r.speedScale);
                    var along = vel / speed * (len * 0.5f);
                    // the particle leads: its tail trails behind along the motion
                    var head = pos + along * 0.3f;
                    // The factors 0.3 and 1.7 add up to two half lengths, so the quad keeps length
                    // len: for 0.7 it reaches 0.105 ahead of the particle and 0.595 behind.
                    var tail = pos - along * 1.7f;
                    QuadBatch.Quad(tail - side, tail + side, head + side, head - side, color, u0, v0, u1, v1);
                    break;
                }
                default:
                    Billboard(pos, camRight, camUp, half, cs, sn, color, u0, v0, u1, v1);
                    break;
            }
        }
        QuadBatch.End();
    }

    private static void Billboard(Vector3 c, Vector3 right, Vector3 up, float half, float cs, float sn, Raylib_cs.Color color,
        float u0, float v0, float u1, float v1)
    {
        // Rotates the camera's axes within the view plane: at 0 degrees x follows right, at 90
        // degrees it follows up.
        var x = (right * cs + up * sn) * half;
        var y = (up * cs - right * sn) * half;
        QuadBatch.Quad(c - x - y, c + x - y, c + x + y, c - x + y, color, u0, v0, u1, v1);
    }
}
