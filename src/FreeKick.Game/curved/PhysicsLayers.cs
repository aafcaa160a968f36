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

    public static void Apply(PhysicsWorld physics)
    {
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(AimBoard, layer);
        // A ball of an earlier shot rolling back must not knock the next one off its spot.
        physics.IgnoreLayerCollision(BallOnSpot, BallInPlay);
    }
}
