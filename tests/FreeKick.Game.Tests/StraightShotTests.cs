/*
 * Plays the straight-shot mode end to end through GameFixture: a pointer drag raises onStartDrag
 * and onSetBallSpeed, OperateLogic turns it into spin and preview dots, and a release sends the
 * ball off until a goal, a hit or a timeout puts it back on its spot. The fixture must exist
 * before anything is read from the static App, which holds the running game. Tests move time on
 * with Host.Step or Seconds, then check the ball, the view, the event list and the log. The last
 * tests feed broken tables, maps and scenes and check which fallback plays.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The straight shots on the real scene: drag to launch and spin, the preview, the ball's states, bad input.</summary>
public sealed class StraightShotTests
{
    /// <summary>
    /// Content entries are keyed by file path and replace that file's text for this run, which is
    /// how the later tests plant broken data.
    /// </summary>
    private static GameFixture Straight(int level = 1, IReadOnlyDictionary<string, string>? content = null) =>
        new(level, contentOverrides: content, scene: GameBoot.StraightScene);

    /// <summary>
    /// Takes the newest launch event, since a drag can send more than one. It throws if none was
    /// sent.
    /// </summary>
    private static Vector3 LastSpeed(GameFixture f) => (Vector3)f.Events.Last(e => e.Name == "onSetBallSpeed").Payload!;

    private static BallControl Ball(GameFixture f) => App.GameLogic!.Ball!;

    /// <summary>
    /// Copies the positions out, so a caller can keep them after the marks themselves are gone.
    /// </summary>
    private static Vector3[] Dots(GameFixture f) =>
        f.Marks.children.Select(t => t.position).ToArray();

    /// <summary>
    /// Launch X is the drag reversed and held to 100, and spin is 0.05 per unit of a drag held to
    /// 140. A drag of 120 gives -100 and 120 * 0.05 = 6, while 300 gives -100 and 140 * 0.05 = 7.
    /// Forward speed stays 150 throughout.
    /// </summary>
    [Theory]
    [InlineData(300, -100, 7)]
    [InlineData(-50, 50, -2.5)]
    [InlineData(0, 0, 0)]
    [InlineData(120, -100, 6)]
    public void A_sideways_drag_launches_against_it_and_spins_back(float dx, float launchX, float spinX)
    {
        using var f = Straight();
        f.Press(dx, 0);
        Assert.Equal(new Vector3(launchX, 0, 150), LastSpeed(f));
        Assert.Equal(new Vector3(launchX, 0, 150), Ball(f).StartVelocity);
        var spin = App.OperateLogic!.getReversVelocity(1);
        Assert.Equal(spinX, spin.X, 4);
        Assert.Equal((0f, 0f), (spin.Y, spin.Z));
        // The event carries the raw drag: 300 here, not the 140 used for the spin.
        var drag = (Vector3)f.Events.Last(e => e.Name == "onStartDrag").Payload!;
        Assert.Equal(new Vector3(dx, 0, 0), drag);
    }

    /// <summary>
    /// The vertical part of a drag must not change the preview, hence the same expected line for 0,
    /// 150 and -220.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(-220)]
    public void No_sideways_drag_puts_17_dots_on_a_line_ahead_of_the_ball_0_88_apart(float dy)
    {
        using var f = Straight();
        f.Press(0, dy);
        // The dots are read only after a frame has run.
        f.Host.Step();
        var ball = Ball(f).transform.position;
        var dots = Dots(f);
        Assert.Equal(17, dots.Length);
        for (int i = 0; i < dots.Length; i++)
        {
            Assert.Equal(ball.X, dots[i].X, 4);
            Assert.Equal(ball.Y, dots[i].Y, 4);
            // The first dot is one spacing ahead of the ball rather than on it, so the last lies
            // 17 * 0.88 = 14.96 ahead.
            Assert.Equal(ball.Z + 0.88f * (i + 1), dots[i].Z, 3);
        }
    }

    [Fact]
    public void The_accumulated_spin_is_bounded_to_250_and_the_step_list_handles_no_steps()
    {
        using var f = Straight();
        f.Press(300, 0);
        var op = App.OperateLogic!;
        Assert.Equal(new Vector3(140, 0, 0), op.OperateDir);
        // An argument of 1 gives 7 for this drag, so 100 would give 700 without the bound.
        Assert.Equal(250f, op.getReversVelocity(100).X);
        // Zero and negative counts give an empty list instead of throwing. With a count of 3 and a
        // second argument of 0, the start point comes back three times.
        Assert.Empty(op.GetMarkPointPosList(0, 2, Vector3.UnitZ, Vector3.One));
        Assert.Empty(op.GetMarkPointPosList(-3, 2, Vector3.UnitZ, Vector3.One));
        Assert.Equal([Vector3.One, Vector3.One, Vector3.One], op.GetMarkPointPosList(3, 0, Vector3.UnitZ, Vector3.One));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(-140)]
    [InlineData(30)]
    public void The_ball_flies_through_the_preview_dots(float dx)
    {
        using var f = Straight();
        f.Press(dx, 0);
        f.Host.Step();
        // The dots must be read before the release, because the launch clears them.
        var dots = Dots(f);
        Assert.Equal(17, dots.Length);
        f.Release(dx, 0);
        long start = f.World.Time.FixedStepCount;
        var ball = Ball(f);
        int matched = 0;
        while (f.World.Time.FixedStepCount - start <= 34)
        {
            f.Host.Step();
            // Counts fixed steps since the release. The preview has one dot per two steps, so step
            // 2 is compared with dots[0] and step 34 with dots[16], and odd steps have no dot. A
            // frame may run no fixed step or several, so n can repeat or jump.
            long n = f.World.Time.FixedStepCount - start;
            if (n % 2 != 0 || n == 0 || n > 34) continue;
            var d = dots[n / 2 - 1];
            Assert.True(Vector3.Distance(d, ball.transform.position) < 0.01f, $"step {n}: ball {ball.transform.position}, dot {d}");
            matched++;
        }
        // Guards against a pass with nothing compared. The floor is below 17 because a frame that
        // runs several steps can jump over an even one.
        Assert.True(matched >= 10, $"only {matched} dots compared");
        Assert.Empty(Dots(f));
    }

    [Fact]
    public void A_straight_drag_scores_the_goal_and_the_next_ball_comes_two_seconds_later()
    {
        using var f = Straight();
        var view = (StraightView)App.UIManager!.getWindow(enWinID.WI_StraightView)!;
        var ball = Ball(f);
        var spot = ball.transform.position;
        // The camera pose is saved before the shot so that the end of the test can show it was
        // restored.
        var cam = Camera.Main(f.World)!.transform;
        var (camPos, camRot) = (cam.position, cam.localRotation);
        f.Shoot(0, 40);
        f.Seconds(1.3f);
        // OpenMove means the flight is still on, while CanMove means the spin may still steer it.
        // A goal ends only the second.
        Assert.True(ball.OpenMove);
        Assert.False(ball.CanMove);
        Assert.True(ball.transform.position.Z > 0, "the ball is in the goal");
        Assert.Equal(1, view.Goals);
        Assert.Equal("Goals 1", view.m_goalCount!.text);
        Assert.True(view.GoalShown);
        Assert.Contains(f.Events, e => e.Name == "ontest1" && e.Payload is 1);
        // It settles in the net rather than floating back out onto the pitch.
        f.Seconds(1.5f);
        Assert.True(ball.OpenMove && ball.transform.position.Z > 0, $"the ball left the goal: {ball.transform.position}");
        Assert.True(ball.Body!.velocity.Length() < 1f);
        // By now 3.3 seconds have passed since the shot. The ball was still in the net at 2.8, so
        // the reset falls between the two checks.
        f.Seconds(0.5f);
        Assert.False(view.GoalShown);
        Assert.False(ball.OpenMove);
        Assert.Equal(spot, ball.transform.position);
        Assert.False(ball.Body.useGravity);
        Assert.Equal((camPos, camRot), (cam.position, cam.localRotation));
        // Pins the order of the payloads over a whole shot, across both event names.
        Assert.Equal([1, 2, 0], f.Events.Where(e => e.Name is "ontest1" or "ontest2").Select(e => (int)e.Payload!));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_wall_stops_the_steering_and_a_second_later_the_ball_is_back_at_rest_on_its_spot()
    {
        using var f = Straight();
        var ball = Ball(f);
        var spot = ball.transform.position;
        // The wall hangs under an untagged parent because the logged name is the struck object's
        // parent, "Holder", not "TestWall".
        var holder = f.World.CreateObject("Holder");
        var wall = f.World.CreateObject("TestWall", holder.transform);
        wall.tag = "wall";
        wall.transform.position = new Vector3(0, 1, -15);
        wall.AddComponent<BoxCollider>().size = new Vector3(6, 2, 0.4f);
        f.Shoot(60, 0);
        while (ball.CanMove && f.World.Time.GameTime < 5) f.Host.Step();
        Assert.False(ball.CanMove);
        // The loop above gives up at 5 seconds, so a ball that never hits fails the assert instead
        // of hanging the run.
        double hitAt = f.World.Time.GameTime;
        Assert.Single(f.World.Log.Captured, e => e.Message == "-----name:Holder");
        // Something else struck before the second is over is ignored entirely.
        var barrier = f.World.CreateObject("TestBarrier");
        barrier.tag = "barrier";
        // Placed right on the ball to force a second contact while the first hit's wait is
        // running.
        barrier.transform.position = ball.transform.position;
        barrier.AddComponent<BoxCollider>().size = Vector3.One;
        f.Seconds(0.5f);
        Assert.DoesNotContain(f.World.Log.Captured, e => e.Message.StartsWith("-----name:", StringComparison.Ordinal) && e.Message != "-----name:Holder");
        Assert.True(ball.OpenMove);
        f.World.Destroy(barrier);
        while (f.World.Time.GameTime < hitAt + 1.02) f.Host.Step();
        // At rest OpenMove is false and CanMove is true again. Spin, speeds and the body's motion
        // must be cleared too, or the next shot would start with leftovers.
        Assert.False(ball.OpenMove);
        Assert.True(ball.CanMove);
        Assert.Equal(spot, ball.transform.position);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.Zero), (ball.Reverse, ball.StartVelocity, ball.CurVelocity));
        Assert.Equal(Vector3.Zero, ball.Body!.velocity);
        Assert.True(ball.Body.isKinematic);
        // Back at rest, the next drag draws a preview again.
        f.Press(20, 0);
        f.Host.Step();
        Assert.Equal(17, Dots(f).Length);
    }

    [Fact]
    public void A_ball_pressed_against_a_barrier_keeps_its_steering_and_is_put_back_a_second_later()
    {
        using var f = Straight();
        var ball = Ball(f);
        var spot = ball.transform.position;
        var barrier = f.World.CreateObject("TestBarrier");
        barrier.tag = "barrier";
        barrier.transform.position = new Vector3(0, 1, -15);
        // The box is 0.4 deep around Z -15, so its near face is at -15.2. The ball flies toward
        // positive Z and must stay short of it.
        barrier.AddComponent<BoxCollider>().size = new Vector3(6, 2, 0.4f);
        f.Shoot(0, 0);
        while (ball.transform.position.Z < -15.9f && f.World.Time.GameTime < 5) f.Host.Step();
        // Taken when the ball's centre passes -15.9, slightly before or about at contact, so the
        // wait of one second is checked as a range of 0.9 to 1.4.
        double touched = f.World.Time.GameTime;
        f.Seconds(0.5f);
        Assert.True(ball.OpenMove && ball.CanMove, "a barrier does not stop the steering");
        Assert.True(ball.transform.position.Z < -15f);
        while (ball.OpenMove && f.World.Time.GameTime < touched + 3) f.Host.Step();
        Assert.False(ball.OpenMove);
        Assert.InRange(f.World.Time.GameTime - touched, 0.9, 1.4);
        Assert.Equal(spot, ball.transform.position);
    }

    /// <summary>
    /// The tag sits on the parent and the collider on its child, so the game has to look up from
    /// the struck part to find the reason.
    /// </summary>
    [Theory]
    [InlineData("wall", "Blocked by the wall")]
    [InlineData("barrier", "Blocked by a barrier")]
    [InlineData("monster", "Stopped by a defender")]
    public void A_straight_miss_says_what_stopped_it(string tag, string toast)
    {
        using var f = Straight();
        // The struck collider may be a limb under the tagged figure.
        var holder = f.World.CreateObject("Obstacle");
        holder.tag = tag;
        var part = f.World.CreateObject("Part", holder.transform);
        part.transform.position = new Vector3(0, 1, -15);
        part.AddComponent<BoxCollider>().size = new Vector3(6, 2, 0.4f);
        f.Shoot(0, 0);
        // Comparing the whole list also proves that a miss shows one toast, not one per contact.
        // The wait outlasts the longest flight.
        Assert.Equal([toast], f.ToastsDuring(StraightView.LongestFlight + 1f));
    }

    [Fact]
    public void A_drag_during_a_flight_changes_the_spin_but_not_the_launch()
    {
        using var f = Straight();
        var ball = Ball(f);
        // A launch without drag has no spin, so sideways bending seen later must come from the
        // second drag.
        f.Shoot(0, 0);
        f.Seconds(0.1f);
        Assert.True(ball.OpenMove && ball.CanMove);
        int speeds = f.Events.Count(e => e.Name == "onSetBallSpeed");
        f.Press(100, 0);
        f.Host.Step();
        // The second drag still raises onSetBallSpeed, but a ball in flight keeps the velocity it
        // was launched with. Only the spin follows, at 100 * 0.05 = 5.
        Assert.Equal(new Vector3(0, 0, 150), ball.StartVelocity);
        Assert.Empty(Dots(f));
        Assert.Equal(5f, App.OperateLogic!.getReversVelocity(1).X, 4);
        float before = ball.Reverse.X;
        f.Seconds(0.1f);
        Assert.True(ball.Reverse.X > before, "the new drag bends the flying ball");
        Assert.True(f.Events.Count(e => e.Name == "onSetBallSpeed") > speeds, "the drag still sends its launch velocity");
    }

    [Fact]
    public void A_release_without_a_launch_velocity_leaves_the_ball_on_its_spot()
    {
        using var f = Straight();
        var ball = Ball(f);
        var spot = ball.transform.position;
        // Raises the release event directly, with no onSetBallSpeed before it, so the ball has no
        // velocity to start with.
        App.EventManager.emit("onMoveBall", null);
        f.Seconds(0.5f);
        Assert.False(ball.OpenMove);
        Assert.Equal(spot, ball.transform.position);
    }

    [Fact]
    public void Pointer_storms_never_throw_nor_feed_a_number_that_is_not_finite_and_the_ball_comes_back_to_rest()
    {
        using var f = Straight();
        var ball = Ball(f);
        var spot = ball.transform.position;
        // The fixed seed makes a failing frame repeatable.
        var rng = new Random(9);
        for (int frame = 0; frame < 900; frame++)
        {
            // The upper bound of Next is exclusive: zero to three events a frame, of kinds 0 to 2,
            // in an order that may include releases without a press.
            int pushes = rng.Next(0, 4);
            for (int i = 0; i < pushes; i++)
            {
                var kind = (PointerEventKind)rng.Next(0, 3);
                float x = rng.Next(-2000, 2600), y = rng.Next(-2000, 3000);
                f.World.Input.Push(kind, x, y);
            }
            f.Host.Step();
            var p = ball.transform.position;
            var v = ball.Body!.velocity;
            // One NaN or infinity makes the whole sum non-finite, so a single check covers all six
            // numbers.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"frame {frame}: {p} {v}");
        }
        // Sends non-finite numbers, a wrong type and null straight to the listeners. These must be
        // ignored without an error line, as the final assert on Errors checks.
        App.EventManager.emit("onStartDrag", new Vector3(float.NaN, float.PositiveInfinity, 0));
        App.EventManager.emit("onStartDrag", "not a vector");
        App.EventManager.emit("onSetBallSpeed", new Vector3(float.NaN, 0, 150));
        App.EventManager.emit("onSetBallSpeed", null);
        // Ends a press the storm may have left open. The wait then covers a full flight, the delay
        // before the next ball and some margin.
        f.World.Input.Push(PointerEventKind.Up, 0, 0);
        f.Seconds(StraightView.LongestFlight + StraightView.NextBallDelay + 1.5f);
        Assert.False(ball.OpenMove);
        Assert.Equal(spot, ball.transform.position);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_level_without_a_row_plays_the_fallback_map_with_level_one_in_memory_only()
    {
        using var f = Straight(level: 99);
        var map = App.GameLogic!.NextMap;
        Assert.NotNull(map);
        Assert.Equal("map_01", map.name);
        Assert.Same(f.World.Find("Game/Maps")!.transform, map.transform.parent);
        Assert.Equal(Vector3.Zero, map.transform.position);
        // The running game drops to level 1, but the stored 99 stays, so the player's saved
        // progress is not overwritten by the fallback.
        Assert.Equal(1, f.Progress.curLevel);
        Assert.Equal(99, f.Prefs.GetInt("curLevel"));
        Assert.NotNull(f.World.Resources.LoadTemplate(GameLogic.FallbackMap));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Of_two_rows_for_one_level_the_later_path_is_played()
    {
        // Both rows claim level 1, and the later one wins. They also show the two accepted
        // spellings of pos, a string and an array.
        var table = """{"maps": [{"level": 1, "path": "Prefab/maps/map_01", "type": 1, "pos": "0,0,0"}, {"level": 1, "path": "Prefab/maps/map_04", "type": 2, "pos": [1, 2, 3]}]}""";
        using var f = Straight(content: new Dictionary<string, string> { ["Json/maps.json"] = table });
        Assert.Equal("map_04", App.GameLogic!.NextMap!.name);
    }

    [Fact]
    public void A_row_naming_a_missing_map_logs_one_line_and_plays_the_fallback()
    {
        var table = """{"maps": [{"level": 1, "path": "Prefab/maps/nowhere"}]}""";
        using var f = Straight(content: new Dictionary<string, string> { ["Json/maps.json"] = table });
        Assert.Equal("map_01", App.GameLogic!.NextMap!.name);
        // Exactly one line, and it must name the path, so that a bad row can be traced.
        Assert.Single(f.Errors);
        Assert.Contains("Prefab/maps/nowhere", f.Errors.Single());
    }

    [Fact]
    public void A_map_file_that_does_not_read_logs_one_line_and_plays_the_fallback()
    {
        // The row itself is good here. The map file it points to is cut off in the middle of its
        // JSON.
        var table = """{"maps": [{"level": 1, "path": "Prefab/maps/map_03"}]}""";
        using var f = Straight(content: new Dictionary<string, string>
        {
            ["Json/maps.json"] = table,
            ["Prefab/maps/map_03.json"] = "{ \"name\": ",
        });
        Assert.Equal("map_01", App.GameLogic!.NextMap!.name);
        Assert.Single(f.Errors);
        // Scoring a goal shows that the fallback map is fully playable, not just loaded.
        f.Shoot(0, 40);
        f.Seconds(1.3f);
        Assert.Equal(1, ((StraightView)App.UIManager!.getWindow(enWinID.WI_StraightView)!).Goals);
    }

    // A file that is not JSON is named by the table loader and by the store ("Error Table => ..."); the mode adds
    // nothing to those. A table that reads but holds no rows is named once, by the mode.
    [Theory]
    [InlineData("{ not json", 2)]
    [InlineData("{\"maps\": 3}", 1)]
    [InlineData("[1, 2]", 1)]
    public void A_maps_table_that_does_not_read_is_named_once_and_the_first_map_plays(string table, int lines)
    {
        using var f = Straight(content: new Dictionary<string, string> { ["Json/maps.json"] = table });
        Assert.Equal("map_01", App.GameLogic!.NextMap!.name);
        Assert.Equal(lines, f.Errors.Count());
        // An upper bound rather than an exact count, since the case that is not JSON gets its
        // lines from the loader and the store.
        Assert.True(f.Errors.Count(e => e.Contains("straight", StringComparison.Ordinal)) <= 1);
    }

    /// <summary>
    /// One scene is not JSON, the other is valid JSON with the wrong shape. Both must end in the
    /// curved mode, where App.GameLogic is null, so the Ball helper can't be used here.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"roots\": 3}")]
    public void A_broken_straight_scene_logs_one_line_and_the_curved_shots_play(string scene)
    {
        using var f = Straight(content: new Dictionary<string, string> { ["Scenes/straight.json"] = scene });
        Assert.Single(f.Errors);
        Assert.NotNull(App.GameLogic2);
        Assert.Null(App.GameLogic);
    }
}
