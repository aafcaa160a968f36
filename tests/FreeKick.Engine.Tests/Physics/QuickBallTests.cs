using System.Numerics;
using static FreeKick.Engine.Tests.Physics.PhysicsScene;

namespace FreeKick.Engine.Tests.Physics;

/// <summary>The physics' own ball-against-box and ball-against-ball tests and sweeps against Jitter2's general ones.</summary>
public class QuickBallTests
{
    private static World NewWorld(bool general) => new(new WorldOptions { GeneralBallTests = general });

    /// <summary>
    /// Balls dropped, rolled and shot at plain, turned, offset and thin boxes (a pitch whose collider sits below
    /// its object, as the game's does), and one ball rolled into another: every contact message and every ball's
    /// path, frame by frame.
    /// </summary>
    private static (List<string> messages, List<Vector3[]> paths) Script(World world)
    {
        var messages = new List<string>();
        var pitch = Box(world, "pitch", Vector3.Zero, new Vector3(40, 0.2f, 40));
        pitch.GetComponent<BoxCollider>()!.center = new Vector3(0, -0.1f, 0);
        var ramp = Box(world, "ramp", new Vector3(6, 0.3f, 0), new Vector3(3, 0.2f, 2));
        ramp.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        Box(world, "board", new Vector3(0, 0.5f, 9), new Vector3(6, 1, 0.05f)); // thinner than a step of a fast ball
        var post = Box(world, "post", new Vector3(-4, 1, 3), new Vector3(0.2f, 2, 0.2f));
        post.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);

        var dropped = Ball(world, new Vector3(6.5f, 3, 0), radius: 0.25f, name: "dropped");
        var rolled = Ball(world, new Vector3(-8, 0.25f, 3), radius: 0.25f, name: "rolled");
        var shot = Ball(world, new Vector3(0, 0.6f, 0), radius: 0.11f, name: "shot");
        shot.rb.continuous = true;
        var cue = Ball(world, new Vector3(-6, 0.25f, -6), radius: 0.25f, name: "cue");
        var target = Ball(world, new Vector3(-3, 0.25f, -6.1f), radius: 0.25f, name: "target");
        var balls = new[] { dropped, rolled, shot, cue, target };
        var paths = new List<Vector3[]>();
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame == 2) rolled.rb.velocity = new Vector3(6, 0, 0);
            if (frame == 3) cue.rb.velocity = new Vector3(5, 0, 0);
            if (frame == 4) shot.rb.velocity = new Vector3(0.5f, 2, 45);
            world.Frame(Dt);
            foreach (var b in balls)
            {
                foreach (var c in b.rec.Collisions) messages.Add($"{frame} {b.go.name} hit {c.gameObject.name}");
                b.rec.Collisions.Clear();
            }
            paths.Add(balls.Select(b => b.go.transform.position).ToArray());
        }
        return (messages, paths);
    }

    [Fact]
    public void Balls_hit_the_same_boxes_at_the_same_frames_and_follow_the_same_paths_either_way()
    {
        var (quickMessages, quickPaths) = Script(NewWorld(false));
        var (generalMessages, generalPaths) = Script(NewWorld(true));
        Assert.Contains(quickMessages, m => m.Contains("dropped hit ramp"));
        Assert.Contains(quickMessages, m => m.Contains("rolled hit post"));
        Assert.Contains(quickMessages, m => m.Contains("shot hit board"));
        Assert.Contains(quickMessages, m => m.Contains("cue hit target"));
        Assert.Equal(generalMessages, quickMessages);
        var worst = new float[5];
        for (int f = 0; f < quickPaths.Count; f++)
            for (int b = 0; b < worst.Length; b++)
                worst[b] = MathF.Max(worst[b], Vector3.Distance(quickPaths[f][b], generalPaths[f][b]));
        // Jitter2's general search leaves a little noise in its contact normals (a ball dropped straight onto the
        // ramp drifts sideways by 2 cm), and it touches with a ring of points where the quick path uses one: over
        // six seconds and ten metres of rolling the paths part by centimetres (3.5 cm at most here).
        Assert.All(worst, w => Assert.InRange(w, 0f, 0.05f));
        Assert.True(worst[2] < 1e-4f); // the shot: swept into the board and stopped, the same either way
        // The fast ball stayed on this side of the thin board.
        Assert.True(quickPaths[^1][2].Z < 9f);
    }

    [Fact]
    public void A_ball_whose_centre_is_just_inside_a_box_leaves_by_the_nearest_face()
    {
        var world = NewWorld(false);
        // Nearest face the top (0.1 m), then -z (0.7 m) and +x (1.6 m): the ball must come out on top, straight up.
        Box(world, "block", Vector3.Zero, new Vector3(4, 1, 2));
        var ball = Ball(world, new Vector3(0.4f, 0.4f, -0.3f), radius: 0.25f);
        Run(world, 50);
        var p = ball.go.transform.position;
        Assert.InRange(p.Y, 0.5f + 0.25f - 0.03f, 0.5f + 0.25f + 0.01f); // resting, a little sunk in
        Assert.Equal(0.4f, p.X, 0.001f);
        Assert.Equal(-0.3f, p.Z, 0.001f);
    }

    /// <summary>
    /// The first frame a resting ball is struck by a thin paddle spinning fast about its centre (its tip moves
    /// about 0.9 m a step, far more than the paddle is thick), or -1. Made of one box, or of two arms set off the
    /// centre as a turnstile is.
    /// </summary>
    private static int StruckAt(World world, bool arms, float angle)
    {
        GameObject paddle;
        if (!arms) paddle = Box(world, "paddle", Vector3.Zero, new Vector3(4, 1, 0.05f));
        else
        {
            paddle = new GameObject("turnstile");
            foreach (float x in new[] { 1f, -1f })
            {
                var arm = new GameObject("arm");
                arm.transform.SetParent(paddle.transform, false);
                arm.transform.localPosition = new Vector3(x, 0, 0);
                arm.AddComponent<BoxCollider>().size = new Vector3(2, 1, 0.05f);
            }
            world.Add(paddle);
        }
        var rb = paddle.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1000;
        rb.continuous = true;
        var ball = Ball(world, new Vector3(1.8f * MathF.Cos(angle), 0, 1.8f * MathF.Sin(angle)), radius: 0.1f, gravity: false);
        world.Frame(Dt);
        rb.angularVelocity = new Vector3(0, 25, 0);
        for (int frame = 0; frame < 60; frame++)
        {
            world.Frame(Dt);
            if (ball.rec.Collisions.Count > 0) return frame;
        }
        return -1;
    }

    [Theory]
    [InlineData(false, 0.65f)]
    [InlineData(false, 1.7f)]
    [InlineData(false, 2.75f)]
    [InlineData(true, 0.65f)]
    [InlineData(true, 1.7f)]
    [InlineData(true, 2.75f)]
    public void A_spinning_box_strikes_a_ball_in_its_reach_at_the_first_pass_as_Jitter2_finds_it(bool arms, float angle)
    {
        int quick = StruckAt(NewWorld(false), arms, angle);
        Assert.InRange(quick, 0, 6); // within half a turn
        Assert.Equal(StruckAt(NewWorld(true), arms, angle), quick);
    }

    private sealed class OtherWorld
    {
        internal bool IsDiscoveringCcdContacts => false;
    }

    [Fact]
    public void The_sweep_flag_is_found_on_the_pinned_Jitter2_and_not_on_other_internals()
    {
        Assert.NotNull(PhysicsWorld.SweepFlag(typeof(Jitter2.World)));
        Assert.Null(PhysicsWorld.SweepFlag(typeof(OtherWorld)));
        Assert.Null(PhysicsWorld.SweepFlag(typeof(object)));
    }
}
