using System.Numerics;
using FreeKick.Engine.Tests.Physics;

namespace FreeKick.Engine.Tests.Timing;

/// <summary>How far a frame is between fixed steps, and the hooks a host notes the steps' poses in.</summary>
public class FixedAlphaTests
{
    [Fact]
    public void Frames_of_uneven_lengths_tell_each_step_and_the_time_left_over()
    {
        var world = new World();
        var (go, rb, _, rec) = PhysicsScene.Ball(world, new Vector3(0, 5, 0), gravity: false);
        rb.velocity = new Vector3(10, 0, 0);
        var journal = new List<string>();
        float? stepStartX = null;
        rec.OnFixed = () => journal.Add("fixed");
        world.FixedStepsStarting += () =>
        {
            journal.Add("starting");
            stepStartX = go.transform.position.X;
        };
        // Each pose noted after a step is the one the physics left: the ball has moved its 0.2 by then.
        var noted = new List<float>();
        world.FixedStepEnded += () =>
        {
            journal.Add("ended");
            noted.Add(go.transform.position.X);
        };
        world.Draw = () => journal.Add("draw");

        // frame length, steps it runs, the alpha the draw sees (the accumulator's leftover over 0.02)
        (float dt, int steps, float alpha)[] frames =
        [
            (0.005f, 0, 0.25f),
            (0.005f, 0, 0.5f),
            (0.05f, 3, 0.0f),     // 0.06 in all: three steps, nothing left
            (1f / 60f, 0, 0.8333f),
            (1f / 60f, 1, 0.6667f),
            (0.07f, 4, 0.1667f),    // four steps in one frame
            (0f, 0, 0.1667f),     // no time passes: the draw stays where it was
        ];
        float x = go.transform.position.X;
        foreach (var (dt, steps, alpha) in frames)
        {
            journal.Clear();
            noted.Clear();
            stepStartX = null;
            world.Frame(dt);
            var expected = new List<string>();
            if (steps > 0) expected.Add("starting");
            for (int i = 0; i < steps; i++) { expected.Add("fixed"); expected.Add("ended"); }
            expected.Add("draw");
            Assert.Equal(expected, journal);
            Assert.Equal(alpha, world.Time.FixedAlpha, 3);
            Assert.InRange(world.Time.FixedAlpha, 0f, 1f);
            if (steps == 0) { Assert.Null(stepStartX); continue; }
            Assert.Equal(x, stepStartX!.Value, 4);
            Assert.Equal(steps, noted.Count);
            for (int i = 0; i < steps; i++) Assert.Equal(x + 0.2f * (i + 1), noted[i], 3);
            x = noted[^1];
        }
    }

    [Fact]
    public void A_paused_world_keeps_its_alpha_and_a_handler_that_throws_is_logged_not_fatal()
    {
        var world = new World();
        world.Log.StartCapture();
        int ended = 0;
        world.FixedStepsStarting += () => throw new InvalidOperationException("host fault");
        world.FixedStepEnded += () => ended++;
        world.Frame(0.03f);
        Assert.Equal(1, ended);
        Assert.Equal(0.5f, world.Time.FixedAlpha, 4);
        Assert.Contains(world.Log.Captured, l => l.Level == LogLevel.Error && l.Message.StartsWith("fixed steps starting handler failed", StringComparison.Ordinal));

        world.Time.TimeScale = 0f;
        for (int i = 0; i < 5; i++) world.Frame(0.05f);
        Assert.Equal(1, ended);
        Assert.Equal(0.5f, world.Time.FixedAlpha, 4);

        world.Time.FixedDeltaTime = 0f;
        world.Time.TimeScale = 1f;
        world.Frame(0.05f);
        Assert.Equal(0f, world.Time.FixedAlpha);
        Assert.Equal(1, ended);
    }
}
