/*
 * Plays the game through its states and gathers layout faults instead of stopping at the first.
 * LongestTable builds an artificial language, Game starts a fixture in it, Check steps one frame
 * and measures the texts in the draw list, and Report fails the test at the end with the distinct
 * faults. Check also records each measured text in _seen, which Saw and the Contains assertions
 * read, so a state must be checked before it can be asserted. The loading screen is measured
 * apart, in each real language.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>
/// Every text fits its box: the screens, windows, toasts and messages are laid out with, for each key, the longest of
/// the game's languages, in a small portrait window and a large landscape one, and measured as the UI measures.
/// </summary>
public class TextFitTests
{
    /// <summary>
    /// Serves both as the string table's file name and as the code given to Strings.Use, so the two
    /// stay in step.
    /// </summary>
    public const string Longest = "longest";

    /// <summary>Every text this test's checks laid out: it shows the test reached the states it meant to.</summary>
    private readonly HashSet<string> _seen = new();

    /// <summary>
    /// Looks for the whole text of the key as it stands. A text with placeholders is drawn filled
    /// in, so such keys are asserted through Format instead.
    /// </summary>
    private void Saw(GameFixture g, string key) => Assert.Contains(g.World.Strings.Get(key), _seen);

    /// <summary>For every key the longest text any language has for it (the widest to lay out).</summary>
    internal static string LongestTable()
    {
        var root = ContentStore.DefaultRoot();
        var longest = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var code in GameLanguage.Codes)
        {
            var table = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "Strings", code + ".json")), documentOptions: ContentStore.JsonOptions)!.AsObject();
            foreach (var (key, value) in table)
            {
                var text = value!.GetValue<string>();
                // Compares drawn width, not character count. Size 10 is only a common yardstick,
                // and a tie keeps the earlier language: widths of 40, 55 and 55 leave the second
                // text in place.
                if (!longest.TryGetValue(key, out var was) || UiSystem.ApproximateWidth(text, 10) > UiSystem.ApproximateWidth(was, 10)) longest[key] = text;
            }
        }
        return JsonSerializer.Serialize(longest);
    }

    private static GameFixture Game(int width, int height, string scene = GameBoot.CurvedScene, int level = 1, Action<MemoryPreferenceStore>? seed = null, string? argument = null)
    {
        // The artificial language goes in as a content file so that Strings.Use can find it by
        // name. The step that follows runs one frame in that language before the test acts.
        var g = new GameFixture(level, width, height, seed, new Dictionary<string, string> { ["Strings/" + Longest + ".json"] = LongestTable() }, scene, argument: argument);
        g.World.Strings.Use(Longest);
        g.Host.Step();
        return g;
    }

    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 1920, 1080 } };

    /// <summary>
    /// Collects names from the text up to its root and reverses them, so a fault reads from the
    /// root down.
    /// </summary>
    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>What does not fit among the texts on screen now: too long for its box, off the screen, or over another text of its window.</summary>
    private void Check(GameFixture g, string state, List<string> faults)
    {
        // A frame must run first, so that what the test has just opened or changed is laid out
        // before the draw list is read.
        g.Host.Step();
        var w = g.World;
        float scale = w.UI.Scale;
        var drawn = new List<(Transform window, string path, string text, Rect extent)>();
        foreach (var graphic in w.UI.DrawList)
        {
            // Texts nobody can see are left out. The alpha test is written as a negation so that
            // NaN also counts as invisible.
            if (graphic is not Text label || !label.IsAlive || !label.isActiveAndEnabled || label.text.Length == 0 || !(label.alpha > 0f)) continue;
            if (label.rectTransform is not { } rt) continue;
            // Fit reports its width and height in unscaled UI units, while the rect is in screen
            // pixels. Hence the division by scale in the message and the multiplication further
            // down: at scale 2, a box 200 pixels wide has room for 100 units.
            var fit = label.Fit();
            var path = PathOf(label.transform);
            var r = rt.rect;
            string where = $"{state} at {w.Screen.width}x{w.Screen.height}: \"{label.text}\" ({path})";
            if (!fit.Fits)
                faults.Add($"{where} does not fit its {r.width / scale:0}x{r.height / scale:0} box even at {fit.FontSize} px (needs {fit.Width:0}x{fit.Height:0})");
            // The marquee's line runs across the screen and off it by design.
            bool scrolls = label.gameObject.name == "m_TxtMsg";
            // Toasts rise out of sight as they leave: only their width must stay on the screen.
            bool rises = InToast(label.transform);
            // Half a pixel is allowed for rounding: a left edge at -0.4 passes and one at -0.6 is
            // off the screen.
            bool offX = r.x < -0.5f || r.x + r.width > w.Screen.width + 0.5f, offY = r.y < -0.5f || r.y + r.height > w.Screen.height + 0.5f;
            if (!scrolls && (offX || (offY && !rises)))
                faults.Add($"{where} has its box off the screen: [{r.x:0}, {r.y:0}, {r.width:0}, {r.height:0}]");
            float ew = fit.Width * scale, eh = fit.Height * scale;
            // Places the text's real extent inside its box, as a short text in a wide box should
            // not count as filling it. For a box at x 100, 200 wide, with a text 50 wide, the left
            // edge is 100 when left-aligned, 250 when right-aligned and 175 otherwise.
            float ex = label.alignment switch
            {
                TextAnchor.MiddleLeft => r.x,
                TextAnchor.MiddleRight => r.x + r.width - ew,
                _ => r.x + (r.width - ew) / 2f,
            };
            // The y axis points up, so text aligned to the top starts at the box's top edge less
            // its own height. Alignments not named here are taken as vertically centred.
            float ey = label.alignment switch
            {
                TextAnchor.UpperCenter => r.y + r.height - eh,
                TextAnchor.LowerCenter => r.y,
                _ => r.y + (r.height - eh) / 2f,
            };
            var window = WindowOf(label.transform);
            // Recorded whether or not the text fits, since _seen answers only whether a state was
            // reached.
            _seen.Add(label.text);
            // A tile scrolled half out of its viewport is cut at the viewport's edge: only what is left can meet another text.
            var extent = new Rect(ex, ey, ew, eh);
            if (RectMask.ClipOf(label.transform) is { } clip) extent = RectMask.Intersect(extent, clip);
            // The marquee is kept out because it passes over other texts, and a text clipped away
            // entirely has nothing left to collide.
            if (!scrolls && extent.width > 0f && extent.height > 0f) drawn.Add((window, path, label.text, extent));
        }
        for (int i = 0; i < drawn.Count; i++)
        for (int j = i + 1; j < drawn.Count; j++)
        {
            var (a, b) = (drawn[i], drawn[j]);
            if (a.window != b.window) continue;
            // The overlap on one axis is the nearer end less the farther start. Spans of 10 to 60
            // and 50 to 90 give 60 - 50 = 10; a gap gives a negative number. Both axes must exceed
            // one pixel, so texts that merely touch are accepted.
            float ox = MathF.Min(a.extent.max.X, b.extent.max.X) - MathF.Max(a.extent.x, b.extent.x);
            float oy = MathF.Min(a.extent.max.Y, b.extent.max.Y) - MathF.Max(a.extent.y, b.extent.y);
            if (ox > 1f && oy > 1f)
                faults.Add($"{state} at {w.Screen.width}x{w.Screen.height}: \"{a.text}\" ({a.path}) runs into \"{b.text}\" ({b.path})");
        }
        // A key with no text counts as a fault too. The capture still holds messages from earlier
        // checks, so the Contains test keeps each message from being added again.
        foreach (var e in w.Log.Captured)
            if (e.Message.StartsWith("no text for", StringComparison.Ordinal) && !faults.Contains(e.Message)) faults.Add(e.Message);
    }

    // Texts of one window meet only their own window's texts; a toast may pass over the HUD, and toasts push
    // through each other as they move.
    private static Transform WindowOf(Transform t)
    {
        // The nearest window or toast above the text is its group. Without one the loop ends at
        // the root, so loose texts under the same root are compared with each other.
        Transform top = t;
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<UIWindow>() is not null || p.gameObject.GetComponent<TipsItem>() is not null) return p;
            top = p;
        }
        return top;
    }

    private static bool InToast(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<TipsItem>() is not null) return true;
        return false;
    }

    /// <summary>
    /// Called last, so that one run shows the faults of all the states it went through.
    /// </summary>
    private static void Report(List<string> faults) => Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Play_screen_hud_toasts_marquee_and_messages_fit(int width, int height)
    {
        var faults = new List<string>();
        using (var g = Game(width, height))
        {
            Check(g, "the HUD", faults);
            g.Seconds(1.5f);
            Check(g, "the HUD with its teaching hint", faults);
            Saw(g, "hud.start");
            Saw(g, "teach.straight");
            var view = g.World.FindFirst<GameView>()!;
            view.onClickPenetrate();
            Check(g, "penetrate on", faults);
            view.onClickPenetrate();
            Check(g, "penetrate off", faults);
            var ui = App.UIManager!;
            foreach (var tip in new[] { "tip.drag", "tip.curve", "tip.keeper" })
            {
                ui.addRevole(Texts.Get(tip));
                Check(g, "the marquee", faults);
            }
            (string name, object? value)[] args = [("level", 30), ("coins", 150), ("goals", 2), ("count", 3), ("file", "freekick-20250101-120000.png")];
            // Toast keys are taken from the table by prefix, so a newly added toast is covered
            // without touching this test. One argument list serves them all, each format using the
            // names it contains.
            foreach (var key in g.World.Strings.Table(Longest)!.Keys.Where(k => k.StartsWith("toast.", StringComparison.Ordinal)).Append("arcade.fire"))
            {
                ui.addTips(Texts.Format(key, args));
                g.Seconds(0.45f);
                Check(g, "the toast " + key, faults);
                Assert.Contains(Texts.Format(key, args), _seen);
                // The plate behind the text is not a Text, so Check does not measure it. Its left
                // and right edges are compared with the screen here.
                foreach (var item in ui.getWindow(enWinID.WI_Tips)!.gameObject.GetComponentsInChildren<TipsItem>())
                {
                    var plate = item.transform.Find("msgBackground")!.GetComponent<RectTransform>()!.rect;
                    if (plate.x < -0.5f || plate.max.X > width + 0.5f) faults.Add($"the toast {key} at {width}x{height}: its plate runs off the screen ({plate.x:0} to {plate.max.X:0})");
                }
            }
            // Time for the last toasts to leave before the message boxes are checked.
            g.Seconds(2f);
            foreach (var (key, type) in new[] { (QuitQuestion.Key, enMsgType.Message), (SettingView.ResetQuestionKey, enMsgType.Message) })
            {
                ui.showMessageBox(Texts.Get(key), type, null, null);
                Check(g, "the message box " + key, faults);
                Saw(g, key);
                ui.closeMessageBox(null);
            }
        }
        // The curve hint belongs to level 2, so it needs a game of its own. The first game is
        // disposed before this one starts, because App's statics serve one game at a time.
        using (var g = Game(width, height, level: 2))
        {
            g.Seconds(1.5f);
            Check(g, "the HUD of level 2 with its teaching hint", faults);
            Saw(g, "teach.curve");
        }
        Report(faults);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Results_panel_fits_every_outcome(int width, int height)
    {
        var faults = new List<string>();
        using var g = Game(width, height);
        var end = EndView.Register(g.World)!;
        // The rows cover wins with star bonuses, replays that pay nothing and an assisted win. The
        // bonuses of 75 and 25 bring up the two bonus wordings that are asserted after the loop.
        foreach (var (failed, best, coins, replay, assisted, bonus) in new[]
        {
            (0, 3, 150, false, false, 75), (1, 2, 150, false, false, 25), (7, 1, 0, true, false, 0), (12, 0, 0, true, false, 0), (0, 2, 150, false, true, 0),
        })
        {
            end.ShowResults(new LevelResult(30, 30, LevelResults.StarsFor(failed), best, failed, coins, replay, false, assisted, bonus), _ => { }, _ => { });
            g.Seconds(1.6f);
            Check(g, $"the results of {failed} misses{(replay ? " on a replay" : "")}{(assisted ? ", assisted" : "")}", faults);
            // Closed after each outcome, so that the next ShowResults opens the panel again.
            App.UIManager!.hideWindow(enWinID.WI_EndView, null);
        }
        Saw(g, "end.coins.replay");
        Saw(g, "end.watch");
        Assert.Contains(g.World.Strings.Format("end.bonus.other", ("coins", 75), ("stars", 3)), _seen);
        Assert.Contains(g.World.Strings.Format("end.bonus.one", ("coins", 25)), _seen);
        end.ShowAllDone(30, () => { });
        Check(g, "all levels done", faults);
        Saw(g, "end.allDone");
        Report(faults);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Settings_and_kits_windows_fit_every_state(int width, int height)
    {
        var faults = new List<string>();
        using var g = Game(width, height);
        var ui = App.UIManager!;
        var settings = Assert.IsType<SettingView>(ui.showWindow(enWinID.WI_SettingView));
        Check(g, "the settings", faults);
        // These switch the labels to their "on" wording, which differs from what the previous
        // check measured.
        settings.onClickMute();
        settings.onClickFullscreen();
        for (int i = 0; i < 3; i++) settings.onClickVolumeUp();
        Check(g, "the settings, all on", faults);
        ui.hideWindow(enWinID.WI_SettingView, null);

        var shop = Assert.IsType<ShopView>(ui.showWindow(enWinID.WI_ShopView));
        Check(g, "the kits with no coins", faults);
        // The order brings out each message in turn: kit 6 cannot be paid for while there are no
        // coins, kit 99 cannot be bought at all, and kit 5 is bought on the first press after the
        // coins arrive and put on by the second.
        shop.OnKit(6);
        Check(g, "a kit too dear", faults);
        shop.OnKit(99);
        Check(g, "a kit that cannot be bought", faults);
        g.Progress.onCoinPlus(100_000);
        Check(g, "the kits with coins", faults);
        shop.OnKit(5);
        Check(g, "a kit bought", faults);
        shop.OnKit(5);
        Check(g, "a kit worn", faults);
        foreach (var key in new[] { "settings.mute.on", "settings.fullscreen.on", "kits.cannotBuy", "kits.worn", "kits.wear" }) Saw(g, key);
        Report(faults);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Title_screen_and_straight_shots_fit(int width, int height)
    {
        var faults = new List<string>();
        using (var g = Game(width, height, GameBoot.TitleScene, level: 30))
            Check(g, "the title screen", faults);
        // The mode is seeded into the preferences before the world is made, so the title comes up
        // with straight shots as its stored choice.
        using (var g = Game(width, height, GameBoot.TitleScene, seed: p => p.SetString(GameBoot.ModeKey, GameBoot.StraightMode)))
            Check(g, "the title screen, straight shots chosen", faults);
        using (var g = Game(width, height, GameBoot.StraightScene))
        {
            Check(g, "the straight shots", faults);
            // The goal is reported to the view directly, which shows its message without having to
            // score one.
            Assert.IsType<StraightView>(App.UIManager!.getWindow(enWinID.WI_StraightView)).onGoal();
            Check(g, "a straight goal", faults);
            Saw(g, "straight.goal");
        }
        Report(faults);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Arcade_level_select_and_replay_windows_fit(int width, int height)
    {
        var faults = new List<string>();
        using (var g = Game(width, height, argument: GameBoot.ArgumentFor(GameBoot.ArcadeMode)))
        {
            Check(g, "the arcade", faults);
            var run = g.World.FindFirst<ArcadeRun>()!;
            var view = Assert.IsType<ArcadeView>(App.UIManager!.getWindow(enWinID.WI_ArcadeView));
            // Sets the private streak so that its text appears without playing five goals.
            // GetField finds the field by name and returns null if it has been renamed, which
            // makes this line throw; _missesInRow below depends on its name in the same way.
            typeof(ArcadeRun).GetField("_streak", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(run, 5);
            view.Show(run);
            // A large score with all three extras on gives the goal text the most it has to hold.
            view.ShowGoal(run, 9999, bend: true, corner: true, keeper: true);
            Check(g, "an arcade goal", faults);
            typeof(ArcadeRun).GetField("_missesInRow", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(run, 1);
            view.ShowMiss(run);
            Check(g, "an arcade miss", faults);
            g.Seconds(2.1f); // the pop has faded by the time a run ends
            // Ten five-digit scores, from 99999 down to 99990, fill the table of best runs with
            // wide rows.
            var table = Enumerable.Range(0, 10).Select(i => new ArcadeEntry(99999 - i, "2031-05-17")).ToList();
            // Places are counted from zero: 0 is the top row, 9 the last of the ten, and -1 a run
            // that did not make the table.
            foreach (var place in new[] { 0, 9, -1 })
            {
                view.ShowEnd(run, table, place);
                Check(g, $"the arcade's end, place {place}", faults);
            }
            // These texts may carry placeholders, so only the part before the first brace is
            // searched for, inside the longer texts that were drawn.
            foreach (var key in new[] { "arcade.corner", "arcade.missLeft.other", "arcade.newBest", "arcade.notBest", "arcade.over", "arcade.bestRuns" })
                Assert.True(_seen.Any(t => t.Contains(g.World.Strings.Get(key).Split('{')[0], StringComparison.Ordinal)), key);
        }
        // With progress at level 3, level 30 is still locked, so choosing it shows the locked
        // message.
        using (var g = Game(width, height, GameBoot.TitleScene, level: 3))
        {
            var levels = Assert.IsType<LevelsView>(App.UIManager!.showWindow(enWinID.WI_LevelsView));
            Check(g, "the level select", faults);
            levels.Choose(30);
            Check(g, "a locked level", faults);
            Saw(g, "levels.help");
            Assert.Contains(g.World.Strings.Format("levels.locked", ("level", 30)), _seen);
            App.UIManager!.hideWindow(enWinID.WI_LevelsView, null);
            App.UIManager!.showWindow(enWinID.WI_ReplayView);
            Check(g, "the replay's frame", faults);
            Saw(g, "replay.skip");
        }
        Report(faults);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_loading_screen_fits_in_every_language(int width, int height)
    {
        var faults = new List<string>();
        foreach (var code in GameLanguage.Codes)
        {
            // The loading screen has its own small world and takes a language code directly, so
            // the artificial language is not used here.
            var world = LoadingScreen.Create(width, height, new Log(), code)!;
            var host = new HeadlessHost(world);
            host.Step();
            foreach (var label in world.UI.DrawList.OfType<Text>().Where(t => t.text.Length > 0))
                if (!label.Fit().Fits) faults.Add($"\"{label.text}\" does not fit at {width}x{height}");
            // Guards against a pass with nothing measured: the loading text must really be among
            // the drawn labels.
            Assert.Contains(world.UI.DrawList.OfType<Text>(), t => t.text == world.Strings.Get("common.loading"));
            world.Clear();
        }
        Report(faults);
    }
}
