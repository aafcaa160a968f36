using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The goal's trigger volume: reports entering balls; only the first one into this goal counts.</summary>
public sealed class GoalControl : Behaviour
{
    private bool m_goal = false;
    public GameObject? m_particle2;
    public GameObject? m_particle3;
    public Animation? m_ani;

    public bool Scored => m_goal;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != "ball") return;
        var ball = other.GetComponent<BallControl2>();
        if (ball is null || ball.Lose) return;
        var logic = App.GameLogic2;
        if (logic is null) return;
        logic.onGoalBall(!m_goal);
        if (!m_goal) m_particle3?.SetActive(true);
        m_goal = true;
        m_ani?.Play();
    }
}

/// <summary>A one-shot burst where a ball crashes or scores; removes itself when its particles have died out.</summary>
public sealed class Ef_Goal2 : Behaviour, IParticleStopHandler
{
    public ParticleSystem? m_particle;
    private Transform? m_parent;

    protected override void Awake()
    {
        m_parent = World.Find("Game/Effects")?.transform;
        var ps = GetComponent<ParticleSystem>();
        if (ps is null) return;
        ps.loop = false;
        ps.stopAction = ParticleStopAction.Callback;
    }

    public void onInit(System.Numerics.Vector3 pos)
    {
        if (m_parent is not null) transform.SetParent(m_parent, true);
        transform.position = pos;
    }

    public void OnParticleSystemStopped() => World.Destroy(gameObject);
}

/// <summary>A marker that files itself under "Game/Marks" and removes itself 2 seconds after it starts.</summary>
public sealed class Mark : Behaviour
{
    private const float Lifetime = 2f;
    private Transform? m_parent;

    protected override void Start()
    {
        var marks = World.Find("Game/Marks");
        if (marks is not null)
        {
            m_parent = marks.transform;
            transform.SetParent(m_parent, true);
        }
        var self = gameObject;
        World.Timers.Once(Lifetime, () => { if (self.Alive()) self.World.Destroy(self); });
    }
}
