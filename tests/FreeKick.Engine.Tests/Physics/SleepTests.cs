/*
 * Checks when bodies fall asleep, what keeps them awake, and that the world takes no further steps
 * once all of them sleep. The tests build small scenes with the PhysicsScene helpers, advance them
 * in frames of 0.02 s (50 to a second) and read the sleep state, the step counter or positions.
 * The later tests cover the queue that carries changed objects to the physics, which has to pick
 * up moves, new sizes and new materials without looking at everything.
 */
using System.Numerics;
using static FreeKick.Engine.Tests.Physics.PhysicsScene;

namespace FreeKick.Engine.Tests.Physics;

/// <summary>Bodies that come to rest fall asleep, and the world stops stepping.</summary>
public class SleepTests
{
    private static bool Awake(Rigidbody rb) => !rb.IsSleeping();

    /// <summary>A torso with a head, two arms and two legs on ball-and-cone joints, like a defender's ragdoll.</summary>
    private static List<Rigidbody> Ragdoll(World world, Vector3 at)
    {
        var figure = new GameObject("figure");
        figure.transform.localPosition = at;
        var torso = figure.AddComponent<Rigidbody>();
        figure.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.7f, 0.25f);
        // The torso goes in first, and the ragdoll test relies on that when it spins and measures
        // bodies[0].
        var bodies = new List<Rigidbody> { torso };
        (Vector3 at, int axis)[] limbs =
        [
            (new Vector3(0, 0.45f, 0), 1), (new Vector3(0.3f, 0.3f, 0), 0), (new Vector3(-0.3f, 0.3f, 0), 0),
            (new Vector3(0.15f, -0.4f, 0), 1), (new Vector3(-0.15f, -0.4f, 0), 1),
        ];
        foreach (var (offset, axis) in limbs)
        {
            var limb = new GameObject("limb");
            limb.transform.SetParent(figure.transform, false);
            limb.transform.localPosition = offset;
            var rb = limb.AddComponent<Rigidbody>();
            var cap = limb.AddComponent<CapsuleCollider>();
            cap.radius = 0.08f; cap.height = 0.6f; cap.direction = axis;
            // The limb's origin is its joint, so the capsule is shifted by half its 0.6 m height
            // away from the torso. An arm at x = -0.3 gets its centre at -0.3 and reaches
            // outwards; a leg, with a negative y, hangs down.
            cap.center = axis == 0 ? new Vector3(MathF.Sign(offset.X) * 0.3f, 0, 0) : new Vector3(0, MathF.Sign(offset.Y) * 0.3f, 0);
            var joint = limb.AddComponent<Joint>();
            joint.connectedBody = torso;
            joint.swingLimit = 70f;
            bodies.Add(rb);
        }
        world.Add(figure);
        return bodies;
    }

    [Fact]
    public void A_ragdoll_that_falls_on_the_ground_settles_sleeps_and_wakes_when_hit()
    {
        var world = new World();
        Ground(world);
        var bodies = Ragdoll(world, new Vector3(0, 1.2f, 0));
        bodies[0].angularVelocity = new Vector3(2, 0, 3); // falls in a heap, limbs turning

        int seconds = 0;
        // Runs one second at a time until no body is awake. Reaching 15 counts as failure, so
        // sleep has to come within 14 turns.
        while (bodies.Any(Awake) && seconds < 15) { Run(world, 50); seconds++; }
        Assert.True(seconds < 15, "the ragdoll never fell asleep");
        Assert.Equal(1, world.Physics.Jitter.SubstepCount);
        int steps = world.Physics.StepsTaken;
        Run(world, 50);
        Assert.Equal(steps, world.Physics.StepsTaken);

        var torso = bodies[0].transform.position;
        // Starting 3 m away at 12 m/s without gravity, the ball reaches the heap in about a
        // quarter of a second, well inside the 30 frames that follow.
        var (_, rb, _, _) = Ball(world, torso + new Vector3(-3, 0.3f, 0), radius: 0.2f, gravity: false);
        rb.velocity = new Vector3(12, 0, 0);
        Run(world, 30);
        Assert.True(bodies.Any(Awake) || Vector3.Distance(torso, bodies[0].transform.position) > 0.05f, "the hit ragdoll did not move");
    }

    [Fact]
    public void A_body_at_rest_sleeps_at_the_step_its_rest_reaches_one_second()
    {
        var world = new World();
        Ground(world);
        var (_, ball, _, _) = Ball(world, new Vector3(0, 0.5f, 0));
        var crate = Box(world, "crate", new Vector3(3, 0.5f, 0), Vector3.One).AddComponent<Rigidbody>();
        // Ball and crate start at their resting height, so no fall delays the count: 50 frames
        // must leave both awake and the 51st must put both to sleep.
        Run(world, 50); // 1.00 s at rest
        Assert.True(Awake(ball) && Awake(crate));
        Run(world, 1);
        Assert.False(Awake(ball) || Awake(crate));
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(3f, false)]
    public void A_slowly_rolling_ball_comes_to_rest_and_sleeps_a_fast_one_rolls_on(float speed, bool sleeps)
    {
        var world = new World();
        Ground(world);
        var (ball, rb, _, _) = Ball(world, new Vector3(0, 0.5f, 0));
        Run(world, 10);
        rb.velocity = new Vector3(speed, 0, 0);
        // Rolling along +x without slip needs a spin of -v / r about z: at 0.2 m/s and radius 0.5
        // that is -0.4 rad/s.
        rb.angularVelocity = new Vector3(0, 0, -speed / 0.5f); // rolling, not sliding
        Run(world, 150);
        Assert.Equal(sleeps, !Awake(rb));
        if (!sleeps) Assert.True(ball.transform.position.X > 6f, $"a fast ball was held back: {ball.transform.position}");
    }

    [Fact]
    public void A_ball_with_rolling_resistance_stops_where_it_should_and_sleeps()
    {
        var world = new World();
        Ground(world);
        var (ball, rb, _, _) = Ball(world, new Vector3(0, 0.5f, 0));
        rb.rollingResistance = 1f;
        Run(world, 10);
        rb.velocity = new Vector3(3, 0, 0);
        rb.angularVelocity = new Vector3(0, 0, -3 / 0.5f);
        Run(world, 50 * 5); // 3 s to stop, 1 s below the thresholds
        Assert.True(rb.IsSleeping(), $"still rolling at {rb.velocity}");
        // v^2 / 2a = 4.5 m from where it was set rolling.
        Assert.InRange(ball.transform.position.X, 4f, 5f);
    }

    [Fact]
    public void The_sync_looks_only_at_what_changed_and_still_sees_every_change()
    {
        var world = new World();
        var boxes = new List<GameObject>();
        for (int i = 0; i < 50; i++) boxes.Add(Box(world, "b" + i, new Vector3(i * 2, 0, 10), Vector3.One));
        Run(world, 2);
        Assert.Equal(0, world.Physics.QueuedCount);

        boxes[7].transform.position = new Vector3(0, 0, 5);
        // Moving one box of fifty queues that one alone.
        Assert.Equal(1, world.Physics.QueuedCount);
        // No frame runs between the move and the ray, so the raycast itself has to drain the
        // queue. Box b0 lies on the same ray at z = 10; b7, now at z = 5 and 1 m deep, must be hit
        // first, at 4.5. With a depth of 3 its face comes to 5 - 1.5 = 3.5.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("b7", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(0, world.Physics.QueuedCount);

        // Resized at run time: the ray meets the new face.
        boxes[7].GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 3);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(3.5f, hit.distance, 3);
    }

    [Fact]
    public void A_material_changed_at_run_time_on_a_static_is_used_at_the_next_bounce()
    {
        var world = new World();
        var ground = Ground(world);
        var (ball, _, _, _) = Ball(world, new Vector3(0, 2.5f, 0));
        Run(world, 5);
        // Set while the ball is still falling, and the ground itself never moves, so the new value
        // has to reach the contact without a transform change.
        ground.GetComponent<BoxCollider>()!.material.bounciness = 0.9f;
        float peak = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            world.Frame(Dt);
            // The peak counts only after the ball has been near the ground; its starting height of
            // 2.5 would pass the check by itself.
            if (ball.transform.position.Y < 0.6f) landed = true;
            if (landed) peak = MathF.Max(peak, ball.transform.position.Y);
        }
        Assert.True(peak > 1.5f, $"peak {peak}");
    }
}
