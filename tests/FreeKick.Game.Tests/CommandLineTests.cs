/*
 * Runs the command line in-process, with string writers in place of the console, and checks the
 * exit code, the JSON lines on stdout and the error text. xUnit builds a new instance of the class
 * for each test case, so each case gets its own temporary directory for its script and prefs
 * files. Run returns the three results together, and Dispose then resets the static game state and
 * deletes the directory. Tests in the "statics" collection do not run in parallel with each other,
 * which matters because the game keeps its state in statics.
 */
using System.Numerics;
using System.Text.Json;
using FreeKick.Headless;

namespace FreeKick.Game.Tests;

/// <summary>The executable's headless contract: script in, JSON lines out, clear errors for bad input.</summary>
[Collection("statics")]
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-cli-").FullName;

    public void Dispose()
    {
        // The reset comes before the delete, so a failing delete cannot hand this test's static
        // state to the next one.
        GameStatics.ResetAll();
        // A file still held open makes the delete throw an IOException; a leftover temporary
        // directory should not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, string[] stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
        // Dropping empty entries removes the one after the final newline, which would not parse as
        // JSON. With "\r\n" endings the "\r" stays on each line, but JSON treats it as whitespace.
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), e.ToString());
    }

    private string Write(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void A_scripted_winning_shot_prints_every_event_then_the_final_state_on_level_two()
    {
        var script = Write("win.jsonl", LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
        var (code, lines, _) = Run("--headless", "--script", script, "--after", "4");
        Assert.Equal(0, code);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var events = docs.Where(d => d.TryGetProperty("event", out _)).Select(d => d.GetProperty("event").GetString()).ToList();
        Assert.Equal("OnPointerDown", events[0]);
        // The filter keeps the order of the events, so this checks both that the three come in
        // this order and that each comes exactly once.
        Assert.Equal(["onUpdateCoin", "onPassLevel", "onUpdateLevel"], events.Where(n => n is "onUpdateCoin" or "onPassLevel" or "onUpdateLevel"));
        var move = docs.First(d => d.TryGetProperty("event", out var n) && n.GetString() == "onDrapMove");
        Assert.Equal(3, move.GetProperty("payload").GetArrayLength());
        Assert.Equal(150, docs.First(d => d.TryGetProperty("event", out var n) && n.GetString() == "onUpdateCoin").GetProperty("payload").GetInt32());
        var final = docs[^1].GetProperty("final");
        Assert.Equal((2, 2, 150, "IDLE"), (final.GetProperty("curLevel").GetInt32(), final.GetProperty("realityLevel").GetInt32(),
            final.GetProperty("coin").GetInt32(), final.GetProperty("kickState").GetString()));
        // Pairs each time with the one after it. Equal times pass, since several events can fall
        // in the same step.
        Assert.True(docs.Select(d => d.GetProperty("t").GetDouble()).Zip(docs.Skip(1).Select(d => d.GetProperty("t").GetDouble())).All(p => p.First <= p.Second));
    }

    [Theory]
    [InlineData("{\"at\": 0.5, \"pointer\": \"down\", \"x\": 1}", 2, "\"y\" must be a number")]
    [InlineData("{\"at\": -1, \"pointer\": \"up\", \"x\": 1, \"y\": 2}", 2, "\"at\" must not be negative")]
    [InlineData("{\"at\": 1, \"pointer\": \"tap\", \"x\": 1, \"y\": 2}", 2, "\"pointer\" must be")]
    [InlineData("not json", 2, "not JSON")]
    [InlineData("[1, 2]", 2, "expected an object")]
    [InlineData("{\"at\": 1, \"pointer\": \"up\", \"x\": 1, \"y\": 2, \"z\": 3}", 2, "unknown key \"z\"")]
    public void A_malformed_line_is_named_by_number_and_nothing_is_played(string bad, int lineNumber, string why)
    {
        var script = Write("bad.jsonl", ["{\"at\": 0.1, \"pointer\": \"down\", \"x\": 10, \"y\": 20}", bad]);
        var (code, lines, err) = Run("--headless", "--script", script);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains($"line {lineNumber}:", err);
        Assert.Contains(why, err);
    }

    [Theory]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--after", "soon")]
    [InlineData("--frames", "-3")]
    [InlineData("--mode", "sideways")]
    [InlineData("--what")]
    public void Bad_options_get_a_clear_error_and_exit_code_2(params string[] args)
    {
        var (code, lines, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.StartsWith("FreeKick: ", err);
        Assert.Contains("--help", err);
    }

    [Fact]
    public void A_headless_run_with_a_prefs_file_saves_the_pass_there()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        var script = Write("win.jsonl", LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
        // The run must end with code 0 before the file is read.
        Assert.Equal(0, Run("--headless", "--script", script, "--after", "4", "--prefs", prefs).code);
        var saved = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("int");
        Assert.Equal(2, saved.GetProperty("curLevel").GetInt32());
        Assert.Equal(150, saved.GetProperty("coin").GetInt32());
    }
}
