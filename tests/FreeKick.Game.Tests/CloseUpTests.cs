using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The goal close-up: a camera move on a goal that is over, camera exactly back, before the next ball.</summary>
public sealed class CloseUpTests
{
    [Fact]
    public void A_curved_goal_gets_a_close_up_and_the_camera_is_back_on_its_preset_before_the_next_ball()
    {
        using var f = new GameFixture();
        var cam = Camera.Main(f.World)!.transform;
        var (pos, rot) = (cam.position, cam.localRotation);
        f.Shoot(-12, 92);
        bool moved = false;
        while (GlobalData.CurKickState != KickStage.IDLE)
        {
            f.Host.Step();
            moved |= Vector3.Distance(cam.position, pos) > 1f;
        }
        Assert.True(moved, "the camera went in for the close-up");
        Assert.Equal([1, 2, 0], f.Events.Where(e => e.Name is "ontest1" or "ontest2").Select(e => (int)e.Payload!));
        Assert.Equal((pos, rot), (cam.position, cam.localRotation));
        // The level passes with the camera released: its preset stays put from then on.
        f.Seconds(2.5f);
        Assert.Equal(2, f.Progress.curLevel);
        Assert.Equal((pos, rot), (cam.position, cam.localRotation));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(7f, -27.5f, 25f)]
    // A low camera the blend back lands a float step off: only putting it back makes it exact.
    [InlineData(0.92f, -14.65f, 5f)]
    public void The_close_up_comes_back_to_the_preset_in_force_not_the_first_one(float y, float z, float pitch)
    {
        using var f = new GameFixture();
        var cam = Camera.Main(f.World)!.transform;
        // As a level with another preset would leave it.
        cam.position = new Vector3(0, y, z);
        cam.localEulerAngles = new Vector3(pitch, 0, 0);
        var (pos, rot) = (cam.position, cam.localRotation);
        var closeUp = f.World.FindFirst<GoalCloseUp>()!;
        Assert.True(closeUp.Play(1f));
        f.Seconds(0.5f);
        Assert.True(Vector3.Distance(cam.position, pos) > 1f);
        // The move back glides onto the preset before the end; no jump at the end.
        f.Seconds(0.45f);
        Assert.True(closeUp.Playing);
        Assert.True(Vector3.Distance(cam.position, pos) < 1e-3f, $"back at {cam.position}, not {pos}");
        Assert.True(Quaternion.Dot(cam.localRotation, rot) > 0.99999f);
        f.Seconds(0.1f);
        Assert.False(closeUp.Playing);
        Assert.Equal((pos, rot), (cam.position, cam.localRotation));
        f.Seconds(1f);
        Assert.Equal((pos, rot), (cam.position, cam.localRotation));
    }

    [Fact]
    public void No_close_up_starts_without_the_time_for_it_or_while_one_plays()
    {
        using var f = new GameFixture();
        var closeUp = f.World.FindFirst<GoalCloseUp>()!;
        Assert.False(closeUp.Play(0.3f));
        Assert.False(closeUp.Play(float.NaN));
        Assert.True(closeUp.Play(1.5f));
        Assert.False(closeUp.Play(1.5f));
    }

    // Level 7: a barrier runs across in front of the goal, right where the designed close-up stands. Level 23: a small
    // goal off to the left behind a tower, seen from a wide window.
    [Theory]
    [InlineData(7, 72, 270, 540, 960)]
    [InlineData(23, -126, 90, 540, 960)]
    [InlineData(1, 0, 99, 1280, 720)]
    public void The_close_up_looks_at_the_goal_scored_past_every_obstacle(int level, float dx, float dy, int width, int height)
    {
        using var f = new GameFixture(level, width, height);
        float s = f.World.UI.Scale;
        var camera = Camera.Main(f.World)!;
        f.Host.Drag(width / 2f, MathF.Round(height * 200f / 960f), dx * s, dy * s);
        while (!f.Names.Contains("ontest2") && f.World.Time.GameTime < 5) f.Host.Step();
        Assert.Contains("ontest2", f.Names);
        var goal = GoalMouth.GoalsOf(f.Logic.CurMap).Single(g => g.Scored);
        var corners = GoalMouth.Corners(goal, f.Logic.BallStartPos)!;
        var mid = corners.Aggregate(Vector3.Zero, (a, c) => a + c) / 4f;
        var eye = camera.transform.position;
        foreach (var target in corners.Select(c => Vector3.Lerp(mid, c, 0.8f)).Append(mid))
        {
            var d = target - eye;
            // Nothing but the goal itself between the eye and the mouth, and the mouth on screen.
            if (f.World.Physics.Raycast(new Ray(eye, Vector3.Normalize(d)), out var hit, d.Length(), ~(1 << PhysicsLayers.AimBoard | 1 << PhysicsLayers.BallInPlay | 1 << PhysicsLayers.BallOnSpot)))
            {
                bool own = false;
                for (var p = hit.collider.transform; p is not null; p = p.parent) if (p == goal.transform.parent) own = true;
                Assert.True(own, $"{hit.collider.gameObject.name} hides the mouth from {eye}");
            }
            var onScreen = camera.WorldToScreenPoint(target);
            Assert.InRange(onScreen.X, 0, width);
            Assert.InRange(onScreen.Y, 0, height);
        }
    }
}
