using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>A pulse: grows to <see cref="targetScale"/> and back to the size it started with, for ever.</summary>
public sealed class heartAni : Behaviour
{
    public Vector3 startScale = Vector3.One;
    public Vector3 targetScale = new(1.1f, 1.1f, 1.1f);
    public float time1 = 0.5f;
    public float time2 = 0.5f;

    protected override void Start()
    {
        startScale = transform.localScale;
        World.Tweens.Sequence()
            .Append(World.Tweens.Scale(transform, targetScale, time1))
            .Append(World.Tweens.Scale(transform, startScale, time2))
            .SetLoops(-1);
    }
}
