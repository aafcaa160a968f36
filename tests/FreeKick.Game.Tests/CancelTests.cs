/*
 * Feeds pointer events to the host one frame at a time and checks which event the drag ends in:
 * onDrapCancel when it is lifted near its start or broken off by a key, onDrapEnd when it shoots.
 * The theory plays one gesture for each How value, runs the same checks on them all, then shoots
 * in the same game to show that nothing of the cancelled drag lingers. The second test comes from
 * the other side, with a short drag that must still shoot.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>A drag called off shoots nothing: the dots go, the kicker waits, and the next drag shoots as usual.</summary>
public sealed class CancelTests
{
    public enum How { FlickOf15, BackToTheStart, Escape, RightButton, SmallFlickOnALargeScreen }

    [Theory]
    [InlineData(How.FlickOf15)]
    [InlineData(How.BackToTheStart)]
    [InlineData(How.Escape)]
    [InlineData(How.RightButton)]
    [InlineData(How.SmallFlickOnALargeScreen)]
    public void A_cancelled_drag_shoots_nothing(How how)
    {
        bool large = how == How.SmallFlickOnALargeScreen;
        // Both sizes have the same shape and differ by a factor of two, so the large screen tests
        // the scaling of the cancel distance and nothing else.
        using var g = new GameFixture(width: large ? 1080 : 540, height: large ? 1920 : 960);
        float x = g.World.Screen.width / 2f, y = 400;
        var ball = g.Logic.CurBall!;
        var h = g.Host;
        h.PointerDown(x, y); h.Step();
        switch (how)
        {
            // The finger lifts about 14.6 px from the press (4 across, 14 up). The onDrapMove
            // check proves that a drag had begun, so this is a real cancel and not a press that
            // never became a drag.
            case How.FlickOf15:
                h.PointerMove(x, y + 11); h.Step();
                h.PointerMove(x + 4, y + 14); h.Step();
                Assert.Contains("onDrapMove", g.Names);
                h.PointerUp(x + 4, y + 14); h.Step();
                break;
            case How.SmallFlickOnALargeScreen:
                // 30 px at 1080x1920 are 15 reference pixels.
                h.PointerMove(x, y + 24); h.Step();
                h.PointerMove(x, y + 30); h.Step();
                h.PointerUp(x, y + 30); h.Step();
                break;
            case How.BackToTheStart:
                h.PointerMove(x, y + 12); h.Step();
                h.PointerMove(x + 60, y + 150); h.Step();
                Assert.NotEmpty(g.ShownDots);
                // Now about 7.8 px from the press, after being some 160 away with dots showing:
                // where the finger lifts decides, not how far it went.
                h.PointerMove(x + 5, y + 6); h.Step();
                h.PointerUp(x + 5, y + 6); h.Step();
                break;
            case How.Escape:
            case How.RightButton:
                h.PointerMove(x, y + 12); h.Step();
                h.PointerMove(x - 40, y + 130); h.Step();
                Assert.NotEmpty(g.ShownDots);
                // The key alone ends the drag: the dots must be gone within this one frame, with
                // the finger still down.
                g.World.Input.PushKey(how == How.Escape ? "escape" : UIDrap2.RightMouseKey); h.Step();
                Assert.Empty(g.ShownDots);
                // The finger goes on and lifts far away: still nothing.
                h.PointerMove(x - 60, y + 200); h.Step();
                h.PointerUp(x - 60, y + 200); h.Step();
                // Escape went to the drag, not to the quit question.
                Assert.False(g.World.FindFirst<QuitQuestion>()!.Paused);
                break;
        }
        Assert.Contains("onDrapCancel", g.Names);
        Assert.DoesNotContain("onDrapEnd", g.Names);
        Assert.Empty(g.ShownDots);
        Assert.False(g.World.FindFirst<GameView>()!.tishi!.gameObject.activeSelf);
        // Long enough for a shot to have run its course, so the idle state and the same ball
        // afterwards mean that none was taken.
        g.Seconds(3f);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.Same(ball, g.Logic.CurBall);
        Assert.False(ball.OpenMove);
        Assert.True(g.World.Find("Game/Kicker")!.GetComponent<FreeKick.Engine.Animations.Animation>()!.IsPlaying("idle"));

        // The next drag is a shot like any other, and the cancelled one cost no star.
        g.Events.Clear();
        // OpenGoalDrag is in reference pixels; without the scale the same drag would be half as
        // long on the large screen.
        float s = g.World.UI.Scale;
        h.Drag(x, y, GameFixture.OpenGoalDrag.X * s, GameFixture.OpenGoalDrag.Y * s);
        Assert.Contains("onDrapEnd", g.Names);
        Assert.Equal(KickStage.SHOOTING, GlobalData.CurKickState);
        g.Seconds(2.5f);
        Assert.True(ball.Goal);
        g.Seconds(2.5f);
        Assert.Equal(3, g.World.FindFirst<EndView>()!.Shown!.Stars);
    }

    [Fact]
    public void A_short_drag_past_the_cancel_circle_still_shoots()
    {
        using var g = new GameFixture();
        g.Host.PointerDown(270, 400); g.Host.Step();
        g.Host.PointerMove(270, 412); g.Host.Step();
        // The lift is 22 px from the press, against about 15 in FlickOf15, so the two tests close
        // in on the cancel limit from both sides.
        g.Host.PointerMove(270, 422); g.Host.Step();
        g.Host.PointerUp(270, 422); g.Host.Step();
        Assert.Contains("onDrapEnd", g.Names);
        Assert.DoesNotContain("onDrapCancel", g.Names);
        Assert.Equal(KickStage.SHOOTING, GlobalData.CurKickState);
    }
}
