using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>How a goal went in: into a top corner, bent, past a keeper. The arcade scores by it, the celebration plays by it.</summary>
public static class ShotJudge
{
    /// <summary>The share of the full sideways bend that counts as a bend.</summary>
    public const float BendShare = 0.5f;
    /// <summary>Past this share of the mouth's half width and of its height, from the middle and the ground, is a top corner.</summary>
    public const float CornerWidthShare = 0.6f, CornerHeightShare = 0.6f;

    /// <summary>Top corner: far out from the middle of the goal's mouth and high up in it.</summary>
    public static bool IsTopCorner(GoalControl? goal, Vector3 ball)
    {
        if (goal?.GetComponent<BoxCollider>() is not { } box) return false;
        if (!Matrix4x4.Invert(goal.transform.localToWorldMatrix, out var toLocal)) return false;
        var local = Vector3.Transform(ball, toLocal) - box.center;
        var half = box.size * 0.5f;
        if (half.X <= 0 || half.Y <= 0) return false;
        float across = MathF.Abs(local.X) / half.X, up = (local.Y + half.Y) / box.size.Y;
        return across >= CornerWidthShare && up >= CornerHeightShare;
    }

    /// <summary>The goal of the map nearest a point (the one a ball at that point went into).</summary>
    public static GoalControl? NearestGoal(GameObject? map, Vector3 at)
    {
        GoalControl? best = null;
        float d = float.PositiveInfinity;
        foreach (var g in GoalMouth.GoalsOf(map))
        {
            float e = Vector3.DistanceSquared(g.transform.position, at);
            if (e < d) { d = e; best = g; }
        }
        return best;
    }

    /// <summary>The map has a keeper: its object "Keeper", whatever figure carries it.</summary>
    public static bool HasKeeper(GameObject? map) => map.Alive() && map.transform.Find("Keeper") is { } k && k.gameObject.activeInHierarchy;

    /// <summary>The last drag bent the shot (half the full sideways bend or more).</summary>
    public static bool Bent(OperateLogic2? drag) => drag is not null && drag.Bend >= BendShare;
}
