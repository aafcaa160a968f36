/*
 * Tests the engine's physics through a real World: contacts, triggers, body modes and forces,
 * raycasts, fast balls and joints. Most tests build a scene, run a fixed number of 0.02 s frames
 * and then check poses, velocities and the messages kept by each PhysicsRecorder. Frame counts,
 * speeds and sizes are chosen together, so changing one usually means working out the expected
 * ranges again. Exact equality is used where nothing may disturb a value, and ranges where the
 * solver leaves a small error.
 */
using System.Numerics;
using static FreeKick.Engine.Tests.Physics.PhysicsScene;

namespace FreeKick.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Falling_ball_lands_on_static_box_and_both_get_one_contact_begin()
    {
        var world = new World();
        var ground = Ground(world);
        var (ball, rb, _, rec) = Ball(world, new Vector3(1, 3, 2));

        // Three seconds, enough to fall 2.5 units and come to rest. Assert.Single then also proves
        // that lying on the ground does not report the contact again.
        Run(world, 150);

        var hit = Assert.Single(rec.Collisions);
        Assert.Equal("ground", hit.gameObject.name);
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        Assert.InRange(hit.Point.X, 0.95f, 1.05f);
        Assert.InRange(hit.Point.Z, 1.95f, 2.05f);
        // The normal points towards the object that receives the message: up for the ball here,
        // down for the ground further on.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal}");
        Assert.True(hit.relativeVelocity.Y > 5f, $"relative velocity {hit.relativeVelocity}"); // ground's velocity relative to the falling ball
        Assert.Equal(hit.Point, hit.contacts[0]);

        var other = Assert.Single(ground.Recorder().Collisions);
        Assert.Equal("ball", other.gameObject.name);
        Assert.True(Vector3.Dot(other.Normal, -Vector3.UnitY) > 0.99f);

        // The radius is 0.5, so a resting ball has its centre at about 0.5, less a little
        // penetration.
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.1f);
    }

    /// <summary>
    /// A resting ball has its centre at 0.5. With bounciness 0 a peak of at most 0.65 means hardly
    /// any rebound, while 0.9 has to lift the centre to 1.5 or more.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.65f)]
    [InlineData(0.9f, 1.5f, 9f)]
    public void Bounciness_decides_how_high_the_ball_comes_back(float bounciness, float minPeak, float maxPeak)
    {
        var world = new World();
        Ground(world);
        var (ball, _, col, rec) = Ball(world, new Vector3(0, 2.5f, 0));
        col.material.bounciness = bounciness;

        float peak = 0f;
        for (int i = 0; i < 150; i++)
        {
            world.Frame(Dt);
            // Heights count only after the first contact, because the start height of 2.5 would
            // otherwise always be the peak.
            if (rec.Collisions.Count > 0) peak = MathF.Max(peak, ball.transform.position.Y);
        }
        Assert.InRange(peak, minPeak, maxPeak);
    }

    /// <summary>
    /// Assigning a material copies its values: the later change of the shared one to 0.9 must not
    /// reach the collider, which keeps 0.5.
    /// </summary>
    [Fact]
    public void Each_collider_owns_its_material()
    {
        var template = new GameObject("t");
        var a = template.AddComponent<SphereCollider>();
        var shared = new PhysicMaterial { bounciness = 0.5f };
        a.material = shared;
        shared.bounciness = 0.9f;
        Assert.Equal(0.5f, a.material.bounciness);
    }

    /// <summary>
    /// The root carries the Rigidbody but no collider of its own, so the child's box is the body's
    /// only shape.
    /// </summary>
    [Fact]
    public void Compound_body_collides_with_child_collider_and_keeps_it_attached()
    {
        var world = new World();
        Ground(world);
        var root = new GameObject("root");
        root.transform.localPosition = new Vector3(0, 3, 0);
        root.AddComponent<Rigidbody>();
        var rec = root.AddComponent<PhysicsRecorder>();
        var foot = new GameObject("foot");
        foot.transform.SetParent(root.transform, false);
        // The foot hangs one unit below the root and is 0.2 thick. At rest its centre is therefore
        // at 0.1 and the root's at 1.1, the middle of the two ranges checked below.
        foot.transform.localPosition = new Vector3(0, -1, 0);
        foot.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        var footRec = foot.AddComponent<PhysicsRecorder>();
        world.Add(root);

        Run(world, 150);

        // The foot (child collider) rests on the ground, the root stays one unit above it.
        Assert.InRange(foot.transform.position.Y, 0.05f, 0.15f);
        Assert.InRange(root.transform.position.Y, 1.05f, 1.15f);
        Assert.Single(footRec.Collisions);
        Assert.Single(rec.Collisions); // the rigidbody's object hears its child's contact too
        Assert.Same(root.GetComponent<Rigidbody>(), foot.GetComponent<BoxCollider>()!.attachedRigidbody);
    }
}

public class TriggerTests
{
    /// <summary>
    /// At 40 units per second the ball moves 0.8 per step. A trigger 1 deep always catches at least
    /// one step, but one 0.1 deep plus the ball's 0.22 width can be stepped over, so that case runs
    /// with continuous set.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, false)]
    [InlineData(40f, 1f, false)]
    [InlineData(40f, 1f, true)]
    [InlineData(40f, 0.1f, true)]
    public void Body_passing_through_a_trigger_enters_and_exits_exactly_once(float speed, float depth, bool continuous)
    {
        var world = new World();
        var goal = Box(world, "goal", new Vector3(0, 0, 6), new Vector3(3, 3, depth), trigger: true);
        var (ball, rb, _, rec) = Ball(world, Vector3.Zero, radius: 0.11f, gravity: false);
        rb.continuous = continuous;
        rb.velocity = new Vector3(0, 0, speed);

        // Enough frames for 12 units of travel plus five spare. At speed 40 that is about 15 + 5
        // frames, or some 16 units, which takes the ball well past the trigger's far side so that
        // the exit is seen too.
        Run(world, (int)(12f / speed / Dt) + 5);

        Assert.Equal(["enter:goal", "exit:goal"], rec.Triggers);
        Assert.Equal(["enter:ball", "exit:ball"], goal.Recorder().Triggers);
        Assert.Empty(rec.Collisions);
        Assert.True(ball.transform.position.Z > 8f);
        Assert.InRange(rb.velocity.Z, speed * 0.99f, speed * 1.01f); // a trigger does not push
    }

    [Fact]
    public void Dynamic_trigger_ball_entering_static_trigger_is_reported()
    {
        var world = new World();
        var goal = Box(world, "goal", new Vector3(0, 0, 3), new Vector3(3, 3, 1), trigger: true);
        var (_, rb, col, rec) = Ball(world, Vector3.Zero, radius: 0.11f, gravity: false);
        col.isTrigger = true;
        rb.velocity = new Vector3(0, 0, 10);
        // Fourteen steps of 0.2 bring the ball to z = 2.8, inside the trigger that spans 2.5 to
        // 3.5, so only the enter message is due.
        Run(world, 14);
        Assert.Equal(["enter:goal"], rec.Triggers);
        Assert.Equal(["enter:ball"], goal.Recorder().Triggers);
    }

    /// <summary>
    /// Uses one ball for both passes, so the flag has to take effect on a collider that is already
    /// in the simulation.
    /// </summary>
    [Fact]
    public void Trigger_flag_toggled_at_runtime_lets_the_ball_through_then_blocks_it()
    {
        var world = new World();
        Box(world, "wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f));
        var (ball, rb, col, rec) = Ball(world, Vector3.Zero, radius: 0.2f, gravity: false);
        col.isTrigger = true;
        rb.velocity = new Vector3(0, 0, 10);
        // Sixty steps of 0.2 carry the ball to about z = 12, clear of the wall, so it is not
        // overlapping when it turns solid.
        Run(world, 60);
        Assert.True(ball.transform.position.Z > 5f, "a trigger ball passes the wall");
        Assert.Empty(rec.Collisions);
        Assert.Equal(["enter:wall", "exit:wall"], rec.Triggers);

        col.isTrigger = false;
        rb.velocity = new Vector3(0, 0, -10);
        Run(world, 60);
        // The wall's far face is at 3.25, and a ball of radius 0.2 stopped there has its centre
        // near 3.45. The single collision below shows that the first pass left none behind.
        Assert.True(ball.transform.position.Z > 3.2f, $"the solid ball stops at the wall, z = {ball.transform.position.Z}");
        Assert.Equal("wall", Assert.Single(rec.Collisions).gameObject.name);
    }

    [Fact]
    public void Kinematic_trigger_limb_does_not_disturb_a_passing_ball()
    {
        var world = new World();
        var limb = new GameObject("limb");
        limb.transform.localPosition = new Vector3(0, 0, 3);
        // Kinematic, so the limb is a body that the simulation does not move, unlike the static
        // trigger boxes in the tests above.
        limb.AddComponent<Rigidbody>().isKinematic = true;
        var cap = limb.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f; cap.height = 2f; cap.isTrigger = true;
        var limbRec = limb.AddComponent<PhysicsRecorder>();
        world.Add(limb);
        var (_, rb, _, rec) = Ball(world, Vector3.Zero, radius: 0.11f, gravity: false);
        rb.velocity = new Vector3(0, 0, 10);

        Run(world, 60);

        // Exact equality is intended: with gravity off, even a tiny push from the trigger would
        // change the velocity.
        Assert.Equal(new Vector3(0, 0, 10), rb.velocity);
        Assert.Empty(rec.Collisions);
        Assert.Equal(["enter:limb", "exit:limb"], rec.Triggers);
        Assert.Equal(["enter:ball", "exit:ball"], limbRec.Triggers);
        Assert.Equal(new Vector3(0, 0, 3), limb.transform.position);
    }
}

public class BodyTests
{
    /// <summary>
    /// Follows one body through three stages: held in place while kinematic, moved by its
    /// transform, then released.
    /// </summary>
    [Fact]
    public void Kinematic_body_follows_its_transform_and_falls_once_dynamic()
    {
        var world = new World();
        var (ball, rb, _, _) = Ball(world, new Vector3(0, 5, 0));
        rb.isKinematic = true;
        rb.velocity = new Vector3(3, 0, 0); // stored while kinematic
        Run(world, 30);
        Assert.Equal(new Vector3(0, 5, 0), ball.transform.position);

        ball.transform.position = new Vector3(4, 5, 0);
        // No frame runs between the move and the ray, so the query itself has to see the new pose.
        // The ball's top is at 5 + 0.5, hence the range around 5.5.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(4, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("ball", hit.collider.name);
        Assert.InRange(hit.point.Y, 5.45f, 5.55f);
        Run(world, 5);
        Assert.Equal(new Vector3(4, 5, 0), ball.transform.position);

        rb.isKinematic = false;
        Assert.Equal(new Vector3(3, 0, 0), rb.velocity);
        // Ten frames are 0.2 s: at 3 units per second x grows by 0.6 to 4.6, just over the 4.5
        // asked for.
        Run(world, 10);
        var p = ball.transform.position;
        Assert.True(p.Y < 4.9f && p.X > 4.5f, $"falls and keeps the stored velocity: {p}");
    }

    /// <summary>
    /// With mass 2 and a push of 10 the expected speeds are 0.1 for Force (10 * 0.02 / 2), 0.2 for
    /// Acceleration, 5 for Impulse and 10 for VelocityChange. Only Force and Impulse divide by
    /// mass, and only Force and Acceleration scale with the step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_changes_velocity_by_the_mode_rule(ForceMode mode, float expected)
    {
        var world = new World();
        var (_, rb, _, rec) = Ball(world, Vector3.Zero, gravity: false);
        rb.mass = 2f;
        // Drag would take a share of the speed in each step and blur the exact expectation.
        rb.drag = 0f;
        bool pushed = false;
        // Pushes from within the fixed step, and the flag limits it to one push although three
        // frames run; a repeated push would multiply the result.
        rec.OnFixed = () => { if (!pushed) { pushed = true; rb.AddForce(new Vector3(10, 0, 0), mode); } };

        Run(world, 3);

        Assert.Equal(expected, rb.velocity.X, 4);
    }

    /// <summary>
    /// Forces given to a kinematic body are dropped and not saved up: after it turns dynamic,
    /// neither the plain force nor the impulse may show.
    /// </summary>
    [Fact]
    public void AddForce_on_kinematic_body_is_ignored()
    {
        var world = new World();
        var (ball, rb, _, _) = Ball(world, Vector3.Zero, gravity: false);
        rb.isKinematic = true;
        rb.AddForce(new Vector3(100, 0, 0));
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        rb.isKinematic = false;
        Run(world, 3);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, ball.transform.position);
    }

    /// <summary>
    /// Each step divides the speed by 1 + drag * 0.02. After 50 steps from 10, drag 0.5 leaves
    /// about 6.08 (divided by 1.01 each time) and drag 2 about 1.41 (divided by 1.04); drag 0 keeps
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Drag_slows_the_body_by_one_over_one_plus_drag_dt_per_step(float drag)
    {
        var world = new World();
        var (_, rb, _, _) = Ball(world, Vector3.Zero, gravity: false);
        rb.drag = drag;
        rb.velocity = new Vector3(10, 0, 0);
        Run(world, 50);
        float expected = 10f * MathF.Pow(1f / (1f + drag * Dt), 50);
        Assert.InRange(rb.velocity.X, expected * 0.995f, expected * 1.005f);
    }

    [Fact]
    public void Deactivated_objects_leave_the_simulation_and_come_back()
    {
        var world = new World();
        var floor = Box(world, "floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var (ball, rb, _, _) = Ball(world, new Vector3(0, 2, 0));
        world.Frame(Dt);
        // Taken after one frame with both objects active, as the base for the two later counts.
        int bodies = world.Physics.BodyCount;

        floor.SetActive(false);
        Run(world, 40);
        Assert.Equal(bodies - 1, world.Physics.BodyCount);
        Assert.True(ball.transform.position.Y < 0f, "no floor: the ball falls through");
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(3, 5, 0), -Vector3.UnitY), out _, 10f));

        floor.SetActive(true);
        // Asked without a frame in between, so activation alone must bring the collider back. The
        // ray at x = 1 passes beside the ball, which is at x = 0 with radius 0.5.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(1, 5, 0), -Vector3.UnitY), out var hit, 10f));
        Assert.Equal("floor", hit.collider.name);

        // A deactivated dynamic body keeps still and picks up its velocity again.
        rb.useGravity = false;
        ball.transform.position = new Vector3(0, 5, 0);
        rb.velocity = new Vector3(1, 0, 0);
        world.Frame(Dt);
        // Read before deactivating. The ten inactive frames must add nothing to it, and the ten
        // frames after that add 10 * 0.02 * 1 = 0.2 along x.
        var at = ball.transform.position;
        ball.SetActive(false);
        Run(world, 10);
        Assert.Equal(at, ball.transform.position);
        ball.SetActive(true);
        Run(world, 10);
        Assert.Equal(0.2f, ball.transform.position.X - at.X, 3);

        world.Destroy(ball);
        world.Frame(Dt);
        world.Frame(Dt);
        // The floor is back and the ball is gone, so the count is again one below the start.
        Assert.Equal(bodies - 1, world.Physics.BodyCount);
    }

    /// <summary>
    /// Both runs start from a new world and must agree to the last bit. The tilted ramp and the
    /// bounces would magnify any small difference over 200 frames.
    /// </summary>
    [Fact]
    public void Stepping_is_deterministic()
    {
        static Vector3 Simulate()
        {
            var world = new World();
            Ground(world);
            Box(world, "ramp", new Vector3(0.3f, 0.5f, 0), new Vector3(1, 0.2f, 1)).transform.localEulerAngles = new Vector3(0, 0, 20);
            var (ball, rb, col, _) = Ball(world, new Vector3(0, 3, 0), 0.3f);
            col.material.bounciness = 0.6f;
            rb.velocity = new Vector3(0.4f, 0, 0.2f);
            Run(world, 200);
            return ball.transform.position;
        }
        Assert.Equal(Simulate(), Simulate());
    }
}

public class RaycastTests
{
    [Fact]
    public void Raycast_honours_layer_mask_and_skips_triggers()
    {
        var world = new World();
        Box(world, "triggerOn8", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f), trigger: true, layer: 8);
        Box(world, "solidOn0", new Vector3(0, 0, 4), new Vector3(2, 2, 0.5f));
        Box(world, "solidOn8", new Vector3(0, 0, 6), new Vector3(2, 2, 0.5f), layer: 8);
        // The direction has length 2, so the test shows that distances come back in world units
        // and not in multiples of the direction.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // not normalised on purpose

        // The mask selects layer 8 only: the nearer trigger on that layer and the solid box on
        // layer 0 are both passed over. The hit is on the near face, 6 - 0.25 = 5.75.
        Assert.True(world.Physics.Raycast(ray, out var hit, 100f, 1 << 8));
        Assert.Equal("solidOn8", hit.collider.name);
        Assert.Equal(5.75f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 5.75f), hit.point);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f);

        // Without a mask the box on layer 0 is the nearest solid one; the trigger in front of it
        // is still skipped.
        Assert.True(world.Physics.Raycast(ray, out hit));
        Assert.Equal("solidOn0", hit.collider.name);

        // The limit of 5 falls short of the face at 5.75. The next query fails because nothing in
        // the scene is on layer 3.
        Assert.False(world.Physics.Raycast(ray, out _, 5f, 1 << 8), "beyond the max distance");
        Assert.False(world.Physics.Raycast(ray, out _, 100f, 1 << 3));
    }

    /// <summary>
    /// The wall has no Rigidbody, so its collider has to follow the transform, both when the parent
    /// map is moved and when the wall itself is.
    /// </summary>
    [Fact]
    public void Static_collider_moved_by_its_transform_is_hit_where_it_is_now()
    {
        var world = new World();
        var map = new GameObject("map");
        var wall = new GameObject("wall");
        wall.transform.SetParent(map.transform, false);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 4, 1);
        world.Add(map);
        var (ball, _, _, rec) = Ball(world, new Vector3(6, 6, 0), 0.25f);

        // The map is placed after it was made, then patrols along x every frame.
        map.transform.position = new Vector3(2, 0, 0);
        for (int i = 0; i < 40; i++)
        {
            // Moves the wall from x = 2 to 5.9 in steps of 0.1. At the end it covers 5.4 to 6.4,
            // which is under the ball at x = 6.
            wall.transform.position = new Vector3(2 + i * 0.1f, 0, 0);
            world.Frame(Dt);
            // Off the ball's line, so the falling ball is not in the way.
            Assert.True(world.Physics.Raycast(new Ray(new Vector3(wall.transform.position.X, 10, 0.4f), -Vector3.UnitY), out var hit));
            Assert.Equal("wall", hit.collider.name);
            Assert.Equal(2f, hit.point.Y, 3);
        }
        Run(world, 60);
        // The wall arrived under the falling ball, which landed on top of it.
        Assert.Equal("wall", Assert.Single(rec.Collisions).gameObject.name);
        // The wall's top is at y = 2, so the resting ball has its centre at about 2.25.
        Assert.InRange(ball.transform.position.Y, 2.15f, 2.3f);
    }
}

public class FastBallTests
{
    /// <summary>
    /// At 0.8 per step the ball can jump the post: they overlap only while the ball's centre is
    /// between 9.83 and 10.17. From offset 0 the steps land on 9.6 and 10.4 and miss it. The
    /// offsets are spread over one step length, so the post is met at different points of a step.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.13f)]
    [InlineData(0.27f)]
    [InlineData(0.41f)]
    [InlineData(0.55f)]
    [InlineData(0.69f)]
    public void Ball_at_40_per_second_hits_a_thin_post(float startOffset)
    {
        var world = new World();
        var post = new GameObject("post");
        post.transform.localPosition = new Vector3(0, 0, 10);
        var cap = post.AddComponent<CapsuleCollider>();
        cap.radius = 0.06f; cap.height = 2.44f;
        var postRec = post.AddComponent<PhysicsRecorder>();
        world.Add(post);
        var (ball, rb, _, rec) = Ball(world, new Vector3(0, 0, startOffset), 0.11f, gravity: false);
        rb.continuous = true;
        rb.velocity = new Vector3(0, 0, 40);

        Run(world, 30);

        Assert.Equal("post", Assert.Single(rec.Collisions).gameObject.name);
        Assert.Single(postRec.Collisions);
        Assert.True(ball.transform.position.Z < 10f, $"ball went through the post: z = {ball.transform.position.Z}");
        // The post's near surface is at 10 - 0.06 = 9.94, so the contact point must lie on the
        // side the ball came from.
        Assert.InRange(rec.Collisions[0].Point.Z, 9.85f, 10f);
    }

    // Below about 2.75 m/s this ball is not swept (a quarter of its thickness per step); faster ones are swept
    // until the post has slowed them, then meet it again unswept.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(15f)]
    public void A_swept_ball_at_any_speed_meets_a_thin_post_once_and_stays_in_front(float speed)
    {
        var world = new World();
        var post = new GameObject("post");
        post.transform.localPosition = new Vector3(0, 0, 10);
        var cap = post.AddComponent<CapsuleCollider>();
        cap.radius = 0.06f; cap.height = 2.44f;
        var postRec = post.AddComponent<PhysicsRecorder>();
        world.Add(post);
        // The ball starts close by: it touches at 9.83, which is 0.63 away. Even at 0.5 units per
        // second that takes about 63 of the 150 frames, leaving time to see a second, unwanted
        // contact.
        var (ball, rb, _, rec) = Ball(world, new Vector3(0, 0, 9.2f), 0.11f, gravity: false);
        rb.continuous = true;
        rb.velocity = new Vector3(0, 0, speed);

        Run(world, 150);

        Assert.Equal("post", Assert.Single(rec.Collisions).gameObject.name);
        Assert.Single(postRec.Collisions);
        Assert.True(ball.transform.position.Z < 10f, $"ball went through the post: z = {ball.transform.position.Z}");
    }

    // A ball at rest is off the sweep list (it is slow); the fast one sweeps the pair from its side.
    [Fact]
    public void A_fast_ball_does_not_pass_through_a_ball_at_rest()
    {
        var world = new World();
        var (resting, restingRb, _, restingRec) = Ball(world, new Vector3(0, 0, 10), 0.11f, gravity: false, name: "resting");
        restingRb.continuous = true;
        var (shot, shotRb, _, shotRec) = Ball(world, new Vector3(0, 0, 0), 0.11f, gravity: false, name: "shot");
        shotRb.continuous = true;
        // Both balls stay still for five frames, so the target is already at rest when the shot is
        // fired.
        Run(world, 5);
        shotRb.velocity = new Vector3(0, 0, 60); // 1.2 m a step, more than five times the balls' size
        Run(world, 20);
        Assert.Equal("resting", Assert.Single(shotRec.Collisions).gameObject.name);
        Assert.Single(restingRec.Collisions);
        // The target has to be pushed at least half a unit, which shows that the hit passed on
        // speed and was not merely reported.
        Assert.True(resting.transform.position.Z > 10.5f, $"the ball at rest was not struck: z = {resting.transform.position.Z}");
        Assert.True(shot.transform.position.Z < resting.transform.position.Z, $"the shot passed through: {shot.transform.position.Z} against {resting.transform.position.Z}");
    }

    /// <summary>
    /// Counts take-offs and requires a new contact message before each one, so a landing that goes
    /// unreported fails the test at once.
    /// </summary>
    [Fact]
    public void A_swept_ball_bouncing_on_the_ground_reports_each_bounce()
    {
        var world = new World();
        Ground(world).GetComponent<BoxCollider>()!.material.bounciness = 0.9f;
        var (ball, rb, col, rec) = Ball(world, new Vector3(0, 2.5f, 0), 0.11f);
        rb.continuous = true;
        col.material.bounciness = 0.9f;
        int flights = 0, touchesAtTakeOff = 0;
        // The ball starts in the air, so the first fall must not count as a take-off.
        bool wasUp = true;
        for (int i = 0; i < 150; i++)
        {
            world.Frame(Dt);
            // The centre of a resting ball is at 0.11; the threshold of 0.2 keeps small jitter on
            // the ground from counting as a flight.
            bool up = ball.transform.position.Y > 0.2f;
            if (up && !wasUp)
            {
                // Back in the air: it landed once since it last took off, and that landing was reported.
                Assert.True(rec.Collisions.Count > touchesAtTakeOff, $"flight {flights}: no touch reported for its landing");
                touchesAtTakeOff = rec.Collisions.Count;
                flights++;
            }
            wasUp = up;
        }
        Assert.True(flights >= 3, $"{rec.Collisions.Count} touches, only {flights} bounces above 0.2 m");
        Assert.All(rec.Collisions, c => Assert.Equal("ground", c.gameObject.name));
    }
}

public class JointTests
{
    /// <summary>
    /// Builds an arm of three limbs on a kinematic torso, checks that it stays still, then releases
    /// the limbs and tracks how far the joints pull apart.
    /// </summary>
    [Fact]
    public void Ragdoll_limbs_start_kinematic_triggers_then_hang_together_under_gravity()
    {
        var world = new World();
        var figure = new GameObject("figure");
        figure.transform.localPosition = new Vector3(0, 3, 0);
        var torso = figure.AddComponent<Rigidbody>();
        torso.isKinematic = true;
        figure.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1f, 0.3f);

        var limbs = new List<(GameObject go, Joint joint)>();
        var parent = figure.transform;
        for (int i = 0; i < 3; i++)
        {
            var limb = new GameObject("limb" + i);
            limb.transform.SetParent(parent, false);
            limb.transform.localPosition = i == 0 ? new Vector3(0.5f, 0.4f, 0) : new Vector3(0.7f, 0, 0);
            var rb = limb.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            var cap = limb.AddComponent<CapsuleCollider>();
            // Direction 0 lays the capsule along x. Centred at 0.35 with height 0.7 it runs from
            // the limb's own origin to the origin of the next limb, so the limbs join end to end.
            cap.radius = 0.1f; cap.height = 0.7f; cap.direction = 0; cap.center = new Vector3(0.35f, 0, 0);
            cap.isTrigger = true;
            var joint = limb.AddComponent<Joint>();
            // The parent here is the torso for the first limb and the previous limb after that,
            // which makes a chain; the loop moves it on only after the joint is connected.
            joint.connectedBody = parent.gameObject.GetComponent<Rigidbody>();
            joint.swingLimit = 60f;
            limbs.Add((limb, joint));
            parent = limb.transform;
        }
        world.Add(figure);
        Run(world, 20);
        foreach (var (go, _) in limbs) Assert.Equal(0f, go.GetComponent<Rigidbody>()!.velocity.Length());

        // Must be taken before the release, since local positions change once the limbs swing. The
        // values are the anchor offsets in each parent and serve as the reference for the gap.
        var rest = limbs.ConvertAll(l => l.go.transform.localPosition);
        foreach (var (go, _) in limbs)
        {
            go.GetComponent<Rigidbody>()!.isKinematic = false;
            go.GetComponent<Collider>()!.isTrigger = false;
        }
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            world.Frame(Dt);
            for (int k = 0; k < limbs.Count; k++)
            {
                var (go, joint) = limbs[k];
                var anchorHere = go.transform.TransformPoint(joint.anchor);
                // The anchor is the limb's origin; in the parent body it sits at the limb's rest offset.
                var anchorThere = joint.connectedBody!.transform.TransformPoint(rest[k]);
                // Keeps the largest gap over all frames and joints, so a joint that opens briefly
                // and closes again still fails the test.
                worst = MathF.Max(worst, Vector3.Distance(anchorHere, anchorThere));
            }
        }
        Assert.True(worst < 0.04f, $"joint gap {worst}");
        // The arm swung down from horizontal.
        Assert.True(limbs[2].go.transform.position.Y < 2.5f, $"tip at {limbs[2].go.transform.position}");
        // The torso was never released, so the weight of the arm must not move it at all.
        Assert.Equal(new Vector3(0, 3, 0), figure.transform.position);
    }
}
