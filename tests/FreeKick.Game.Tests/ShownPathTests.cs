using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The ball flies the dots that were on screen: fast drags, flicks, pooled dots.</summary>
public class ShownPathTests
{
    private const float X = GameFixture.TouchX, Y = GameFixture.TouchY + HeadlessHost.ThresholdMove;

    /// <summary>Ball positions and velocities after each fixed step from the kick until the path is used up (or the ball is stopped).</summary>
    internal static List<(Vector3 p, Vector3 v)> Fly(GameFixture g, BallControl2 ball, int extraSteps = 0, float seconds = 4f)
    {
        var steps = new List<(Vector3, Vector3)>();
        double end = g.World.Time.GameTime + seconds;
        while (!ball.OpenMove && g.World.Time.GameTime < end) g.Host.Step();
        int extra = -1;
        long seen = g.World.Time.FixedStepCount;
        // Frames of 1/60 s hold at most one 0.02 s step each.
        while (extra < extraSteps && g.World.Time.GameTime < end)
        {
            g.Host.Step();
            if (g.World.Time.FixedStepCount == seen) continue;
            Assert.Equal(seen + 1, g.World.Time.FixedStepCount);
            seen = g.World.Time.FixedStepCount;
            steps.Add((ball.transform.position, ball.Body.velocity));
            if (ball.Lose || ball.Goal) break;
            if (ball.Free || extra >= 0) extra++;
        }
        return steps;
    }

    internal static List<Vector3> FlyPath(GameFixture g, BallControl2 ball) => Fly(g, ball).Select(s => s.p).ToList();

    /// <summary>Step k of the flight against dot k + 1, over the steps flown along the path.</summary>
    internal static float WorstGap(List<Vector3> dots, List<Vector3> flight)
    {
        Assert.True(flight.Count > dots.Count / 2, $"{flight.Count} steps flown of a {dots.Count}-dot path");
        float worst = 0;
        for (int k = 0; k < flight.Count && k + 1 < dots.Count; k++)
            worst = MathF.Max(worst, Vector3.Distance(dots[k + 1], flight[k]));
        return worst;
    }

    [Theory]
    [InlineData(1, 0, 98, 220, 92)]
    [InlineData(5, -180, 260, 150, 200)]
    [InlineData(9, -18, 38, 120, 300)]
    [InlineData(14, 0, 100, 200, 60)]
    public void A_flick_that_moves_and_lifts_in_one_frame_flies_the_dots_last_shown(int level, float holdX, float holdY, float dx, float dy)
    {
        // Open goals seen from the cameras these levels once had: nothing in the way of the flight.
        using var g = new GameFixture(level: level, contentOverrides: GameFixture.OpenGoals((1, 1), (5, 2), (9, 2), (14, 3)));
        var ball = g.Logic.CurBall!;
        g.Press(holdX, holdY);
        var shown = g.ShownDots;
        Assert.NotEmpty(shown);
        // The finger races on and lifts before another frame is drawn.
        g.Host.PointerMove(X + dx / 2, Y + dy / 2);
        g.Host.PointerMove(X + dx, Y + dy);
        g.Host.PointerUp(X + dx, Y + dy);
        g.Host.Step();
        Assert.Equal(shown, g.Drag.pointList);
        var flight = FlyPath(g, ball);
        Assert.True(WorstGap(shown, flight) < 0.05f, $"the flight left the shown dots by {WorstGap(shown, flight)}");
    }

    [Fact]
    public void Dots_follow_every_move_of_a_frame_in_that_frame_and_no_row_is_drawn_twice()
    {
        using var g = new GameFixture();
        g.Press(0, 20, steps: 1);
        for (int f = 1; f <= 5; f++)
        {
            // Four pointer moves in one frame: the frame shows the last.
            for (int m = 1; m <= 4; m++) g.Host.PointerMove(X + f * 40 + m * 5, Y + 20 + f * 30 + m * 3);
            g.Host.Step();
            var expected = g.Drag.Preview(new Vector3(f * 40 + 20, 20 + f * 30 + 12, 0)).ToList();
            Assert.Equal(expected, g.ShownDots);
            Assert.Equal(expected.Count, g.Marks.children.Count(t => t.gameObject.activeInHierarchy));
        }
    }

    [Fact]
    public void A_drag_frame_allocates_no_dots()
    {
        using var g = new GameFixture();
        g.Press(0, 100);
        g.Host.PointerMove(X - 30, Y + 60); g.Host.Step();
        var made = g.Marks.childCount;
        for (int i = 0; i < 30; i++) { g.Host.PointerMove(X + (i % 7) * 10, Y + 60 + (i % 5) * 8); g.Host.Step(); }
        Assert.Equal(made, g.Marks.childCount);
        Assert.All(g.Marks.children, t => Assert.True(t.gameObject.IsAlive));
    }
}
