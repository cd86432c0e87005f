namespace Engine;

/// <summary>
/// A transform with a rectangle for UI: anchors and pivot in the parent's rectangle (normalised, y up),
/// an anchored position and a size delta. The UI layer lays it out; here is only the geometry.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Size of the area a root rect fills (a canvas sets it to the screen in reference units).</summary>
    internal Vector2 rootSize = new(1920f, 1080f);

    /// <summary>Bumped on every change of any rect's anchors, size, pivot or pose.</summary>
    public static long LayoutVersion { get; private set; }

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += Vector2.Scale(delta, Vector2.one - _pivot);
            Touch();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += Vector2.Scale(delta, _pivot);
            Touch();
        }
    }

    internal static void Touch() => LayoutVersion++;

    /// <summary>The parent's rectangle size, or the root size when the parent is not a rect.</summary>
    internal Vector2 ParentSize => parentRef is RectTransform p ? p.rect.size : rootSize;

    /// <summary>This rectangle in its own pivot-relative space (y up), as layout sees it.</summary>
    public Rect rect
    {
        get
        {
            var ps = ParentSize;
            var size = Vector2.Scale(ps, _anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        int i = (int)axis;
        var sd = _sizeDelta;
        sd[i] = size - ps[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Corners in world space, counter-clockwise from bottom-left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.");
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }
}
