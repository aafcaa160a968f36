using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>On a panel of a goal's net: where a ball strikes it, the net bulges out (an effect copied from data).</summary>
public sealed class NetBulge : Behaviour
{
    public GameObject? m_bulge;
    /// <summary>Slower strikes than this leave the net as it is.</summary>
    public float m_minSpeed = 3f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_bulge is null || collision.gameObject.tag != "ball") return;
        float speed = collision.relativeVelocity.Length();
        if (!(speed >= m_minSpeed)) return;
        var fx = World.Instantiate(m_bulge, World.Find("Game/Effects")?.transform);
        // The normal points at this panel: out of the goal.
        fx.GetComponent<BulgeFx>()?.Place(collision.Point, collision.Normal, speed);
    }
}

/// <summary>A bulge of net pushed out where the ball struck, growing and settling back; it removes itself after.</summary>
public sealed class BulgeFx : Behaviour
{
    public float m_radius = 0.8f;
    /// <summary>How far out a strike at <see cref="m_fullSpeed"/> pushes it (harder strikes no further than 1.5 times).</summary>
    public float m_depth = 0.45f;
    public float m_fullSpeed = 18f;
    public float m_seconds = 0.55f;
    private float _age, _depth;
    private Vector3 _point, _normal;
    private bool _placed;

    public void Place(Vector3 point, Vector3 normal, float speed)
    {
        _point = point;
        _normal = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitZ;
        _depth = m_depth * Math.Clamp(speed / m_fullSpeed, 0.4f, 1.5f);
        float yaw = MathF.Atan2(_normal.X, _normal.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(_normal.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        transform.localEulerAngles = new Vector3(pitch, yaw, 0f);
        _placed = true;
        Pose(0f);
    }

    protected override void Update()
    {
        if (!_placed) return;
        _age += deltaTime;
        if (_age >= m_seconds) { World.Destroy(gameObject); return; }
        Pose(_age / m_seconds);
    }

    // Out fast, back slower, a little past and home.
    private void Pose(float k)
    {
        float out_ = k < 0.25f ? k / 0.25f : MathF.Cos((k - 0.25f) / 0.75f * MathF.PI * 0.5f);
        float d = Math.Max(0.01f, _depth * out_);
        transform.localScale = new Vector3(m_radius * (0.7f + 0.3f * out_), m_radius * (0.7f + 0.3f * out_), d * 2f);
        transform.position = _point + _normal * (d * 0.5f);
    }
}
