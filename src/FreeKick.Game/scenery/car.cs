using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>A scenery vehicle driving along the world x axis, back to its start after each run.</summary>
public sealed class car : Behaviour
{
    public int m_speed = 1;
    public Vector3 m_startPos = Vector3.Zero;
    public Vector3 m_endPos = Vector3.Zero;
    public int m_dir = 1;
    private float m_distance;

    public float Distance => m_distance;

    protected override void Start() => m_distance = Vector3.Distance(m_startPos, m_endPos);

    protected override void Update()
    {
        if (Vector3.Distance(m_startPos, transform.position) >= m_distance) transform.position = m_startPos;
        transform.TranslateWorld(Vector3.UnitX * deltaTime * m_speed * m_dir);
    }
}
