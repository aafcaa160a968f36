using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// On a goal's volume: the crowd cheers for the ball that counts (the first one into this goal), louder for a ball
/// bent past the keeper.
/// </summary>
public sealed class GoalSounds : Behaviour
{
    private bool m_cheered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_cheered || other.tag != "ball") return;
        var ball = other.GetComponent<BallControl2>();
        if (ball is null || ball.Lose) return;
        m_cheered = true;
        // A ball bent past the keeper brings the whole stadium up: a second part of the crowd joins the cheer.
        bool roar = ShotJudge.Bent(App.OperateLogic2) && ShotJudge.HasKeeper(App.GameLogic2?.CurMap);
        World.Audio.Play(SoundBank.Cheer, roar ? 1f : 0.9f);
        if (roar) World.Audio.Play(SoundBank.Cheer, 0.85f, 1.08f);
    }
}
