using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// On the ball: the post's ring, the thud of a wall or defender, the keeper's gloves, bounces on the grass, the net, and the crowd's
/// groan when a shot is lost. Louder for a harder hit.
/// </summary>
public sealed class BallSounds : Behaviour
{
    private const float FullSpeed = 22f;
    private const float MinBounceSpeed = 1.5f;
    private const float BounceGap = 0.09f;
    private const float GroanDelay = 0.35f;
    // Past the back of the net or fallen off the world: the shot is over.
    private const float PastGoalZ = 2.6f;
    private const float GoalLineZ = 0f;
    private const float BelowPitchY = -2f;
    // The next ball comes 2.5 s after the kick: a shot still not in by then has missed.
    private const float GiveUpAfter = 2.2f;

    private BallControl2? m_ball;
    private Rigidbody? m_body;
    private bool m_live;
    private bool m_netHeard;
    private bool m_missHeard;
    private double m_kickedAt;
    private double m_lastBounce = -1;

    protected override void Awake()
    {
        m_ball = GetComponent<BallControl2>();
        m_body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (m_ball is null) return;
        if (!m_ball.OpenMove)
        {
            // Readied again (or never kicked): the next kick starts a new shot.
            m_live = false; m_netHeard = false; m_missHeard = false;
            return;
        }
        if (!m_live) { m_live = true; m_kickedAt = World.Time.FixedTime; }
        if (m_missHeard || m_ball.Goal) return;
        var p = transform.position;
        bool over = p.Z > PastGoalZ || p.Y < BelowPitchY || World.Time.FixedTime - m_kickedAt > GiveUpAfter || Resting();
        if (m_ball.Lose || over) Miss(m_ball.Lose ? GroanDelay : 0f);
    }

    // At rest after its path, short of the goal or on top of the net.
    private bool Resting() => m_ball!.Free && m_body is not null && m_body.velocity.LengthSquared() < 0.25f;

    private void Miss(float delay)
    {
        m_missHeard = true;
        if (delay <= 0) { World.Audio.Play(SoundBank.Groan, 0.8f); return; }
        var self = this;
        World.Timers.Once(delay, () =>
        {
            // A ball that was readied for the next shot in between says nothing more.
            if (self.IsAlive && self.m_live) self.World.Audio.Play(SoundBank.Groan, 0.8f);
        });
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_ball is null || !m_ball.OpenMove) return;
        float speed = collision.relativeVelocity.Length();
        var tag = collision.gameObject.tag;
        switch (tag)
        {
            case "goalFrame":
                if (!m_ball.Goal) World.Audio.Play(SoundBank.Post, GameSound.BySpeed(speed, FullSpeed, 0.35f), GameSound.Vary(0.02f));
                return;
            case "wall" or "barrier" or "monster":
                World.Audio.Play(SoundBank.Thud, GameSound.BySpeed(speed, FullSpeed, 0.35f), GameSound.Vary(0.05f));
                return;
            case "keeper":
                // The first touch is the save; the groan follows when it is decided.
                if (!m_ball.Goal) World.Audio.Play(SoundBank.Glove, GameSound.BySpeed(speed, FullSpeed, 0.4f), GameSound.Vary(0.05f));
                return;
        }
        // Landing beyond the goal line (over the bar, wide, on the roof of the net) without a goal: a miss.
        if (!m_missHeard && !m_ball.Goal && transform.position.Z > GoalLineZ) Miss(GroanDelay * 0.5f);
        // Grass, boards, the net's frame: a soft bounce, not for every rolling touch.
        if (speed < MinBounceSpeed) return;
        double now = World.Time.GameTime;
        if (now - m_lastBounce < BounceGap) return;
        m_lastBounce = now;
        World.Audio.Play(SoundBank.Bounce, GameSound.BySpeed(speed, FullSpeed, 0.1f) * (m_ball.Goal ? 0.5f : 1f), GameSound.Vary(0.06f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_ball is null || m_netHeard || m_ball.Lose || other.tag != "goal") return;
        m_netHeard = true;
        float speed = m_body?.velocity.Length() ?? FullSpeed;
        World.Audio.Play(SoundBank.Net, GameSound.BySpeed(speed, FullSpeed, 0.45f));
    }
}
