using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Fireworks over the stadium: shells rise from behind the stands with a trail and burst at their top in one of the
/// colours, one after another; the show removes itself when the last burst has died out.
/// </summary>
public sealed class Fireworks : Behaviour
{
    public GameObject? m_shellPre;
    public GameObject? m_burstPre;
    public int m_shells = 9;
    public float m_interval = 0.28f;
    public float m_riseSeconds = 0.8f;
    /// <summary>Where shells start (x across, z behind the goal), from how high, and how high they burst: in the sky band the play camera shows above the goal.</summary>
    public float m_minX = -10f, m_maxX = 10f, m_minZ = 5f, m_maxZ = 11f, m_startY = 0.3f, m_minTop = 3.5f, m_maxTop = 5.5f;
    public List<Color> m_colours = new();

    private readonly List<(GameObject shell, Vector3 from, Vector3 to, float at)> _flying = new();
    private float _clock;
    private int _fired;
    private uint _rng = 0x9E3779B9;

    protected override void Start() => _rng ^= (uint)World.Device.RandomRange(1, int.MaxValue);

    protected override void Update() => Run(deltaTime);

    /// <summary>The show goes on by this many seconds now (while a replay holds game time).</summary>
    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds) && IsAlive) Run(seconds);
    }

    private void Run(float dt)
    {
        _clock += dt;
        while (_fired < m_shells && _clock >= _fired * m_interval) Fire(_fired++);
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            var (shell, from, to, at) = _flying[i];
            float k = (_clock - at) / m_riseSeconds;
            if (!shell.Alive()) { _flying.RemoveAt(i); continue; }
            if (k < 1f)
            {
                // Slowing as it climbs.
                float e = 1f - (1f - k) * (1f - k);
                shell.transform.position = Vector3.Lerp(from, to, e);
                continue;
            }
            Burst(to, _fired + i);
            World.Destroy(shell);
            _flying.RemoveAt(i);
        }
        if (_fired >= m_shells && _flying.Count == 0 && transform.childCount == 0) World.Destroy(gameObject);
    }

    private void Fire(int n)
    {
        if (m_shellPre is null) return;
        var from = new Vector3(Lerp(m_minX, m_maxX, Next()), m_startY, Lerp(m_minZ, m_maxZ, Next()));
        var to = new Vector3(from.X + Lerp(-2f, 2f, Next()), Lerp(m_minTop, m_maxTop, Next()), from.Z);
        var shell = World.Instantiate(m_shellPre, transform);
        shell.transform.position = from;
        _flying.Add((shell, from, to, _clock));
    }

    private void Burst(Vector3 at, int n)
    {
        if (m_burstPre is null) return;
        var burst = World.Instantiate(m_burstPre, transform);
        burst.transform.position = at;
        if (m_colours.Count > 0 && burst.GetComponent<ParticleSystem>() is { } ps)
        {
            var c = m_colours[(int)(Next() * m_colours.Count) % m_colours.Count];
            ps.startColor = c;
            ps.endColor = c with { a = 0f };
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}
