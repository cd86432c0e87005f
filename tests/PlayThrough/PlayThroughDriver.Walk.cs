using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Shell;

namespace Hollowmark.PlayThrough;

// Walking by WASD along a navigation path, and turning the view with the left mouse drag.
public sealed partial class PlayThroughDriver
{
    /// <summary>A path corner nearer than this (planar metres) is passed.</summary>
    public const float CornerReach = 0.6f;

    /// <summary>Frames between two path searches while walking.</summary>
    public const int RepathFrames = 20;

    private readonly NavMeshPath path = new();
    private readonly Vector3[] corners = new Vector3[128];
    private int cornerCount, corner, repathIn;
    private Vector3 pathGoal;
    private bool w, a, s, d;

    // the look drag: the mouse's x while the left button holds, and which way a rightward drag turns the view
    private bool dragging;
    private float dragX;
    private float dragSign = 1f;
    private float lastYawError = float.NaN;
    private int signFrames;
    private float lastYaw = float.NaN, lastStepPx;

    /// <summary>The view's heading in degrees, clockwise from above.</summary>
    private static float ViewYaw
    {
        get
        {
            var f = ViewForward;
            return MathF.Atan2(f.x, f.z) * (180f / MathF.PI);
        }
    }

    private static Vector3 Planar(Vector3 v) => new(v.x, 0f, v.z);

    private static float PlanarDistance(Vector3 p, Vector3 q) => Planar(p - q).magnitude;

    /// <summary>The view's planar forward (the main camera's).</summary>
    public static Vector3 ViewForward
    {
        get
        {
            var level = Level;
            var cam = level.MainCamera != null ? level.MainCamera : Camera.main;
            if (cam == null) return Vector3.forward;
            var f = Planar(cam.transform.forward);
            return f.sqrMagnitude > 1e-6f ? f.normalized : Vector3.forward;
        }
    }

    /// <summary>Presses the one or two of W, A, S, D nearest the world direction <paramref name="direction"/> in the view's frame.</summary>
    public void Steer(Vector3 direction)
    {
        var dir = Planar(direction);
        if (dir.sqrMagnitude < 1e-6f)
        {
            StopWalking();
            return;
        }
        dir = dir.normalized;
        var fwd = ViewForward;
        var right = new Vector3(fwd.z, 0f, -fwd.x);
        float v = Vector3.Dot(dir, fwd), h = Vector3.Dot(dir, right);
        const float Diagonal = 0.38f;   // cos 67.5°: eight directions
        SetKey(Key.W, ref w, v > Diagonal);
        SetKey(Key.S, ref s, v < -Diagonal);
        SetKey(Key.D, ref d, h > Diagonal);
        SetKey(Key.A, ref a, h < -Diagonal);
    }

    public void StopWalking()
    {
        SetKey(Key.W, ref w, false);
        SetKey(Key.S, ref s, false);
        SetKey(Key.D, ref d, false);
        SetKey(Key.A, ref a, false);
    }

    private void SetKey(Key key, ref bool held, bool down)
    {
        if (held == down) return;
        held = down;
        if (down) rt.Input.Press(key);
        else rt.Input.Release(key);
    }

    /// <summary>Plans a path from the player to <paramref name="goal"/>; false when the mesh has none.</summary>
    public bool PlanPath(Vector3 goal)
    {
        pathGoal = goal;
        repathIn = RepathFrames;
        corner = 1;
        cornerCount = 0;
        var from = Player.transform.position;
        // a goal off the mesh (a crate carves its own floor away) is walked to from the nearest point on it
        if (NavMesh.SamplePosition(goal, out var hit, 3f, NavMesh.AllAreas)) goal = hit.position;
        if (!NavMesh.CalculatePath(from, goal, NavMesh.AllAreas, path)) return false;
        cornerCount = path.GetCornersNonAlloc(corners);
        return cornerCount > 0;
    }

    /// <summary>Whether the navigation path from the player ends within <paramref name="within"/> metres of <paramref name="target"/>.</summary>
    public bool CanWalkTo(Vector3 target, float within)
        => PlanPath(target) && PlanarDistance(corners[cornerCount - 1], target) <= within;

    /// <summary>Planar length of the path last planned (from the player's place).</summary>
    public float PathLength()
    {
        float length = 0f;
        var from = Player.transform.position;
        for (int i = 1; i < cornerCount; i++)
        {
            length += PlanarDistance(from, corners[i]);
            from = corners[i];
        }
        return length;
    }

    /// <summary>The corners of the last path; two means a straight walk.</summary>
    public int PathCorners => cornerCount;

    /// <summary>One frame's steering toward <paramref name="goal"/> along the path (re-planned every few frames or when the goal moved).</summary>
    public void WalkStep(Vector3 goal)
    {
        var p = Player.transform.position;
        if (--repathIn <= 0 || PlanarDistance(goal, pathGoal) > 1f || cornerCount == 0) PlanPath(goal);
        while (corner < cornerCount - 1 && PlanarDistance(p, corners[corner]) < CornerReach) corner++;
        var next = cornerCount > 1 ? corners[Math.Min(corner, cornerCount - 1)] : goal;
        if (PlanarDistance(p, next) < 0.05f) next = goal;
        Steer(next - p);
    }

    /// <summary>
    /// Walks to within <paramref name="within"/> metres of <paramref name="goal"/> (re-read each frame, so it may
    /// move). A player that stays put for two seconds steps aside. False when the frames ran out, the player died or
    /// <paramref name="stop"/> said so.
    /// </summary>
    public bool WalkTo(Func<Vector3> goal, float within, int maxFrames, Func<bool>? stop = null)
    {
        PlanPath(goal());
        var stuckFrom = Player.transform.position;
        int stuckAt = Time.frameCount, sidestep = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            var player = Level.Player;
            if (player == null || player.IsDead || Level.GameStatus != GameStatus.Playing) break;
            if (stop != null && stop()) break;
            var g = goal();
            var p = player.transform.position;
            if (PlanarDistance(p, g) <= within)
            {
                StopWalking();
                return true;
            }
            if (sidestep > 0)
            {
                sidestep--;
                var away = Planar(p - g);
                Steer(new Vector3(away.z, 0f, -away.x) * ((Time.frameCount / 120 & 1) == 0 ? 1f : -1f) + (g - p) * 0.3f);
            }
            else WalkStep(g);
            Frame();
            if (Time.frameCount - stuckAt >= 120)
            {
                if (PlanarDistance(stuckFrom, player.transform.position) < 0.3f)
                {
                    Note($"stuck at {player.transform.position} walking to {g}: stepping aside");
                    sidestep = 30;
                    repathIn = 0;
                }
                stuckFrom = player.transform.position;
                stuckAt = Time.frameCount;
            }
        }
        StopWalking();
        var last = Level.Player;
        return last != null && PlanarDistance(last.transform.position, goal()) <= within;
    }

    /// <summary>
    /// The signed angle in degrees from the view's forward to the direction from the camera toward
    /// <paramref name="point"/> (positive clockwise from above): what is under the cross-hair, since the camera sits
    /// beside the player's shoulder.
    /// </summary>
    public static float YawError(Vector3 point)
    {
        var level = Level;
        var cam = level.MainCamera != null ? level.MainCamera : Camera.main;
        var to = Planar(point - (cam != null ? cam.transform.position : Player.transform.position));
        if (to.sqrMagnitude < 1e-6f) return 0f;
        var fwd = ViewForward;
        float angle = Vector3.Angle(fwd, to);
        float cross = fwd.z * to.x - fwd.x * to.z;
        return cross >= 0f ? angle : -angle;
    }

    /// <summary>
    /// One frame's turn of the view toward <paramref name="point"/> by dragging the mouse with the left button held;
    /// the way a drag turns the view is learnt from the first frames. True when the view is within <paramref name="within"/> degrees.
    /// </summary>
    public bool TurnViewStep(Vector3 point, float within = 6f)
    {
        float err = YawError(point);
        if (MathF.Abs(err) <= within)
        {
            EndDrag();
            lastYawError = float.NaN;
            return true;
        }
        var park = ParkedMouse;
        if (!dragging || MathF.Abs(dragX - park.x) > Screen.width * 0.3f)
        {
            // (re)press the left button off the buttons: its first frame only starts the drag
            EndDrag();
            rt.Input.MouseMove(park);
            rt.Input.MouseDown(0);
            dragging = true;
            dragX = park.x;
            lastYawError = float.NaN;
            lastStepPx = 0f;
            return false;
        }
        // the way a drag turns the view, learnt from what the last step did: the yaw change against the pixels moved
        // (three contrary frames in a row flip it; the camera's own follow turns it a little too)
        float yaw = ViewYaw;
        if (lastStepPx != 0f && !float.IsNaN(lastYaw))
        {
            float turned = Maths.DeltaAngle(lastYaw, yaw);
            if (MathF.Abs(turned) > 0.2f && MathF.Sign(turned) != MathF.Sign(lastStepPx * dragSign))
            {
                if (++signFrames >= 3)
                {
                    dragSign = -dragSign;
                    signFrames = 0;
                }
            }
            else if (MathF.Abs(turned) > 0.2f) signFrames = 0;
        }
        lastYawError = err;
        float step = Math.Clamp(err * 0.5f, -12f, 12f);
        if (MathF.Abs(step) < 1f) step = MathF.Sign(step);
        dragX += step * dragSign;
        lastStepPx = step * dragSign;
        lastYaw = yaw;
        rt.Input.MouseMove(new Vector2(dragX, park.y));
        return false;
    }

    public void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        rt.Input.MouseUp(0);
    }
}
