/*
 * Tests which scene the --mode option leads to and what a headless straight run prints. Drag
 * builds pointer events as JSON lines, Script writes them to a file, and Run plays that file and
 * parses each stdout line as JSON. The tests then pick lines by the property they carry: "event",
 * "dots", "ball" or "final". Times in a script are seconds on the run's clock, which must go on
 * across a change of scene.
 */
using System.Text.Json;

namespace FreeKick.Tests;

/// <summary>--mode on the command line: the scene the window opens on, headless straight runs and traces, scene switches on one clock.</summary>
public sealed class ModeCommandLineTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, since xUnit creates an instance for each.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-mode-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// With neither option the title screen opens. A script alone leads to the curved scene, but a
    /// given mode decides over the script.
    /// </summary>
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
        // A line that is not valid JSON throws here, so each test that uses Run also checks that
        // nothing else reaches stdout.
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (code, lines, e.ToString());
    }

    /// <summary>
    /// The file name is fixed, so a second call in the same test would overwrite the first script.
    /// </summary>
    private string Script(params string[] lines)
    {
        var path = Path.Combine(_dir, "s.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Four events over 0.2 seconds, joined into one string: press, move 12 in y, move dx sideways,
    /// release. Drag(0.5, 270, 200, 300) presses at (270, 200), goes through (270, 212) and
    /// releases at (570, 212) at 0.7.
    /// </summary>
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
        // The event can be sent more than once during a drag, so the last one counts. Its payload
        // is the sideways 300 alone; the first 12 in y do not show.
        var drag = events.Last(l => Name(l) == "onStartDrag");
        Assert.Equal([300f, 0f, 0f], Payload(drag));
        Assert.Equal([-100f, 0f, 150f], Payload(events.Last(l => Name(l) == "onSetBallSpeed")));
        // Single also proves that the ball is released exactly once; the payload property is there
        // but null.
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
        // The last row that still has dots is the final preview before the release.
        var rows = lines.Where(l => l.TryGetProperty("dots", out var d) && d.GetArrayLength() > 0).ToList();
        var dots = rows[^1].GetProperty("dots").EnumerateArray().Select(V).ToList();
        Assert.Equal(17, dots.Count);
        // After the release the dots must be gone, so the last "dots" array in the trace is empty.
        Assert.Equal(0, lines.Last(l => l.TryGetProperty("dots", out _)).GetProperty("dots").GetArrayLength());
        var flight = lines.Where(l => l.TryGetProperty("ball", out _)).Select(l => V(l.GetProperty("ball"))).ToList();
        // More than 34 positions means over two for each of the 17 dots, enough for the
        // nearest-point test below to mean something.
        Assert.True(flight.Count > 34);
        foreach (var dot in dots)
        {
            // Distance to the nearest traced position, not to the line between two of them, so the
            // flight must have a sample almost exactly on each dot.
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
        // A clock that started again with the new scene would make a time smaller than the one
        // before it.
        Assert.True(times.Zip(times.Skip(1)).All(p => p.First <= p.Second));
        // The last script event is at 2 and --after adds 1, so the run must reach 3; the small
        // margin allows for rounding.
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
        // Code 2 marks a refused combination of options, apart from the 1 that the tools return
        // for levels that fail.
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains("--check-levels", err);
    }
}
