using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>Spins an object about its own up axis, <see cref="m_speed"/> degrees per second.</summary>
public sealed class rotate : Behaviour
{
    public float m_speed = 1f;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, deltaTime * m_speed * MathUtil.Deg2Rad);
}
