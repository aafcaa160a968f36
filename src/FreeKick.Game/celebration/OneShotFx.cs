using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// An effect made of particle systems that plays once: every system below it is made a one-shot and played, and
/// the effect removes itself when the last has stopped (or after <see cref="m_maxSeconds"/> at most).
/// </summary>
public sealed class OneShotFx : Behaviour
{
    public float m_maxSeconds = 8f;
    private readonly List<ParticleSystem> _systems = new();
    private float _age;

    protected override void Start()
    {
        foreach (var ps in gameObject.GetComponentsInChildren<ParticleSystem>())
        {
            ps.loop = false;
            if (!ps.isPlaying) ps.Play();
            _systems.Add(ps);
        }
    }

    protected override void Update()
    {
        _age += deltaTime;
        bool any = false;
        foreach (var ps in _systems) any |= ps.IsAlive && ps.isPlaying;
        if (!any || _age >= m_maxSeconds) World.Destroy(gameObject);
    }
}
