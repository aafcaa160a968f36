using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// On the straight-shot ball: the kick as it is released, the post, the thud of a wall, the net and the cheer
/// of a goal, the keeper's gloves, and a groan when a wall or the keeper ends the shot. Louder for a faster ball.
/// </summary>
public sealed class StraightBallSounds : Behaviour
{
    private const float FullSpeed = 22f;
    private const float MinBounceSpeed = 1.5f;

    private BallControl? m_ball;
    private Rigidbody? m_body;
    private bool m_flying;
    private bool m_over;
    private bool m_scored;

    protected override void Awake()
    {
        GameSound.Install(World);
        m_ball = GetComponent<BallControl>();
        m_body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (m_ball is null) return;
        if (!m_ball.OpenMove) { m_flying = false; m_over = false; m_scored = false; return; }
        if (m_flying) return;
        m_flying = true;
        float speed = App.OperateLogic?.Speed ?? FullSpeed;
        World.Audio.Play(SoundBank.Kick, GameSound.BySpeed(speed, FullSpeed, 0.5f), GameSound.Vary(0.04f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_ball is null || !m_flying) return;
        float speed = collision.relativeVelocity.Length();
        // In the net: whatever it touches now is the net's own give.
        if (m_scored) return;
        switch (collision.gameObject.tag)
        {
            case "goalFrame":
                World.Audio.Play(SoundBank.Post, GameSound.BySpeed(speed, FullSpeed, 0.35f), GameSound.Vary(0.02f));
                return;
            case "keeper":
                World.Audio.Play(SoundBank.Glove, GameSound.BySpeed(speed, FullSpeed, 0.4f), GameSound.Vary(0.05f));
                if (!m_over)
                {
                    m_over = true;
                    World.Audio.Play(SoundBank.Groan, 0.6f);
                }
                return;
            case "wall" or "barrier" or "monster":
                World.Audio.Play(SoundBank.Thud, GameSound.BySpeed(speed, FullSpeed, 0.35f), GameSound.Vary(0.05f));
                if (!m_over && collision.gameObject.tag == "wall")
                {
                    m_over = true;
                    World.Audio.Play(SoundBank.Groan, 0.6f);
                }
                return;
        }
        if (speed >= MinBounceSpeed)
            World.Audio.Play(SoundBank.Bounce, GameSound.BySpeed(speed, FullSpeed, 0.1f), GameSound.Vary(0.06f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_ball is null || !m_flying || m_over || other.tag != "goal") return;
        m_over = true;
        m_scored = true;
        float speed = m_body?.velocity.Length() ?? FullSpeed;
        World.Audio.Play(SoundBank.Net, GameSound.BySpeed(speed, FullSpeed, 0.45f));
        World.Audio.Play(SoundBank.Cheer, 0.9f);
    }
}
