using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>On the real scene, the ball walks the dots it was shown and then flies on under gravity alone.</summary>
public class FlightTests
{
    private const int FreeSteps = 5;

    // One level per camera preset (1, 5 and 14 play presets 1, 2 and 3) on an open goal; drags in pixels at 540x960.
    private static readonly Dictionary<string, string> Presets = GameFixture.OpenGoals((1, 1), (5, 2), (14, 3));

    public static TheoryData<string, int, float, float> Drags() => new()
    {
        { "straight", 1, 0, 98 }, { "left curve", 1, 30, 110 }, { "right curve", 1, -30, 110 },
        { "wide", 1, 250, 200 }, { "over the bar", 1, 0, 250 }, { "maximum clamp", 1, 500, 2000 },
        { "straight", 5, 0, 280 }, { "left curve", 5, 30, 280 }, { "right curve", 5, -30, 280 },
        { "wide", 5, -250, 340 }, { "over the bar", 5, 0, 360 }, { "maximum clamp", 5, -500, 2000 },
        { "straight", 14, 0, 100 }, { "left curve", 14, 30, 100 }, { "right curve", 14, -30, 100 },
        { "wide", 14, 250, 120 }, { "over the bar", 14, 0, 250 }, { "maximum clamp", 14, 500, 2000 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void The_ball_follows_the_dots_to_the_last_and_then_falls_freely(string kind, int level, float dx, float dy)
    {
        using var g = new GameFixture(level: level, contentOverrides: Presets);
        var ball = g.Logic.CurBall!;
        g.Press(dx, dy);
        var dots = g.ShownDots;
        g.Release(dx, dy);
        var flight = ShownPathTests.Fly(g, ball, FreeSteps);

        // Step k ends on dot k + 1, until the goal volume takes the ball or the path runs out.
        int along = Math.Min(flight.Count, dots.Count - 1);
        for (int k = 0; k < along; k++)
        {
            float gap = Vector3.Distance(dots[k + 1], flight[k].p);
            Assert.True(gap < 0.05f, $"{kind}: step {k + 1} of {dots.Count - 1} is {gap:0.000} off its dot");
        }
        Assert.False(ball.Lose, $"{kind}: the ball failed at {ball.transform.position}");
        if (ball.Goal) return;

        // Past the last dot nothing is drawn and nothing may touch it: only gravity changes its velocity.
        Assert.Equal(dots.Count - 1 + FreeSteps + 1, flight.Count);
        var dv = g.World.Physics.gravity * g.World.Time.FixedDeltaTime;
        for (int j = dots.Count; j < flight.Count; j++)
        {
            var (p, v) = flight[j];
            Assert.True(Vector3.Distance(v, flight[j - 1].v + dv) < 1e-3f, $"{kind}: free step {j - dots.Count + 1} changed velocity {flight[j - 1].v} to {v}");
            Assert.True(Vector3.Distance(p, flight[j - 1].p + v * g.World.Time.FixedDeltaTime) < 1e-3f, $"{kind}: free step {j - dots.Count + 1} moved off its fall");
        }
    }
}

/// <summary>Two rules a mutation run found unguarded.</summary>
public class FlightRuleTests
{
    [Fact]
    public void A_penetrating_ball_turns_solid_at_the_first_wall_and_fails_on_it()
    {
        // Level 6: a wall stands between the two goals; this drag flies into it.
        using var g = new GameFixture(level: 6);
        var wall = g.Logic.CurMap!.transform.Find("Divider")!.Find("Block")!;
        Assert.Equal("wall", wall.gameObject.tag);
        g.World.FindFirst<GameView>()!.onClickPenetrate();
        var ball = g.Logic.CurBall!;
        g.Shoot(0, 250);
        double end = g.World.Time.GameTime + 3;
        while (!ball.Lose && !ball.Goal && g.World.Time.GameTime < end) g.Host.Step();
        Assert.True(ball.Lose, $"the penetrating ball went through the wall to {ball.transform.position}");
        Assert.False(ball.GetComponent<Collider>()!.isTrigger);
        float farFace = wall.position.Z + wall.lossyScale.Z / 2;
        Assert.True(ball.transform.position.Z < farFace, $"the ball is behind the wall at {ball.transform.position}");
    }

    [Fact]
    public void One_second_of_144_hz_frames_runs_exactly_fifty_fixed_steps()
    {
        var world = new World(new WorldOptions());
        Assert.Equal(0.02f, world.Time.FixedDeltaTime);
        for (int i = 0; i < 144; i++) world.Frame(1f / 144f);
        Assert.Equal(50, world.Time.FixedStepCount);
    }
}

/// <summary>Hit and goal sparks burst where the ball struck, not where the effect copy was made.</summary>
public class EffectPlacementTests
{
    [Theory]
    [InlineData("defender", 17, 0, 90)]   // the wall of four: the ball fails on a defender
    [InlineData("wall", 6, 0, 250)]       // the divider between the two goals
    [InlineData("goal", 1, 0, 98)]        // straight into the goal
    public void The_burst_is_centred_on_the_struck_point(string kind, int level, float dx, float dy)
    {
        using var g = new GameFixture(level: level);
        var ball = g.Logic.CurBall!;
        var effects = g.World.Find("Game/Effects")!.transform;
        var before = effects.children.ToHashSet();
        g.Shoot(dx, dy);
        var flight = ShownPathTests.Fly(g, ball);
        Assert.True(kind == "goal" ? ball.Goal : ball.Lose, $"{kind}: the ball ended at {ball.transform.position}");
        var struck = flight[^1].p;

        var fx = Assert.Single(effects.children, t => !before.Contains(t) && t.name.StartsWith("ef_goal2", StringComparison.Ordinal));
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.True(ps.particleCount > 0, $"{kind}: the effect has not burst");
        var mean = Vector3.Zero;
        foreach (var p in ps.Particles) mean += p.Position;
        mean /= ps.particleCount;
        // A crash bursts at the contact point, on the ball's surface; a goal at the ball's centre.
        float radius = 0.5f * ball.transform.lossyScale.X;
        float allowed = (kind == "goal" ? 0f : radius) + 0.1f;
        Assert.True(Vector3.Distance(mean, struck) <= allowed,
            $"{kind}: particles centred on {mean}, the ball struck at {struck} (off by {Vector3.Distance(mean, struck):0.000})");
    }
}
