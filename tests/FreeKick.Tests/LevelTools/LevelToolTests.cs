/*
 * Tests the level check on small tables, and both level tools on content they must refuse. The
 * base class copies the shipped content to a temporary folder, replaces some files there, runs the
 * command line inside the test process and deletes the folders afterwards; other test classes can
 * inherit it. The tests then compare exit code, stdout and stderr. Some start the program as a
 * real process, to compare its output with an in-process run and, through /proc on Linux, to see
 * that the copy it starts ends with it.
 */
using System.Numerics;
using FreeKick.Engine;
using FreeKick.LevelTools;

namespace FreeKick.Tests.LevelTools;

/// <summary>Small fixture tables for the level tools: a copy of the shipped content with some files replaced.</summary>
public abstract class LevelToolFixture : IDisposable
{
    /// <summary>
    /// The folders made by Content. xUnit creates a new instance for each test, so the list holds
    /// the folders of one test.
    /// </summary>
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        // The catch sits inside the loop, so a folder that cannot be deleted neither fails the
        // test nor keeps the others from being deleted.
        foreach (var d in _dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A bare row without brackets or a trailing comma, so tests can join further rows to it with
    /// ", " inside the "maps" array.
    /// </summary>
    protected const string OpenGoal = "{\"level\": 1, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}";

    // The goal behind a wall that covers the whole mouth and more: no drag can score.
    protected const string WalledMap = """
        {"name": "walled", "children": [
          {"include": "Prefab/maps/map_01"},
          {"name": "Block", "tag": "wall", "position": [0, 7, -1.5], "scale": [40, 14, 0.3],
           "components": [{"type": "BoxCollider", "size": [1, 1, 1]}]}
        ]}
        """;

    /// <summary>A copy of the shipped content with some files replaced (null deletes the file).</summary>
    protected string Content(Dictionary<string, string?> files)
    {
        var root = Directory.CreateTempSubdirectory("freekick-levels-").FullName;
        // Noted before the copying starts, so that Dispose also removes a copy that broke off
        // halfway.
        _dirs.Add(root);
        var shipped = ContentStore.DefaultRoot();
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped root keeps the subfolders, so the names inside the
            // content files still lead to the same places.
            var dest = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        foreach (var (path, text) in files)
        {
            var dest = Path.Combine(root, path);
            // Null and "" differ: null removes the file, while "" leaves an empty one, and the
            // tools report the two cases with different messages.
            if (text is null) { File.Delete(dest); continue; }
            // A replacement may also be a new file in a folder that the shipped content lacks.
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.WriteAllText(dest, text);
        }
        return root;
    }

    /// <summary>
    /// For tests that change the table alone; the maps it names then come from the shipped content.
    /// </summary>
    protected static Dictionary<string, string?> Maps(string rows) => new() { ["Json/maps.json"] = "{\"maps\": [" + rows + "]}" };

    /// <summary>
    /// Runs the tool in the test process, with writers in place of the console. Empty lines are
    /// dropped from stdout, so an index such as stdout[1] counts printed lines only.
    /// </summary>
    protected static (int code, string[] stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), e.ToString());
    }
}

/// <summary>The level check on small fixture tables (and both tools on tables they cannot play): what it proves, and how it fails.</summary>
public sealed class LevelToolTests : LevelToolFixture
{
    /// <summary>
    /// Each row gives the file to replace, its new text (null deletes it) and a part of the
    /// expected message. Row numbers in the messages count from 0, so the 7 after OpenGoal is "row
    /// 1". A missing "maps" key reads as a table without levels, but a "maps" that is not an array
    /// has a message of its own. The last three rows leave the table whole and break the scene.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenTables => new()
    {
        { "Json/maps.json", null, "Json/maps.json is missing" },
        { "Json/maps.json", "", "Json/maps.json is empty" },
        { "Json/maps.json", "{ this is not json", "Json/maps.json is not valid JSON" },
        { "Json/maps.json", "{\"maps\": {}}", "holds no \"maps\" array" },
        { "Json/maps.json", "{\"levels\": []}", "holds no levels" },
        { "Json/maps.json", "{\"maps\": []}", "holds no levels" },
        { "Json/maps.json", "{\"maps\": [" + OpenGoal + ", 7]}", "row 1: not an object" },
        { "Json/maps.json", "{\"maps\": [{\"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}]}", "row 0: \"level\" is missing" },
        { "Json/maps.json", "{\"maps\": [{\"level\": \"one\", \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}]}", "row 0: \"level\" is missing" },
        { "Json/maps.json", "{\"maps\": [{\"level\": 1, \"count\": 1, \"city\": 1}]}", "row 0 (level 1): \"path\" is missing" },
        { "Json/maps.json", "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/nowhere\", \"count\": 1, \"city\": 1}]}", "map \"Prefab/maps/nowhere\" cannot be loaded" },
        { "Json/maps.json", "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/map_01\", \"count\": \"two\", \"city\": 1}]}", "\"count\" is not an integer" },
        { "Json/maps.json", "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 9}]}", "\"city\" must be 1 to 3" },
        { "Json/maps.json", "{\"maps\": [" + OpenGoal + ", {\"level\": 3, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}]}", "no row for level 2" },
        { "Json/maps.json", "{\"maps\": [" + OpenGoal + ", " + OpenGoal + "]}", "level 1 already has row 0" },
        { "Scenes/curved.json", null, "the scene cannot be loaded" },
        { "Scenes/curved.json", "{\"roots\": [{\"components\": [{\"type\": \"NoSuchThing\"}]}]}", "the scene cannot be loaded" },
        { "Scenes/curved.json", "garbage", "the scene cannot be loaded" },
    };

    /// <summary>
    /// Each broken input goes through both tools, since either must stop before it prints a result:
    /// exit code 1, empty stdout, and a stderr that opens with the name of the tool.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_or_scene_the_game_cannot_play_fails_both_tools_with_a_clear_line(string file, string? text, string why)
    {
        var root = Content(new() { [file] = text });
        foreach (var tool in new[] { "--check-levels", "--rate-levels" })
        {
            var (code, stdout, stderr) = Run("--headless", tool, "--content", root, "--jobs", "1");
            Assert.Equal(1, code);
            Assert.Contains(why, stderr, StringComparison.Ordinal);
            Assert.StartsWith("FreeKick: " + tool + ": ", stderr, StringComparison.Ordinal);
            Assert.Empty(stdout);
        }
    }

    /// <summary>The executable as a player starts it: the level tools start themselves again in their own runtime.</summary>
    private static (int code, string[] stdout, string stderr) RunProcess(params string[] args)
    {
        // When the tests run under the dotnet host, that same host starts the program; under any
        // other test runner, "dotnet" is looked up on the path.
        var self = Environment.ProcessPath;
        var psi = new System.Diagnostics.ProcessStartInfo(self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FreeKick.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Stderr is read in the background while stdout is read to its end. Reading them one after
        // the other could hang: the process blocks once the pipe nobody reads is full, and then
        // never closes the other.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries), err.Result);
    }

    /// <summary>
    /// The in-process run uses one job and the started one two, so equal output also shows that the
    /// number of jobs does not matter. The second half checks that an exit code of 1 and the error
    /// text come through from a started process.
    /// </summary>
    [Fact]
    public void Started_as_a_process_the_tools_print_and_exit_as_they_do_in_this_one()
    {
        var won = Content(Maps(OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}"));
        var here = Run("--headless", "--check-levels", "--content", won, "--jobs", "1");
        var started = RunProcess("--headless", "--check-levels", "--content", won, "--jobs", "2");
        Assert.Equal((here.code, here.stderr), (started.code, started.stderr));
        Assert.Equal(here.stdout, started.stdout);
        Assert.Equal("all 2 levels can be won", started.stdout[^1]);
        var broken = Content(Maps("{\"level\": 1, \"count\": 1, \"city\": 1}"));
        var (code, stdout, stderr) = RunProcess("--headless", "--rate-levels", "--content", broken);
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains("\"path\" is missing", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--check-levels", "TERM")]
    [InlineData("--check-levels", "KILL")]
    [InlineData("--rate-levels", "TERM")]
    [InlineData("--rate-levels", "KILL")]
    public void The_started_copy_of_a_level_tool_ends_with_its_parent_whatever_signal_ends_that(string tool, string signal)
    {
        // The test reads /proc, so it passes without checking anything on other systems.
        if (!OperatingSystem.IsLinux()) return;
        // Hopeless levels: either tool would play them for a minute, long past the test's patience.
        var rows = string.Join(", ", Enumerable.Range(1, 30).Select(n => $$"""{"level": {{n}}, "path": "Prefab/maps/walled", "count": 1, "city": 1}"""));
        var root = Content(new() { ["Json/maps.json"] = "{\"maps\": [" + rows + "]}", ["Prefab/maps/walled.json"] = WalledMap });
        var self = Environment.ProcessPath;
        // Output to /dev/null: a pipe that closed with the parent would end the copy by itself on its next line.
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        // The shell takes the first argument after the command text as $0 and the rest as $@. With
        // exec the tool replaces the shell and keeps its process id, so parent.Id is the tool
        // itself and its child is the copy; without exec, the signal would hit the shell.
        foreach (var a in new[] { "-c", "exec \"$0\" \"$@\" > /dev/null 2>&1",
                     self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "FreeKick.dll"), "--headless", tool, "--jobs", "1", "--content", root })
            psi.ArgumentList.Add(a);
        using var parent = System.Diagnostics.Process.Start(psi)!;
        int child = 0;
        try
        {
            // Starting takes time, so this looks for the child up to 300 times with 100 ms
            // between, about 30 seconds.
            for (int i = 0; i < 300 && child == 0; i++) { child = ChildOf(parent.Id); if (child == 0) Thread.Sleep(100); }
            Assert.True(child != 0, "the tool did not start its copy");
            // KILL cannot be caught, so in that case the parent has no chance to stop its copy and
            // the copy must end without its help.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-s", signal, parent.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(parent.WaitForExit(20_000), "the parent outlived its signal");
            bool gone = false;
            // The copy gets 200 tries of 100 ms, about 20 seconds, to end. That is less than the
            // levels would take to play, so a copy that merely finished its work would not pass.
            for (int i = 0; i < 200 && !gone; i++) { gone = !Running(child); if (!gone) Thread.Sleep(100); }
            Assert.True(gone, $"the copy (pid {child}) plays on after its parent's SIG{signal}");
        }
        finally
        {
            // Clears up after a failed assertion too, so that no process plays on after the test.
            if (!parent.HasExited) parent.Kill();
            if (child != 0 && Running(child)) System.Diagnostics.Process.GetProcessById(child).Kill();
        }
    }

    /// <summary>The first process whose parent is <paramref name="pid"/>, from /proc; 0 when there is none.</summary>
    private static int ChildOf(int pid)
    {
        // Entries of /proc whose names are not numbers are not processes and are skipped. A
        // process that ends between the listing and the read gives null from Stat and is passed
        // over.
        foreach (var dir in Directory.GetDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var p) && Stat(p) is { } stat && stat.Ppid == pid) return p;
        return 0;
    }

    /// <summary>Alive and not a zombie (an ended process waiting for its new parent to reap it).</summary>
    private static bool Running(int pid) => Stat(pid) is { } stat && stat.State != 'Z' && stat.State != 'X';

    /// <summary>
    /// The state letter and parent id of a process, or null when its entry cannot be read, which
    /// callers take as "not there".
    /// </summary>
    private static (char State, int Ppid)? Stat(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // "pid (name) state ppid ...": the name may hold spaces and parentheses
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return (fields[0][0], int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_string_level_is_read_as_the_game_reads_it()
    {
        var root = Content(Maps("{\"level\": \"1\", \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}"));
        var (code, stdout, _) = Run("--headless", "--check-levels", "--content", root, "--jobs", "1");
        Assert.Equal(0, code);
        Assert.StartsWith("level 1: won", stdout[0], StringComparison.Ordinal);
        Assert.Equal("all 1 levels can be won", stdout[^1]);
    }

    /// <summary>
    /// The table has rows 1 and 3, so level 2 is a hole with a later row behind it. The lookup logs
    /// an error and the game ends up on level 1.
    /// </summary>
    [Fact]
    public void The_game_logs_a_hole_in_the_table_when_it_looks_up_the_missing_level()
    {
        using var g = new GameFixture(level: 2, contentOverrides: new Dictionary<string, string>
        {
            ["Json/maps.json"] = "{\"maps\": [" + OpenGoal + ", {\"level\": 3, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}]}",
        });
        Assert.Contains(g.Errors, e => e.Contains("no row for level 2", StringComparison.Ordinal));
        Assert.Equal(1, g.Progress.curLevel);
    }

    /// <summary>
    /// Level 2 is missing here too, but no row follows it, so this is the end of the table and must
    /// log no hole.
    /// </summary>
    [Fact]
    public void Running_out_of_rows_after_the_last_level_is_no_hole()
    {
        using var g = new GameFixture(level: 2, contentOverrides: new Dictionary<string, string> { ["Json/maps.json"] = "{\"maps\": [" + OpenGoal + "]}" });
        Assert.DoesNotContain(g.Errors, e => e.Contains("no row for level", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level 3 has two goals, so workers may finish out of turn; the lines must still come in the
    /// order one process prints them.
    /// </summary>
    [Fact]
    public void Checking_in_worker_processes_prints_what_one_process_prints()
    {
        var root = Content(Maps(OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}, {\"level\": 3, \"path\": \"Prefab/maps/map_06\", \"count\": 2, \"city\": 2}"));
        var one = Run("--headless", "--check-levels", "--content", root, "--jobs", "1");
        var many = Run("--headless", "--check-levels", "--content", root, "--jobs", "4");
        Assert.Equal(0, one.code);
        Assert.Equal(0, many.code);
        Assert.Equal(one.stdout, many.stdout);
        Assert.Equal("all 3 levels can be won", one.stdout[^1]);
    }

    [Fact]
    public void An_unwinnable_level_fails_the_check()
    {
        var root = Content(new()
        {
            ["Json/maps.json"] = "{\"maps\": [" + OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/walled\", \"count\": 1, \"city\": 1}]}",
            ["Prefab/maps/walled.json"] = WalledMap,
        });
        var (code, stdout, _) = Run("--headless", "--check-levels", "--content", root);
        Assert.Equal(1, code);
        Assert.StartsWith("level 2: NOT WON, 0 of 1 goals", stdout.Single(l => l.StartsWith("level 2:", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal("1 of 2 levels cannot be won", stdout[^1]);
    }

    /// <summary>
    /// The block is centred on x = 16 and 28 wide, so it spans x from 2 to 30 and leaves the left
    /// goal open. The check must report the goal it did score and still fail the level.
    /// </summary>
    [Fact]
    public void A_level_of_two_goals_whose_second_cannot_be_scored_fails_the_check_after_the_first()
    {
        // The two goals of map_06 with the right one walled off from the front.
        const string half = """
            {"name": "halfwalled", "children": [
              {"include": "Prefab/maps/map_06"},
              {"name": "Block", "tag": "wall", "position": [16, 7, -0.3], "scale": [28, 14, 0.3],
               "components": [{"type": "BoxCollider", "size": [1, 1, 1]}]}
            ]}
            """;
        var root = Content(new()
        {
            ["Json/maps.json"] = "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/halfwalled\", \"count\": 2, \"city\": 1}]}",
            ["Prefab/maps/halfwalled.json"] = half,
        });
        var (code, stdout, _) = Run("--headless", "--check-levels", "--content", root);
        Assert.Equal(1, code);
        var line = stdout.Single(l => l.StartsWith("level 1:", StringComparison.Ordinal));
        Assert.StartsWith("level 1: NOT WON, 1 of 2 goals, drags (", line, StringComparison.Ordinal);
        // The one drag that scored is printed, and its script with it.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(line, @"\(-?\d+,-?\d+\)"));
        Assert.Equal("1 of 1 levels cannot be won", stdout[^1]);
    }

    [Fact]
    public void Checking_one_level_plays_only_that_level_and_a_level_not_in_the_table_is_refused()
    {
        // level 1 cannot be won: checked alone, level 2 passes all the same
        var root = Content(new()
        {
            ["Json/maps.json"] = "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/walled\", \"count\": 1, \"city\": 1}, {\"level\": 2, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}]}",
            ["Prefab/maps/walled.json"] = WalledMap,
        });
        var (code, stdout, _) = Run("--headless", "--check-levels", "--level", "2", "--content", root);
        Assert.Equal(0, code);
        // Cutting at the first comma leaves the verdict alone, and comparing the whole list shows
        // that level 1 printed no line.
        Assert.Equal(["level 2: won"], stdout.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).Select(l => l.Split(',')[0]));
        Assert.Equal("all 1 levels can be won", stdout[^1]);

        (code, stdout, var stderr) = Run("--headless", "--check-levels", "--level", "9", "--content", root);
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains("FreeKick: --check-levels: the table has no level 9", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_script_lines_the_check_prints_win_the_level_when_replayed()
    {
        // A wall close to the goal leaves little room: the release must fly the drag's last move, as in the check.
        var root = Content(Maps("{\"level\": 1, \"path\": \"Prefab/maps/map_19\", \"count\": 1, \"city\": 1}"));
        var (code, stdout, _) = Run("--headless", "--check-levels", "--content", root);
        Assert.Equal(0, code);
        var script = Path.Combine(root, "level1.jsonl");
        // Script lines are the indented ones that start with a brace. Trimmed, they form a script
        // file of one JSON object to a line, kept under root so that Dispose removes it.
        File.WriteAllLines(script, stdout.Where(l => l.StartsWith("  {", StringComparison.Ordinal)).Select(l => l.Trim()));
        var (replayCode, events, _) = Run("--headless", "--level", "1", "--script", script, "--content", root);
        Assert.Equal(0, replayCode);
        Assert.Contains(events, l => l.Contains("\"event\": \"onPassLevel\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Calls the check directly, on the shipped levels, with pools of one and four threads. Level 6
    /// is asked for with two goals, the other two with one.
    /// </summary>
    [Fact]
    public async Task Levels_checked_on_four_threads_give_what_one_thread_gives()
    {
        int[] levels = [2, 6, 13];
        async Task<List<LevelCheck.Result>> Check(int threads)
        {
            using var pool = new WorkerPool(new Options(), threads);
            // Task.WhenAll returns the results in the order of the levels, whichever ends first,
            // so the two lists can be compared item by item.
            return (await Task.WhenAll(levels.Select(l => LevelCheck.CheckLevelAsync(pool, l, l == 6 ? 2 : 1)))).ToList();
        }
        var one = await Check(1);
        var four = await Check(4);
        Assert.All(one, r => Assert.True(r.Won, $"level {r.Level}"));
        // The drags are joined to text so that they are compared by content. Goals and attempts
        // must match too: the search itself has to run the same way, not just end in a win.
        Assert.Equal(one.Select(r => (r.Level, r.Goals, r.Attempts, string.Join(" ", r.Drags))), four.Select(r => (r.Level, r.Goals, r.Attempts, string.Join(" ", r.Drags))));
    }
}
