/*
 * Checks how a drag turns into a clamped offset, an aim point on the screen, a curved list of
 * points and finally one velocity per fixed step. Some tests emit the drag events straight to the
 * event manager, while others send pointer input through the host and step it, so that the input
 * surface and the kick state take part too. Each test builds its GameFixture first, because App
 * and GlobalData are static and are used after that. Pixel values depend on the window size; path
 * points are in world units.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

public class DragPathTests
{
    // The bounds (375 and -37.5 at 540x960) and the anchor's 150 px lift scale with the reference screen fitted
    // into the window: by the height in portrait 9:16 and in landscape, by the width in a narrower window.
    [Theory]
    [InlineData(720, 1280, 1000, 500, 200)]
    [InlineData(720, 1280, -200, -50, 200)]
    [InlineData(1080, 1920, 1000, 750, 300)]
    [InlineData(1080, 1920, -200, -75, 300)]
    [InlineData(720, 960, 100, 100, 150)]
    [InlineData(720, 1920, 1000, 500, 200)]
    [InlineData(1280, 720, 1000, 281.25f, 112.5f)]
    [InlineData(360, 640, -200, -25, 100)]
    public void Vertical_drag_is_clamped_to_bounds_scaled_to_the_screen(int width, int height, float dy, float expected, float lift)
    {
        using var g = new GameFixture(width: width, height: height);
        App.EventManager.emit("onDrapStart", null);
        App.EventManager.emit("onDrapMove", new Vector3(37, dy, 0));
        // For 1080x1920 the scale is 2, so a drag of 1000 is cut to 375 * 2 = 750 and the aim lies
        // at 960 + 300 + 750 = 2010. For 1280x720 the height gives 720 / 960 = 0.75, hence 281.25
        // and 112.5.
        Assert.Equal(expected, g.Drag.DrapV.Y, 3);
        // Only the vertical part is clamped; the horizontal 37 comes through unchanged in each
        // window size.
        Assert.Equal(37, g.Drag.DrapV.X);
        var aim = (Vector3)g.Events.Last(e => e.Name == "onMoveTs").Payload!;
        Assert.Equal(width / 2 + 37, aim.X);
        Assert.Equal(height / 2 + lift + expected, aim.Y, 3);
    }

    [Fact]
    public void A_25_unit_path_has_63_points_and_hands_out_62_velocities_that_walk_it_exactly()
    {
        using var g = new GameFixture();
        var start = g.Logic.BallStartPos;
        var target = start + new Vector3(0, 0, 25);
        g.Drag.PathTo(target);
        Assert.Equal(63, g.Drag.pointList.Count);
        Assert.Equal(start, g.Drag.pointList[0]);
        Assert.True(Vector3.Distance(target, g.Drag.pointList[^1]) < 1e-3f);

        var p = start;
        for (int i = 0; i < 62; i++)
        {
            var v = g.Drag.getCurVelocity();
            Assert.NotEqual(Vector3.Zero, v);
            // One velocity covers one fixed step of 0.02 s, so adding v * 0.02 must land on the
            // next point. Checking each step, not just the end, catches an error that later steps
            // would cancel out.
            p += v * 0.02f;
            Assert.True(Vector3.Distance(g.Drag.pointList[i + 1], p) < 1e-3f, $"step {i} is off the path");
        }
        // Once the segments are used up the answer is zero, and asking again neither throws nor
        // starts the path over.
        Assert.Equal(Vector3.Zero, g.Drag.getCurVelocity());
        Assert.Equal(Vector3.Zero, g.Drag.getCurVelocity());
    }

    [Fact]
    public void A_target_closer_than_one_step_gives_the_start_as_the_only_point_and_no_segment()
    {
        using var g = new GameFixture();
        var start = g.Logic.BallStartPos;
        // The target is about 0.14 units away, too near for even one segment.
        g.Drag.PathTo(start + new Vector3(0.1f, 0, 0.1f));
        Assert.Equal([start], g.Drag.pointList);
        Assert.Equal(Vector3.Zero, g.Drag.getCurVelocity());
    }

    // The bend counts reference pixels: 40 px at 1080x1920 are 20 of them.
    [Theory]
    [InlineData(0, 0, 540)]
    [InlineData(20, -20 * 0.12f, 540)]
    [InlineData(100, -42 * 0.12f, 540)]
    [InlineData(-100, 42 * 0.12f, 540)]
    [InlineData(40, -20 * 0.12f, 1080)]
    [InlineData(-60, 42 * 0.12f, 360)]
    public void The_curve_bends_against_the_horizontal_drag_by_at_most_5_04_units(float dx, float controlOffset, int width)
    {
        // Multiplying before dividing keeps the integer height exact: 540 gives 960, 1080 gives
        // 1920 and 360 gives 640.
        using var g = new GameFixture(width: width, height: width * 16 / 9);
        App.EventManager.emit("onDrapStart", null);
        App.EventManager.emit("onDrapMove", new Vector3(dx, 100, 0));
        var start = g.Logic.BallStartPos;
        var target = start + new Vector3(0, 1, 24);
        g.Drag.PathTo(target);
        var list = g.Drag.pointList;
        // An even number of segments puts a point exactly halfway along the curve, which the next
        // checks read.
        Assert.Equal(0, (list.Count - 1) % 2);
        // Halfway along a quadratic curve lies half the control point's offset from the chord.
        var mid = list[(list.Count - 1) / 2];
        // A drag of 40 px at width 1080 is 20 reference pixels, so the control point moves by -2.4
        // and the midpoint by -1.2. At width 360, -60 px is -90 reference pixels, cut to 42, which
        // gives 5.04 and 2.52.
        Assert.Equal(start.X + controlOffset / 2, mid.X, 3);
        var chord = Vector3.Distance(start, target);
        // The control point is also raised by a quarter of the chord. Here the chord is about
        // 24.02, so the midpoint lies about 3 units above the middle of the straight line.
        Assert.Equal((start.Y + target.Y) / 2 + chord * 0.25f / 2, mid.Y, 2);
    }

    [Theory]
    [InlineData(KickStage.NONE)]
    [InlineData(KickStage.SHOOTING)]
    public void A_pointer_down_while_no_ball_is_ready_is_ignored(KickStage stage)
    {
        using var g = new GameFixture();
        // The stage is forced after the fixture has started, and the events are cleared so that
        // only those of this press are checked.
        GlobalData.CurKickState = stage;
        g.Events.Clear();
        g.Press(0, 200);
        g.Release(0, 200);
        Assert.DoesNotContain("OnPointerDown", g.Names);
        Assert.DoesNotContain("onDrapStart", g.Names);
        Assert.DoesNotContain("onDrapEnd", g.Names);
        Assert.Equal(stage, GlobalData.CurKickState);
    }

    [Fact]
    public void A_press_lifted_without_a_drag_disarms_the_surface_so_a_later_drag_cannot_kick_during_a_shot()
    {
        using var g = new GameFixture();
        // Down and up at the same place, with no move between them, so no drag ever starts.
        g.Host.PointerDown(GameFixture.TouchX, GameFixture.TouchY);
        g.Host.Step();
        g.Host.PointerUp(GameFixture.TouchX, GameFixture.TouchY);
        g.Host.Step();
        Assert.Contains("OnPointerUp", g.Names);
        GlobalData.CurKickState = KickStage.SHOOTING;
        g.Events.Clear();
        g.Shoot(0, 200);
        Assert.DoesNotContain(g.Events, e => e.Name.StartsWith("onDrap", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(2, 3)]
    [InlineData(0, 0)]
    public void A_window_resized_mid_drag_rescales_the_anchor_and_bounds_and_the_drag_still_ends_cleanly(int w, int h)
    {
        using var g = new GameFixture();
        g.Press(0, 60);
        g.World.Screen.Resize(w, h);
        g.Host.PointerMove(GameFixture.TouchX, GameFixture.TouchY + 100);
        g.Host.Step();
        // The size is read back from the screen, because the expected anchor and bound must follow
        // the size it really holds, even for a request of 0x0.
        int sw = g.World.Screen.width, sh = g.World.Screen.height;
        float scale = UiSystem.ScaleFor(sw, sh);
        Assert.Equal(new Vector3(sw / 2, sh / 2 + 150 * scale, 0), g.Drag.StartPos);
        Assert.Equal(375f * scale, g.Drag.MaxDis, 3);
        Assert.All(g.Drag.pointList, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        // The release must still kick after the resize, and three seconds later the game must be
        // ready for the next shot.
        g.Release(0, 88);
        Assert.Contains("onDrapEnd", g.Names);
        Assert.Equal(KickStage.SHOOTING, GlobalData.CurKickState);
        g.Seconds(3f);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.All(g.Logic.BallList, b => Assert.True(float.IsFinite(b.transform.position.Y)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_resize_the_drag_hint_appears_at_the_new_anchor(bool pressInTheResizeFrame)
    {
        using var g = new GameFixture();
        var hint = g.World.FindFirst<GameView>()!.tishi!.transform;
        g.World.Screen.Resize(1080, 1920);
        // Without this step the press comes in the same frame as the resize, so the anchor must
        // already be up to date when the hint is placed.
        if (!pressInTheResizeFrame) g.Host.Step();
        g.Host.PointerDown(540, 500);
        g.Host.Step();
        Assert.True(hint.gameObject.activeSelf);
        // The centre of 1080x1920 is (540, 960), and the lift of 150 doubles to 300 at scale 2.
        Assert.Equal(new Vector3(540, 960 + 300, 0), hint.position);
    }
}
