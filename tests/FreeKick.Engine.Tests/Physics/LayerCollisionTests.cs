/*
 * Checks the matrix that says which pairs of layers collide: its effect on falling balls, triggers
 * and rays, changes made while a body is at rest, and the matrix calls themselves. The scenes are
 * built with the PhysicsScene helpers and run long enough for the balls to settle; where a ball
 * rests then tells what it hit. A ball centre rests about 0.5 above a surface, so near 0.5 means
 * the ground and near 2.6 the board.
 */
using System.Numerics;
using static FreeKick.Engine.Tests.Physics.PhysicsScene;

namespace FreeKick.Engine.Tests.Physics;

public class LayerCollisionTests
{
    private const int Board = 8;

    /// <summary>
    /// Ignores all 32 layers, the layer itself included, so nothing collides with it; ray queries
    /// do not consult the matrix.
    /// </summary>
    private static void RayOnly(World world, int layer)
    {
        for (int l = 0; l < 32; l++) world.Physics.IgnoreLayerCollision(layer, l);
    }

    [Fact]
    public void A_ball_falls_through_a_ray_only_board_that_rays_still_hit()
    {
        var world = new World();
        RayOnly(world, Board);
        Ground(world);
        Box(world, "board", new Vector3(0, 2, 0), new Vector3(10, 0.2f, 10), layer: Board);
        var (ball, _, _, rec) = Ball(world, new Vector3(0, 4, 0));

        Run(world, 150);

        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);
        Assert.Equal(["ground"], rec.Collisions.Select(c => c.gameObject.name));
        // Cast at x = 1, z = 1, to the side of the ball, so that only the board and the ground lie
        // below.
        var down = new Ray(new Vector3(1, 5, 1), -Vector3.UnitY);
        Assert.True(world.Physics.Raycast(down, out var hit, 100f, 1 << Board));
        Assert.Equal("board", hit.collider.name);
        // The board is centred at 2 and 0.2 thick, so its top is at 2.1.
        Assert.Equal(2.1f, hit.point.Y, 3);
        // Without a layer mask the board is still the first hit.
        Assert.True(world.Physics.Raycast(down, out hit));
        Assert.Equal("board", hit.collider.name);
    }

    /// <summary>
    /// Both rows run the same scene, so the false row proves that the balls really do meet when the
    /// layers are not ignored.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_layers_that_ignore_each_other_pass_through_and_both_land(bool ignore)
    {
        var world = new World();
        world.Physics.IgnoreLayerCollision(9, 10, ignore);
        Ground(world);
        var upper = Ball(world, new Vector3(0, 3, 0), name: "upper");
        // The offset of 0.05 makes the upper ball glance off sideways instead of balancing on top.
        var lower = Ball(world, new Vector3(0.05f, 0.5f, 0), name: "lower");
        upper.go.layer = 9;
        lower.go.layer = 10;
        var zone = Box(world, "zone", new Vector3(3, 1, 0), new Vector3(1, 2, 1), trigger: true, layer: 10);
        var runner = Ball(world, new Vector3(1.5f, 1, 0), gravity: false, name: "runner");
        runner.go.layer = 9;
        // Without gravity the runner flies level through the zone, which spans x from 2.5 to 3.5,
        // and out again. That gives one enter and one exit, or neither when the layers are
        // ignored.
        runner.rb.velocity = new Vector3(3, 0, 0);

        Run(world, 200);

        var upperHits = upper.rec.Collisions.Select(c => c.gameObject.name).ToList();
        Assert.Contains("ground", upperHits);
        Assert.Equal(!ignore, upperHits.Contains("lower"));
        // This can match only in the ignoring case; the colliding case is checked from the upper
        // ball's side above.
        Assert.DoesNotContain(lower.rec.Collisions, c => ignore && c.gameObject.name == "upper");
        Assert.InRange(lower.go.transform.position.Y, 0.45f, 0.52f);
        // Passing through, the upper ball lands straight below its start; bouncing off, it rolls away.
        Assert.InRange(upper.go.transform.position.Y, 0.45f, 0.52f);
        Assert.Equal(ignore, MathF.Abs(upper.go.transform.position.X) < 0.01f);
        Assert.Equal(ignore ? [] : ["enter:runner", "exit:runner"], zone.Recorder().Triggers);
    }

    [Fact]
    public void A_layer_changed_at_run_time_applies_from_the_next_step_even_at_rest()
    {
        var world = new World();
        world.Physics.IgnoreLayerCollision(Board, 9);
        Ground(world);
        Box(world, "board", new Vector3(0, 2, 0), new Vector3(10, 0.2f, 10), layer: Board);
        var (ball, _, _, _) = Ball(world, new Vector3(0, 4, 0));

        Run(world, 300); // lands on the board and falls asleep
        Assert.InRange(ball.transform.position.Y, 2.55f, 2.62f);

        // The body must be asleep here, or the test would not show that a layer change alone wakes
        // it.
        Assert.False(ball.GetComponent<Rigidbody>()!.state!.body!.IsActive, "awake");
        ball.layer = 9;
        Run(world, 150);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);

        // And back: a ball thrown up through the board lands on it once it collides again.
        ball.layer = 0;
        // Put back above the board, the ball should now be stopped at 2.1 + 0.5 = 2.6.
        ball.transform.position = new Vector3(0, 4, 0);
        Run(world, 150);
        Assert.InRange(ball.transform.position.Y, 2.55f, 2.62f);
    }

    [Fact]
    public void The_matrix_is_symmetric_defaults_to_colliding_and_checks_its_layers()
    {
        var physics = new World().Physics;
        Assert.False(physics.GetIgnoreLayerCollision(3, 31));
        // Set as (31, 3) and read both ways round, to show that the order of the layers does not
        // matter.
        physics.IgnoreLayerCollision(31, 3);
        Assert.True(physics.GetIgnoreLayerCollision(3, 31));
        Assert.True(physics.GetIgnoreLayerCollision(31, 3));
        Assert.False(physics.GetIgnoreLayerCollision(3, 3));
        physics.IgnoreLayerCollision(3, 31, false);
        Assert.False(physics.GetIgnoreLayerCollision(31, 3));
        // Valid layers are 0 to 31; one just past each end is tried, in different arguments of the
        // setter and the getter.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetIgnoreLayerCollision(0, -1));
    }
}
