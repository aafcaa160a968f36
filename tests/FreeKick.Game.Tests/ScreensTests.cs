/*
 * Plays real shots in a GameFixture and checks what the screens then show and what is stored. A
 * test usually gets a drag from ScoringDrag, sends it with Shot, which also lets the game run on,
 * and then reads the HUD through View and the results window through Panel. Panel goes through the
 * static App.UIManager, so it answers for the game now running, and fixtures are used one after
 * another. Progress is read from the fixture's preference store, which Stored and Load turn into
 * text and back to imitate a restart. The layout tests compare screen rectangles in pixels at
 * several window sizes.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>What the player sees around the shots: the goal counter, scored nets, the results panel and its stars, R, the teaching hint.</summary>
public sealed class ScreensTests
{
    private static GameView View(GameFixture g) => g.World.FindFirst<GameView>()!;
    /// <summary>
    /// Gives null when there is no such window. Panel()?.Shown is therefore null both without a
    /// window and with one that has shown no result yet.
    /// </summary>
    private static EndView? Panel() => App.UIManager!.getWindow(enWinID.WI_EndView) as EndView;

    /// <summary>A drag that scores into an open goal of the level in play, found the way the teaching hint finds it.</summary>
    private static Vector2 ScoringDrag(GameFixture g) =>
        HintDrag.Find(g.Drag, g.Logic, g.World) ?? throw new InvalidOperationException("no scoring drag on level " + g.Logic.PlayingLevel);

    /// <summary>
    /// The default wait suits a shot that does not pass the level. Tests that need the results
    /// panel give GameFixture.PassWait instead.
    /// </summary>
    private static void Shot(GameFixture g, Vector2 d, float wait = 2.7f)
    {
        g.Shoot(d.X, d.Y);
        g.Seconds(wait);
    }

    /// <summary>Every toast text shown while the game runs on for a while.</summary>
    private static List<string> ToastsDuring(GameFixture g, float seconds)
    {
        var seen = new List<string>();
        // Sixty steps make one second of play. A frame without a UITips object is still counted as
        // time, it just adds nothing.
        for (int i = 0; i < seconds * 60; i++)
        {
            g.Host.Step();
            if (g.World.FindFirst<UITips>() is not { } tips) continue;
            // Looked at after every step, so a toast that comes and goes within the time is still
            // caught. Each text is kept once, in order of first appearance.
            foreach (var item in tips.gameObject.GetComponentsInChildren<TipsItem>())
                if (!seen.Contains(item.Text)) seen.Add(item.Text);
        }
        return seen;
    }

    /// <summary>
    /// A drag that misses, used wherever a test needs a failed shot.
    /// </summary>
    private static readonly Vector2 Wide = new(300, 100);

    /// <summary>
    /// The whole store as one string, so comparing two of them notices a change under any key, not
    /// only under the ones a test thinks of.
    /// </summary>
    private static string Stored(MemoryPreferenceStore p) => System.Text.Encoding.UTF8.GetString(p.Serialize());

    /// <summary>Puts a stored document's values into a store, as a fresh start of the game would read them.</summary>
    private static void Load(MemoryPreferenceStore p, string document)
    {
        // The document holds one object for each value type, and all three must be there. Keys
        // already in the store are overwritten, others stay.
        var root = System.Text.Json.Nodes.JsonNode.Parse(document)!;
        foreach (var (k, v) in root["int"]!.AsObject()) p.SetInt(k, (int)v!);
        foreach (var (k, v) in root["float"]!.AsObject()) p.SetFloat(k, (float)v!);
        foreach (var (k, v) in root["string"]!.AsObject()) p.SetString(k, (string)v!);
    }

    [Fact]
    public void A_second_goal_into_the_same_net_leaves_the_counter_at_one_of_two_and_says_the_net_is_done()
    {
        using var g = new GameFixture(level: 6);
        var view = View(g);
        Assert.Equal(2, g.Logic.GoalCount);
        Assert.True(view.m_goalCounter!.activeSelf);
        Assert.Equal("0 / 2", view.m_goalCountText!.text);

        var d = ScoringDrag(g);
        // The goals are listed before the shot, so that afterwards the one marked as scored can be
        // picked out. Single also fails if both nets were marked.
        var scored = GoalMouth.GoalsOf(g.Logic.CurMap);
        Shot(g, d);
        Assert.Equal(1, g.Logic.CurGoalCount);
        Assert.Equal("1 / 2", view.m_goalCountText.text);
        var done = scored.Single(x => x.Scored);
        // The scored net's frame has turned from white to green.
        var frame = done.transform.parent!.gameObject.GetComponentsInChildren<MeshRenderer>().First(r => r.gameObject.tag == "goalFrame");
        // White has high green and high red alike, so the low red is what tells the new colour
        // from the old one.
        Assert.True(frame.material.color.g > 0.8f && frame.material.color.r < 0.5f);

        // The same drag is sent again instead of asking for a new one, because a new search looks
        // for an open goal and could pick the other net.
        g.Shoot(d.X, d.Y);
        Assert.Contains(GameView.DoneNetText, ToastsDuring(g, 2.7f));
        Assert.Equal("1 / 2", view.m_goalCountText.text);
        Assert.Equal(1, g.Logic.CurGoalCount);
        // One of two nets is done, so the level is not passed and no result may have been shown.
        Assert.Null(Panel()?.Shown);
    }

    [Fact]
    public void The_counter_is_hidden_on_a_one_goal_level()
    {
        using var g = new GameFixture(level: 1);
        Assert.False(View(g).m_goalCounter!.activeSelf);
    }

    /// <summary>
    /// No miss earns three stars, two misses earn two, and the third miss brings it down to one.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void Stars_count_the_failed_shots_before_the_pass(int misses, int stars)
    {
        using var g = new GameFixture(level: 1);
        for (int i = 0; i < misses; i++) Shot(g, Wide);
        Assert.Equal(0, g.Logic.CurGoalCount);
        Shot(g, ScoringDrag(g), wait: GameFixture.PassWait);
        var shown = Panel()?.Shown;
        Assert.NotNull(shown);
        // The 150 coins for the pass do not depend on the misses; the stars' bonus is counted
        // apart from them.
        Assert.Equal((1, stars, misses, 150, false), (shown.Level, shown.Stars, shown.FailedShots, shown.Coins, shown.Replay));
        Assert.Equal(stars, g.Prefs.GetInt("fk_stars_1"));
        // The coins count up, the coin beside the figures at every step and never over them.
        var panel = Panel()!;
        // Three records of the same 90 frames: the label's text each time it changes, the HUD's
        // total in every frame, and the count at the moment the bonus line first appears.
        var counted = new List<string>();
        var hud = new List<int>();
        // Stays null if the bonus line never appears. A null compared with >= 150 is false, so the
        // later check fails in that case too.
        int? countAtBonus = null;
        for (int i = 0; i < 90; i++)
        {
            g.Host.Step();
            var label = panel.m_coinText!;
            if (counted.Count == 0 || counted[^1] != label.text) counted.Add(label.text);
            if (countAtBonus is null && panel.m_bonusText!.gameObject.activeInHierarchy) countAtBonus = int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture);
            hud.Add(int.Parse(View(g).m_coin!.text, System.Globalization.CultureInfo.InvariantCulture));
            // The text is centred in its rectangle, so its left edge lies half the text's width
            // from the centre. preferredWidth is in UI units and needs the scale to become pixels.
            float textLeft = label.GetComponent<RectTransform>()!.rect.center.X - label.preferredWidth * g.World.UI.Scale / 2f;
            Assert.True(panel.m_coinIcon!.rect.max.X <= textLeft, $"the coin {panel.m_coinIcon.rect} runs into \"{label.text}\" from {textLeft}");
        }
        // The pass's 150 and then each new star's bonus.
        int won = 150 + stars * LevelResults.StarBonusCoins;
        // A first pass makes each star earned a new one. Three stars add 75 to the 150, which
        // gives the 225 that the replay test finds in the store.
        Assert.Equal(stars * LevelResults.StarBonusCoins, shown.StarBonus);
        Assert.True(counted.Count > 5 && counted[^1] == "+" + won, string.Join(" ", counted));
        // The bonus shows once the count has reached the pass's coins.
        Assert.True(countAtBonus >= 150, $"the bonus showed at {countAtBonus}");
        Assert.True(panel.m_bonusText!.gameObject.activeInHierarchy);
        // The wording follows the number: one "new star", otherwise "new stars".
        Assert.Equal($"+{stars * LevelResults.StarBonusCoins} for {stars} new star{(stars == 1 ? "" : "s")}", panel.m_bonusText.text);
        // The HUD's total climbs with it, never past the stored total.
        Assert.True(hud.Distinct().Count() > 5 && hud.Zip(hud.Skip(1)).All(p => p.First <= p.Second) && hud[^1] == won, string.Join(" ", hud));
        // The pass itself went as before: stored at once, the next map behind the panel.
        Assert.Equal((2, won), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("coin")));
        Assert.Equal("map_02", g.Logic.CurMap!.name);
        Assert.Equal(LevelResults.StarsFor(misses), stars);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(UiSystem.MinWindowWidth, UiSystem.MinWindowHeight)]
    public void The_panel_is_on_screen_and_the_level_pass_toast_never_covers_its_title(int width, int height)
    {
        using var g = new GameFixture(level: 1, width: width, height: height);
        var d = ScoringDrag(g);
        g.Shoot(d.X, d.Y);
        // The window can already be fetched while it is inactive, so the loop below can stop on
        // the very frame it opens and the toast is watched from then on.
        var panel = Panel()!;
        for (int i = 0; i < 400 && !panel.gameObject.activeSelf; i++) g.Host.Step();
        Assert.True(panel.gameObject.activeSelf);
        var card = panel.m_card!.rect;
        Assert.True(card.x >= 0 && card.y >= 0 && card.max.X <= width && card.max.Y <= height, $"the card {card} leaves the {width}x{height} screen");
        // Without this flag the test would also pass if no toast appeared at all.
        bool toasted = false;
        for (int i = 0; i < 120; i++)
        {
            g.Host.Step();
            var title = panel.m_title!.GetComponent<RectTransform>()!.rect;
            foreach (var item in g.World.FindFirst<UITips>()!.gameObject.GetComponentsInChildren<TipsItem>())
            {
                toasted = true;
                foreach (var plate in item.gameObject.GetComponentsInChildren<Image>())
                {
                    var r = plate.rectTransform!.rect;
                    // Two rectangles cover each other only if their ranges cross on both axes. The
                    // comparisons are strict, so touching edges are allowed.
                    Assert.False(r.x < title.max.X && title.x < r.max.X && r.y < title.max.Y && title.y < r.max.Y, $"the toast \"{item.Text}\" {r} covers the title {title}");
                }
            }
        }
        Assert.True(toasted);
    }

    [Fact]
    public void The_panel_goes_on_Enter_or_by_itself_and_keeps_the_pitch_from_taking_touches()
    {
        using var g = new GameFixture(level: 1);
        Shot(g, ScoringDrag(g), wait: GameFixture.PassWait);
        var panel = Panel()!;
        Assert.True(panel.gameObject.activeSelf);
        // A touch in the middle lands on the panel, not on the pitch.
        Assert.NotEqual("TouchSurface", g.World.UI.HitTest(new Vector2(270, 480))?.name);

        g.World.Input.PushKey("enter");
        g.Host.Step(2);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal("map_02", g.Logic.CurMap!.name);

        Shot(g, ScoringDrag(g), wait: GameFixture.PassWait);
        Assert.True(panel.gameObject.activeSelf);
        // No key is pressed this time, so only the panel's own timer can close it. The 0.2 s is a
        // margin for the frames around its end.
        g.Seconds(EndView.AutoNextSeconds + 0.2f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal("map_03", g.Logic.CurMap!.name);
    }

    [Fact]
    public void Replay_plays_the_passed_level_again_without_progress_and_Next_then_goes_on()
    {
        using var g = new GameFixture(level: 1);
        Shot(g, ScoringDrag(g), wait: GameFixture.PassWait);
        // With the results panel open, R plays the passed level again, although the stored
        // progress already stands at level 2.
        g.World.Input.PushKey("r");
        g.Host.Step(2);
        Assert.Equal(("map_01", 1, true), (g.Logic.CurMap!.name, g.Logic.PlayingLevel, g.Logic.Replaying));
        // The pass and its three new stars.
        Assert.Equal((2, 2, 225), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel"), g.Prefs.GetInt("coin")));

        // One miss before the goal makes this run worth two stars, fewer than the three already
        // stored, so it shows that a worse run does not lower the best.
        Shot(g, Wide);
        Shot(g, ScoringDrag(g), wait: GameFixture.PassWait);
        var shown = Panel()!.Shown!;
        Assert.Equal((true, 0, 2, 0), (shown.Replay, shown.Coins, shown.Stars, shown.StarBonus));
        // The best stars stay the best, and no star is new.
        Assert.Equal(3, g.Prefs.GetInt("fk_stars_1"));
        // Level and coins are exactly what they were before the replay, so the same pass cannot be
        // paid for twice.
        Assert.Equal((2, 2, 225), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("realityLevel"), g.Prefs.GetInt("coin")));

        // Going on from a replay leads to the level the progress points to and ends the replaying
        // state.
        g.World.Input.PushKey("enter");
        g.Host.Step(2);
        Assert.Equal(("map_02", 2, false), (g.Logic.CurMap!.name, g.Logic.PlayingLevel, g.Logic.Replaying));
    }

    [Fact]
    public void R_restarts_the_level_at_any_time_without_touching_stored_progress()
    {
        // Starting with 40 coins and level 2 keeps the expected values apart from those of a new
        // store, so a reset would show as well as a gain.
        using var g = new GameFixture(level: 2, seed: p => p.SetInt("coin", 40));
        var stored = Stored(g.Prefs);
        var firstMap = g.Logic.CurMap;
        Shot(g, Wide);
        g.Shoot(Wide.X, Wide.Y); // a ball in the air
        g.Host.Step(10);
        g.World.Input.PushKey("r");
        g.Host.Step();
        // The name is the same but the object is not: the restart builds the map anew and does not
        // tidy up the old one.
        Assert.NotSame(firstMap, g.Logic.CurMap);
        Assert.Equal("map_02", g.Logic.CurMap!.name);
        // The ball in the air and the one shot before it are gone, and only the fresh one waits.
        Assert.Single(g.Logic.BallList);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.Equal(stored, Stored(g.Prefs));

        // Even after the deciding goal: the pass on its way is called off.
        var d = ScoringDrag(g);
        g.Shoot(d.X, d.Y);
        // Stops on the first frame that counts the goal, so R comes while the pass is still
        // pending.
        for (int i = 0; i < 180 && g.Logic.CurGoalCount == 0; i++) g.Host.Step();
        Assert.Equal(1, g.Logic.CurGoalCount);
        g.World.Input.PushKey("r");
        g.Host.Step();
        // The pass would come 2 s after the goal. Three seconds are enough for it to show up if
        // the restart had not cancelled it.
        g.Seconds(3f);
        Assert.Equal(0, g.Logic.CurGoalCount);
        Assert.Null(Panel()?.Shown);
        Assert.Equal((2, 40), (g.Prefs.GetInt("curLevel"), g.Prefs.GetInt("coin")));
        Assert.Equal(0, g.Prefs.GetInt("fk_stars_2")); // stars come with a pass
    }

    [Fact]
    public void Stored_stars_survive_a_restart_of_the_game()
    {
        // This text is the only thing handed from one game to the next, so what the later games
        // know must have come from the store.
        string saved;
        using (var g = new GameFixture(level: 1))
        {
            Shot(g, ScoringDrag(g), wait: GameFixture.PassWait);
            saved = Stored(g.Prefs);
        }
        using (var again = new GameFixture(level: 1, seed: p => Load(p, saved)))
        {
            Assert.Equal(2, again.Progress.curLevel);
            Assert.Equal(3, LevelResults.BestStars(1));
            Assert.Equal(0, LevelResults.BestStars(2));
        }
        // The title screen adds them up beside the level.
        using var title = new GameFixture(level: 1, seed: p => Load(p, saved), scene: GameBoot.TitleScene);
        var home = (HomeView)App.UIManager!.getWindow(enWinID.WI_HomeView)!;
        // The total allows three stars for each row of the maps table. With 40 rows the line reads
        // "3 / 120".
        int rows = App.GlobalTable.GetDataById("maps", "maps")!.AsArray().Count;
        Assert.True(home.m_stars!.gameObject.activeInHierarchy);
        Assert.Equal($"3 / {3 * rows}", home.m_stars.text);
    }

    [Fact]
    public void The_title_shows_no_stars_before_a_level_is_passed()
    {
        using var title = new GameFixture(level: 1, scene: GameBoot.TitleScene);
        var home = (HomeView)App.UIManager!.getWindow(enWinID.WI_HomeView)!;
        // Only the beginning is compared, so the test does not depend on how many levels the table
        // has.
        Assert.StartsWith("0 / ", home.m_stars!.text);
    }

    [Fact]
    public void Past_the_last_row_the_title_the_HUD_the_toast_and_the_panel_name_only_levels_of_the_table()
    {
        // realityLevel goes on counting beyond the table's 40 rows while curLevel names the row in
        // play. The screens must show the row, here 1 and not 41.
        static void Past(MemoryPreferenceStore p) { p.SetInt("realityLevel", 41); p.SetInt("curLevel", 1); }
        using (var title = new GameFixture(level: 1, seed: Past, scene: GameBoot.TitleScene))
            Assert.Equal("Level 1", ((HomeView)App.UIManager!.getWindow(enWinID.WI_HomeView)!).m_level!.text);
        using var g = new GameFixture(level: 1, seed: Past);
        Assert.Equal(("1", "2"), (View(g).m_curLevelText!.text, View(g).m_nextLevelText!.text));
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        var toasts = g.ToastsDuring(4.5f);
        Assert.Contains("Level 1 passed! +150 coins", toasts);
        Assert.Equal("Level 1 passed!", Panel()!.m_title!.text);
        Assert.Equal(("2", "3"), (View(g).m_curLevelText!.text, View(g).m_nextLevelText!.text));
        // The pass raised the running count from 41 to 42, while the HUD moved from row 1 to row
        // 2.
        Assert.Equal(42, g.Progress.realityLevel);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(UiSystem.MinWindowWidth, UiSystem.MinWindowHeight)]
    public void The_results_panel_is_clear_of_the_HUD_at_every_size(int width, int height)
    {
        using var g = new GameFixture(1, width, height);
        float s = g.World.UI.Scale;
        // The drag is scaled with the UI, and its start is placed in proportion to the window: at
        // 1080 x 1920 it begins at (540, 400). This way the same shot scores at every size.
        g.Host.Drag(width / 2f, MathF.Round(height * 200f / 960f), GameFixture.OpenGoalDrag.X * s, GameFixture.OpenGoalDrag.Y * s);
        g.Seconds(4.5f);
        var panel = Panel()!;
        // Shows that the shot passed the level at this size; otherwise the rectangles below would
        // be those of a panel without a result.
        Assert.NotNull(panel.Shown);
        var card = panel.m_card!.rect;
        Assert.True(card.y >= 0 && card.max.Y <= height, $"the card {card} leaves the screen");
        foreach (var (name, r) in FramingTests.HudRects(g.World))
            Assert.False(card.x < r.max.X && r.x < card.max.X && card.y < r.max.Y && r.y < card.max.Y, $"the card {card} covers {name} {r}");
    }

    [Fact]
    public void On_the_last_row_the_HUD_names_level_one_as_the_next()
    {
        using var g = new GameFixture(level: 40);
        // There is no row 41 to announce, so the next level wraps round to 1.
        Assert.Equal(("40", "1"), (View(g).m_curLevelText!.text, View(g).m_nextLevelText!.text));
    }

    [Fact]
    public void The_penetrate_switch_changes_colour_and_icon_and_says_what_it_does()
    {
        using var g = new GameFixture(level: 1);
        var view = View(g);
        // The three visible signs of the off state are kept together, so that the last click can
        // be checked for bringing back exactly these.
        var off = (view.m_penetrateTrack!.color, view.m_penetrateIcon!.shape, view.m_penetrateKnob!.anchoredPosition.X);
        view.onClickPenetrate();
        Assert.NotEqual(off.color, view.m_penetrateTrack.color);
        Assert.Equal("ring", view.m_penetrateIcon.shape);
        Assert.True(view.m_penetrateKnob.anchoredPosition.X > off.Item3);
        // One toast says so, and only one.
        var said = ToastsDuring(g, 0.3f);
        Assert.Single(said);
        Assert.Contains("Penetrate on", said[0]);
        view.onClickPenetrate();
        Assert.Equal(off, (view.m_penetrateTrack.color, view.m_penetrateIcon.shape, view.m_penetrateKnob.anchoredPosition.X));
        // Contains and not Single, because the toast of the first click may still be on screen.
        Assert.Contains(ToastsDuring(g, 0.3f), t => t.StartsWith("Penetrate off", StringComparison.Ordinal));
    }

    [Fact]
    public void A_goal_with_penetrate_on_counts_the_same()
    {
        using var g = new GameFixture(level: 6);
        // The drag is found while the switch is off and shot with it on, so the switch is the only
        // difference from an ordinary goal.
        var d = ScoringDrag(g);
        View(g).onClickPenetrate();
        Shot(g, d);
        Assert.Equal(1, g.Logic.CurGoalCount);
        Assert.Equal("1 / 2", View(g).m_goalCountText!.text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_first_levels_show_a_ghost_drag_that_goes_after_the_first_goal(int level, bool shown)
    {
        using var g = new GameFixture(level: level);
        // Stops as soon as the hint shows. On level 4 all 60 frames pass, which gives the search
        // time before its absence is believed.
        var view = View(g);
        // The hint's drag is searched a little each frame.
        for (int i = 0; i < 60 && !view.m_teach!.activeSelf; i++) g.Host.Step();
        Assert.Equal(shown, view.m_teach!.activeSelf);
        if (!shown) return;
        // Never over the ball or the kicker, and the finger moves.
        var cam = g.Logic.m_camera!;
        var ball = cam.WorldToScreenPoint(g.Logic.CurBall!.transform.position);
        var finger = view.m_teachFinger!;
        var at0 = finger.transform.position;
        // The finger repeats a drag, so its place after 0.8 s is compared with the first one to
        // show that it is animated.
        g.Seconds(0.8f);
        Assert.NotEqual(at0, finger.transform.position);
        Assert.False(finger.rect.Contains(new Vector2(ball.X, ball.Y)));
        Assert.False(view.m_startBtn!.GetComponent<RectTransform>()!.rect.Contains(new Vector2(ball.X, ball.Y)));
        // Only 1.5 s are given, so the hint must be gone before the pass, which follows a goal by
        // 2 s, can change the level.
        Shot(g, ScoringDrag(g), wait: 1.5f);
        Assert.False(view.m_teach.activeSelf);
    }

    public static TheoryData<int, int, int> TeachCases()
    {
        var data = new TheoryData<int, int, int>();
        // Five window sizes with the three teaching levels each, 15 cases in all.
        foreach (var (w, h) in new[] { (540, 960), (720, 1280), (1280, 720), (1080, 1920), (UiSystem.MinWindowWidth, UiSystem.MinWindowHeight) })
            for (int level = 1; level <= 3; level++) data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(TeachCases))]
    public void The_hint_words_and_the_start_prompt_fit_the_screen_and_leave_ball_kicker_and_ghost_drag_clear(int level, int width, int height)
    {
        using var g = new GameFixture(level, width, height);
        var view = View(g);
        for (int i = 0; i < 80 && !view.m_teach!.activeSelf; i++) g.Host.Step();
        Assert.True(view.m_teach!.activeSelf);
        g.Host.Step();
        var cam = g.Logic.m_camera!;
        var plate = view.m_teachPlate!.rect;
        var prompt = view.m_startBtn!.GetComponent<RectTransform>()!.rect;
        var text = view.m_teachText!;
        // The text's width is turned from UI units into pixels before it is compared with the
        // plate; half a pixel is allowed for rounding.
        Assert.True(text.preferredWidth * g.World.UI.Scale <= plate.width + 0.5f, $"the words ({text.preferredWidth}) overflow their plate {plate}");
        foreach (var (name, r) in new[] { ("words", plate), ("prompt", prompt) })
        {
            Assert.True(r.x >= 0 && r.max.X <= width && r.y >= 0 && r.max.Y <= height, $"{name} {r} leaves the {width}x{height} screen");
            Assert.False(Overlap(r, ScreenBox(cam, g.Logic.CurBall!.gameObject)), $"{name} {r} covers the ball");
            Assert.False(Overlap(r, ScreenBox(cam, g.Logic.m_player!.gameObject)), $"{name} {r} covers the kicker");
            // The ghost finger plays below both, from its start to the drag's end.
            foreach (var dot in view.m_teachDots) Assert.False(Overlap(r, dot.rect), $"{name} {r} covers the ghost drag");
        }
        Assert.False(Overlap(plate, prompt), $"the words {plate} sit under the prompt {prompt}");
        // One frame would only prove the finger's place at that moment, so it is followed for 90
        // frames, 1.5 s of its movement.
        for (int i = 0; i < 90; i++)
        {
            g.Host.Step();
            var f = view.m_teachFinger!.rect;
            Assert.False(Overlap(f, plate) || Overlap(f, prompt), $"the ghost finger {f} passes over the words or the prompt");
        }
    }

    /// <summary>
    /// True only when the ranges cross on both axes. Rectangles that share just an edge, such as x
    /// 0 to 10 and 10 to 20, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.max.X && b.x < a.max.X && a.y < b.max.Y && b.y < a.max.Y;

    /// <summary>The screen rectangle of every shape drawn for an object (each a unit primitive under its transform).</summary>
    private static Rect ScreenBox(Camera cam, GameObject root)
    {
        // Each bound starts at the far opposite extreme, so the first corner replaces all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.transform.localToWorldMatrix;
            // The three bits of c choose the sides of the unit cube: c = 5, binary 101, gives
            // (0.5, -0.5, 0.5), and 0 to 7 reach every corner once.
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var p = cam.WorldToScreenPoint(Vector3.Transform(corner, m));
                // The box encloses the projected cube around each shape, so it may be larger than
                // a round shape looks. The overlap checks are strict on that side.
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
