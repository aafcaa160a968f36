/*
 * Runs scripts through the headless command line with --ui-trace and checks which texts are on
 * screen, in which window, where and when. Run writes the script, demands exit code 0 and parses
 * the output; Ui keeps the lines that list texts, and Texts and T read a line's window and text
 * pairs and its time. Most checks look up the index of the line where a text appears and compare
 * it with other lines. Times are on the game's clock, which stands still while the quit question
 * is open.
 */
using System.Numerics;
using System.Text.Json;
using FreeKick.LevelTools;

namespace FreeKick.Tests.Scripting;

/// <summary>The headless UI trace on the real scene: what a player could read, line by line.</summary>
public sealed class UiTraceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-trace-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Throws stderr away and insists on success, so a test of a refused option has to call the
    /// command line itself.
    /// </summary>
    private List<JsonElement> Run(IEnumerable<string> script, params string[] args)
    {
        var path = Path.Combine(_dir, "script.jsonl");
        File.WriteAllLines(path, script);
        var o = new StringWriter();
        int code = FreeKick.CommandLine.Run(["--headless", "--ui-trace", "--script", path, .. args], o, new StringWriter());
        Assert.Equal(0, code);
        return o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    private static List<JsonElement> Ui(List<JsonElement> lines) => lines.Where(l => l.TryGetProperty("ui", out _)).ToList();

    /// <summary>
    /// Leaves out rect and alpha, so two lines whose labels only moved or faded count as equal when
    /// they are compared.
    /// </summary>
    private static IEnumerable<(string window, string text)> Texts(JsonElement line) =>
        line.GetProperty("ui").EnumerateArray().Select(e => (e.GetProperty("window").GetString()!, e.GetProperty("text").GetString()!));

    private static double T(JsonElement line) => line.GetProperty("t").GetDouble();

    [Fact]
    public void A_winning_script_shows_the_goal_toast_then_the_level_passed_toast()
    {
        var lines = Run(LevelCheck.ScriptFor([GameFixture.OpenGoalDrag]).Select(l => l.ToJson()), "--until", "6");
        var ui = Ui(lines);
        Assert.NotEmpty(ui);
        foreach (var line in ui)
        {
            Assert.Equal(["t", "ui"], line.EnumerateObject().Select(p => p.Name));
            foreach (var e in line.GetProperty("ui").EnumerateArray())
            {
                Assert.Equal(["window", "text", "rect", "alpha"], e.EnumerateObject().Select(p => p.Name));
                var rect = e.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
                Assert.Equal(4, rect.Length);
                Assert.True(rect[2] > 0 && rect[3] > 0);
                // The lower bound is above zero: a fully transparent text must not be listed,
                // since a player could not read it.
                Assert.InRange(e.GetProperty("alpha").GetDouble(), 0.0001, 1);
            }
        }
        // A line only when the texts changed.
        for (int i = 1; i < ui.Count; i++)
            Assert.NotEqual(Texts(ui[i - 1]).Order(), Texts(ui[i]).Order());
        // FindIndex gives -1 when nothing matches, so the check below needs goal >= 0; passed >
        // goal then also proves that the second toast was found.
        var goal = ui.FindIndex(l => Texts(l).Contains(("WI_Tips", "Goal!")));
        var passed = ui.FindIndex(l => Texts(l).Contains(("WI_Tips", "Level 1 passed! +150 coins")));
        Assert.True(goal >= 0 && passed > goal, "the goal toast, then the level-passed toast");
        // The pass's 150 and the bonus of three new stars.
        Assert.Contains(("WI_GameView", "225"), Texts(ui[^1]));
        // A label outside every window is named by its panel, not by its own object.
        Assert.Contains(("Corner", "Kits"), Texts(ui[0]));
        // The toast's line sits 200 above the centre of the 540x960 screen and its plate 72 above that, in pixels from the bottom-left.
        var toast = ui[goal].GetProperty("ui").EnumerateArray().First(e => e.GetProperty("text").GetString() == "Goal!");
        var r = toast.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        // rect is left, bottom, width, height, so this is the centre: 540 / 2 = 270 across, and
        // 960 / 2 + 200 + 72 = 752 up.
        Assert.Equal(270.0, r[0] + r[2] / 2, 2);
        Assert.Equal(752.0, r[1] + r[3] / 2, 2);
        Assert.Equal(6.0, T(lines[^1]), 2);
    }

    [Fact]
    public void Escape_opens_the_quit_question_with_the_game_paused_and_Escape_again_resumes()
    {
        // --until counts the pause while "t" does not: the box is open from 1 to 2.5 s, so a run
        // until 4 ends at t = 4 - 1.5 = 2.5.
        var lines = Run(["{\"at\": 1, \"key\": \"escape\"}", "{\"at\": 2.5, \"key\": \"escape\"}"], "--until", "4");
        var ui = Ui(lines);
        var open = ui.FindIndex(l => Texts(l).Contains(("WI_MessageBox", QuitQuestion.Text)));
        Assert.True(open >= 0);
        Assert.Contains(("WI_MessageBox", "Confirm"), Texts(ui[open]));
        Assert.Contains(("WI_MessageBox", "Cancel"), Texts(ui[open]));
        // The search starts at the line that opened the box, because the lines before it have no
        // message box either and would match first.
        var closed = ui.FindIndex(open, l => !Texts(l).Any(x => x.window == "WI_MessageBox"));
        Assert.True(closed > open);
        // No game time passed while the box was open: the 1.5 s of the pause are missing from the end.
        Assert.Equal(T(ui[open]), T(ui[closed]), 3);
        Assert.Equal(2.5, T(lines[^1]), 2);
        // Neither Escape may leave a drag or a kick under way.
        Assert.Equal("IDLE", lines[^1].GetProperty("final").GetProperty("kickState").GetString());
    }

    [Fact]
    public void The_trace_follows_the_run_to_the_title_screen_on_the_run_s_clock()
    {
        var lines = Run(["{\"at\": 1, \"key\": \"backspace\"}"], "--until", "2");
        var title = Ui(lines).Where(l => Texts(l).Any(x => x.text == "Curved shots")).ToList();
        Assert.NotEmpty(title);
        // The backspace comes at 1 s, and the title's first line carries on from there; a clock
        // restarted by the new scene would give a time near 0.
        Assert.InRange(T(title[0]), 1.0, 1.1);
        Assert.DoesNotContain(Texts(title[^1]), x => x.window == "WI_GameView");
    }

    [Fact]
    public void Enter_on_the_quit_question_ends_a_headless_run_early()
    {
        // Escape stops the clock at 1 s and enter confirms at 1.5 s, so t stays below 2; a run
        // that ignored the quit would go on towards 30.
        var lines = Run(["{\"at\": 1, \"key\": \"escape\"}", "{\"at\": 1.5, \"key\": \"enter\"}"], "--until", "30");
        Assert.True(T(lines[^1]) < 2, "the run ends when the game asks to quit");
    }

    /// <summary>
    /// The first case starts in straight shots. The second starts in curved shots and goes to the
    /// title at 0.5 s, before Escape at 1 s, which is why the marquee is only checked after 0.6 s.
    /// </summary>
    [Theory]
    [InlineData("--mode", "straight")]
    [InlineData("--mode", "curved", "{\"at\": 0.5, \"key\": \"backspace\"}")]
    public void The_title_screen_and_the_straight_shots_ask_before_quitting_too(string option, string mode, string? first = null)
    {
        string[] keys = ["{\"at\": 1, \"key\": \"escape\"}", "{\"at\": 1.5, \"key\": \"enter\"}"];
        var lines = Run(first is null ? keys : [first, .. keys], option, mode, "--until", "30");
        Assert.Contains(Ui(lines), l => Texts(l).Contains(("WI_MessageBox", QuitQuestion.Text)));
        // No tip about curved shots on the marquee here.
        Assert.DoesNotContain(Ui(lines).Where(l => T(l) > 0.6), l => Texts(l).Any(x => x.window == "WI_Revolve"));
        Assert.True(T(lines[^1]) < 2, "confirm ends the run");
    }

    /// <summary>
    /// One case is a number below zero and the other no number at all; both must give exit code 2
    /// and the same message.
    /// </summary>
    [Theory]
    [InlineData("--until", "-1")]
    [InlineData("--until", "soon")]
    public void A_bad_until_is_refused(string option, string value)
    {
        var e = new StringWriter();
        Assert.Equal(2, FreeKick.CommandLine.Run(["--headless", option, value], new StringWriter(), e));
        Assert.Contains("--until wants seconds", e.ToString());
    }
}
