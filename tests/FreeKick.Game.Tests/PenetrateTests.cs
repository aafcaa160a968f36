/*
 * Plays free kicks in a whole game fixture and reads the outcome from toasts, ball flags, the goal
 * count and the end view. Each test builds its fixture on the layouts below, kicks with g.Shoot
 * and then lets game time run, since the result comes from simulated flight. Penetrate is the
 * static flag GlobalData.Penetrate, flipped by GameView.onClickPenetrate. A click before Shoot
 * therefore covers the whole flight, while a click between Shoot and the timed wait changes the
 * rule for a ball already kicked.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>With penetrate on the ball passes defenders and barriers and stays solid against everything else.</summary>
public sealed class PenetrateTests
{
    // The layouts these tests were made on, with no keeper (he saves a penetrating ball as any other): four defenders
    // across the goal at level 13; towers, barriers, a two-man wall and a patrol at level 25 (the far camera).
    internal static readonly Dictionary<string, string> Layouts = new()
    {
        ["Json/maps.json"] = "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}, "
            + "{\"level\": 13, \"path\": \"Prefab/maps/wall_of_four\", \"count\": 1, \"city\": 1}, "
            + "{\"level\": 14, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}, "
            + "{\"level\": 25, \"path\": \"Prefab/maps/towers_and_barriers\", \"count\": 1, \"city\": 3}]}",
        ["Prefab/maps/wall_of_four.json"] = "{\"name\": \"wall_of_four\", \"children\": [{\"include\": \"Prefab/goal/goal\", \"position\": [0, 0, 0]}, {\"include\": \"Prefab/figures/defender\", \"name\": \"Wall0\", \"position\": [-1.5, 0, -1.6], \"rotation\": [0, 180, 0]}, {\"include\": \"Prefab/figures/defender\", \"name\": \"Wall1\", \"position\": [-0.5, 0, -1.6], \"rotation\": [0, 180, 0]}, {\"include\": \"Prefab/figures/defender\", \"name\": \"Wall2\", \"position\": [0.5, 0, -1.6], \"rotation\": [0, 180, 0]}, {\"include\": \"Prefab/figures/defender\", \"name\": \"Wall3\", \"position\": [1.5, 0, -1.6], \"rotation\": [0, 180, 0]}]}",
        ["Prefab/maps/towers_and_barriers.json"] = "{\"name\": \"towers_and_barriers\", \"children\": [{\"include\": \"Prefab/goal/goal\", \"position\": [0, 0, 0]}, {\"include\": \"Prefab/obstacles/wall_tower\", \"name\": \"WallL\", \"position\": [-7.3, 0, -10], \"scale\": [10, 1, 1]}, {\"include\": \"Prefab/obstacles/wall_tower\", \"name\": \"WallR\", \"position\": [7.3, 0, -10], \"scale\": [10, 1, 1]}, {\"include\": \"Prefab/obstacles/barrier\", \"name\": \"Barrier0\", \"position\": [-2.6, 1.0, -1.4], \"scale\": [1.2, 2, 0.4]}, {\"include\": \"Prefab/obstacles/barrier\", \"name\": \"Barrier1\", \"position\": [2.6, 1.0, -1.4], \"scale\": [1.2, 2, 0.4]}, {\"include\": \"Prefab/figures/defender\", \"name\": \"Wall0\", \"position\": [-0.6, 0, -1.6], \"rotation\": [0, 180, 0]}, {\"include\": \"Prefab/figures/defender\", \"name\": \"Wall1\", \"position\": [0.6, 0, -1.6], \"rotation\": [0, 180, 0]}, {\"include\": \"Prefab/figures/defender\", \"name\": \"Patrol\", \"position\": [0, 0, -0.8], \"components\": [{\"type\": \"MoveX\", \"m_dir\": 1, \"m_limitMinValue\": -2.8, \"m_limitMaxValue\": 2.8, \"m_speed\": 2}]}]}",
    };

    /// <summary>
    /// The click toggles, so the assert also guards the starting state: had the flag been on
    /// already, the click would have turned it off and the test would stop here. The caller owns
    /// the fixture and must dispose it.
    /// </summary>
    private static GameFixture Penetrating(int level)
    {
        var g = new GameFixture(level: level, contentOverrides: Layouts);
        g.World.FindFirst<GameView>()!.onClickPenetrate();
        Assert.True(GlobalData.Penetrate);
        return g;
    }

    /// <summary>
    /// A drag means something different at each level: at level 25 a dy of 99 already clears the
    /// bar, while at level 1 a dy of 130 still strikes it and 200 goes over. Retune these numbers
    /// if the camera or the layouts change.
    /// </summary>
    [Theory]
    // Through the four-man wall and the barrier: the goal.
    [InlineData(13, 0, 20, "Goal!")]
    [InlineData(25, 20, -30, "Goal!")]
    // The frame stays solid: off the post, off the bar.
    [InlineData(1, 10, -37, "Off the post!")]
    [InlineData(1, 0, 130, "Off the bar!")]
    // Over the bar and onto the net's roof: it rolls off behind the goal, never into it.
    [InlineData(25, 0, 99, "Over the bar!")]
    [InlineData(1, 0, 200, "Over the bar!")]
    public void The_ball_passes_defenders_and_barriers_and_nothing_else(int level, float dx, float dy, string toast)
    {
        using var g = Penetrating(level);
        // Held before the kick, so the checks at the end read the ball that was shot even if
        // CurBall has moved on by then.
        var ball = g.Logic.CurBall!;
        g.Shoot(dx, dy);
        // Toasts about the switch itself are dropped, which leaves the verdict on the shot as the
        // first entry. ToList runs the query once, so both toast checks read the same four seconds
        // of play.
        var toasts = g.ToastsDuring(4f).Where(t => !t.StartsWith("Penetrate", StringComparison.Ordinal)).ToList();
        Assert.Equal(toast, toasts.FirstOrDefault());
        if (toast != "Goal!")
        {
            // The first toast alone would miss a ball that bounces off the frame or the net's roof
            // and scores later, so the whole list, the ball's flag and the counter must all agree.
            Assert.DoesNotContain("Goal!", toasts);
            Assert.False(ball.Goal);
            Assert.Equal(0, g.Logic.CurGoalCount);
        }
        // Checked for goals too: passing a defender must not come from making the ball's own
        // collider a trigger, because then posts, bar and pitch would no longer stop it.
        Assert.False(ball.GetComponent<Collider>()!.isTrigger);
    }

    [Fact]
    public void A_short_ball_lands_on_the_pitch_and_stays_on_it()
    {
        using var g = Penetrating(1);
        var ball = g.Logic.CurBall!;
        // A path that comes down on the pitch well short of the goal (the trigger ball of old sank through it here).
        App.EventManager.emit("onDrapStart", null);
        App.EventManager.emit("onDrapMove", Vector3.Zero);
        // The path is set directly instead of through a drag distance, so its end is exact. Its
        // height of 0.25 lies in the middle of the 0.2 to 0.3 band the ball must finish in.
        g.Drag.PathTo(new Vector3(0, 0.25f, -12f));
        g.Logic.onShootBall();
        // Starts at the largest float so that the first frame's height replaces it. Tracking the
        // minimum catches a ball that dips under the pitch and comes back up, which the final
        // height alone would hide.
        float lowest = float.MaxValue;
        for (int i = 0; i < 140; i++)
        {
            g.Host.Step();
            lowest = MathF.Min(lowest, ball.transform.position.Y);
        }
        // Comes before the height checks because a ball still waiting at its spot could satisfy
        // them without proving anything.
        Assert.True(ball.OpenMove && ball.Free, "the ball was not kicked");
        Assert.True(lowest > 0.2f, $"the ball sank to y {lowest}");
        Assert.InRange(ball.transform.position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Penetrate_turned_on_in_flight_lets_the_ball_through()
    {
        using var g = new GameFixture(level: 13, contentOverrides: Layouts);
        var ball = g.Logic.CurBall!;
        g.Shoot(0, 20);
        // The ball is already kicked, so this passes only if the flag is consulted during flight
        // and not fixed at the moment of the kick.
        g.World.FindFirst<GameView>()!.onClickPenetrate();
        g.Seconds(3f);
        Assert.True(ball.Goal);
    }

    [Fact]
    public void Penetrate_turned_off_in_flight_stops_the_ball_at_the_wall()
    {
        using var g = Penetrating(13);
        var ball = g.Logic.CurBall!;
        g.Shoot(0, 20);
        // The second click turns the flag off again. The same drag of (0, 20) scores at this level
        // with penetrate on, so the switch alone accounts for the different ending.
        g.World.FindFirst<GameView>()!.onClickPenetrate();
        Assert.False(GlobalData.Penetrate);
        g.Seconds(3f);
        Assert.True(ball.Lose);
        Assert.Equal("Stopped by a defender", GameMessages.FailText(ball.LoseBy));
    }

    /// <summary>
    /// The rows cover a level with no stored best, a best of 2 that must survive untouched, and a
    /// switch made after the kick, which has to count as assisted just the same.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void A_level_passed_with_penetrate_earns_no_stars_but_passes_and_pays(int storedBest, bool switchedOnInFlight)
    {
        // The key is written only for a positive best, so the rows with 0 start without it and the
        // final read is still expected to give 0.
        using var g = new GameFixture(level: 13, seed: p => { if (storedBest > 0) p.SetInt("fk_stars_13", storedBest); }, contentOverrides: Layouts);
        var view = g.World.FindFirst<GameView>()!;
        if (!switchedOnInFlight) view.onClickPenetrate();
        g.Shoot(0, 20);
        if (switchedOnInFlight) view.onClickPenetrate();
        // Has to outlast both the flight and the opening of the end view, because Shown is read
        // straight afterwards.
        g.Seconds(4.5f);
        var shown = g.World.FindFirst<EndView>()!;
        var result = shown.Shown!;
        Assert.True(result.Assisted);
        Assert.Equal(0, result.Stars);
        Assert.Equal(150, result.Coins);
        // Assistance costs the stars but not the progress: level 13 moves on to 14, and the
        // balance goes from 0 to the 150 paid.
        Assert.Equal((14, 150), (g.Progress.curLevel, g.Progress.coin));
        Assert.Equal(storedBest, g.Prefs.GetInt("fk_stars_13"));
        Assert.StartsWith("No stars: assisted.", shown.m_bestText!.text, StringComparison.Ordinal);
        // With no stars earned none may stand out, so each must have the colour of the first.
        Assert.All(shown.m_stars, star => Assert.Equal(shown.m_stars[0].color, star.color));
    }
}
