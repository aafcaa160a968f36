using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The arcade: ten balls from seeded spots, points, streaks, the end of a run and its table of the best.</summary>
[Collection("statics")]
public sealed class ArcadeTests
{
    private static readonly string Arcade = GameBoot.ArgumentFor(GameBoot.ArcadeMode)!;
    private static readonly Vector2 Wide = new(300, 100);
    private static readonly DateTime Day = new(2031, 5, 17, 15, 0, 0);

    private static GameFixture Run(Action<MemoryPreferenceStore>? seed = null)
    {
        var g = new GameFixture(argument: Arcade, seed: seed);
        ArcadeOf(g).Clock = () => Day;
        return g;
    }

    private static ArcadeRun ArcadeOf(GameFixture g) => g.World.FindFirst<ArcadeRun>()!;

    private static Vector2 ScoringDrag(GameFixture g) =>
        ArcadeDrag.Find(g) ?? throw new InvalidOperationException($"no scoring drag from the spot {ArcadeOf(g).Spot}");

    /// <summary>One ball: the drag, then frames until the ball has ended and the next one stands ready (or the run is over).</summary>
    private static void Ball(GameFixture g, Vector2 drag)
    {
        var run = ArcadeOf(g);
        var kicked = g.Logic.CurBall;
        int decided = run.Balls.Count;
        g.Shoot(drag.X, drag.Y);
        for (int i = 0; i < 400 && (run.Balls.Count == decided || !run.Over && (g.Logic.CurBall == kicked || GlobalData.CurKickState != KickStage.IDLE)); i++)
            g.Host.Step();
        Assert.Equal(decided + 1, run.Balls.Count);
    }

    [Fact]
    public void A_run_of_scripted_shots_scores_streaks_ends_on_three_misses_and_enters_the_top_ten()
    {
        using var g = Run();
        var run = ArcadeOf(g);
        Assert.True(run.Active);
        Assert.True(g.Logic.PlaysOwnMap);
        Assert.Equal(("Ball 1 / 10", "0"), (View().m_ballText!.text, View().m_scoreText!.text));
        var expected = 0;
        var streaks = new List<int>();
        // goal, goal, goal (on fire), miss, goal, then three misses in a row end it at ball 8
        var plan = new[] { true, true, true, false, true, false, false, false };
        var spots = new List<Vector3>();
        int streak = 0;
        foreach (var goal in plan)
        {
            spots.Add(run.Spot);
            Assert.Equal(run.Spot, g.Logic.CurBall!.transform.position);
            var drag = goal ? ScoringDrag(g) : Wide;
            Ball(g, drag);
            var ball = run.Balls[^1];
            Assert.Equal(goal, ball.Goal);
            streak = goal ? streak + 1 : 0;
            if (goal)
            {
                bool bend = MathF.Abs(drag.X) / 42f >= ArcadeRules.BendShare;
                // Its points follow from the rules, with or without the corner bonus.
                Assert.Contains(ball.Points, new[] { ArcadeRules.Points(bend, false, streak), ArcadeRules.Points(bend, true, streak) });
                expected += ball.Points;
            }
            streaks.Add(ball.Streak);
            Assert.Equal(expected, ball.Score);
            if (streak >= ArcadeRules.OnFireStreak && !run.Over)
            {
                // On fire: the toast, the label, and the next ball trails flame.
                Assert.True(run.OnFire);
                Assert.True(View().m_fire!.gameObject.activeSelf);
                Assert.Equal(run.m_flameStart, g.Logic.CurBall!.m_trail!.startColor);
            }
        }
        Assert.Equal([1, 2, 3, 0, 1, 0, 0, 0], streaks);
        Assert.Equal(Enumerable.Range(1, 8), run.Balls.Select(b => b.Ball));
        // A goal moves the ball to a new spot; a miss keeps it.
        for (int i = 1; i < plan.Length; i++)
            Assert.Equal(plan[i - 1], spots[i] != spots[i - 1]);
        Assert.True(run.Over);
        Assert.Equal(KickStage.NONE, GlobalData.CurKickState);
        // The run's panel, and the table of the best with this run in it.
        g.Seconds(ArcadeRun.PanelDelay + 0.2f);
        Assert.True(View().EndShown);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), View().m_endScore!.text);
        Assert.Equal("New best!", View().m_endBest!.text);
        Assert.Equal([("1.", expected.ToString(System.Globalization.CultureInfo.InvariantCulture), "2031-05-17")], View().Rows);
        Assert.Equal($"{expected} 2031-05-17", g.Prefs.GetString(ArcadeScores.Key));
        // Levels stay as they were: the arcade passes none and pays none.
        Assert.Equal((1, 1, 0), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel"), g.Prefs.GetInt("coin")));
        Assert.DoesNotContain(g.Names, n => n == "onPassLevel");
        // Enter plays again: a fresh run in the arcade.
        g.World.Input.PushKey("enter");
        g.Host.Step();
        Assert.Equal((GameBoot.CurvedScene, Arcade), (g.World.SceneRequest, g.World.SceneRequestArgument));
    }

    private static ArcadeView View() => (ArcadeView)App.UIManager!.getWindow(enWinID.WI_ArcadeView)!;

    [Fact]
    public void Ten_balls_end_a_run_that_never_misses_three_in_a_row()
    {
        using var g = Run();
        var run = ArcadeOf(g);
        for (int i = 0; i < ArcadeRules.Balls; i++)
        {
            Assert.False(run.Over);
            Assert.Equal(i + 1, run.Ball);
            Ball(g, i % 3 == 2 ? ScoringDrag(g) : Wide);
        }
        Assert.True(run.Over);
        Assert.Equal(ArcadeRules.Balls, run.Balls.Count);
        Assert.All(run.Balls, b => Assert.Equal(b.Ball % 3 == 0, b.Goal));
        // No eleventh ball: nothing can be kicked.
        g.Seconds(3f);
        Assert.Equal(KickStage.NONE, GlobalData.CurKickState);
        Assert.Equal(ArcadeRules.Balls, run.Balls.Count);
    }

    [Fact]
    public void Ten_goals_in_a_row_each_from_a_new_spot_with_the_multiplier_capped()
    {
        using var g = Run();
        var run = ArcadeOf(g);
        for (int i = 0; i < ArcadeRules.Balls; i++) Ball(g, ScoringDrag(g));
        Assert.All(run.Balls, b => Assert.True(b.Goal, $"ball {b.Ball} from its spot missed"));
        Assert.Equal(Enumerable.Range(1, 10), run.Balls.Select(b => b.Streak));
        // Every goal is worth at least the goal's points at its multiplier, which stops at four.
        Assert.All(run.Balls, b => Assert.True(b.Points >= ArcadeRules.GoalPoints * Math.Min(b.Streak, ArcadeRules.MaxMultiplier)));
        Assert.All(run.Balls.Skip(3), b => Assert.Equal(0, b.Points % ArcadeRules.MaxMultiplier));
        Assert.Equal(run.Balls.Sum(b => b.Points), run.Score);
        Assert.True(run.Over);
    }

    [Fact]
    public void The_same_seed_draws_the_same_spots_and_walls()
    {
        List<(Vector3 spot, int wall)> Draw()
        {
            using var g = Run();
            var run = ArcadeOf(g);
            var seen = new List<(Vector3, int)>();
            for (int i = 0; i < 3; i++)
            {
                seen.Add((run.Spot, g.Logic.CurMap!.transform.children.Count(t => t.gameObject.name.StartsWith("Wall", StringComparison.Ordinal))));
                Ball(g, ScoringDrag(g));
            }
            return seen;
        }
        var first = Draw();
        Assert.Equal(first, Draw());
        Assert.Equal(3, first.Select(s => s.spot).Distinct().Count());
        Assert.All(first, s => Assert.InRange(s.wall, 2, 4));
    }

    [Fact]
    public void The_top_ten_keeps_the_best_survives_a_restart_and_drops_damaged_entries_with_one_line()
    {
        string stored = "900 2030-01-02;x 2030-01-01;800 2030-01-03;99999999999 2030-01-01;12 yesterday;;"
            + $"{ArcadeRules.MaxScore + 1} 2030-01-01;700;-5 2030-01-01;600 2030-02-30;500 2030-01-04";
        string saved;
        using (var g = Run(p => p.SetString(ArcadeScores.Key, stored)))
        {
            for (int i = 0; i < ArcadeRules.MissesToEnd; i++) Ball(g, Wide);
            Assert.True(ArcadeOf(g).Over);
            Assert.Equal(3, ArcadeOf(g).Place);
            Assert.Single(g.Errors, e => e.StartsWith(ArcadeScores.Key, StringComparison.Ordinal));
            Assert.Contains("7 damaged entries dropped, 3 kept", g.Errors.Single());
            saved = g.Prefs.GetString(ArcadeScores.Key);
            Assert.Equal("900 2030-01-02;800 2030-01-03;500 2030-01-04;0 2031-05-17", saved);
        }
        // A restart of the game reads the table back as it was written.
        using var again = new GameFixture(scene: GameBoot.TitleScene, seed: p => p.SetString(ArcadeScores.Key, saved));
        Assert.Equal([new ArcadeEntry(900, "2030-01-02"), new ArcadeEntry(800, "2030-01-03"), new ArcadeEntry(500, "2030-01-04"), new ArcadeEntry(0, "2031-05-17")],
            ArcadeScores.Load(again.Prefs, again.World.Log));
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void A_full_table_takes_a_run_only_above_its_last_and_equal_scores_keep_the_earlier_run_above()
    {
        var table = Enumerable.Range(1, 10).Select(i => new ArcadeEntry(i * 100, "2030-01-01")).Reverse().ToList();
        Assert.Equal(-1, ArcadeScores.Add(table, new ArcadeEntry(100, "2030-02-01")));
        Assert.Equal(-1, ArcadeScores.Add(table, new ArcadeEntry(50, "2030-02-01")));
        // Below the run of the same score already there.
        Assert.Equal(2, ArcadeScores.Add(table, new ArcadeEntry(900, "2030-02-01")));
        Assert.Equal(10, table.Count);
        Assert.Equal([1000, 900, 900, 800], table.Take(4).Select(e => e.Score));
        Assert.Equal(("2030-01-01", "2030-02-01"), (table[1].Date, table[2].Date));
        Assert.Equal(200, table[^1].Score);
        // Stored and read again: the same table.
        Assert.Equal(table, ArcadeScores.Parse(ArcadeScores.Format(table), out var dropped));
        Assert.Equal(0, dropped);
        // A text too long for ten entries is not read at all.
        Assert.Empty(ArcadeScores.Parse(new string('9', 10_000), out dropped));
        Assert.Equal(1, dropped);
    }

    [Theory]
    [InlineData(2.9f, 2.0f, true)]
    [InlineData(-2.9f, 2.0f, true)]
    [InlineData(2.9f, 0.6f, false)]   // low in the corner
    [InlineData(0.5f, 2.1f, false)]   // under the middle of the bar
    [InlineData(-1.8f, 2.1f, false)]  // not far enough out
    public void A_top_corner_is_far_out_and_high_in_the_mouth(float x, float y, bool corner)
    {
        using var g = Run();
        Assert.Equal(corner, ArcadeRun.IsTopCorner(g.Logic, new Vector3(x, y, 0.3f)));
    }
}
