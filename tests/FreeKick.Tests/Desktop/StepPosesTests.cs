using System.Numerics;
using FreeKick.Desktop;
using FreeKick.Engine;

namespace FreeKick.Tests.Desktop;

/// <summary>Things moved by the fixed steps drawn between their step poses, without a GL.</summary>
public class StepPosesTests
{
    private const float Step = 0.02f;

    private static Matrix4x4 Pose(Vector3 t, float yawDeg = 0f, float scale = 1f) => Pose(t, yawDeg, new Vector3(scale));

    private static Matrix4x4 Pose(Vector3 t, float yawDeg, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(t);

    public static TheoryData<string, Matrix4x4, Matrix4x4, float, Matrix4x4> Moves => new()
    {
        // what moves, its pose before the step and after it, the fraction of the way, the pose drawn
        { "slides", Pose(Vector3.Zero), Pose(new Vector3(0.4f, 0, 0)), 0.25f, Pose(new Vector3(0.1f, 0, 0)) },
        { "turns", Pose(Vector3.One), Pose(Vector3.One, 90), 0.5f, Pose(Vector3.One, 45) },
        { "turns the short way", Pose(Vector3.Zero, 170), Pose(Vector3.Zero, -170), 0.5f, Pose(Vector3.Zero, 180) },
        { "grows", Pose(Vector3.Zero, 0, 1f), Pose(Vector3.Zero, 0, 1.5f), 0.5f, Pose(Vector3.Zero, 0, 1.25f) },
        { "mirrored, moving", Pose(Vector3.Zero, 30, new Vector3(-1, 1, 1)), Pose(new Vector3(0, 0.2f, 0), 30, new Vector3(-1, 1, 1)), 0.5f, Pose(new Vector3(0, 0.1f, 0), 30, new Vector3(-1, 1, 1)) },
        { "at the start", Pose(Vector3.Zero, 10), Pose(new Vector3(0.3f, 0.1f, 0), 20), 0f, Pose(Vector3.Zero, 10) },
        { "at the end", Pose(Vector3.Zero, 10), Pose(new Vector3(0.3f, 0.1f, 0), 20), 1f, Pose(new Vector3(0.3f, 0.1f, 0), 20) },
        // jumps are drawn where they land
        { "a ball back on its spot", Pose(new Vector3(3, 1, 14)), Pose(new Vector3(0, 0.25f, -21.2f)), 0.5f, Pose(new Vector3(0, 0.25f, -21.2f)) },
        { "just over 75 m/s", Pose(Vector3.Zero), Pose(new Vector3(1.52f, 0, 0)), 0.5f, Pose(new Vector3(1.52f, 0, 0)) },
        { "just under 75 m/s", Pose(Vector3.Zero), Pose(new Vector3(1.48f, 0, 0)), 0.5f, Pose(new Vector3(0.74f, 0, 0)) },
        { "a half turn", Pose(Vector3.Zero, 0), Pose(Vector3.Zero, 180), 0.5f, Pose(Vector3.Zero, 180) },
        { "popping up from nothing", Pose(Vector3.Zero, 0, 0f), Pose(Vector3.Zero, 0, 1f), 0.5f, Pose(Vector3.Zero, 0, 1f) },
        { "tripled", Pose(Vector3.Zero, 0, 1f), Pose(Vector3.Zero, 0, 3f), 0.5f, Pose(Vector3.Zero, 0, 3f) },
        { "turned inside out", Pose(Vector3.Zero, 0, Vector3.One), Pose(Vector3.Zero, 0, new Vector3(-1, 1, 1)), 0.5f, Pose(Vector3.Zero, 0, new Vector3(-1, 1, 1)) },
        // a child squeezed along a turned parent's axis is sheared: no pose rebuilds it
        { "sheared", Pose(Vector3.Zero, 45) * Matrix4x4.CreateScale(1, 1, 3), Pose(new Vector3(0.1f, 0, 0), 45) * Matrix4x4.CreateScale(1, 1, 3), 0.5f,
            Pose(new Vector3(0.1f, 0, 0), 45) * Matrix4x4.CreateScale(1, 1, 3) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    internal void A_step_is_drawn_part_way_and_a_jump_where_it_lands(string _, Matrix4x4 before, Matrix4x4 after, float alpha, Matrix4x4 drawn)
    {
        var got = StepMove.Drawn(before, after, alpha, Step);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(got[i, j] - drawn[i, j]) < 1e-4f, $"[{i},{j}] is {got[i, j]}, not {drawn[i, j]}:\n{got}\n{drawn}");
    }

    /// <summary>Moves one object in its fixed steps at a steady speed, another in its frames.</summary>
    private sealed class Mover : Behaviour
    {
        public Transform? Stepped, Framed, Teleported;
        public float Speed = 20f;
        public int Steps;
        public int TeleportAt = -1;

        protected override void FixedUpdate()
        {
            Steps++;
            if (Stepped is not null) Stepped.localPosition += new Vector3(0, 0, Speed * World.Time.FixedDeltaTime);
            if (Teleported is not null)
                Teleported.localPosition = Steps == TeleportAt ? new Vector3(0, 0.25f, -21.2f) : Teleported.localPosition + new Vector3(0.1f, 0, 0);
        }

        protected override void Update()
        {
            if (Framed is not null) Framed.localPosition += new Vector3(0.05f, 0, 0);
        }
    }

    private static Transform Drawn(World world, string name)
    {
        var go = world.CreateObject(name);
        go.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.Sphere;
        return go.transform;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(50f)]
    [InlineData(37f)]
    internal void What_the_steps_move_advances_every_frame_and_the_rest_is_drawn_where_it_is(float fps)
    {
        var world = new World();
        var ball = Drawn(world, "ball");
        var kicker = Drawn(world, "kicker");
        var mover = world.CreateObject("mover").AddComponent<Mover>();
        mover.Stepped = ball;
        mover.Framed = kicker;
        var poses = new StepPoses();
        poses.Follow(world);
        var drawnBall = new List<float>();
        int firstStepped = -1;
        world.Draw = () =>
        {
            if (firstStepped < 0 && mover.Steps > 0) firstStepped = drawnBall.Count;
            poses.BeginFrame(world);
            drawnBall.Add(poses.PoseOf(ball).Translation.Z);
            // Moved in the frame, after the steps: drawn where it is.
            Assert.Equal(kicker.localToWorldMatrix, poses.PoseOf(kicker));
            // Drawn a step behind at most, never ahead of where the steps put it.
            float z = ball.position.Z, drawn = drawnBall[^1];
            if (mover.Steps == 0) { Assert.Equal(z, drawn); return; }
            Assert.InRange(drawn, z - 20f * Step - 1e-4f, z + 1e-4f);
            Assert.Equal(z - 20f * Step * (1f - world.Time.FixedAlpha), drawn, 3);
        };
        for (int i = 0; i < fps; i++) world.Frame(1f / fps);
        Assert.True(mover.Steps > 40);
        // One frame's worth at this rate, give or take the alpha's float error.
        float perFrame = 20f / fps;
        for (int i = firstStepped + 1; i < drawnBall.Count; i++)
            Assert.True(MathF.Abs(drawnBall[i] - drawnBall[i - 1] - perFrame) < 0.01f, $"frame {i}: {drawnBall[i - 1]} to {drawnBall[i]}");
    }

    [Fact]
    internal void A_jump_in_a_step_snaps_and_a_move_outside_the_steps_is_drawn_at_once()
    {
        var world = new World();
        var ball = Drawn(world, "ball");
        var mover = world.CreateObject("mover").AddComponent<Mover>();
        mover.Teleported = ball;
        mover.TeleportAt = 30;
        var poses = new StepPoses();
        poses.Follow(world);
        var drawn = new List<(int Steps, Vector3 At, Vector3 Is)>();
        world.Draw = () =>
        {
            poses.BeginFrame(world);
            drawn.Add((mover.Steps, poses.PoseOf(ball).Translation, ball.position));
        };
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Contains(drawn, d => d.At != d.Is);
        // From the step that put it on its spot, it is drawn there, never on the way.
        var after = drawn.Where(d => d.Steps == 30).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, d => Assert.Equal(new Vector3(0, 0.25f, -21.2f), d.At));

        // Put back by a timer or the UI between steps: drawn there in the same frame, and not slid from there after.
        mover.Teleported = null;
        world.Frame(1f / 60f);
        ball.position = new Vector3(5, 0, 0);
        world.Frame(1f / 120f);
        Assert.Equal(new Vector3(5, 0, 0), drawn[^1].At);
        for (int i = 0; i < 5; i++)
        {
            world.Frame(1f / 60f);
            Assert.Equal(new Vector3(5, 0, 0), drawn[^1].At);
        }
    }

    [Fact]
    internal void Another_world_is_followed_afresh_and_the_old_one_no_longer_noted()
    {
        var first = new World();
        var ball = Drawn(first, "ball");
        first.CreateObject("mover").AddComponent<Mover>().Stepped = ball;
        var poses = new StepPoses();
        poses.Follow(first);
        first.Frame(0.05f);
        poses.BeginFrame(first);
        Assert.Equal(1, poses.Sliding);

        var second = new World();
        poses.Follow(second);
        first.Frame(0.05f);
        poses.BeginFrame(second);
        Assert.Equal(0, poses.Sliding);
        Assert.Equal(ball.localToWorldMatrix, poses.PoseOf(ball));
    }

    [Fact]
    internal void A_kicked_ball_is_drawn_further_on_every_frame_at_144_hz_and_the_next_one_on_its_spot_at_once()
    {
        using var game = new GameFixture();
        var poses = new StepPoses();
        poses.Follow(game.World);
        var drawn = new List<(BallControl2 Ball, Vector3 At, Vector3 Is)>();
        game.World.Draw = () =>
        {
            poses.BeginFrame(game.World);
            if (game.Logic.CurBall is { } b) drawn.Add((b, poses.PoseOf(b.transform).Translation, b.transform.position));
        };
        game.Host.FrameTime = 1f / 144f;
        var first = game.Logic.CurBall!;
        game.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        game.Seconds(3.5f);
        Assert.Contains("ontest1", game.Names);

        // On its way to the goal, the ball is drawn a little further on in every frame, though it moves in one of three.
        var flight = drawn.Where(d => d.Ball == first && d.Is.Z > -20f && d.Is.Z < -8f).ToList();
        Assert.True(flight.Count > 40, $"{flight.Count} frames of flight");
        for (int i = 1; i < flight.Count; i++)
            Assert.True(flight[i].At.Z - flight[i - 1].At.Z > 0.05f, $"frame {i}: drawn at z {flight[i - 1].At.Z}, then {flight[i].At.Z}");
        Assert.Contains(flight, d => d.At != d.Is);
        // Never more than a step's flight behind where it is.
        Assert.All(drawn, d => Assert.True(Vector3.Distance(d.At, d.Is) < 30f * 0.02f, $"drawn {d.At}, is at {d.Is}"));

        // The next ball is drawn on its spot from its first frame there.
        var next = drawn.Where(d => d.Ball != first).ToList();
        Assert.NotEmpty(next);
        var onSpot = next.SkipWhile(d => Vector3.Distance(d.Is, game.Logic.BallStartPos) > 0.01f).ToList();
        Assert.NotEmpty(onSpot);
        Assert.All(onSpot, d => Assert.Equal(d.Is, d.At));
    }
}
