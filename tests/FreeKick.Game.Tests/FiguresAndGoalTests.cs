/*
 * Plays shots on loaded maps and checks what they do to defenders, goals, the kicker's animation
 * and the effects. The shooting tests take the current ball, kick it with a drag, step the host
 * until the ball scores or fails, and then read the state of the figures. The others set a
 * position, an animation or an object directly and let game time pass. Time moves only when the
 * host is stepped, so each wait is in game time.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>Defenders, the kicker, goals and effects on the real maps.</summary>
public class FiguresAndGoalTests
{
    // Shipped levels with the layouts these tests need: four defenders across the goal at z -1.6; two small
    // goals at x -4.5 and 4.5 with a divider; a defender patrolling between x -3 and 3.
    private const int WallOfFour = 17, TwoGoals = 6, Patrol = 8;

    /// <summary>
    /// Stops at a goal, a failure or the time limit, whichever comes first, and does not say which,
    /// so callers must check Goal and Lose themselves. The ball is passed in so that the loop keeps
    /// watching the one that was kicked, even if CurBall changes.
    /// </summary>
    private static void FlyOut(GameFixture g, BallControl2 ball, float seconds = 3f)
    {
        double end = g.World.Time.GameTime + seconds;
        while (g.World.Time.GameTime < end && !ball.Lose && !ball.Goal) g.Host.Step();
    }

    [Fact]
    public void A_low_shot_into_the_wall_fails_and_the_defender_it_hits_collapses()
    {
        using var g = new GameFixture(level: WallOfFour);
        var defenders = g.Logic.CurMap!.GetComponentsInChildren<Monster>();
        Assert.Equal(4, defenders.Count);
        // Each defender logs its ragdoll once, with six parts, so four defenders give four such
        // messages.
        Assert.Equal(4, g.World.Log.Captured.Count(e => e.Message == "----ragdoll----length:6"));
        // Until a hit, the ragdoll bodies are kinematic, so physics does not pull the animated
        // figure down.
        Assert.All(defenders, d => Assert.All(d.RagdollBodies, rb => Assert.True(rb.isKinematic)));

        var ball = g.Logic.CurBall!;
        g.Shoot(0, 90);
        FlyOut(g, ball);
        Assert.True(ball.Lose, "the ball got through the wall");
        g.Host.Step();
        var hit = Assert.Single(defenders, d => d.Dead);
        Assert.True(ball.Body.velocity.Z < 0, "the ball does not fly back from the defender");
        // The collapse swaps two setups: the ragdoll parts become dynamic and solid, while the
        // defender's own collider turns into a trigger and the animation stops. If the animation
        // kept running it would go on posing the parts that physics now moves.
        Assert.All(hit.RagdollBodies, rb => Assert.False(rb.isKinematic));
        Assert.All(hit.RagdollColliders, c => Assert.False(c.isTrigger));
        Assert.True(hit.GetComponent<Collider>()!.isTrigger);
        Assert.False(hit.Anim!.enabled);

        var head = hit.RagdollBodies.First(rb => rb.name == "Head");
        var before = head.transform.position;
        g.Seconds(0.5f);
        // Being dynamic is not enough: the head must really have moved within half a second.
        Assert.True(Vector3.Distance(before, head.transform.position) > 0.3f, "the ragdoll did not move");
        Assert.All(defenders.Where(d => d != hit), d => Assert.False(d.Dead));
        Assert.Contains(g.World.Find("Game/Effects")!.transform.children, t => t.name.StartsWith("ef_goal2", StringComparison.Ordinal));
    }

    [Fact]
    public void With_penetrate_on_the_same_shot_passes_the_wall_and_scores()
    {
        // The wall of four with no keeper behind it (he saves a penetrating ball as any other).
        using var g = new GameFixture(level: 13, contentOverrides: PenetrateTests.Layouts);
        // The option has to be chosen before the kick for this ball to use it.
        g.World.FindFirst<GameView>()!.onClickPenetrate();
        var ball = g.Logic.CurBall!;
        g.Shoot(0, 90);
        FlyOut(g, ball);
        Assert.True(ball.Goal, "the penetrating ball did not score");
        Assert.False(ball.Lose);
        // Solid all the way, on the layer that passes defenders and barriers only.
        Assert.False(ball.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(PhysicsLayers.BallPenetrating, ball.gameObject.layer);
        Assert.DoesNotContain(g.Logic.CurMap!.GetComponentsInChildren<Monster>(), d => d.Dead);
    }

    [Fact]
    public void Only_the_first_ball_into_a_goal_counts_and_the_level_passes_when_both_goals_are_scored()
    {
        using var g = new GameFixture(level: TwoGoals);
        var kicker = g.World.Find("Game/Kicker")!.GetComponent<FreeKick.Engine.Animations.Animation>()!;
        var goals = g.Logic.CurMap!.GetComponentsInChildren<GoalControl>();
        var left = goals.Single(c => c.transform.position.X < 0);
        var celebration = left.m_particle3!;
        Assert.False(celebration.activeSelf);

        // Reads CurBall anew for each shot and returns only when the state is IDLE again, because
        // a press in another state is ignored and the next shot would be lost.
        void ShootAndWait(Vector2 d)
        {
            var ball = g.Logic.CurBall!;
            g.Shoot(d.X, d.Y);
            FlyOut(g, ball);
            Assert.True(ball.Goal);
            while (GlobalData.CurKickState != KickStage.IDLE) g.Host.Step();
        }

        ShootAndWait(new Vector2(-186, 254));
        Assert.Equal(1, g.Logic.CurGoalCount);
        Assert.True(left.Scored);
        Assert.True(celebration.activeSelf);

        // The same drag scores in the left goal again. The ball counts as a goal, but CurGoalCount
        // stays at 1, and the kicker is in his idle clip.
        ShootAndWait(new Vector2(-186, 254));
        Assert.Equal(1, g.Logic.CurGoalCount);
        Assert.True(kicker.IsPlaying("idle"));

        // The mirrored drag scores in the right goal, the last one open, so the next level must be
        // loaded after the wait: level 7, named map_07.
        ShootAndWait(new Vector2(186, 254));
        g.Seconds(2.1f);
        Assert.Equal(TwoGoals + 1, g.Progress.curLevel);
        Assert.Equal($"map_{TwoGoals + 1:00}", g.Logic.CurMap!.name);
    }

    [Fact]
    public void A_patrolling_defender_turns_only_past_its_limits()
    {
        using var g = new GameFixture(level: Patrol);
        var move = g.Logic.CurMap!.GetComponentInChildren<MoveX>()!;
        var monster = move.GetComponent<Monster>()!;
        Assert.True(monster.Anim!.IsPlaying("leftRun"));
        var p = move.transform.position;

        move.transform.position = p with { X = 3.0f };
        g.Host.Step();
        Assert.Equal(1, move.Dir); // exactly at the limit is in range
        Assert.True(move.transform.position.X > 3.0f);

        // The step before carried the defender past 3.0, so this one turns him and already ends
        // below the limit.
        g.Host.Step();
        Assert.Equal(-1, move.Dir);
        Assert.True(move.transform.position.X < 3.0f);

        move.transform.position = p with { X = -7f };
        g.Host.Step();
        Assert.Equal(1, move.Dir);
        // From -7 one step lands within 0.1 of the limit, so a turn also puts the defender back at
        // the limit instead of letting him walk there.
        Assert.InRange(move.transform.position.X, -3.0f, -2.9f);
    }

    /// <summary>
    /// A request that a figure has no clip for falls back to idle: the kicker does not run
    /// sideways, and a defender neither shoots nor celebrates.
    /// </summary>
    [Theory]
    [InlineData(AnimationType.IDLE, "idle", "idle")]
    [InlineData(AnimationType.SHOOT, "shoot", "idle")]
    [InlineData(AnimationType.WIN, "win", "idle")]
    [InlineData(AnimationType.LEFTRUN, "idle", "leftRun")]
    [InlineData(AnimationType.RIGHTRUN, "idle", "rightRun")]
    public void Figures_map_requests_to_their_clips(AnimationType type, string kickerClip, string defenderClip)
    {
        using var g = new GameFixture(level: WallOfFour);
        var kicker = g.World.FindFirst<Player>()!;
        var defender = g.Logic.CurMap!.GetComponentInChildren<Monster>()!;
        kicker.setPlayeAni(type);
        defender.setPlayeAni(type);
        Assert.True(kicker.Anim!.IsPlaying(kickerClip));
        Assert.True(defender.Anim!.IsPlaying(defenderClip));
    }

    [Fact]
    public void The_kickers_clips_are_long_enough_for_their_events()
    {
        using var g = new GameFixture();
        var anim = g.World.FindFirst<Player>()!.Anim!;
        // An event placed past the end of its clip would not be reached, so the lengths must stay
        // above these times.
        Assert.True(anim.GetClip("shoot")!.length > 1.08f);
        Assert.True(anim.GetClip("win")!.length > 2.05f);
        // The order matters too: the ball is shot before the shot ends.
        Assert.Equal(["onShootBall", "onShootEnd"], anim.GetClip("shoot")!.events.Select(e => e.functionName));
        g.World.FindFirst<Player>()!.setPlayeAni(AnimationType.WIN);
        g.Seconds(2.1f);
        Assert.True(anim.IsPlaying("idle"));
    }

    [Fact]
    public void A_mark_files_itself_under_the_marks_and_goes_after_two_seconds_and_an_early_destroy_is_harmless()
    {
        using var g = new GameFixture();
        var a = g.World.CreateObject("markA"); a.AddComponent<Mark>();
        var b = g.World.CreateObject("markB"); b.AddComponent<Mark>();
        g.Host.Step();
        Assert.Same(g.Marks, a.transform.parent);
        // This mark goes before its two seconds are up, and the time that follows must pass
        // without an error from it.
        g.World.Destroy(b);
        g.Seconds(1.9f);
        Assert.True(a.IsAlive);
        // About 2.1 seconds have now passed since the marks were made, just over their lifetime.
        g.Seconds(0.2f);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void A_hit_effect_from_a_looping_template_plays_once_under_the_effects_and_removes_itself()
    {
        using var g = new GameFixture();
        var template = g.World.Resources.LoadTemplate("Prefab/fx/ef_goal2")!;
        // Makes sure that the template does loop; otherwise the effect's end below would prove
        // nothing about a looping one.
        Assert.True(template.GetComponent<ParticleSystem>()!.loop);
        var fx = g.World.Instantiate(template);
        fx.GetComponent<Ef_Goal2>()!.onInit(new Vector3(1, 2, 3));
        Assert.Same(g.World.Find("Game/Effects")!.transform, fx.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), fx.transform.position);
        g.Seconds(0.1f);
        Assert.True(fx.GetComponent<ParticleSystem>()!.particleCount > 0);
        g.Seconds(2f);
        Assert.False(fx.IsAlive);
    }
}
