/*
 * Checks that a scene gone quiet still reacts to changes made between frames: a velocity, a force,
 * a static moved by its transform. The tests settle a world, change one thing and run only a few
 * frames, so a change noticed late fails them.
 */
using System.Numerics;
using static FreeKick.Engine.Tests.Physics.PhysicsScene;

namespace FreeKick.Engine.Tests.Physics;

/// <summary>A scene at rest is not stepped, yet anything that changes it still takes effect at once.</summary>
public class RestingSceneTests
{
    [Fact]
    public void A_ball_asleep_on_the_ground_moves_when_pushed()
    {
        var world = new World();
        Ground(world);
        var (go, rb, _, _) = Ball(world, new Vector3(0, 0.5f, 0));
        Run(world, 300); // long enough to fall asleep
        var rest = go.transform.position;
        rb.velocity = new Vector3(4, 0, 0);
        Run(world, 10);
        // Ten frames of 0.02 s at 4 m/s would carry a free ball 0.8 m, so half of that is asked.
        Assert.True(go.transform.position.X - rest.X > 0.4f, "a sleeping ball ignored its new velocity");

        Run(world, 300);
        rest = go.transform.position;
        rb.AddForce(new Vector3(0, 0, 400), ForceMode.Force);
        Run(world, 10);
        Assert.True(go.transform.position.Z - rest.Z > 0.2f, "a sleeping ball ignored a force");
    }

    [Fact]
    public void A_static_moved_into_a_resting_trigger_ball_is_still_reported()
    {
        var world = new World();
        var (ball, rb, col, rec) = Ball(world, new Vector3(0, 1, 0), gravity: false);
        rb.isKinematic = true;
        col.isTrigger = true;
        var wall = Box(world, "wall", new Vector3(5, 1, 0), new Vector3(1, 2, 1));
        Run(world, 20);
        Assert.Empty(rec.Triggers);
        // The wall is 1 m wide, so its near face now passes through the ball's centre at x = 0.
        wall.transform.position = new Vector3(0.5f, 1, 0);
        Run(world, 2);
        Assert.Equal(["enter:wall"], rec.Triggers);
        wall.transform.position = new Vector3(5, 1, 0);
        Run(world, 2);
        Assert.Equal(["enter:wall", "exit:wall"], rec.Triggers);
    }
}
