namespace Engine;

/// <summary>
/// A line through a list of points, drawn by the host as a strip of quads turned toward the camera, its width
/// and colour running from the start values at the first point to the end values at the last (alpha blended).
/// Points are world positions with <see cref="useWorldSpace"/>, else local to the object. Changing the points
/// or their number within the capacity already reached allocates nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [Authored("positions")] private Vector3[] _positions = Array.Empty<Vector3>();
    // -1: every entry of the array is a point
    [Authored("positionCount")] private int _count = -1;

    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    public int positionCount
    {
        get => _count < 0 ? _positions.Length : Math.Min(_count, _positions.Length);
        set
        {
            int n = Math.Max(0, value);
            if (n > _positions.Length)
            {
                var next = new Vector3[Math.Max(n, _positions.Length * 2)];
                Array.Copy(_positions, next, positionCount);
                _positions = next;
            }
            _count = n;
        }
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    /// <summary>Makes the line exactly these points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        SetPositions(positions.AsSpan());
    }

    /// <summary>Copies the points into <paramref name="positions"/> (as many as fit); returns how many there are.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = positionCount;
        Array.Copy(_positions, positions, Math.Min(n, positions.Length));
        return n;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : transform.TransformPoint(p);
    }

    /// <summary>Width at a share 0..1 of the way along the points.</summary>
    public float WidthAt(float t) => Maths.Lerp(startWidth, endWidth, t);

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    public override Bounds bounds
    {
        get
        {
            int n = positionCount;
            if (n == 0) return base.bounds;
            var min = GetWorldPosition(0);
            var max = min;
            for (int i = 1; i < n; i++)
            {
                var p = GetWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            float w = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth));
            return new Bounds((min + max) * 0.5f, max - min + new Vector3(w, w, w));
        }
    }

    internal ReadOnlySpan<Vector3> Points => new(_positions, 0, positionCount);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"The line '{name}' has {positionCount} points; {index} is not one of them.");
    }

    internal override void OnEngineEnable() => RenderWorld.Add(static w => w.lines, this);

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.lines, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.lines, this);
}
