/*
 * Plays whole shots in a headless game and follows the ball from the drag to the goal, the miss or
 * the return to the pool. A test aims with Press and Release, or Shoot for both at once, then
 * steps the host while watching the ball's flags and the static GlobalData.CurKickState, which is
 * SHOOTING from the kick until the next ball is ready. BallList holds the balls in play and
 * BallPool those handed back. Durations are measured in game time, so they don't depend on the
 * machine's speed.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>Whole shots on the real scene and maps: drag, dots, kick, flight, goal or failure, pass.</summary>
public class ShotTests
{
    [Fact]
    public void The_road_of_one_shot_from_drag_to_the_next_level()
    {
        using var g = new GameFixture();
        var ball = g.Logic.CurBall!;
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.Equal(new Vector3(0, 0.25f, -21.2f), ball.transform.position);

        g.Press(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        // Only the first two events have a fixed order; the move event may come anywhere in the
        // list.
        Assert.Equal(["OnPointerDown", "onDrapStart"], g.Names.Take(2));
        Assert.Contains("onMoveTs", g.Names);
        Assert.True(g.Drag.pointList.Count > 10);
        Assert.Equal(g.Drag.pointList, g.ShownDots);

        g.Release(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        double kickAt = g.World.Time.GameTime;
        // Copied, so that later changes to the drag's list cannot alter the path the flight is
        // measured against.
        var path = g.Drag.pointList.ToList();
        Assert.Contains("onDrapEnd", g.Names);
        Assert.Equal(KickStage.SHOOTING, GlobalData.CurKickState);
        Assert.Empty(g.ShownDots);
        Assert.True(g.World.Find("Game/Kicker")!.GetComponent<FreeKick.Engine.Animations.Animation>()!.IsPlaying("shoot"));

        // The foot meets the ball 0.3 s into the clip; then the ball walks the path.
        double openedAt = -1;
        // Minus one means not yet seen; the loop below records the first frame and stops at the
        // goal or after 4 s.
        double goalAt = -1;
        float worstOffPath = 0;
        while (g.World.Time.GameTime < kickAt + 4 && goalAt < 0)
        {
            g.Host.Step();
            if (openedAt < 0 && ball.OpenMove) openedAt = g.World.Time.GameTime;
            // Measured only while the ball follows the path; once it is free, in the goal or lost,
            // the dots no longer govern it. The distance is to the nearest dot, so part of the gap
            // is just the spacing between dots.
            if (ball.OpenMove && !ball.Free && !ball.Goal && !ball.Lose)
                worstOffPath = MathF.Max(worstOffPath, path.Min(p => Vector3.Distance(p, ball.transform.position)));
            if (ball.Goal) goalAt = g.World.Time.GameTime;
        }
        Assert.InRange(openedAt - kickAt, 0.28, 0.34);
        Assert.True(worstOffPath < 0.5f, $"the ball left its path by {worstOffPath}");
        Assert.True(goalAt > 0, "the open-goal shot did not score");
        Assert.False(ball.Lose);

        g.Events.Clear();
        g.Seconds(2.1f);
        var order = g.Names.Where(n => n is "onUpdateCoin" or "onPassLevel" or "onUpdateLevel").ToList();
        // The pass's own events, then the bonus of its three new stars.
        Assert.Equal(["onUpdateCoin", "onPassLevel", "onUpdateLevel", "onUpdateCoin"], order);
        // The first payment is 150 for the pass. With the total of 225 below, the star bonus makes
        // up 75, or 25 for each of the three stars, for a player who began with no coins.
        Assert.Equal(150, g.Events.First(e => e.Name == "onUpdateCoin").Payload);
        Assert.Equal(3 * LevelResults.StarBonusCoins, g.Events.Last(e => e.Name == "onUpdateCoin").Payload);
        Assert.InRange(g.Events.First(e => e.Name == "onPassLevel").T - goalAt, 1.95, 2.1);

        Assert.Equal((2, 2, 225), (g.Progress.curLevel, g.Progress.realityLevel, g.Progress.coin));
        Assert.Equal((2, 2, 225), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel"), g.Prefs.GetInt("coin")));
        Assert.Equal("map_02", g.Logic.CurMap!.name);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        // The scoring ball may wait in the pool or may already be out again as the new current
        // ball; either is right, as long as it isn't lost.
        Assert.Contains(ball, g.Logic.BallPool.Concat([g.Logic.CurBall!]));
        Assert.Single(g.Logic.BallList);
        Assert.Equal(g.Logic.BallStartPos, g.Logic.CurBall!.transform.position);
    }

    [Fact]
    public void A_new_ball_is_ready_two_and_a_half_seconds_after_the_kick_and_the_old_one_stays()
    {
        using var g = new GameFixture();
        var first = g.Logic.CurBall!;
        g.Shoot(300, 100); // wide of the goal
        double kickAt = g.World.Time.GameTime;
        while (GlobalData.CurKickState == KickStage.SHOOTING) g.Host.Step();
        // The target is 2.5 s, with three frames of 1/60 s allowed either way.
        Assert.InRange(g.World.Time.GameTime - kickAt, 2.45, 2.55);
        Assert.NotSame(first, g.Logic.CurBall);
        Assert.Equal(2, g.Logic.BallList.Count);
        Assert.True(first.gameObject.activeSelf);
        Assert.NotEqual(g.Logic.BallStartPos, first.transform.position);
    }

    [Fact]
    public void Missed_shots_leave_their_balls_but_never_more_than_eight_and_reuse_the_oldest()
    {
        using var g = new GameFixture();
        var first = g.Logic.CurBall!;
        // A shot adds one ball to the one already out, so a limit of eight is reached after the
        // seventh shot and the last three must reuse balls.
        for (int i = 0; i < 10; i++)
        {
            g.Shoot(300, 100);
            while (GlobalData.CurKickState == KickStage.SHOOTING) g.Host.Step();
            Assert.True(g.Logic.BallList.Count <= GameLogic2.MaxBallsInPlay);
        }
        Assert.Equal(GameLogic2.MaxBallsInPlay, g.Logic.BallList.Count);
        Assert.Contains(first, g.Logic.BallList); // the oldest came back as a new ball
        // Counts the ball objects themselves: reuse must not leave extra ones under the game
        // logic.
        Assert.Equal(GameLogic2.MaxBallsInPlay, g.World.Find("Game/GameLogic")!.transform.childCount);
    }

    [Fact]
    public void An_old_ball_rolling_back_passes_through_the_ball_on_the_spot()
    {
        using var g = new GameFixture();
        var old = g.Logic.CurBall!;
        g.Shoot(300, 100);
        while (GlobalData.CurKickState == KickStage.SHOOTING) g.Host.Step();
        var ready = g.Logic.CurBall!;
        var spot = g.Logic.BallStartPos;
        // Starts 3 units beyond the spot and rolls back at 12 units a second. It must cover more
        // than 6 units in the second that follows, which it cannot do if the waiting ball stops
        // it.
        old.transform.position = spot + new Vector3(0, 0.1f, 3);
        old.Body.velocity = new Vector3(0, 0, -12);
        g.Seconds(1);
        // Exact equality: the waiting ball must not be nudged at all.
        Assert.Equal(spot, ready.transform.position);
        Assert.True(old.transform.position.Z < spot.Z - 3, $"the old ball stopped at {old.transform.position}");
    }

    [Fact]
    public void A_ball_that_falls_off_the_pitch_goes_back_to_the_pool()
    {
        using var g = new GameFixture();
        var old = g.Logic.CurBall!;
        g.Shoot(300, 100);
        while (GlobalData.CurKickState == KickStage.SHOOTING) g.Host.Step();
        // Past the near end of the pitch, where nothing holds it up.
        old.transform.position = new Vector3(0, 1, -60);
        old.Body.velocity = new Vector3(0, 0, -5);
        g.Seconds(2);
        Assert.False(old.gameObject.activeSelf);
        Assert.DoesNotContain(old, g.Logic.BallList);
        Assert.Contains(old, g.Logic.BallPool);
        Assert.Equal(g.Logic.BallStartPos, g.Logic.CurBall!.transform.position);

        // The plane lies 5 m below the pitch: a ball held just above it stays in play, just below it goes.
        var held = g.Logic.CurBall!;
        g.Shoot(300, 100);
        while (GlobalData.CurKickState == KickStage.SHOOTING) g.Host.Step();
        // Without gravity or speed the ball stays at the height it is given, so 4.9 below and 5.1
        // below can be tested on either side of the plane.
        held.Body.useGravity = false;
        held.Body.velocity = Vector3.Zero;
        held.transform.position = new Vector3(0, -4.9f, -60);
        g.Seconds(0.5f);
        Assert.Contains(held, g.Logic.BallList);
        held.transform.position = new Vector3(0, -5.1f, -60);
        g.Host.Step();
        Assert.DoesNotContain(held, g.Logic.BallList);

        // The kicked ball that falls goes as soon as the next ball is out.
        var kicked = g.Logic.CurBall!;
        g.Shoot(300, 100);
        g.Seconds(0.5f);
        kicked.transform.position = new Vector3(0, -6, -60);
        // One second after the kick the game is still SHOOTING, so the ball stays active although
        // it lies below the plane.
        g.Seconds(0.5f);
        Assert.True(kicked.gameObject.activeSelf);
        while (GlobalData.CurKickState == KickStage.SHOOTING) g.Host.Step();
        // One more frame gives the check for fallen balls a turn after the new ball has taken
        // over.
        g.Host.Step();
        Assert.DoesNotContain(kicked, g.Logic.BallList);
        Assert.NotSame(kicked, g.Logic.CurBall);
    }
}
