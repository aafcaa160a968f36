using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>
/// A drag that scores from the arcade's spot, for tests: a grid of drags around the goal's mouth is previewed, and a
/// path counts when the whole ball (rays along its centre and round its rim) clears the wall, the keeper and the
/// frame until it is well inside the mouth. The drag with the most winning neighbours is the one played.
/// </summary>
internal static class ArcadeDrag
{
    private const float Rim = 0.3f, Inset = 0.45f;

    public static Vector2? Find(GameFixture g)
    {
        var goal = GoalMouth.GoalsOf(g.Logic.CurMap).First();
        var cam = g.Logic.m_camera!;
        var c = GoalMouth.Corners(goal, g.Logic.BallStartPos)!;
        var aim = cam.WorldToScreenPoint((c[0] + c[1] + c[2] + c[3]) * 0.25f) - g.Drag.StartPos;
        const int n = 25;
        const float step = 10f;
        var wins = new bool[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            wins[i, j] = Scores(g, goal, At(aim, i, j, step));
        float best = float.NegativeInfinity;
        Vector2? pick = null;
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            if (!wins[i, j]) continue;
            int k = 0;
            for (int a = Math.Max(0, i - 2); a <= Math.Min(n - 1, i + 2); a++)
            for (int b = Math.Max(0, j - 2); b <= Math.Min(n - 1, j + 2); b++)
                if (wins[a, b]) k++;
            if (k > best) { best = k; pick = At(aim, i, j, step); }
        }
        g.Drag.Preview(Vector3.Zero);
        return pick;
    }

    private static Vector2 At(Vector3 aim, int i, int j, float step) => new(aim.X + (i - 12) * step, aim.Y + (j - 16) * step);

    private static bool Scores(GameFixture g, GoalControl goal, Vector2 drag)
    {
        var path = g.Drag.Preview(new Vector3(drag, 0));
        var box = goal.GetComponent<BoxCollider>()!;
        var toLocal = goal.transform.worldToLocalMatrix;
        var half = box.size * 0.5f;
        Vector3[] offsets = [Vector3.Zero, new(Rim, 0, 0), new(-Rim, 0, 0), new(0, Rim, 0), new(0, -Rim * 0.8f, 0)];
        for (int i = 1; i < path.Count; i++)
        {
            var seg = path[i] - path[i - 1];
            float len = seg.Length();
            if (len < 1e-5f) continue;
            foreach (var o in offsets)
                if (g.World.Physics.Raycast(new Ray(path[i - 1] + o, seg / len), out var hit, len, ~(1 << 8))
                    && hit.collider.tag is "wall" or "barrier" or "monster" or "goalFrame") return false;
            var local = Vector3.Transform(path[i], toLocal) - box.center;
            if (MathF.Abs(local.X) <= half.X - Inset && local.Y <= half.Y - Inset && local.Y >= -half.Y && local.Z >= -half.Z + 0.3f && local.Z <= half.Z)
                return true;
        }
        return false;
    }
}
