using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The physics layers the curved-shot scene uses and which of them pass through each other.</summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    /// <summary>The aiming board: hit by the aim ray, touched by nothing.</summary>
    public const int AimBoard = 8;
    /// <summary>The ball waiting on its spot for the kick.</summary>
    public const int BallOnSpot = 9;
    /// <summary>A kicked ball, in flight, failed or scored.</summary>
    public const int BallInPlay = 10;
    /// <summary>A kicked ball while penetrate is on: it passes the <see cref="Passable"/> layer, nothing else.</summary>
    public const int BallPenetrating = 11;
    /// <summary>Defenders and barriers, limbs and all: what a penetrating ball passes.</summary>
    public const int Passable = 12;

    public static void Apply(PhysicsWorld physics)
    {
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(AimBoard, layer);
        // A ball of an earlier shot rolling back must not knock the next one off its spot.
        physics.IgnoreLayerCollision(BallOnSpot, BallInPlay);
        physics.IgnoreLayerCollision(BallOnSpot, BallPenetrating);
        physics.IgnoreLayerCollision(BallPenetrating, Passable);
    }

    /// <summary>The layer of a kicked ball: solid against the pitch, walls, goal frame and net either way.</summary>
    public static int KickedBall(bool penetrate) => penetrate ? BallPenetrating : BallInPlay;

    /// <summary>Puts every collider of a map that belongs to a defender or a barrier (by its own tag or an ancestor's) on <see cref="Passable"/>.</summary>
    public static void MarkPassable(GameObject map)
    {
        foreach (var c in map.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            for (var t = c.transform; t is not null; t = t.parent)
            {
                if (t.gameObject.tag is "barrier" or "monster") { c.gameObject.layer = Passable; break; }
                if (t == map.transform) break;
            }
        }
    }
}
