using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>On the kicker: the thump of the kick, heard at the kick moment of the shoot clip (its "onShootBall" event).</summary>
public sealed class KickerSounds : Behaviour
{
    public float m_volume = 0.9f;

    protected override void Awake() => GameSound.Install(World);

    /// <summary>The same animation event that releases the ball.</summary>
    public void onShootBall() => World.Audio.Play(SoundBank.Kick, m_volume, GameSound.Vary(0.04f));
}
