using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>Where a goal's mouth is: the face of its trigger volume that looks at the ball's spot.</summary>
internal static class GoalMouth
{
    /// <summary>The goals of a map.</summary>
    public static List<GoalControl> GoalsOf(GameObject? map) =>
        map.Alive() ? map.GetComponentsInChildren<GoalControl>(includeInactive: true) : new List<GoalControl>();

    /// <summary>The four world corners of the mouth, or none when the goal has no box volume.</summary>
    public static Vector3[]? Corners(GoalControl goal, Vector3 ballSpot)
    {
        var box = goal.GetComponent<BoxCollider>();
        if (box is null) return null;
        var t = goal.transform;
        var half = box.size * 0.5f;
        Vector3[]? best = null;
        float bestDot = float.NegativeInfinity;
        // Six faces; the one whose outward normal points most at the ball's spot is the mouth.
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var n = Vector3.Zero;
            n[axis] = sign;
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            var corners = new Vector3[4];
            int k = 0;
            for (int a = -1; a <= 1; a += 2)
            for (int b = -1; b <= 1; b += 2)
            {
                var p = box.center + n * half;
                p[u] += a * half[u];
                p[v] += b * half[v];
                corners[k++] = t.TransformPoint(p);
            }
            var centre = t.TransformPoint(box.center + n * half);
            var normal = Vector3.Normalize(t.TransformPoint(box.center + n) - t.TransformPoint(box.center));
            float dot = Vector3.Dot(normal, Vector3.Normalize(ballSpot - centre));
            if (dot > bestDot) { bestDot = dot; best = corners; }
        }
        return best;
    }

    /// <summary>The screen rectangle around projected corners; none when a corner is behind the eye.</summary>
    public static Rect? ScreenRect(Camera camera, IEnumerable<Vector3> corners)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (var c in corners)
        {
            var s = camera.WorldToScreenPoint(c);
            if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return null;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return float.IsFinite(x0) ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>The screen rectangle of every shape drawn for an object (each a unit primitive under its transform).</summary>
    public static Rect? DrawnRect(Camera camera, GameObject? root)
    {
        if (!root.Alive()) return null;
        var corners = CameraFit.Corners(root);
        return corners.Count == 0 ? null : ScreenRect(camera, corners);
    }
}
