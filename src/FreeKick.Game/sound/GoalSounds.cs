using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>On a goal's volume: the crowd cheers for the ball that counts (the first one into this goal).</summary>
public sealed class GoalSounds : Behaviour
{
    private bool m_cheered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_cheered || other.tag != "ball") return;
        var ball = other.GetComponent<BallControl2>();
        if (ball is null || ball.Lose) return;
        m_cheered = true;
        World.Audio.Play(SoundBank.Cheer, 0.9f);
    }
}
