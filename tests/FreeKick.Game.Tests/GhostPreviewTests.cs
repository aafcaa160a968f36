using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The fainter dots past the end of a drag path: the ball flies through them, and they end where it crosses the line.</summary>
[Collection("statics")]
public sealed class GhostPreviewTests
{
    private static List<Vector3> Ghosts(GameFixture g) =>
        Enumerable.Range(0, g.Logic.ShownGhostCount).Select(g.Logic.ShownGhost).ToList();

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    // Paths that end in the air short of the line (a drag's own paths end on the grass or behind the line): a short
    // and a long one, straight and bent both ways, so the ghost has a flight of its own to the grass or the line.
    [Theory]
    [InlineData("short, straight, high", 0f, 0f, 3.5f, -15f)]
    [InlineData("short, bent, high", 40f, 1.5f, 3f, -14f)]
    [InlineData("long, straight, to the line", 0f, -1f, 2.2f, -3f)]
    [InlineData("long, bent the other way", -40f, -2f, 1.5f, -6f)]
    [InlineData("long, falling short of the line", 20f, 1f, 0.9f, -9f)]
    public void The_ball_flies_through_the_ghost_dots_until_its_first_contact(string what, float bend, float x, float y, float z)
    {
        using var g = new GameFixture();
        var ball = g.Logic.CurBall!;
        App.EventManager.emit("onDrapStart", null);
        App.EventManager.emit("onDrapMove", new Vector3(bend, 100, 0));
        g.Drag.PathTo(new Vector3(x, y, z));
        var dots = g.Drag.pointList.ToList();
        g.Logic.createGhostPoint(g.Drag.pointList);
        var ghosts = Ghosts(g);
        Assert.True(ghosts.Count > 3, $"{what}: {ghosts.Count} ghost dots");
        g.Logic.onShootBall();
        var flight = ShownPathTests.Fly(g, ball, GhostFlight.MaxPoints);
        // flight[k] is the step that ends on dot k + 1; the free flight starts at the step after the last dot.
        int last = dots.Count - 2;
        var dv = g.World.Physics.gravity * g.World.Time.FixedDeltaTime;
        int contact = flight.Count;
        // In the step the path runs out the ball keeps its velocity; gravity alone changes it from the next on.
        for (int j = last + 2; j < flight.Count; j++)
            if (Vector3.Distance(flight[j].v, flight[j - 1].v + dv) > 1e-3f) { contact = j; break; }
        int compared = 0;
        for (int i = 0; i < ghosts.Count && last + 1 + i < contact; i++)
        {
            var at = flight[last + 1 + i].p;
            // The last dot on the line lies between two steps.
            float off = MathF.Min(Vector3.Distance(ghosts[i], at), DistanceToSegment(ghosts[i], flight[last + i].p, at));
            Assert.True(off < 0.01f, $"{what}: ghost dot {i} of {ghosts.Count} is {off:0.0000} off the ball's flight");
            compared++;
        }
        Assert.True(compared >= Math.Min(ghosts.Count, 3), $"{what}: only {compared} dots before the first contact");
        var end = ghosts[^1];
        Assert.True(end.Z <= 0.1f + 1e-4f && (MathF.Abs(end.Z - 0.1f) < 1e-3f || end.Y <= g.Logic.BallStartPos.Y + 1e-3f),
            $"{what}: the ghost ends at {end}, neither on the line nor on the grass");
    }

    // The two drags: the row of dots alone ends well inside the posts, the ball crosses the line wide.
    [Theory]
    [InlineData(30, 36)]
    [InlineData(20, 0)]
    [InlineData(-30, 36)]
    [InlineData(-150, 40)]
    public void The_last_ghost_dot_lies_on_the_line_near_where_the_ball_crosses_it(float dx, float dy)
    {
        using var g = new GameFixture();
        var ball = g.Logic.CurBall!;
        g.Press(dx, dy);
        var end = Ghosts(g)[^1];
        g.Release(dx, dy);
        var flight = ShownPathTests.Fly(g, ball, GhostFlight.MaxPoints).Select(f => f.p).ToList();
        int k = flight.FindIndex(p => p.Z >= end.Z);
        Assert.True(k > 0, "the ball never reached the line");
        var a = flight[k - 1];
        var b = flight[k];
        var crossing = Vector3.Lerp(a, b, (end.Z - a.Z) / (b.Z - a.Z));
        Assert.True(MathF.Abs(crossing.X - end.X) < 0.25f, $"the ghost ends at x {end.X:0.00}, the ball crosses at {crossing.X:0.00}");
        Assert.True(MathF.Abs(end.X) > 3.66f, $"a wide ball shown inside the posts at {end.X:0.00}");
    }

    [Fact]
    public void A_path_that_reaches_the_line_has_no_ghost_and_the_kick_takes_the_ghost_away()
    {
        using var g = new GameFixture();
        g.Press(0, 200);
        Assert.True(g.ShownDots[^1].Z > 0);
        Assert.Equal(0, g.Logic.ShownGhostCount);
        g.Host.PointerMove(GameFixture.TouchX + 20, GameFixture.TouchY + 15);
        g.Host.Step();
        Assert.True(g.Logic.ShownGhostCount > 0);
        g.Host.PointerUp(GameFixture.TouchX + 20, GameFixture.TouchY + 15);
        g.Host.Step();
        Assert.Equal(0, g.Logic.ShownGhostCount);
        Assert.DoesNotContain(g.World.Find("Game/Ghost")!.transform.children, t => t.gameObject.activeInHierarchy);
    }
}
