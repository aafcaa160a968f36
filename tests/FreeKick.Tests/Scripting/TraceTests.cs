/*
 * Checks what --trace ball adds to a headless run's output and what --dump writes: lines for the
 * ball's steps, lines for the row of aiming dots, and a JSON snapshot of the camera and the
 * scene's objects. RunText calls the command line in-process and splits its output, and Run parses
 * those lines on top of it. Tests of the exact spelling use the raw text, the others the parsed
 * elements. Scripts and dumps go to a temp directory that Dispose removes.
 */
using System.Numerics;
using System.Text.Json;
using FreeKick.LevelTools;

namespace FreeKick.Tests.Scripting;

/// <summary>--trace ball and --dump: the lines and the snapshot tools read.</summary>
public sealed class TraceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-trace-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses each line of stdout, so a line that is not JSON throws here before a test sees the
    /// exit code or stderr.
    /// </summary>
    private static (int code, List<JsonElement> lines, string stderr) Run(params string[] args)
    {
        var (code, text, err) = RunText(args);
        return (code, text.Select(l => JsonDocument.Parse(l).RootElement).ToList(), err);
    }

    private static (int code, string[] lines, string stderr) RunText(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
        // StringWriter ends lines the platform's way. On Windows a "\r" would stay after the split
        // and break the patterns that are anchored at the line's end.
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray(), e.ToString());
    }

    /// <summary>
    /// Reads three elements and ignores further ones; a shorter array throws.
    /// </summary>
    private static Vector3 V(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    /// <summary>
    /// Names come in the order they were written, so comparing them with an array pins the order of
    /// the properties as well as the set.
    /// </summary>
    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void A_traced_shot_writes_ball_steps_that_walk_the_last_dot_row_and_a_dump_of_the_scene()
    {
        var script = Path.Combine(_dir, "shot.jsonl");
        File.WriteAllLines(script, LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
        var dump = Path.Combine(_dir, "scene.json");
        var (code, lines, err) = Run("--headless", "--script", script, "--after", "3", "--trace", "ball", "--dump", dump);
        Assert.True(code == 0, err);

        var dots = lines.Where(l => l.TryGetProperty("dots", out _)).ToList();
        var balls = lines.Where(l => l.TryGetProperty("ball", out _)).ToList();
        Assert.All(dots, d => Assert.Equal(["t", "dots"], Keys(d)));
        Assert.All(balls, b => Assert.Equal(["t", "ball", "v"], Keys(b)));
        Assert.All(balls, b => Assert.Equal(3, b.GetProperty("v").GetArrayLength()));
        // Rows while dragging, then the empty row of the kick.
        Assert.True(dots.Count >= 3);
        Assert.Equal(0, dots[^1].GetProperty("dots").GetArrayLength());
        // The last row is the empty one, so the row before it is the path shown at the moment of
        // the kick.
        var shown = dots[^2].GetProperty("dots").EnumerateArray().Select(V).ToList();
        var flight = balls.Select(b => V(b.GetProperty("ball"))).ToList();
        // Keeps flight[k - 1] in range for each dot in the loop below.
        Assert.True(flight.Count > shown.Count);
        // Dot 0 has no ball line to match, so the two lists are one apart: dot 1 is compared with
        // the first ball line, dot 2 with the second, each within 0.05 units.
        for (int k = 1; k < shown.Count; k++)
            Assert.True(Vector3.Distance(shown[k], flight[k - 1]) < 0.05f, $"step {k} is {Vector3.Distance(shown[k], flight[k - 1])} off its dot");
        var steps = balls.Select(b => b.GetProperty("t").GetDouble()).ToList();
        // Neighbouring ball lines are 0.02 s apart to three decimals, so a skipped step (0.04) or
        // a doubled one (0) fails.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.Equal(0.02, p.Second - p.First, 3));

        var doc = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        var cam = doc.GetProperty("camera");
        Assert.Equal(60, cam.GetProperty("fieldOfView").GetDouble());
        Assert.Equal(540.0 / 960, cam.GetProperty("aspect").GetDouble(), 5);
        Assert.Equal(4, cam.GetProperty("rotation").GetArrayLength());
        var objects = doc.GetProperty("objects").EnumerateArray().ToList();
        // First throws when no object has the path, so a missing object fails the test at the
        // lookup.
        JsonElement At(string path) => objects.First(o => o.GetProperty("path").GetString() == path);
        Assert.Equal(8, At("Game/AimSurface/Floor").GetProperty("layer").GetInt32());
        Assert.Equal("MainCamera", At("Main Camera").GetProperty("tag").GetString());
        // Single fails on none as well as on two, so the dump must hold just one goal volume. The
        // pattern below takes either map_01 or map_02 as its parent.
        var volume = objects.Single(o => o.GetProperty("tag").GetString() == "goal");
        Assert.Matches("^Game/Maps/map_0[12]/Goal/Volume$", volume.GetProperty("path").GetString());
        Assert.Equal(["Transform", "BoxCollider", "GoalControl", "GoalSounds"], volume.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        // Just one object may be on layer 9, the ball at the kicking spot; a kicked ball still in
        // the scene has to be on another layer.
        var ready = objects.Single(o => o.GetProperty("layer").GetInt32() == 9);
        Assert.Equal("Game/GameLogic/Ball", ready.GetProperty("path").GetString());
        Assert.Equal(new Vector3(0, 0.25f, -21.2f), V(ready.GetProperty("position")));
        Assert.DoesNotContain(objects, o => o.GetProperty("path").GetString()!.Contains("trace", StringComparison.Ordinal));
    }

    [Fact]
    public void The_trace_lines_are_written_as_documented()
    {
        var script = Path.Combine(_dir, "shot.jsonl");
        File.WriteAllLines(script, LevelCheck.ScriptFor([new Vector2(0, 98)]).Select(l => l.ToJson()));
        var (code, lines, err) = RunText("--headless", "--script", script, "--after", "2", "--trace", "ball");
        Assert.True(code == 0, err);
        // A number is plain decimal: an optional minus, digits and an optional fraction. Exponent
        // notation such as 1E-05 would not match.
        const string num = @"-?\d+(\.\d+)?", vec = @"\[" + num + ", " + num + ", " + num + @"\]";
        var ball = lines.Where(l => l.Contains("\"ball\"", StringComparison.Ordinal)).ToList();
        var dots = lines.Where(l => l.Contains("\"dots\"", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(ball);
        Assert.NotEmpty(dots);
        Assert.All(ball, l => Assert.Matches("^\\{\"t\": " + num + ", \"ball\": " + vec + ", \"v\": " + vec + "\\}$", l));
        // The group around the vectors is optional so that the empty row, "dots": [], matches too.
        Assert.All(dots, l => Assert.Matches("^\\{\"t\": " + num + ", \"dots\": \\[(" + vec + "(, " + vec + ")*)?\\]\\}$", l));
    }

    [Fact]
    public void The_trace_follows_the_run_through_the_title_screen_and_back()
    {
        var script = Path.Combine(_dir, "two.jsonl");
        var lines = LevelCheck.ScriptFor([new Vector2(0, 98)]).Select(l => l.ToJson()).ToList();
        lines.Add("""{"at": 4, "key": "backspace"}""");
        lines.Add("""{"at": 4.5, "key": "enter"}""");
        // Moves the second shot five seconds later by editing the text, so a release at 0.63
        // becomes 5.63. Only times written with a leading "0." are moved; a line at 1 s or later
        // would keep its time and land out of order.
        lines.AddRange(LevelCheck.ScriptFor([new Vector2(0, 98)]).Select(l => l.ToJson().Replace("\"at\": 0.", "\"at\": 5.", StringComparison.Ordinal)));
        File.WriteAllLines(script, lines);
        var (code, output, err) = Run("--headless", "--script", script, "--after", "3", "--trace", "ball");
        Assert.True(code == 0, err);
        // The second shot is released at 5.63 s of the run, in the second curved world.
        var steps = output.Where(l => l.TryGetProperty("ball", out _)).Select(l => l.GetProperty("t").GetDouble()).ToList();
        Assert.Contains(steps, t => t < 4);
        Assert.Contains(steps, t => t > 5.7);
        // Ball times must rise strictly, also across the two scene switches: a clock that
        // restarted with the new world would show up as a step backwards. Dot rows, checked below,
        // may share a time.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second > p.First, $"ball line at {p.Second} after one at {p.First}"));
        var rows = output.Where(l => l.TryGetProperty("dots", out _)).Select(l => l.GetProperty("t").GetDouble()).ToList();
        Assert.Contains(rows, t => t > 5.5);
        Assert.All(rows.Zip(rows.Skip(1)), p => Assert.True(p.Second >= p.First, $"dot row at {p.Second} after one at {p.First}"));
    }

    /// <summary>
    /// The cases are a value other than "ball" and each option standing last with no value after
    /// it.
    /// </summary>
    [Theory]
    [InlineData("--trace", "dots")]
    [InlineData("--trace")]
    [InlineData("--dump")]
    public void Bad_trace_options_exit_with_code_2(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, FreeKick.CommandLine.Run(["--headless", .. args], o, e));
        Assert.StartsWith("FreeKick: ", e.ToString());
    }
}
