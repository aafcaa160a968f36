using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The goal replayed: what is recorded, what the replay shows, skipping it, watching it again.</summary>
[Collection("statics")]
public sealed class ReplayTests
{
    private static readonly Vector2 OpenGoal = new(-12, 92);

    private static GoalReplay ReplayOf(GameFixture g) => g.World.FindFirst<GoalReplay>()!;

    private static Camera MainCamera(GameFixture g) => Camera.Main(g.World)!;

    /// <summary>The open-goal shot of level 1, with the ball's pose after each frame's last fixed step, until the replay starts.</summary>
    private static List<(double t, Vector3 p)> ShootUntilReplay(GameFixture g)
    {
        var ball = g.Logic.CurBall!;
        var seen = new List<(double, Vector3)>();
        var replay = ReplayOf(g);
        g.Shoot(OpenGoal.X, OpenGoal.Y);
        for (int i = 0; i < 300 && !replay.Playing; i++)
        {
            g.Host.Step();
            if (!replay.Playing) seen.Add((g.World.Time.FixedTime, ball.transform.position));
        }
        Assert.True(replay.Playing, "no replay after the goal");
        return seen;
    }

    [Fact]
    public void A_goal_replays_the_balls_recorded_positions_exactly_and_puts_everything_back()
    {
        using var g = new GameFixture(replays: true);
        var ball = g.Logic.CurBall!;
        var mainCamera = MainCamera(g);
        var kicker = g.Logic.m_player!.transform;
        var seen = ShootUntilReplay(g);
        var replay = ReplayOf(g);
        var restingAt = seen[^1].p;
        var (from, to) = replay.Span;
        // From a little before the kick moment to a moment after the ball met the net.
        Assert.InRange(replay.Kept.OpenAt - from, replay.m_before - 0.021, replay.m_before + 0.001);
        Assert.InRange(to - replay.Kept.GoalAt, replay.m_after - 0.021, replay.m_after + 0.001);
        Assert.Equal(0f, g.World.Time.TimeScale);
        Assert.NotSame(mainCamera, MainCamera(g));
        Assert.Same(replay.m_camera, MainCamera(g));
        Assert.True(App.UIManager!.getWindow(enWinID.WI_ReplayView)!.gameObject.activeInHierarchy);

        // At each moment a frame of play ended, the replay shows the ball where it was then.
        int checkedPoses = 0;
        foreach (var (t, p) in seen.Where(s => s.t >= from && s.t <= to))
        {
            replay.Seek(t);
            Assert.True(Vector3.Distance(p, ball.transform.position) < 1e-4f, $"at {t:0.000} the replay shows {ball.transform.position}, play had {p}");
            checkedPoses++;
        }
        Assert.True(checkedPoses > 40, $"{checkedPoses} poses compared");
        // The kicker plays his kick again: his shooting leg swings through the replay.
        var leg = kicker.Find("Body/LegR")!;
        var swing = new List<Quaternion>();
        for (double t = from; t <= to; t += 0.05) { replay.Seek(t); swing.Add(leg.localRotation); }
        Assert.True(swing.Max(q => 1f - MathF.Abs(Quaternion.Dot(q, swing[0]))) > 0.01f, "the kicker stands still in the replay");

        // Played at a quarter of the speed of play, in real time, while the game stands still.
        replay.Seek(from);
        double gameTime = g.World.Time.GameTime;
        int frames = 0;
        while (replay.Playing && frames < 2000) { g.Host.Step(); frames++; }
        Assert.InRange(frames / 60.0, (to - from) / replay.m_speed - 0.1, (to - from) / replay.m_speed + 0.1);
        Assert.Equal(gameTime, g.World.Time.GameTime);
        // Everything back: the ball where it lay, the main camera, time running, the label gone.
        Assert.True(Vector3.Distance(restingAt, ball.transform.position) < 1e-4f);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Same(mainCamera, MainCamera(g));
        Assert.False(App.UIManager.getWindow(enWinID.WI_ReplayView)!.gameObject.activeInHierarchy);
        // The level goes on as without a replay: the pass, 2 s of game time after the goal.
        g.Seconds(2.2f);
        Assert.Equal(2, g.Progress.curLevel);
    }

    [Theory]
    [InlineData("pad", false)]      // a gamepad's button
    [InlineData("space", false)]
    [InlineData("r", false)]        // a key that would restart the level only skips
    [InlineData("enter", false)]
    [InlineData(null, false)]       // a click anywhere
    [InlineData("escape", true)]    // ends it and asks the quit question, whose cancel plays on
    public void Any_key_or_click_skips_the_replay_at_once_and_leaves_time_running(string? key, bool asks)
    {
        using var g = new GameFixture(replays: true);
        var map = g.Logic.CurMap;
        var ball = g.Logic.CurBall!;
        var mainCamera = MainCamera(g);
        var seen = ShootUntilReplay(g);
        var replay = ReplayOf(g);
        g.Host.Step(30);
        Assert.True(replay.Playing);
        if (key is null) { g.Host.PointerDown(100, 500); g.Host.PointerUp(100, 500); }
        else if (key == "pad") g.World.Input.Gamepads.Set(0, new GamepadState(true, 0, 0, PadButton.X));
        else g.World.Input.PushKey(key);
        g.Host.Step();
        if (key == "pad") g.World.Input.Gamepads.Set(0, new GamepadState(true, 0, 0, PadButton.None));
        Assert.False(replay.Playing);
        Assert.True(Vector3.Distance(seen[^1].p, ball.transform.position) < 0.05f);
        Assert.Same(mainCamera, MainCamera(g));
        Assert.Same(map, g.Logic.CurMap);
        var box = App.UIManager!.getWindow(enWinID.WI_MessageBox);
        Assert.Equal(asks, box is not null && box.gameObject.activeInHierarchy);
        if (asks)
        {
            Assert.Equal(0f, g.World.Time.TimeScale);
            g.World.Input.PushKey("escape");
            g.Host.Step();
        }
        Assert.Equal(1f, g.World.Time.TimeScale);
        g.Seconds(2.2f);
        Assert.Equal(2, g.Progress.curLevel);
    }

    [Fact]
    public void Watch_again_replays_the_last_goal_on_its_own_map_after_the_level_moved_on_and_the_panel_comes_back()
    {
        using var g = new GameFixture();
        var replay = ReplayOf(g);
        g.Shoot(OpenGoal.X, OpenGoal.Y);
        g.Seconds(3.8f);
        var panel = (EndView)App.UIManager!.getWindow(enWinID.WI_EndView)!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(replay.HasGoal);
        var next = g.Logic.CurMap!;
        Assert.Equal("map_02", next.name);
        var goalAt = replay.Kept.Pose(replay.Kept.Count - 1, 0).position;

        g.World.Input.PushKey("v");
        g.Host.Step();
        Assert.True(replay.Playing);
        Assert.False(panel.gameObject.activeSelf);
        // Level 1's map is built again for it; level 2's waits hidden.
        var stage = g.World.Find("Game/Maps/Replay stage");
        Assert.NotNull(stage);
        Assert.False(next.activeSelf);
        replay.Seek(replay.Span.to);
        var shown = replay.Kept.Target(0)!.position;
        Assert.True(Vector3.Distance(goalAt, shown) < 0.3f, $"the ball shows at {shown}, it lay at {goalAt}");
        while (replay.Playing) g.Host.Step();
        g.Host.Step();
        Assert.False(stage!.IsAlive);
        Assert.True(next.activeSelf);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        // The next level's ball is on its spot again.
        Assert.Equal(g.Logic.BallStartPos, g.Logic.CurBall!.transform.position);
    }

    [Fact]
    public void Watch_again_with_nothing_recorded_does_nothing()
    {
        using var g = new GameFixture();
        var replay = ReplayOf(g);
        Assert.False(replay.HasGoal);
        Assert.False(replay.Play());
        g.Shoot(OpenGoal.X, OpenGoal.Y);
        g.Seconds(3.8f);
        var panel = (EndView)App.UIManager!.getWindow(enWinID.WI_EndView)!;
        replay.Kept.Clear();
        panel.onClickWatch();
        g.World.Input.PushKey("v");
        g.Host.Step();
        Assert.False(replay.Playing);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void A_shot_that_fails_leaves_the_goal_kept_before_it()
    {
        using var g = new GameFixture(level: 6, replays: true);
        var replay = ReplayOf(g);
        var d = HintDrag.Find(g.Drag, g.Logic, g.World)!.Value;
        g.Shoot(d.X, d.Y);
        for (int i = 0; i < 300 && !replay.Playing; i++) g.Host.Step();
        replay.Skip();
        double goal = replay.Kept.GoalAt;
        g.Seconds(2.5f);
        g.Shoot(300, 100);
        g.Seconds(3f);
        Assert.False(replay.Playing);
        Assert.Equal(goal, replay.Kept.GoalAt);
        Assert.True(replay.HasGoal);
    }
}
