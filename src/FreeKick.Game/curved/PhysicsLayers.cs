using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The physics layers the curved-shot scene uses and which of them pass through each other.</summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    /// <summary>The aiming board: hit by the aim ray, touched by nothing.</summary>
    public const int AimBoard = 8;

    public static void Apply(PhysicsWorld physics)
    {
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(AimBoard, layer);
    }
}
