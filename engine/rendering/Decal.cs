using Engine.UI;

namespace Engine;

/// <summary>
/// A picture lying on a surface: the host draws a quad in the object's local XZ plane, facing the object's up,
/// lifted <see cref="offset"/> metres along that normal so it never fights the surface (so a yaw-only decal lies
/// on the floor; for a wall, turn the object so its up is the wall's normal, see <see cref="Place"/>).
/// <see cref="size"/> is in metres along local X and Z, times the object's scale (a zero scale hides it).
/// <see cref="fade"/> (0..1) multiplies the alpha, and <see cref="seed"/> (0..1) turns the picture in its plane
/// by seed × 360° so pooled decals do not look alike. With a <see cref="lifetime"/> the decal also fades itself
/// out over its last <see cref="fadeOutDuration"/> seconds (scaled time) and switches itself off at the end.
/// </summary>
public sealed class Decal : Behaviour
{
    public Vector2 size = Vector2.one;
    public Color color = Color.white;
    /// <summary>0 invisible, 1 as coloured; callers drive it (effects fade it over time).</summary>
    public float fade = 1f;
    /// <summary>0..1: turns the picture in its plane.</summary>
    public float seed;
    public float offset = 0.01f;
    /// <summary>The picture: an atlas sprite (an icon recipe), else a texture, else a soft round splat.</summary>
    public Sprite? sprite;
    public Texture2D? texture;
    /// <summary>Seconds the decal lasts after it is switched on; 0 lasts until someone else removes it.</summary>
    public float lifetime;
    public float fadeOutDuration = 1f;

    private float _age;

    /// <summary>Scaled seconds since the decal was last switched on (or <see cref="Restart"/>ed).</summary>
    public float age => _age;

    /// <summary>The alpha factor of the decal's own lifetime fade (1 without a lifetime).</summary>
    public float lifetimeFade
    {
        get
        {
            if (!(lifetime > 0f)) return 1f;
            float left = lifetime - _age;
            if (left <= 0f) return 0f;
            return fadeOutDuration > 0f ? Maths.Clamp01(left / fadeOutDuration) : 1f;
        }
    }

    /// <summary>The alpha the host draws with: colour alpha × fade × the lifetime fade.</summary>
    public float drawnAlpha => Maths.Clamp01(color.a) * Maths.Clamp01(fade) * lifetimeFade;

    /// <summary>Whether the host draws anything: switched on, some alpha, and a non-zero size after scale.</summary>
    public bool isDrawn
    {
        get
        {
            if (!isActiveAndEnabled || drawnAlpha <= 0f) return false;
            var s = transform.lossyScale;
            return MathF.Abs(size.x * s.x) > 1e-6f && MathF.Abs(size.y * s.z) > 1e-6f;
        }
    }

    /// <summary>Starts the lifetime again.</summary>
    public void Restart() => _age = 0f;

    /// <summary>Puts the decal on a surface: at <paramref name="point"/>, facing <paramref name="normal"/>, turned about it by <paramref name="yawDegrees"/>.</summary>
    public void Place(Vector3 point, Vector3 normal, float yawDegrees = 0f)
    {
        var n = normal.normalized;
        if (n == Vector3.zero) n = Vector3.up;
        // a forward in the surface: world forward projected on it, or world right when the surface faces forward
        var f = Vector3.ProjectOnPlane(Vector3.forward, n);
        if (f.sqrMagnitude < 1e-6f) f = Vector3.ProjectOnPlane(Vector3.right, n);
        transform.SetPositionAndRotation(point, Quaternion.AngleAxis(yawDegrees, n) * Quaternion.LookRotation(f.normalized, n));
    }

    internal void Step(float dt)
    {
        if (!(lifetime > 0f) || !(dt > 0f)) return;
        _age += dt;
        if (_age >= lifetime) enabled = false;
    }

    internal override void OnEngineEnable()
    {
        _age = 0f;
        RenderWorld.Add(static w => w.decals, this);
    }

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.decals, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.decals, this);
}
