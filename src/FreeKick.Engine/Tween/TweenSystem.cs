namespace FreeKick.Engine;

/// <summary>Runs tweens once per frame. (Moves, fades and sequences arrive with the screens that use them.)</summary>
public sealed class TweenSystem
{
    internal TweenSystem(World world) { }
    internal void Run(float dt) { }
}
