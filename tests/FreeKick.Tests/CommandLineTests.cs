/*
 * Tests the executable through CommandLine.Run, checking its exit code, its standard output and
 * its error text. Most tests write a script or preference file into a temporary folder, play it
 * headless and parse the JSON lines that come back. One test starts the real program as a child
 * process, because it has to be killed in the middle of a run. The last tests call the desktop
 * helpers directly: the routing of raylib's log lines, whose target is static and must be
 * restored, and the time limit on the font lookup. Exit code 2 stands for refused input, 1 for a
 * run whose final save failed and 0 for success.
 */
using System.Numerics;
using System.Text.Json;
using FreeKick.LevelTools;

namespace FreeKick.Tests;

/// <summary>The executable's headless contract: script in, JSON lines out, clear errors for bad input.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs in this process with string writers in place of the console. Empty entries are dropped,
    /// so the newline after the last JSON line adds no extra element and a run that prints nothing
    /// gives an empty array.
    /// </summary>
    private (int code, string[] stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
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
        // ScriptFor turns one aim point into the input lines of a shot that passes level one. Four
        // seconds are played after the script so that the pass and its rewards are in before the
        // final state is printed.
        var script = Write("win.jsonl", LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
        var (code, lines, _) = Run("--headless", "--script", script, "--after", "4");
        Assert.Equal(0, code);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The closing line has "final" and no "event", so lines without an event name are skipped
        // rather than read.
        var events = docs.Where(d => d.TryGetProperty("event", out _)).Select(d => d.GetProperty("event").GetString()).ToList();
        Assert.Equal("OnPointerDown", events[0]);
        // The pass's events, then the bonus of its three new stars.
        Assert.Equal(["onUpdateCoin", "onPassLevel", "onUpdateLevel", "onUpdateCoin"], events.Where(n => n is "onUpdateCoin" or "onPassLevel" or "onUpdateLevel"));
        var move = docs.First(d => d.TryGetProperty("event", out var n) && n.GetString() == "onDrapMove");
        Assert.Equal(3, move.GetProperty("payload").GetArrayLength());
        // The first coin event carries the 150 for the pass alone. The star bonus adds 75, which
        // gives the 225 in the final state below.
        Assert.Equal(150, docs.First(d => d.TryGetProperty("event", out var n) && n.GetString() == "onUpdateCoin").GetProperty("payload").GetInt32());
        var final = docs[^1].GetProperty("final");
        Assert.Equal((2, 2, 225, "IDLE"), (final.GetProperty("curLevel").GetInt32(), final.GetProperty("realityLevel").GetInt32(),
            final.GetProperty("coin").GetInt32(), final.GetProperty("kickState").GetString()));
        // Pairs each line's time with that of the next one. Equal times are allowed, because
        // several events can fall in one frame, and the final line is checked too.
        Assert.True(docs.Select(d => d.GetProperty("t").GetDouble()).Zip(docs.Skip(1).Select(d => d.GetProperty("t").GetDouble())).All(p => p.First <= p.Second));
    }

    /// <summary>
    /// Limits are tested just past the edge as well as far out: 86400.5 seconds is refused, and so
    /// is a key at 86000 held for 500, since it would end at 86500. The last cases fix which kind a
    /// mixed line counts as: "key" wins over "wheel", and "wheel" wins over "pointer", so the error
    /// names the losing key as unknown.
    /// </summary>
    [Theory]
    [InlineData("{\"at\": 0.5, \"pointer\": \"down\", \"x\": 1}", 2, "\"y\" must be a number")]
    [InlineData("{\"at\": -1, \"pointer\": \"up\", \"x\": 1, \"y\": 2}", 2, "\"at\" must not be negative")]
    [InlineData("{\"at\": 1, \"pointer\": \"tap\", \"x\": 1, \"y\": 2}", 2, "\"pointer\" must be")]
    [InlineData("not json", 2, "not JSON")]
    [InlineData("[1, 2]", 2, "expected an object")]
    [InlineData("{\"at\": 1, \"pointer\": \"up\", \"x\": 1, \"y\": 2, \"z\": 3}", 2, "unknown key \"z\"")]
    [InlineData("{\"at\": 1e300, \"pointer\": \"up\", \"x\": 1, \"y\": 2}", 2, "\"at\" must be at most 86400 seconds")]
    [InlineData("{\"at\": 86400.5, \"pointer\": \"up\", \"x\": 1, \"y\": 2}", 2, "\"at\" must be at most 86400 seconds")]
    [InlineData("{\"at\": 1, \"pointer\": \"move\", \"x\": 1e300, \"y\": 2}", 2, "\"x\" must be within")]
    [InlineData("{\"at\": 1, \"pointer\": \"move\", \"x\": 1, \"y\": -2000000}", 2, "\"y\" must be within")]
    [InlineData("{\"at\": 86000, \"key\": \"left\", \"hold\": 500}", 2, "\"hold\" must end within 86400 seconds")]
    [InlineData("{\"at\": 1, \"key\": \"left\", \"hold\": 1e300}", 2, "\"hold\" must end within 86400 seconds")]
    [InlineData("{\"at\": 1, \"key\": \"left\", \"hold\": -0.5}", 2, "\"hold\" must not be negative")]
    [InlineData("{\"at\": 1, \"key\": \"left\", \"hold\": \"long\"}", 2, "\"hold\" must be a number")]
    [InlineData("{\"at\": 1, \"pointer\": \"up\", \"x\": 1, \"y\": 2, \"hold\": 1}", 2, "unknown key \"hold\"")]
    [InlineData("{\"at\": 1, \"wheel\": \"down\"}", 2, "\"wheel\" must be a number")]
    [InlineData("{\"at\": 1, \"wheel\": 1e300}", 2, "\"wheel\" must be within")]
    [InlineData("{\"at\": 1, \"wheel\": -1, \"x\": 3}", 2, "unknown key \"x\" in a wheel line")]
    [InlineData("{\"at\": 1, \"key\": \"up\", \"wheel\": 1}", 2, "unknown key \"wheel\" in a key line")]
    [InlineData("{\"at\": 1, \"pointer\": \"up\", \"x\": 1, \"y\": 2, \"wheel\": 1}", 2, "unknown key \"pointer\" in a wheel line")]
    public void A_malformed_line_is_named_by_number_and_nothing_is_played(string bad, int lineNumber, string why)
    {
        // The first line is valid and the bad one is second, which is why the expected number is
        // 2. Empty output shows that the whole script is checked before its first line is played.
        var script = Write("bad.jsonl", ["{\"at\": 0.1, \"pointer\": \"down\", \"x\": 10, \"y\": 20}", bad]);
        var (code, lines, err) = Run("--headless", "--script", script);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains($"line {lineNumber}:", err);
        Assert.Contains(why, err);
    }

    /// <summary>
    /// Besides values that cannot be read, such as a size without a height or with a zero width,
    /// the cases cover options that do not go together. Frames and screenshots are refused in a
    /// headless run, while --after, --trace and --dump are refused without one. 86401 is one second
    /// past the longest run allowed.
    /// </summary>
    [Theory]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--after", "soon")]
    [InlineData("--frames", "-3")]
    [InlineData("--mode", "sideways")]
    [InlineData("--what")]
    [InlineData("--headless", "--after", "1e308")]
    [InlineData("--headless", "--after", "86401")]
    [InlineData("--headless", "--frames", "5")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--bench-frames", "60")]
    [InlineData("--check-levels", "--frames", "5")]
    [InlineData("--headless", "--level", "2", "--prefs", "p.json")]
    [InlineData("--level", "2")]
    [InlineData("--after", "3")]
    [InlineData("--trace", "ball")]
    [InlineData("--dump", "scene.json")]
    [InlineData("--check-levels", "--trace", "ball")]
    public void Bad_options_get_a_clear_error_and_exit_code_2(params string[] args)
    {
        var (code, lines, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.StartsWith("FreeKick: ", err);
        Assert.Contains("--help", err);
    }

    [Theory]
    [InlineData("", "wants a file name")]
    [InlineData(" ", "wants a file name")]
    [InlineData("shot.jpg", "must end in .png")]
    [InlineData("shot", "must end in .png")]
    [InlineData("folder.png", "is a directory")]
    [InlineData("missing/shot.png", "does not exist")]
    [InlineData("plain-file/shot.png", "does not exist")]
    public void A_screenshot_file_that_cannot_be_written_is_refused_before_the_window_opens(string name, string why)
    {
        // Both obstacles are made for every case: a directory whose name ends in .png, and a plain
        // file used where a folder is needed.
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));
        File.WriteAllText(Path.Combine(_dir, "plain-file"), "");
        // Blank names are passed as they are. Joined to the folder, an empty name would become the
        // folder's own path and test a different error.
        var path = name.Trim().Length == 0 ? name : Path.Combine(_dir, name);
        // refused by the options alone: no window is opened and no save is made
        var (code, lines, err) = Run("--frames", "2", "--screenshot", path, "--prefs", Path.Combine(_dir, "prefs.json"));
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.StartsWith("FreeKick: --screenshot ", err);
        Assert.Contains(why, err);
        // The missing preference file shows that the refusal came before anything was saved.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void A_headless_run_with_a_prefs_file_saves_the_pass_there()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        var script = Write("win.jsonl", LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
        // The same winning shot as in the first test, so the file must hold the same level 2 and
        // 225 coins that a run prints as its final state.
        Assert.Equal(0, Run("--headless", "--script", script, "--after", "4", "--prefs", prefs).code);
        var saved = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("int");
        Assert.Equal(2, saved.GetProperty("curLevel").GetInt32());
        Assert.Equal(225, saved.GetProperty("coin").GetInt32());
    }

    /// <summary>
    /// Each kind of path has its own danger: opening a pipe that has no writer can block for good,
    /// and /dev/zero never comes to an end. The path must therefore be judged by its kind before it
    /// is read. The pipe case needs the mkfifo command.
    /// </summary>
    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("device")]
    public void A_prefs_path_that_is_no_regular_file_gets_a_clear_line_and_exit_code_2_without_hanging(string what)
    {
        var path = Path.Combine(_dir, "prefs.json");
        if (what == "directory") Directory.CreateDirectory(path);
        if (what == "fifo") Assert.True(System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(5000));
        if (what == "device") path = "/dev/zero";
        var (code, lines, err) = Run("--headless", "--prefs", path);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains($"FreeKick: the preference file {path} is a ", err);
        Assert.Contains("regular file", err);
    }

    [Fact]
    public void A_final_save_that_fails_is_logged_and_fails_the_run()
    {
        // the save's folder would have to be made inside a plain file: every write fails
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var script = Write("win.jsonl", LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
        var (code, lines, err) = Run("--headless", "--script", script, "--after", "4", "--prefs", Path.Combine(blocker, "prefs.json"));
        // Code 1, not 2: the input was good and the run was played to its end, so the final state
        // is still printed, but the progress was lost.
        Assert.Equal(1, code);
        Assert.Contains("\"curLevel\": 2", lines[^1]);
        Assert.Contains("could not save preferences", err);
        Assert.Contains("the progress of this run could not be saved", err);
    }

    [Fact]
    public void A_read_only_save_is_the_players_choice_it_is_kept_as_it_is_and_the_run_succeeds()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{ "format": 1, "int": { "curLevel": 1, "coin": 5 } }""");
        // The raw bytes are compared later, so even a rewrite with the same values in another
        // layout would fail the test.
        var before = File.ReadAllBytes(prefs);
        File.SetAttributes(prefs, FileAttributes.ReadOnly);
        try
        {
            var script = Write("win.jsonl", LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
            var (code, lines, err) = Run("--headless", "--script", script, "--after", "4", "--prefs", prefs);
            Assert.Equal(0, code);
            Assert.Contains("\"curLevel\": 2", lines[^1]);
            Assert.Equal(before, File.ReadAllBytes(prefs));
            // Exactly one line may report the read-only file, although the run has several changes
            // it could try to save.
            Assert.Single(err.Split('\n'), l => l.Contains("is read-only; it is left as it is and progress is not saved", StringComparison.Ordinal));
            Assert.DoesNotContain("could not save", err, StringComparison.Ordinal);
        }
        finally { File.SetAttributes(prefs, FileAttributes.Normal); }
    }

    [Fact]
    public void Killed_right_after_a_pass_whose_next_map_holds_a_template_cycle_the_pass_is_saved()
    {
        // The executable, run from a private copy of the build output with a next map that refers to itself
        // (that once overflowed the stack in the frame of the pass, before the frame's save).
        var app = Path.Combine(_dir, "app");
        var bin = AppContext.BaseDirectory;
        // A private copy is needed because the map is changed below; editing the shared build
        // output would break other tests.
        foreach (var file in Directory.GetFiles(bin, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(bin, file);
            if (rel.StartsWith("runtimes", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(app, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        var map = Path.Combine(app, "Content", "Prefab", "maps", "map_02.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(map))!.AsObject();
        // The added child names map_02 as a template from inside map_02, so following templates
        // without a check would never end. The map is loaded when level one is passed, just when
        // the save has to be made.
        root["children"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse(
            """{ "name": "Loop", "components": [ { "type": "GoalControl", "m_particle2": { "template": "Prefab/maps/map_02" } } ] }"""));
        File.WriteAllText(map, root.ToJsonString());

        var prefs = Path.Combine(_dir, "prefs.json");
        var script = Write("win.jsonl", LevelCheck.ScriptFor([new Vector2(-12, 92)]).Select(l => l.ToJson()));
        // If the tests run under the dotnet host, the same host starts the child; otherwise
        // "dotnet" is looked up on the path.
        var self = Environment.ProcessPath;
        var psi = new System.Diagnostics.ProcessStartInfo(self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(app, "FreeKick.dll"), "--headless", "--script", script, "--after", "30", "--prefs", prefs }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained in the background. Left unread, its pipe could fill up and
        // block the child while this test waits on standard output.
        p.BeginErrorReadLine();
        string? line;
        // Stops at the pass event, or with null if the child ends without one, which the next
        // assertion turns into a failure.
        while ((line = p.StandardOutput.ReadLine()) is not null && !line.Contains("\"onPassLevel\"", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        // The kill comes as soon as the event is read, so the child gets no orderly exit in which
        // to save. Waiting for its end ensures that the file no longer changes while it is read.
        p.Kill(entireProcessTree: true);
        p.WaitForExit();

        var saved = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("int");
        // The pass is on disk before its events go out; its star bonus follows in the same frame, if the kill allows.
        Assert.Equal(2, saved.GetProperty("curLevel").GetInt32());
        Assert.Contains(saved.GetProperty("coin").GetInt32(), new[] { 150, 225 });
    }

    [Fact]
    public void Raylibs_log_lines_go_to_the_games_log_never_to_standard_output()
    {
        var log = new FreeKick.Engine.Log();
        log.StartCapture();
        var err = new StringWriter();
        log.AddSink(FreeKick.Engine.Log.WriterSink(err));
        // Target is static and shared by the whole process, so the old value is kept and put back
        // in the finally block. The first argument of Trace tells an error from a warning.
        var before = FreeKick.Desktop.RaylibLog.Target;
        FreeKick.Desktop.RaylibLog.Target = log;
        try
        {
            FreeKick.Desktop.RaylibLog.Install();
            FreeKick.Desktop.RaylibLog.Trace(false, "FILEIO: [x.png] Failed to open file");
            FreeKick.Desktop.RaylibLog.Trace(true, "something broke");
        }
        finally { FreeKick.Desktop.RaylibLog.Target = before; }
        Assert.Equal(
            [(FreeKick.Engine.LogLevel.Warning, "raylib: FILEIO: [x.png] Failed to open file"), (FreeKick.Engine.LogLevel.Error, "raylib: something broke")],
            log.Captured.Select(e => (e.Level, e.Message)));
        Assert.Equal("warning: raylib: FILEIO: [x.png] Failed to open file\nerror: raylib: something broke\n", err.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The same kind of line is logged differently by phase: during the start an ordinary complaint
    /// is Info and a platform failure is an Error that also runs the callback; after EndWindowStart
    /// such a failure is only a Warning.
    /// </summary>
    [Fact]
    public void A_platform_that_fails_while_the_window_opens_ends_the_start_before_raylib_goes_on()
    {
        var log = new FreeKick.Engine.Log();
        log.StartCapture();
        var before = FreeKick.Desktop.RaylibLog.Target;
        FreeKick.Desktop.RaylibLog.Target = log;
        int failures = 0;
        try
        {
            FreeKick.Desktop.RaylibLog.Install();
            FreeKick.Desktop.RaylibLog.BeginWindowStart(() => failures++);
            // A start's ordinary warnings go to the log only; the platform's failure stops the start.
            FreeKick.Desktop.RaylibLog.Trace(false, "GLFW: Error: 65544 Description: X11: some passing complaint");
            Assert.Equal(0, failures);
            FreeKick.Desktop.RaylibLog.Trace(false, "GLFW: Failed to initialize GLFW");
            Assert.Equal(1, failures);
            FreeKick.Desktop.RaylibLog.EndWindowStart();
            // Once the window is open the same words are an ordinary warning.
            FreeKick.Desktop.RaylibLog.Trace(false, "GLFW: Failed to get monitor");
            Assert.Equal(1, failures);
        }
        finally
        {
            // Ended again here in case an assertion failed before the first call; otherwise the
            // static start phase would leak into later tests.
            FreeKick.Desktop.RaylibLog.EndWindowStart();
            FreeKick.Desktop.RaylibLog.Target = before;
        }
        Assert.Equal(
            [(FreeKick.Engine.LogLevel.Info, "raylib: GLFW: Error: 65544 Description: X11: some passing complaint"),
             (FreeKick.Engine.LogLevel.Error, "raylib: GLFW: Failed to initialize GLFW"),
             (FreeKick.Engine.LogLevel.Warning, "raylib: GLFW: Failed to get monitor")],
            log.Captured.Select(e => (e.Level, e.Message)));
    }

    /// <summary>
    /// The words "Failed to" are not enough by themselves. The X11 line has them only inside a
    /// longer error description, and the audio line has them for a device the window can do
    /// without, so neither counts.
    /// </summary>
    [Theory]
    [InlineData("raylib: GLFW: Failed to initialize GLFW", true)]
    [InlineData("raylib: GLFW: Failed to initialize Window", true)]
    [InlineData("raylib: PLATFORM: Failed to initialize graphics device", true)]
    [InlineData("raylib: GLFW: Failed to get primary monitor", true)]
    [InlineData("raylib: GLFW: Error: 65544 Description: X11: Failed to open display :99", false)]
    [InlineData("raylib: AUDIO: Failed to initialize playback device", false)]
    public void Platform_failures_are_told_from_other_start_lines(string line, bool failure) =>
        Assert.Equal(failure, FreeKick.Desktop.RaylibLog.IsPlatformFailure(line));

    [Fact]
    public void A_stalled_font_lookup_is_given_up_after_its_limit()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // output first, then a stall: the limit counts from the start, not from the end of the output
        Assert.Null(FreeKick.Desktop.UiFont.Ask("sh", ["-c", "echo /some/font.ttf; sleep 30"], TimeSpan.FromMilliseconds(300)));
        // The bound lies far above the 300 ms limit, to allow for a slow machine, and well below
        // the 30 seconds of the sleep, so waiting for the command would fail.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
        // The newline that echo adds is not part of the answer. A command that does not exist
        // gives null as well, instead of an exception.
        Assert.Equal("/some/font.ttf", FreeKick.Desktop.UiFont.Ask("sh", ["-c", "echo /some/font.ttf"], TimeSpan.FromSeconds(10)));
        Assert.Null(FreeKick.Desktop.UiFont.Ask("no-such-command-here", [], TimeSpan.FromSeconds(1)));
    }
}
