using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws every line renderer as a strip of quads turned toward the camera: at each point the strip is as wide
/// as the line there, across the direction it runs (the mean of the segments meeting at the point), so joints
/// stay closed. Colour runs from the start colour to the end colour.
/// </summary>
internal sealed class LineRenderers
{
    public void Draw(Camera cam, RenderWorld world, Plane[] frustum)
    {
        if (world.lines.Count == 0) return;
        int mask = cam.cullingMask;
        var eye = cam.transform.position;
        bool begun = false;
        foreach (var line in world.lines)
        {
            if (line.IsDestroyed || !line.isVisible) continue;
            int n = line.positionCount;
            if (n < 2) continue;
            if ((mask & (1 << line.gameObjectUnchecked.layer)) == 0) continue;
            if (!Camera.TestPlanesAABB(frustum, line.bounds)) continue;
            if (!begun)
            {
                QuadBatch.Begin(Rlgl.GetTextureIdDefault(), BlendMode.Alpha);
                begun = true;
            }
            int segments = line.loop ? n : n - 1;
            var prevP = line.GetWorldPosition(0);
            var prevSide = Side(line, 0, n, eye) * (line.WidthAt(0f) * 0.5f);
            var prevC = FrameRenderer.ToRaylib(line.ColorAt(0f));
            for (int s = 1; s <= segments; s++)
            {
                int i = s % n;
                float t = (float)s / segments;
                var p = line.GetWorldPosition(i);
                var side = Side(line, i, n, eye) * (line.WidthAt(t) * 0.5f);
                var c = FrameRenderer.ToRaylib(line.ColorAt(t));
                QuadBatch.Quad(prevP - prevSide, p - side, p + side, prevP + prevSide, prevC, c, c, prevC);
                prevP = p;
                prevSide = side;
                prevC = c;
            }
        }
        if (begun) QuadBatch.End();
    }

    // unit vector across the line at point i, in the plane facing the eye
    private static Vector3 Side(LineRenderer line, int i, int n, Vector3 eye)
    {
        var p = line.GetWorldPosition(i);
        Vector3 dir;
        bool hasPrev = i > 0 || line.loop, hasNext = i < n - 1 || line.loop;
        var prev = hasPrev ? line.GetWorldPosition((i - 1 + n) % n) : p;
        var next = hasNext ? line.GetWorldPosition((i + 1) % n) : p;
        dir = (next - p).normalized + (p - prev).normalized;
        if (dir.sqrMagnitude < 1e-8f) dir = (next - prev).normalized;
        var side = Vector3.Cross(dir, eye - p);
        return side.sqrMagnitude > 1e-10f ? side.normalized : Vector3.up;
    }
}
