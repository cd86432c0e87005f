namespace Engine;

public enum CameraClearFlags
{
    /// <summary>No sky yet: the same as a solid colour.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour drawn so far, clears depth (for overlay cameras).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective view of the world along the object's forward (+Z). Screen points are pixels with
/// the origin at the bottom-left; viewport points run 0..1 the same way; the z of both is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in ascending depth; later ones over earlier ones.</summary>
    public float depth;
    /// <summary>Layers this camera draws (bit i is layer i).</summary>
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>When set, the camera draws into this texture instead of the screen, at the texture's size.</summary>
    public RenderTexture? targetTexture;

    /// <summary>The image effect the picture goes through after the 3-D pass (none: drawn as it is).</summary>
    public ImageEffect? imageEffect;

    public int pixelWidth => targetTexture != null ? targetTexture.width : Screen.width;
    public int pixelHeight => targetTexture != null ? targetTexture.height : Screen.height;
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>The first enabled camera tagged "MainCamera", or else the first enabled camera; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            var w = RenderWorld.Of(EngineRuntime.Current);
            if (w == null) return null;
            Camera? tagged = null, any = null;
            foreach (var c in w.cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (any is null || Objects.CompareHierarchy(c, any) < 0) any = c;
                if (c.CompareTag(MainCameraTag) && (tagged is null || Objects.CompareHierarchy(c, tagged) < 0)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    public static int allCamerasCount => RenderWorld.Of(EngineRuntime.Current)?.cameras.Count ?? 0;

    /// <summary>World to view space: the view looks along +Z with +Y up (no scale).</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    public Matrix4x4 projectionMatrix => Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = MathF.Abs(clip.w) < 1e-7f ? 1e-7f : clip.w;
        return new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.x * pixelWidth, v.y * pixelHeight, v.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.x, viewport.y);
        return transform.TransformPoint(dir * viewport.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.x / pixelWidth, screen.y / pixelHeight, screen.z));

    /// <summary>A ray from the near plane through the viewport point (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.x, viewport.y);
        var rot = transform.rotation;
        var origin = transform.position + rot * (dir * nearClipPlane);
        return new Ray(origin, rot * dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.x / pixelWidth, screen.y / pixelHeight, 0f));

    // view-space direction with z = 1 through a viewport point
    private Vector3 ViewDirection(float vx, float vy)
    {
        float t = MathF.Tan(fieldOfView * Maths.Deg2Rad * 0.5f);
        return new Vector3((vx * 2f - 1f) * t * aspect, (vy * 2f - 1f) * t, 1f);
    }

    /// <summary>The six planes of the view volume (left, right, bottom, top, near, far), normals pointing inwards.</summary>
    public void CalculateFrustumPlanes(Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed.", nameof(planes));
        FrustumPlanes(projectionMatrix * worldToCameraMatrix, planes);
    }

    /// <summary>Planes of the volume a projection-times-view matrix keeps (clip space -w..w on every axis).</summary>
    public static void FrustumPlanes(Matrix4x4 m, Plane[] planes)
    {
        var r0 = m.GetRow(0);
        var r1 = m.GetRow(1);
        var r2 = m.GetRow(2);
        var r3 = m.GetRow(3);
        planes[0] = PlaneOf(r3 + r0);
        planes[1] = PlaneOf(r3 - r0);
        planes[2] = PlaneOf(r3 + r1);
        planes[3] = PlaneOf(r3 - r1);
        planes[4] = PlaneOf(r3 + r2);
        planes[5] = PlaneOf(r3 - r2);
    }

    private static Plane PlaneOf(Vector4 p)
    {
        var n = new Vector3(p.x, p.y, p.z);
        float len = n.magnitude;
        if (len < 1e-12f) return new Plane(Vector3.up, float.MaxValue);
        return new Plane(n / len, p.w / len);
    }

    /// <summary>False only when the box is wholly outside one of the planes.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        for (int i = 0; i < 6; i++)
        {
            var n = planes[i].normal;
            float r = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (planes[i].GetDistanceToPoint(c) + r < 0f) return false;
        }
        return true;
    }

    private readonly Plane[] _planes = new Plane[6];

    /// <summary>Whether any of the box may be inside this camera's view volume.</summary>
    public bool IsVisible(Bounds bounds)
    {
        CalculateFrustumPlanes(_planes);
        return TestPlanesAABB(_planes, bounds);
    }

    internal override void OnEngineEnable() => RenderWorld.Add(static w => w.cameras, this);

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.cameras, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.cameras, this);
}
