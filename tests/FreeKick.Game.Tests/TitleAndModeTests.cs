using System.Numerics;
using System.Text.Json;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The title screen, the stored mode, switching scenes in fresh worlds, and --mode on the command line.</summary>
public sealed class TitleAndModeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-mode-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static World Title(MemoryPreferenceStore prefs)
    {
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = prefs }, GameBoot.TitleScene);
        world.Log.StartCapture();
        world.Frame(1f / 60);
        return world;
    }

    private static HomeView Home => (HomeView)App.UIManager!.getWindow(enWinID.WI_HomeView)!;

    private static void Click(World world, GameObject button)
    {
        var r = button.GetComponent<RectTransform>()!.rect;
        float x = r.x + r.width / 2, y = r.y + r.height / 2;
        world.Input.Push(PointerEventKind.Down, x, y);
        world.Input.Push(PointerEventKind.Up, x, y);
        world.Frame(1f / 60);
    }

    private static GameObject Find(string path) => Home.transform.Find(path)!.gameObject;

    [Fact]
    public void The_title_shows_the_saved_level_best_stars_and_coins_and_its_kits_window_spends_coins_it_shows()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("realityLevel", 7); prefs.SetInt("curLevel", 7); prefs.SetInt("coin", 450);
        prefs.SetInt("fk_stars_1", 3); prefs.SetInt("fk_stars_2", 2); prefs.SetInt("fk_stars_900", 3);
        var world = Title(prefs);
        int levels = ((System.Text.Json.Nodes.JsonArray)App.GlobalTable.GetDataById("maps", "maps")!).Count;
        Assert.Equal("Level 7", Home.m_level!.text);
        Assert.Equal($"5 / {3 * levels}", Home.m_stars!.text);
        Assert.Equal("450", Home.m_coin!.text);
        Assert.Equal(GameBoot.CurvedMode, Home.DefaultMode);
        Assert.True(Find("Extras/KitsBtn").activeInHierarchy);
        Assert.True(Find("Extras/SettingsBtn").activeInHierarchy);
        Assert.Null(world.SceneRequest);

        Click(world, Find("Extras/KitsBtn"));
        var shop = (ShopView)App.UIManager!.getWindow(enWinID.WI_ShopView)!;
        Assert.True(shop.gameObject.activeInHierarchy);
        // Enter over the kits window starts no game.
        world.Input.PushKey("enter");
        world.Frame(1f / 60);
        Assert.Null(world.SceneRequest);
        shop.OnKit(shop.Cards.First(c => c.action.StartsWith("Buy", StringComparison.Ordinal)).id);
        world.Frame(1f / 60);
        Assert.Equal(App.GameData!.coin.ToString(System.Globalization.CultureInfo.InvariantCulture), Home.m_coin.text);
        Assert.True(App.GameData.coin < 450);
        Assert.DoesNotContain(world.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Choosing_a_mode_remembers_it_plays_it_in_a_fresh_world_and_Backspace_comes_back_with_the_progress_kept()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("coin", 300);
        var world = Title(prefs);
        Click(world, Find("Modes/StraightBtn"));
        Assert.Equal(GameBoot.StraightScene, world.SceneRequest);
        Assert.Equal("straight", prefs.GetString(GameBoot.ModeKey));

        var straight = GameBoot.NextWorld(world)!;
        Assert.NotSame(world, straight);
        Assert.Empty(world.Roots);
        straight.Frame(1f / 60);
        Assert.NotNull(App.GameLogic);
        Assert.Null(App.GameLogic2);
        Assert.Equal(300, App.GameData!.coin);

        straight.Input.PushKey("backspace");
        straight.Frame(1f / 60);
        Assert.Equal(GameBoot.TitleScene, straight.SceneRequest);
        var title = GameBoot.NextWorld(straight)!;
        title.Frame(1f / 60);
        Assert.Equal(GameBoot.StraightMode, Home.DefaultMode);
        Assert.Equal("300", Home.m_coin!.text);

        // Enter plays the default; the curved shots also go back with Backspace.
        title.Input.PushKey("enter");
        title.Frame(1f / 60);
        Assert.Equal(GameBoot.StraightScene, title.SceneRequest);
        Click(title, Find("Modes/CurvedBtn"));
        var curved = GameBoot.NextWorld(title)!;
        curved.Frame(1f / 60);
        Assert.NotNull(App.GameLogic2);
        Assert.Equal("curved", prefs.GetString(GameBoot.ModeKey));
        curved.Input.PushKey("backspace");
        curved.Frame(1f / 60);
        Assert.Equal(GameBoot.TitleScene, curved.SceneRequest);
    }

    [Fact]
    public void Escape_asks_the_quit_question_on_the_title_and_in_the_straight_shots_with_play_paused()
    {
        var prefs = new MemoryPreferenceStore();
        var title = Title(prefs);
        title.Input.PushKey("escape");
        title.Frame(1f / 60);
        var box = (UIMessageBox)App.UIManager!.getWindow(enWinID.WI_MessageBox)!;
        Assert.True(box.gameObject.activeInHierarchy);
        Assert.Equal(QuitQuestion.Text, box.msgLabel!.text);
        // Enter is the question's: it starts no game.
        title.Input.PushKey("enter");
        title.Frame(1f / 60);
        Assert.True(title.QuitRequested);
        Assert.Null(title.SceneRequest);

        var straight = GameBoot.CreateWorld(new WorldOptions { Prefs = prefs }, GameBoot.StraightScene);
        straight.Frame(1f / 60);
        straight.Input.PushKey("escape");
        straight.Frame(1f / 60);
        Assert.Equal(0f, straight.Time.TimeScale);
        Assert.True(App.UIManager!.getWindow(enWinID.WI_MessageBox)!.gameObject.activeInHierarchy);
        straight.Input.PushKey("escape");
        straight.Frame(1f / 60);
        straight.Frame(1f / 60);
        Assert.Equal(1f, straight.Time.TimeScale);
        Assert.False(App.UIManager!.getWindow(enWinID.WI_MessageBox)!.gameObject.activeInHierarchy);
        Assert.False(straight.QuitRequested);
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        var world = Title(new MemoryPreferenceStore());
        Click(world, Find("QuitBtn"));
        Assert.True(world.QuitRequested);
    }

    [Theory]
    [InlineData("", "curved")]
    [InlineData("straight", "straight")]
    [InlineData("sideways", "curved")]
    public void The_stored_mode_reads_curved_unless_it_is_straight(string stored, string mode)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored.Length > 0) prefs.SetString(GameBoot.ModeKey, stored);
        Assert.Equal(mode, GameBoot.StoredMode(prefs));
    }

    [Theory]
    [InlineData(new string[0], GameBoot.TitleScene)]
    [InlineData(new[] { "--mode", "straight" }, GameBoot.StraightScene)]
    [InlineData(new[] { "--mode", "curved" }, GameBoot.CurvedScene)]
    [InlineData(new[] { "--script", "x.jsonl" }, GameBoot.CurvedScene)]
    [InlineData(new[] { "--script", "x.jsonl", "--mode", "straight" }, GameBoot.StraightScene)]
    public void The_window_opens_on_the_title_screen_unless_a_script_or_a_mode_is_given(string[] args, string scene) =>
        Assert.Equal(scene, FreeKick.CommandLine.FirstWindowScene(FreeKick.CommandLine.Parse(args)));

    private (int code, List<JsonElement> lines, string err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (code, lines, e.ToString());
    }

    private string Script(params string[] lines)
    {
        var path = Path.Combine(_dir, "s.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static string Drag(double at, float x, float y, float dx) => string.Join("\n",
        $$"""{"at": {{at}}, "pointer": "down", "x": {{x}}, "y": {{y}}}""",
        $$"""{"at": {{at + 0.05}}, "pointer": "move", "x": {{x}}, "y": {{y + 12}}}""",
        $$"""{"at": {{at + 0.1}}, "pointer": "move", "x": {{x + dx}}, "y": {{y + 12}}}""",
        $$"""{"at": {{at + 0.2}}, "pointer": "up", "x": {{x + dx}}, "y": {{y + 12}}}""");

    [Fact]
    public void A_headless_straight_run_prints_the_drag_the_launch_the_release_and_the_final_line()
    {
        var (code, lines, _) = Run("--headless", "--mode", "straight", "--script", Script(Drag(0.5, 270, 200, 300)), "--after", "3");
        Assert.Equal(0, code);
        var events = lines.Where(l => l.TryGetProperty("event", out _)).ToList();
        string Name(JsonElement l) => l.GetProperty("event").GetString()!;
        float[] Payload(JsonElement l) => l.GetProperty("payload").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var drag = events.Last(l => Name(l) == "onStartDrag");
        Assert.Equal([300f, 0f, 0f], Payload(drag));
        Assert.Equal([-100f, 0f, 150f], Payload(events.Last(l => Name(l) == "onSetBallSpeed")));
        Assert.Equal(JsonValueKind.Null, events.Single(l => Name(l) == "onMoveBall").GetProperty("payload").ValueKind);
        Assert.Equal(["onStartDrag", "onSetBallSpeed"], events.Take(2).Select(Name));
        var final = lines[^1].GetProperty("final");
        Assert.Equal((1, 0), (final.GetProperty("curLevel").GetInt32(), final.GetProperty("coin").GetInt32()));
    }

    [Fact]
    public void A_straight_trace_shows_the_dots_and_a_flight_that_passes_through_every_one()
    {
        var (code, lines, _) = Run("--headless", "--mode", "straight", "--script", Script(Drag(0.5, 270, 200, -90)), "--after", "1", "--trace", "ball");
        Assert.Equal(0, code);
        static float[] V(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        var rows = lines.Where(l => l.TryGetProperty("dots", out var d) && d.GetArrayLength() > 0).ToList();
        var dots = rows[^1].GetProperty("dots").EnumerateArray().Select(V).ToList();
        Assert.Equal(17, dots.Count);
        Assert.Equal(0, lines.Last(l => l.TryGetProperty("dots", out _)).GetProperty("dots").GetArrayLength());
        var flight = lines.Where(l => l.TryGetProperty("ball", out _)).Select(l => V(l.GetProperty("ball"))).ToList();
        Assert.True(flight.Count > 34);
        foreach (var dot in dots)
        {
            float nearest = flight.Min(b => MathF.Sqrt((b[0] - dot[0]) * (b[0] - dot[0]) + (b[1] - dot[1]) * (b[1] - dot[1]) + (b[2] - dot[2]) * (b[2] - dot[2])));
            Assert.True(nearest < 0.01f, $"dot ({string.Join(", ", dot)}) is {nearest} from the flight");
        }
    }

    [Fact]
    public void A_headless_run_follows_Backspace_to_the_title_screen_on_one_clock()
    {
        var script = Script(Drag(0.5, 270, 200, 0), """{"at": 2, "key": "backspace"}""");
        var (code, lines, _) = Run("--headless", "--mode", "straight", "--script", script, "--after", "1");
        Assert.Equal(0, code);
        var times = lines.Select(l => l.GetProperty("t").GetDouble()).ToList();
        Assert.True(times.Zip(times.Skip(1)).All(p => p.First <= p.Second));
        Assert.True(times[^1] >= 3 - 1e-6, "the run lasts its script plus --after across the switch");
        // The title screen's camera glide is the last request.
        var lastRequest = lines.Last(l => l.TryGetProperty("event", out var n) && n.GetString() is "ontest1" or "ontest2");
        Assert.Equal(1, lastRequest.GetProperty("payload").GetInt32());
        Assert.True(lastRequest.GetProperty("t").GetDouble() > 2);
    }

    [Fact]
    public void The_level_check_refuses_the_straight_shots()
    {
        var (code, lines, err) = Run("--headless", "--check-levels", "--mode", "straight");
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains("--check-levels", err);
    }
}
