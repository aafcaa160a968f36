using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Finds a drag that scores, for the teaching hint: drags are previewed through the drag logic and the path is
/// followed against the scene (it hits nothing solid before it is well inside an open goal).
/// </summary>
internal static class HintDrag
{
    /// <summary>The travel before a drag begins, in reference pixels; a finger moves this much more than the drag vector.</summary>
    public const float Threshold = 12f;
    private const int AimLayer = 8;
    private const float Inset = 0.35f; // keeps the ball clear of posts and bar
    private const float Gravity = 9.81f, BallRadius = 0.25f;
    private const int FreeSteps = 75;

    /// <summary>The whole search at once (tests, tools).</summary>
    public static Vector2? Find(OperateLogic2 drag, GameLogic2 logic, World world)
    {
        Vector2? result = null;
        var search = Search(drag, logic, world, d => result = d, () => true, int.MaxValue);
        while (search.MoveNext()) { }
        return result;
    }

    /// <summary>
    /// The search as a routine: <paramref name="perFrame"/> previews a frame, stopping as soon as
    /// <paramref name="keepGoing"/> says no (a preview rewrites the drag logic's path, so it must never run under a shot).
    /// </summary>
    public static System.Collections.IEnumerator Search(OperateLogic2 drag, GameLogic2 logic, World world,
        Action<Vector2> found, Func<bool> keepGoing, int perFrame)
    {
        var goals = GoalMouth.GoalsOf(logic.CurMap).Where(g => g.Alive() && !g.Scored).ToList();
        var cam = logic.m_camera;
        if (goals.Count == 0 || cam is null) yield break;
        float unit = drag.AimScale;
        const int nx = 17, ny = 16;
        const float step = 15f;
        int done = 0;
        foreach (var goal in goals)
        {
            if (!goal.Alive() || GoalMouth.Corners(goal, logic.BallStartPos) is not { } corners) continue;
            var centre = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
            var aim = cam.WorldToScreenPoint(centre) - drag.StartPos;
            if (!float.IsFinite(aim.X) || !float.IsFinite(aim.Y)) continue;
            // Around the drag that points at the mouth: the path curves and lifts, so the winning drags sit near it.
            var wins = new bool[nx, ny];
            for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
            {
                if (!keepGoing()) yield break;
                wins[i, j] = Scores(drag.Preview(new Vector3(DragAt(aim, i, j, unit, step), 0)), goal, world);
                if (++done % perFrame == 0)
                {
                    yield return null;
                    if (!keepGoing()) yield break;
                }
            }
            // The winning drag with the most winning neighbours, nearest the middle of all wins: the most forgiving one to copy.
            float ci = 0, cj = 0;
            int count = 0;
            for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
                if (wins[i, j]) { ci += i; cj += j; count++; }
            if (count == 0) continue;
            ci /= count; cj /= count;
            float best = float.NegativeInfinity;
            int bi = 0, bj = 0;
            for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
            {
                if (!wins[i, j]) continue;
                int n = 0;
                for (int a = Math.Max(0, i - 1); a <= Math.Min(nx - 1, i + 1); a++)
                for (int b = Math.Max(0, j - 1); b <= Math.Min(ny - 1, j + 1); b++)
                    if (wins[a, b]) n++;
                float score = n * 100f - ((i - ci) * (i - ci) + (j - cj) * (j - cj));
                if (score > best) { best = score; bi = i; bj = j; }
            }
            found(DragAt(aim, bi, bj, unit, step));
            yield break;
        }
    }

    private static Vector2 DragAt(Vector3 aim, int i, int j, float unit, float step) =>
        new(aim.X + (i - 8) * step * unit, aim.Y + (j - 11) * step * unit);

    private static bool Scores(List<Vector3> path, GoalControl goal, World world)
    {
        // Nothing moves while one path is followed: the goal's box is looked up once.
        var mouth = new Mouth(goal);
        for (int i = 1; i < path.Count; i++)
        {
            if (Blocked(path[i - 1], path[i], world)) return false;
            if (mouth.Inside(path[i])) return true;
        }
        if (path.Count < 2) return false;
        // Past its path the ball flies on under gravity and rolls: follow it for a while.
        float dt = world.Time.FixedDeltaTime;
        var p = path[^1];
        var v = (path[^1] - path[^2]) / dt;
        for (int k = 0; k < FreeSteps; k++)
        {
            v.Y -= Gravity * dt;
            var next = p + v * dt;
            if (next.Y < BallRadius) { next.Y = BallRadius; v.Y = 0f; }
            if (Blocked(p, next, world)) return false;
            if (mouth.Inside(next)) return true;
            p = next;
        }
        return false;
    }

    private static bool Blocked(Vector3 a, Vector3 b, World world)
    {
        var seg = b - a;
        float len = seg.Length();
        return len > 1e-5f && world.Physics.Raycast(new Ray(a, seg / len), out var hit, len, ~(1 << AimLayer))
            && hit.collider.tag is "wall" or "barrier" or "monster" or "goalFrame";
    }

    private readonly struct Mouth(GoalControl goal)
    {
        private readonly BoxCollider? _box = goal.GetComponent<BoxCollider>();
        private readonly Matrix4x4 _toLocal = goal.transform.worldToLocalMatrix;
        private readonly Vector3 _scale = goal.transform.lossyScale;

        public bool Inside(Vector3 p)
        {
            if (_box is null) return false;
            var local = Vector3.Transform(p, _toLocal) - _box.center;
            var scale = _scale;
            var half = _box.size * 0.5f;
            return MathF.Abs(local.X) * scale.X <= half.X * scale.X - Inset
                && local.Y * scale.Y <= half.Y * scale.Y - Inset && local.Y >= -half.Y // a rolling ball scores too
                && MathF.Abs(local.Z) <= half.Z;
        }
    }
}
