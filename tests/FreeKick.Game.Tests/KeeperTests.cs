/*
 * Plays shots at a goalkeeper and checks how each is decided, mainly on small maps written here as
 * JSON. KeeperAt, Goal and Map build the text, Content files it as level 1 of a one-row level
 * table, and WithKeeper boots a game on it. ShootAt sets the bend, lays the path and kicks; Decide
 * then steps the game until the ball is marked as goal or lost. The ball's Saved flag tells only
 * that the keeper touched it, so a touched ball can still score. App answers for the current
 * world, so a test is done with one fixture before it makes the next.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>
/// The goalkeeper on a map of a goal and him: he reads where a ball heads now, so a straight ball within his reach is
/// saved and a bend or a ball out of his reach beats him; a save is told, heard and decided; bad skill data is refused.
/// </summary>
[Collection("statics")]
public sealed class KeeperTests
{
    /// <summary>
    /// A piece of JSON without braces, which KeeperAt splices into the component object, so another
    /// set of fields can take its place.
    /// </summary>
    internal const string Skill = "\"m_reaction\": 0.25, \"m_speed\": 2.5, \"m_reach\": 1.2, \"m_corrections\": 1";
    // He reads nothing in time and hardly moves: a figure the ball meets where it finds him.
    private const string Asleep = "\"m_reaction\": 2, \"m_speed\": 0.1, \"m_reach\": 0.1, \"m_corrections\": 1";
    /// <summary>
    /// The path has no extension, as the level table wants it; Content adds .json for the file
    /// itself.
    /// </summary>
    private const string MapPath = "Prefab/maps/keeper_test";

    /// <summary>
    /// The position is raw JSON text. By default he stands 0.4 in front of the goal line at z = 0,
    /// on the kicker's side, where z is negative.
    /// </summary>
    internal static string KeeperAt(string skill = Skill, string at = "[0, 0, -0.4]", string name = "Keeper") =>
        "{\"include\": \"Prefab/figures/keeper\", \"name\": \"" + name + "\", \"position\": " + at +
        ", \"components\": [{\"type\": \"Keeper\", " + skill + "}]}";

    /// <summary>
    /// The name given here is part of the scene path, so lookups such as
    /// Game/Maps/keeper_test/KeeperL depend on it.
    /// </summary>
    internal static string Map(params string[] children) =>
        "{\"name\": \"keeper_test\", \"children\": [" + string.Join(", ", children) + "]}";

    internal static string Goal(string at = "[0, 0, 0]", string template = "Prefab/goal/goal") =>
        "{\"include\": \"" + template + "\", \"position\": " + at + "}";

    /// <summary>
    /// This replaces the whole level table, leaving level 1 as its only row, which is the level a
    /// fixture starts on by default.
    /// </summary>
    internal static Dictionary<string, string> Content(string map) => new()
    {
        ["Json/maps.json"] = "{\"maps\": [{\"level\": 1, \"path\": \"" + MapPath + "\", \"count\": 1, \"city\": 1}]}",
        [MapPath + ".json"] = map,
    };

    /// <summary>
    /// The content overrides make the fixture copy the content to a temporary folder, so the caller
    /// must dispose it to have the folder removed.
    /// </summary>
    internal static GameFixture WithKeeper(string map, string scene = GameBoot.CurvedScene) =>
        new(contentOverrides: Content(map), scene: scene);

    /// <summary>A shot along a path to <paramref name="target"/>, bent as a sideways drag of <paramref name="bend"/> pixels bends it.</summary>
    internal static BallControl2 ShootAt(GameFixture g, Vector3 target, float bend = 0)
    {
        // The order matters: the drag events set the bend first, PathTo then lays the path with
        // it, and the kick sends the ball along that path. The ball is taken before the kick, so
        // the caller follows the one that was shot.
        var ball = g.Logic.CurBall!;
        App.EventManager.emit("onDrapStart", null);
        App.EventManager.emit("onDrapMove", new Vector3(bend, 100, 0));
        g.Drag.PathTo(target);
        g.Logic.onShootBall();
        return ball;
    }

    /// <summary>Plays until the ball is decided: "goal", the toast text of what stopped it, or "nothing".</summary>
    internal static string Decide(GameFixture g, BallControl2 ball, float seconds = 3f)
    {
        // The limit is in game time, not in frames. A ball that is neither in nor lost by then
        // gives "nothing", so a shot that runs on fails a test instead of hanging it.
        double end = g.World.Time.GameTime + seconds;
        while (g.World.Time.GameTime < end && !ball.Lose && !ball.Goal) g.Host.Step();
        return ball.Goal ? "goal" : ball.Lose ? GameMessages.FailText(ball.LoseBy) : "nothing";
    }

    // A keeper of the middle of the table and one of its start, who steps and dives less far.
    private const string Weak = "\"m_reaction\": 0.35, \"m_speed\": 1.5, \"m_reach\": 0.8, \"m_corrections\": 1";

    // Targets just behind the line: the ball crosses it about as high as it is aimed.
    [Theory]
    [InlineData("straight at him", Skill, 0f, 1.0f, 0f, "Saved!")]
    [InlineData("straight at the weak one", Weak, 0f, 1.4f, 0f, "Saved!")]
    [InlineData("straight, low at the post, within his reach", Skill, 2.4f, 0.6f, 0f, "Saved!")]
    [InlineData("straight, high to his left, within his reach", Skill, -2.2f, 1.5f, 0f, "Saved!")]
    [InlineData("straight, high into the corner he reads early", Skill, 3.1f, 1.75f, 0f, "Saved!")]
    [InlineData("bent from his left to the far post", Skill, 3.1f, 1.2f, 42f, "goal")]
    [InlineData("bent from his right to the far post", Skill, -3.1f, 1.2f, -42f, "goal")]
    [InlineData("straight into the top corner, over the weak one's reach", Weak, 3.1f, 1.75f, 0f, "goal")]
    [InlineData("straight into the other top corner, over the weak one's reach", Weak, -3.1f, 1.75f, 0f, "goal")]
    public void He_saves_a_straight_ball_within_reach_and_is_beaten_by_a_bend_or_a_corner(string what, string skill, float x, float y, float bend, string expected)
    {
        // The loop is that of Decide, written out so that each frame can also be checked for a
        // clip other than "ready", the sign that he moved.
        using var g = WithKeeper(Map(Goal(), KeeperAt(skill)));
        var keeper = g.World.FindFirst<Keeper>()!;
        var ball = ShootAt(g, new Vector3(x, y, 0.5f), bend);
        bool moved = false;
        double end = g.World.Time.GameTime + 3;
        while (g.World.Time.GameTime < end && !ball.Lose && !ball.Goal)
        {
            g.Host.Step();
            moved |= keeper.ClipName != "ready";
        }
        string got = ball.Goal ? "goal" : ball.Lose ? GameMessages.FailText(ball.LoseBy) : "nothing";
        Assert.True(expected == got, $"{what}: {got}, ball at {ball.transform.position}, his guess {keeper.Guess}");
        // Beaten, he still went for it: a goal by a keeper who never moved proves nothing.
        if (expected == "goal") Assert.True(moved || y > 1.6f, $"{what}: he never moved");
    }

    [Fact]
    public void A_save_is_told_as_Saved_with_a_glove_thud_at_the_touch_and_the_crowds_groan_after()
    {
        using var g = WithKeeper(Map(Goal(), KeeperAt()));
        var heard = new List<(double t, string name)>();
        // Subscribed before the kick, so that no sound of the shot is missed; each is stamped with
        // game time to be compared with the touch.
        g.World.Audio.Played += (n, _, _) => heard.Add((g.World.Time.GameTime, n));
        var ball = ShootAt(g, new Vector3(0, 1.0f, 0.5f));
        double touched = -1;
        var toasts = new List<string>();
        // The loop does not stop at the decision, because the toast and the groan may come later
        // than the touch.
        for (int i = 0; i < 240; i++)
        {
            g.Host.Step();
            if (touched < 0 && ball.Saved) touched = g.World.Time.GameTime;
            // A toast stays up for many frames, so each text is kept once. The list must end up
            // holding the save text and nothing else.
            foreach (var item in g.World.FindFirst<UITips>()?.gameObject.GetComponentsInChildren<TipsItem>() ?? [])
                if (!toasts.Contains(item.Text)) toasts.Add(item.Text);
        }
        Assert.True(touched > 0, "the ball never touched him");
        Assert.True(ball.Lose);
        Assert.Equal("keeper", ball.LoseBy?.tag);
        Assert.Equal([Keeper.SavedText], toasts);
        var glove = heard.First(h => h.name == SoundBank.Glove);
        // The thud must fall in the very step in which the touch is first seen. First allows
        // further thuds from later touches, while Single below demands exactly one groan.
        Assert.Equal(touched, glove.t, 3);
        var groan = heard.Single(h => h.name == SoundBank.Groan);
        Assert.True(groan.t > glove.t);
        Assert.DoesNotContain(heard, h => h.name is SoundBank.Cheer or SoundBank.Net);
        Assert.Equal(0, g.Logic.CurGoalCount);
    }

    [Fact]
    public void A_ball_that_goes_in_off_him_is_a_goal()
    {
        using var g = WithKeeper(Map(Goal(), KeeperAt(Asleep)));
        // Aimed 0.7 off his middle, the ball brushes a keeper who hardly moves and carries on into
        // the goal.
        var ball = ShootAt(g, new Vector3(0.7f, 0.8f, 0.5f));
        bool touched = false;
        // The flag is gathered after every step, the deciding one included, so a touch and a goal
        // in the same step both count.
        for (int i = 0; i < 180 && !ball.Goal && !ball.Lose; i++) { g.Host.Step(); touched |= ball.Saved; }
        Assert.True(touched, "the ball missed him");
        Assert.True(ball.Goal, $"the ball did not go in: {ball.transform.position}");
        Assert.Equal(1, g.Logic.CurGoalCount);
    }

    [Fact]
    public void A_parried_ball_flies_off_him_as_the_touch_sends_it_and_no_faster()
    {
        using var g = WithKeeper(Map(Goal(), KeeperAt(Asleep)));
        var ball = ShootAt(g, new Vector3(0, 1.0f, 0.5f));
        Vector3 before = default;
        // The velocity is stored ahead of each step, so when the loop ends it holds the ball's
        // speed just before the touch. The time limit ends the loop if they never meet.
        while (!ball.Saved && g.World.Time.GameTime < 3) { before = ball.Body.velocity; g.Host.Step(); }
        Assert.True(ball.Saved);
        var after = ball.Body.velocity;
        // Back out toward the kicker, slower than it came, and not through him.
        Assert.True(after.Z < 0, $"after the touch {after}");
        Assert.True(after.Length() < before.Length(), $"{before} became {after}");
        // The velocity right after the touch does not rule out a later slip through him, so the
        // ball's place is checked again after 1.2 s.
        g.Seconds(1.2f);
        Assert.True(ball.transform.position.Z < 0, $"the parried ball went through him to {ball.transform.position}");
    }

    /// <summary>
    /// Zero, negative, oversized and non-finite values are all covered. NaN and Infinity are quoted
    /// because JSON has no number literal for them.
    /// </summary>
    [Theory]
    [InlineData("m_reaction", "-0.2")]
    [InlineData("m_reaction", "0")]
    [InlineData("m_speed", "\"NaN\"")]
    [InlineData("m_speed", "1e5")]
    [InlineData("m_reach", "0")]
    [InlineData("m_reach", "\"Infinity\"")]
    [InlineData("m_corrections", "-1")]
    [InlineData("m_corrections", "0")]
    [InlineData("m_corrections", "\"NaN\"")]
    [InlineData("m_corrections", "100000")]
    public void Bad_skill_data_is_refused_at_load_with_one_line_naming_file_and_field_and_he_keeps_his_defaults(string field, string value)
    {
        // The expected values come from a new Keeper, so the test holds when the defaults are
        // tuned. Only the bad field is written to the map, which leaves the other three at their
        // defaults as well.
        var defaults = new Keeper();
        using var g = WithKeeper(Map(Goal(), KeeperAt("\"" + field + "\": " + value)));
        var keeper = g.World.FindFirst<Keeper>()!;
        var lines = g.Errors.Where(e => e.Contains(field, StringComparison.Ordinal)).ToList();
        // Exactly one error may name the field: a second report of the same value fails the test.
        Assert.Single(lines);
        Assert.Contains(MapPath, lines[0]);
        Assert.Equal((defaults.m_reaction, defaults.m_speed, defaults.m_reach, defaults.m_corrections),
            (keeper.m_reaction, keeper.m_speed, keeper.m_reach, keeper.m_corrections));
        // The rest of the map is read: he stands in his goal and saves.
        Assert.Equal("Saved!", Decide(g, ShootAt(g, new Vector3(0, 1.0f, 0.5f))));
    }

    [Fact]
    public void With_two_goals_and_two_keepers_each_guards_the_goal_he_stands_in()
    {
        using var g = WithKeeper(Map(
            Goal("[-4, 0, 0]", "Prefab/goal/goal_small"), Goal("[4, 0, 0]", "Prefab/goal/goal_small"),
            KeeperAt(at: "[-4, 0, -0.4]", name: "KeeperL"), KeeperAt(at: "[4, 0, -0.4]", name: "KeeperR")));
        var left = g.World.Find("Game/Maps/keeper_test/KeeperL")!.GetComponent<Keeper>()!;
        var right = g.World.Find("Game/Maps/keeper_test/KeeperR")!.GetComponent<Keeper>()!;
        // Both keepers get 30 frames to find their goals and take their places before they are
        // measured.
        g.Host.Step(30);
        Assert.True(left.OnLine && right.OnLine);
        // Each stands on the half of his own goal nearer the ball, which waits in the middle of the pitch.
        Assert.InRange(left.transform.position.X, -4f, -3.4f);
        Assert.InRange(right.transform.position.X, 3.4f, 4f);

        var leftAt = left.transform.position;
        // The right goal is centred on x = 4, so this shot passes 0.9 to the side of its middle
        // and far from the left goal.
        var ball = ShootAt(g, new Vector3(4.9f, 0.8f, 0.5f));
        Assert.Equal("Saved!", Decide(g, ball));
        // LoseBy is the limb that was hit, not the keeper himself, so his name is found by
        // climbing from it.
        Assert.Equal("KeeperR", KeeperOf(ball.LoseBy!)?.name);
        Assert.NotNull(right.Guess);
        Assert.True(Vector3.Distance(leftAt, left.transform.position) < 0.05f, "the other keeper left his goal");
    }

    /// <summary>
    /// Climbs from the limb to the nearest object that carries a Keeper, and gives null when the
    /// root is passed without one.
    /// </summary>
    private static Keeper? KeeperOf(GameObject limb)
    {
        for (var t = limb.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Keeper>() is { } k) return k;
        return null;
    }

    [Fact]
    public void A_keeper_off_every_goal_line_stands_where_he_is_put_and_still_saves_what_reaches_him()
    {
        // At z = -9 he is far out in front of the goal line at z = 0, so no line is his to guard.
        using var g = WithKeeper(Map(Goal(), KeeperAt(at: "[0.5, 0, -9]")));
        var keeper = g.World.FindFirst<Keeper>()!;
        var at = keeper.transform.position;
        g.Host.Step(30);
        Assert.False(keeper.OnLine);
        // Aimed just behind him: the ball comes down on him.
        var ball = ShootAt(g, new Vector3(0.5f, 0.9f, -8.2f));
        Assert.Equal("Saved!", Decide(g, ball));
        // The comparison is exact: neither the wait nor the save may shift him at all.
        Assert.Equal(at, keeper.transform.position);
    }

    [Fact]
    public void In_the_straight_shots_he_saves_too_and_the_ball_is_back_on_its_spot_a_second_later()
    {
        using var g = WithKeeper(Map(Goal(), KeeperAt(Asleep)), GameBoot.StraightScene);
        // The straight scene has its own controller, reached through GameLogic instead of
        // GameLogic2, so ShootAt cannot be used and the shot is made by a pointer drag.
        var ball = App.GameLogic!.Ball!;
        var spot = ball.transform.position;
        g.Shoot(0, 0);
        double touched = -1;
        for (int i = 0; i < 240 && touched < 0; i++)
        {
            g.Host.Step();
            // Here the touch shows as a shot still open whose ball may no longer move.
            if (ball.OpenMove && !ball.CanMove) touched = g.World.Time.GameTime;
        }
        Assert.True(touched > 0, $"the ball never met him: {ball.transform.position}");
        // The two waits bracket the second: at 0.9 s the shot is still open, and at 1.1 s the ball
        // is back on its spot.
        g.Seconds(0.9f);
        Assert.True(ball.OpenMove);
        g.Seconds(0.2f);
        Assert.False(ball.OpenMove);
        Assert.Equal(spot, ball.transform.position);
    }

    [Fact]
    public void The_first_level_with_a_keeper_says_once_that_he_reads_a_straight_ball_and_a_bend_beats_him()
    {
        int first = FirstKeeperLevel();
        // The block disposes the first game before the second is made below.
        using (var g = new GameFixture(level: first))
        {
            var marquee = (UIRevolve)App.UIManager!.getWindow(enWinID.WI_Revolve)!;
            var line = marquee.transform.Find("Strip/m_TxtMsg")!.gameObject.GetComponent<Text>()!;
            Assert.Equal(GameMessages.KeeperTip, line.text);
            // The stored flag is what keeps the tip from being shown twice.
            Assert.Equal(1, g.Prefs.GetInt(GameMessages.KeeperTipKey));
            // Played again, he is not explained again.
            g.Seconds(12f);
            Assert.False(marquee.gameObject.activeSelf);
            g.Logic.RestartLevel(null);
            g.Host.Step(2);
            // The strip may carry some other message after the restart; only the tip itself is
            // ruled out.
            Assert.False(marquee.gameObject.activeSelf && line.text == GameMessages.KeeperTip);
        }
        // Nor in a later game on the same record.
        using var again = new GameFixture(level: first, seed: p => p.SetInt(GameMessages.KeeperTipKey, 1));
        again.Host.Step(2);
        // The window may not exist here. The text is then null, which also differs from the tip.
        var text = App.UIManager!.getWindow(enWinID.WI_Revolve)?.transform.Find("Strip/m_TxtMsg")?.gameObject.GetComponent<Text>()?.text;
        Assert.NotEqual(GameMessages.KeeperTip, text);
    }

    // The table's first level whose map has a keeper; none of the levels before it has one.
    private static int FirstKeeperLevel()
    {
        // Each level is booted in a fixture of its own and disposed before the next, so the search
        // costs one world for every level up to the first keeper.
        for (int level = 1; level <= 40; level++)
        {
            using var g = new GameFixture(level: level);
            if (g.Logic.CurMap!.GetComponentInChildren<Keeper>() is not null) return level;
        }
        throw new InvalidOperationException("no level has a keeper");
    }

    [Fact]
    public void He_is_built_like_a_defender_and_can_fall_as_a_ragdoll_his_brain_giving_way_to_the_physics()
    {
        using var g = WithKeeper(Map(Goal(), KeeperAt()));
        var keeper = g.World.FindFirst<Keeper>()!;
        // Every limb a body with a solid collider: his body and gloves stop the ball.
        Assert.True(keeper.RagdollBodies.Count >= 8);
        // Until he falls, every limb is kinematic: physics does not move it, yet its solid
        // collider still stops the ball.
        Assert.All(keeper.RagdollBodies, b => Assert.True(b.isKinematic));
        Assert.All(keeper.RagdollColliders, c => Assert.False(c.isTrigger));
        var torso = keeper.transform.Find("Body/Torso")!;
        float standing = torso.position.Y;
        keeper.RagdollDead(Vector3.Zero);
        g.Seconds(2f);
        Assert.All(keeper.RagdollBodies, b => Assert.False(b.isKinematic));
        // A drop of more than 0.5 within two seconds shows that the torso really fell, and not
        // only that the flags changed.
        Assert.True(torso.position.Y < standing - 0.5f, $"the torso stands at {torso.position.Y:0.00} of {standing:0.00}");
    }

    [Fact]
    public void Penetrate_takes_the_ball_through_defenders_and_barriers_but_not_past_the_keeper()
    {
        using var g = WithKeeper(Map(Goal(), KeeperAt()));
        // Penetrate must be on before the shot, because the ball takes its flying layer at the
        // kick.
        g.World.FindFirst<GameView>()!.onClickPenetrate();
        Assert.True(GlobalData.Penetrate);
        Assert.Equal("Saved!", Decide(g, ShootAt(g, new Vector3(0, 1.0f, 0.5f))));
    }
}
