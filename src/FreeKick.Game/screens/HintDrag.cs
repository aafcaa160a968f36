using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Finds a drag that scores, for the teaching hint: drags are previewed through the drag logic and the path is
/// followed against the scene (it hits nothing solid before it is well inside an open goal).
/// </summary>
internal static class HintDrag
{
    /// <summary>The travel before a drag begins; a finger moves this much more than the drag vector.</summary>
    public const float Threshold = 12f;
    private const int AimLayer = 8;
    private const float Inset = 0.35f; // keeps the ball clear of posts and bar

    public static Vector2? Find(OperateLogic2 drag, GameLogic2 logic, World world)
    {
        var goals = GoalMouth.GoalsOf(logic.CurMap).Where(g => g.Alive() && !g.Scored).ToList();
        if (goals.Count == 0) return null;
        float unit = world.Screen.height / 960f;
        var wins = new List<Vector2>();
        foreach (float dx in new[] { 0f, -15f, 15f, -30f, 30f, -45f, 45f, -60f, 60f })
        {
            for (float dy = 10f; dy <= 300f; dy += 10f)
            {
                var d = new Vector2(dx, dy) * unit;
                if (Scores(drag.Preview(new Vector3(d, 0)), goals, world)) wins.Add(d);
            }
            // The middle of the first sideways setting that scores: the most forgiving drag of it.
            if (wins.Count > 0) return wins[wins.Count / 2];
        }
        return null;
    }

    private static bool Scores(List<Vector3> path, List<GoalControl> goals, World world)
    {
        int mask = ~(1 << AimLayer);
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            var seg = b - a;
            float len = seg.Length();
            if (len > 1e-5f && world.Physics.Raycast(new Ray(a, seg / len), out var hit, len, mask) && hit.collider.tag != "ball")
                return false;
            foreach (var g in goals)
                if (Inside(g, b)) return true;
        }
        return false;
    }

    private static bool Inside(GoalControl goal, Vector3 p)
    {
        var box = goal.GetComponent<BoxCollider>();
        if (box is null) return false;
        Matrix4x4.Invert(goal.transform.localToWorldMatrix, out var inv);
        var local = Vector3.Transform(p, inv) - box.center;
        var scale = goal.transform.lossyScale;
        var half = box.size * 0.5f;
        return MathF.Abs(local.X) * scale.X <= half.X * scale.X - Inset
            && MathF.Abs(local.Y) * scale.Y <= half.Y * scale.Y - Inset
            && MathF.Abs(local.Z) <= half.Z;
    }
}
