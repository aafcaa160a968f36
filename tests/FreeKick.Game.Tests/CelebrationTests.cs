/*
 * Shoots goals in the running game and checks what the celebration leaves in the world: objects
 * under Game/Effects, the counters of GoalCelebration, the camera's position while drawing and the
 * cheers played. Tests step the host until the goal or the replay begins, then follow the effects
 * frame by frame until they are gone. Two of them do so during a replay, when game time stands
 * still and the effects must not. The class belongs to the xUnit collection "statics", whose tests
 * do not run in parallel with one another.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>A goal's celebration: confetti, the net's bulge, the camera's shake for a top corner, fireworks for three stars, the roar for a bend past the keeper.</summary>
[Collection("statics")]
public sealed class CelebrationTests
{
    private static GoalCelebration Celebration(GameFixture g) => g.World.FindFirst<GoalCelebration>()!;

    /// <summary>
    /// Matches by the start of the name and yields live objects only, evaluated anew at each
    /// enumeration. A caller that wants to see an effect die must keep the objects in a list, since
    /// a later call would just leave the dead ones out.
    /// </summary>
    private static IEnumerable<GameObject> Effects(GameFixture g, string name) =>
        g.World.Find("Game/Effects")!.transform.children.Select(t => t.gameObject).Where(o => o.IsAlive && o.name.StartsWith(name, StringComparison.Ordinal));

    [Fact]
    public void A_goal_throws_confetti_from_the_stands_and_bulges_the_net_where_the_ball_struck_it()
    {
        using var g = new GameFixture();
        var ball = g.Logic.CurBall!;
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        // The goal falls on no fixed frame, so the test steps up to it; the cap of 200 lets a
        // missed shot fail at the assertion below instead of looping for ever.
        for (int i = 0; i < 200 && !ball.Goal; i++) g.Host.Step();
        Assert.True(ball.Goal);
        var confetti = Effects(g, "confetti").ToList();
        Assert.Equal(Celebration(g).m_confettiSpots.Count, confetti.Count);
        // From above the stands behind the goal, and it flies.
        Assert.All(confetti, c => Assert.True(c.transform.position.Z > 10 && c.transform.position.Y > 5));
        g.Host.Step(10);
        // Counted over the child systems of each confetti object, after ten frames in which they
        // can emit.
        Assert.All(confetti, c => Assert.True(c.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount) > 50));

        // The ball runs on into the net: a bulge grows out of the net where it struck, and settles back.
        GameObject? bulge = null;
        // Stops on the frame in which the bulge first appears, so the distance check below
        // compares it with the ball at the moment of the strike and not further on.
        for (int i = 0; i < 60 && bulge is null; i++) { g.Host.Step(); bulge = Effects(g, "net_bulge").FirstOrDefault(); }
        Assert.NotNull(bulge);
        Assert.True(Vector3.Distance(bulge.transform.position, ball.transform.position) < 1.5f, $"the bulge at {bulge.transform.position}, the ball at {ball.transform.position}");
        var depths = new List<float>();
        // The depth is noted before each step, so the last entry is the last one seen while the
        // bulge lived. It must be under half the greatest, which tells a settling net from one
        // that vanishes at full depth.
        for (int i = 0; i < 40 && bulge.IsAlive; i++) { depths.Add(bulge.transform.localScale.Z); g.Host.Step(); }
        Assert.False(bulge.IsAlive);
        Assert.True(depths.Max() > 0.2f && depths[^1] < depths.Max() / 2, string.Join(" ", depths.Select(d => d.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        // The confetti has fallen and gone.
        g.Seconds(8f);
        Assert.Empty(Effects(g, "confetti"));
    }

    /// <summary>A drag whose path goes in through a top corner of the level's goal, clear of everything.</summary>
    private static Vector2? CornerDrag(GameFixture g)
    {
        // Searches a grid of drags in steps of 4, the lowest first and from left to right, through
        // the game's own preview of the path. The first fit is returned, or null if none fits, so
        // the shot follows the level's geometry and no fixed numbers.
        var goal = GoalMouth.GoalsOf(g.Logic.CurMap).First();
        var box = goal.GetComponent<BoxCollider>()!;
        var toLocal = goal.transform.worldToLocalMatrix;
        for (float dy = 60; dy <= 200; dy += 4)
            for (float dx = -160; dx <= 160; dx += 4)
            {
                var path = g.Drag.Preview(new Vector3(dx, dy, 0));
                for (int i = 1; i < path.Count; i++)
                {
                    // In the goal's own space and measured from the centre of its box, so a turned
                    // or moved goal needs no special case and each limit is a plain half size.
                    var local = Vector3.Transform(path[i], toLocal) - box.center;
                    var half = box.size * 0.5f;
                    if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Y) > half.Y || MathF.Abs(local.Z) > half.Z) continue;
                    // Well inside the corner zone, and well inside the frame.
                    if (ShotJudge.IsTopCorner(goal, path[i]) && MathF.Abs(local.X) < half.X - 0.5f && local.Y < half.Y - 0.45f
                        && MathF.Abs(local.X) > half.X * 0.75f && local.Y > half.Y * 0.4f)
                        return new Vector2(dx, dy);
                    // Reached at the first path point inside the box when it is no good corner.
                    // Later points lie deeper in the goal and say nothing about where the ball
                    // came in, so the drag is given up.
                    break;
                }
            }
        return null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_top_corner_goal_shakes_the_camera_as_drawn_and_leaves_it_where_it_was(bool corner)
    {
        using var g = new GameFixture();
        var cam = g.Logic.m_camera!;
        var drag = corner ? CornerDrag(g) ?? throw new InvalidOperationException("no top-corner drag on level 1") : GameFixture.OpenGoalDrag;
        var drawn = new List<(Vector3 drawn, Vector3 after)>();
        Vector3 atDraw = default;
        // Draw runs inside a step, so this catches the camera as the frame shows it; reading the
        // position after the step gives the one that play uses.
        g.World.Draw = () => atDraw = cam.transform.position;
        var ball = g.Logic.CurBall!;
        g.Shoot(drag.X, drag.Y);
        for (int i = 0; i < 200 && !ball.Goal; i++) g.Host.Step();
        Assert.True(ball.Goal, "the shot did not score");
        for (int i = 0; i < 40; i++)
        {
            g.Host.Step();
            drawn.Add((atDraw, cam.transform.position));
        }
        Assert.Equal(corner ? 1 : 0, Celebration(g).Shakes);
        // Shaken only as drawn: between frames the camera is where play put it.
        float shake = drawn.Max(d => Vector3.Distance(d.drawn, d.after));
        // The plain goal is compared with exactly 0: without a shake both readings are the same
        // position, so no tolerance is needed.
        if (corner) Assert.True(shake > 0.03f, $"shaken by {shake}");
        else Assert.Equal(0f, shake);
        // By the fortieth frame after the goal the shake must have died out, in the drawn picture
        // too.
        Assert.Equal(drawn[^1].after, drawn[^1].drawn);
    }

    [Theory]
    [InlineData(0, 1)]  // three stars
    [InlineData(1, 0)]  // two
    public void Fireworks_go_up_over_the_stadium_for_a_three_star_pass_only(int misses, int shows)
    {
        using var g = new GameFixture();
        // Each miss goes wide and costs a star; the wait lets the next ball be ready before the
        // following shot.
        for (int i = 0; i < misses; i++) { g.Shoot(300, 100); g.Seconds(2.7f); }
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        g.Seconds(GameFixture.PassWait);
        Assert.Equal(shows, Celebration(g).Shows);
        var show = Effects(g, "fireworks").FirstOrDefault();
        Assert.Equal(shows == 1, show is not null);
        // The two-star case ends here, having shown that there is no fireworks object at all.
        if (show is null) return;
        // Shells rise and burst above the goal, one after another; the show clears itself away.
        int bursts = 0;
        for (int i = 0; i < 240; i++)
        {
            g.Host.Step();
            if (!show.IsAlive) break;
            // Keeps the greatest number of bursts alive in one frame. Two or more at once means
            // that the shells overlap, which a total over time would not show.
            bursts = Math.Max(bursts, show.transform.children.Count(c => c.gameObject.name.StartsWith("firework_burst", StringComparison.Ordinal)));
        }
        Assert.True(bursts >= 2, $"{bursts} bursts at once");
        g.Seconds(5f);
        Assert.False(show.IsAlive);
    }

    /// <summary>Where each live particle of the systems is, in order.</summary>
    private static List<Vector3> Positions(IEnumerable<ParticleSystem> systems) =>
        systems.Where(p => p.IsAlive).SelectMany(p => p.Particles.ToArray().Select(q => q.Position)).ToList();

    [Fact]
    public void The_confetti_flies_on_and_falls_while_the_goal_replays_and_game_time_stands_still()
    {
        using var g = new GameFixture(replays: true);
        var replay = g.World.FindFirst<GoalReplay>()!;
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        for (int i = 0; i < 300 && !replay.Playing; i++) g.Host.Step();
        Assert.True(replay.Playing, "no replay after the goal");
        var confetti = Effects(g, "confetti").ToList();
        Assert.NotEmpty(confetti);
        var systems = confetti.SelectMany(c => c.GetComponentsInChildren<ParticleSystem>()).ToList();
        // Compared again once the replay has ended: if game time has not moved, the confetti can
        // only have fallen on some other clock.
        double gameTime = g.World.Time.GameTime;
        var before = Positions(systems);
        Assert.True(before.Count > 50, $"{before.Count} confetti particles at the replay's start");

        g.Host.Step(10);
        Assert.True(replay.Playing);
        var after = Positions(systems);
        // The counts must match before the positions are paired: a particle gone from the list
        // would shift those after it, and distances between different particles would pass for
        // movement.
        Assert.Equal(before.Count, after.Count);
        // Each flew on (a sixth of a second at 10 m/s less the drag of gravity: well over a few centimetres).
        float least = before.Zip(after, Vector3.Distance).Min();
        // The least distance is tested, so one particle hanging still is enough to fail.
        Assert.True(least > 0.05f, $"a confetti particle moved {least} m in 10 frames of the replay");

        // Before the replay is over it has all fallen and gone, game time still where it stood.
        while (replay.Playing) g.Host.Step();
        Assert.Equal(gameTime, g.World.Time.GameTime);
        Assert.All(confetti, c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void Fireworks_go_on_while_the_goal_is_watched_again()
    {
        using var g = new GameFixture();
        var replay = g.World.FindFirst<GoalReplay>()!;
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        g.Seconds(GameFixture.PassWait);
        var show = Effects(g, "fireworks").Single();
        // This fixture does not ask for automatic replays; the key starts one after the pass,
        // while the fireworks are still going up.
        g.World.Input.PushKey("v");
        g.Host.Step();
        Assert.True(replay.Playing);
        double gameTime = g.World.Time.GameTime;
        // The children present when the replay starts. Leaving them out below keeps just the
        // bursts born during the replay, so bursts from before it cannot satisfy the check.
        var before = show.transform.children.ToList();
        g.Host.Step(60);
        Assert.True(replay.Playing);
        Assert.Equal(gameTime, g.World.Time.GameTime);
        // Shells went up and burst meanwhile, and their sparks fly on.
        var bursts = show.transform.children.Where(c => !before.Contains(c) && c.gameObject.name.StartsWith("firework_burst", StringComparison.Ordinal))
            .Select(c => c.GetComponent<ParticleSystem>()!).ToList();
        Assert.NotEmpty(bursts);
        var sparks = Positions(bursts);
        Assert.NotEmpty(sparks);
        g.Host.Step(3);
        var later = Positions(bursts);
        // Sparks may burn out within the three frames, and then the lists no longer pair up. A
        // changed count is therefore proof enough of life; with equal counts every spark must have
        // moved.
        Assert.True(later.Count != sparks.Count || sparks.Zip(later, Vector3.Distance).Min() > 0.02f, "the sparks hang where they were");
        // The show ends as ever.
        while (replay.Playing) g.Host.Step();
        g.Seconds(6f);
        Assert.False(show.IsAlive);
    }

    [Fact]
    public void The_crowd_roars_for_a_ball_bent_past_the_keeper_and_cheers_as_ever_without_one()
    {
        var heard = new List<(string name, float volume)>();
        bool bent;
        // The block ends this game before the second one starts, so two worlds are not alive at
        // the same time. The arcade is used because its first map has a keeper.
        using (var g = new GameFixture(argument: GameBoot.ArgumentFor(GameBoot.ArcadeMode)))
        {
            Assert.True(ShotJudge.HasKeeper(g.Logic.CurMap));
            var d = ArcadeDrag.Find(g)!.Value;
            bent = MathF.Abs(d.X) / 42f >= ShotJudge.BendShare;
            // Subscribed before the shot, so no cheer is missed; other sounds are filtered out by
            // name.
            g.World.Audio.Played += (n, v, _) => { if (n == SoundBank.Cheer) heard.Add((n, v)); };
            g.Shoot(d.X, d.Y);
            g.Seconds(2.5f);
        }
        Assert.True(bent, "the arcade's first spot is scored with a bend past the keeper");
        // Two cheers for the bend, the first at full volume and the second at 0.85, against the
        // single one at 0.9 for the goal without a keeper below.
        Assert.Equal([1f, 0.85f], heard.Select(h => h.volume));

        heard.Clear();
        using (var g = new GameFixture())
        {
            Assert.False(ShotJudge.HasKeeper(g.Logic.CurMap));
            g.World.Audio.Played += (n, v, _) => { if (n == SoundBank.Cheer) heard.Add((n, v)); };
            g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
            g.Seconds(2.5f);
        }
        Assert.Equal([0.9f], heard.Select(h => h.volume));
    }
}
