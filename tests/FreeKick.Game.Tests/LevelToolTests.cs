/*
 * Runs the level check and the level rating of the headless command line on temporary copies of
 * the shipped content, and compares exit code, standard output and standard error with what a
 * given table must produce. Content builds such a copy, Maps wraps table rows for it, and Run
 * calls the command line inside the test process, while RunProcess starts the built program
 * through dotnet. A few tests skip the tools and ask GameFixture or the grid functions directly.
 * The game keeps static state, so the class sits in the "statics" collection, and Dispose resets
 * that state and deletes the copies.
 */
using System.Numerics;
using FreeKick.Engine;
using FreeKick.Headless;

namespace FreeKick.Game.Tests;

/// <summary>The level check and the rating tool on small fixture tables: what they prove, and how they fail.</summary>
[Collection("statics")]
public sealed class LevelToolTests : IDisposable
{
    /// <summary>
    /// Directories made by Content, kept for Dispose. xUnit makes a new instance for each test
    /// case, so the list holds the directories of one case.
    /// </summary>
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        // The statics must go back to their start values here, because worlds built by one test
        // would otherwise still be current in the next.
        GameStatics.ResetAll();
        // The try sits inside the loop, so a directory that is still in use is left behind without
        // failing the test or stopping the deletion of the others.
        foreach (var d in _dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// A bare row without the enclosing array, so that tests can join it to further rows with ", ".
    /// It describes level 1 with one goal on map_01.
    /// </summary>
    private const string OpenGoal = "{\"level\": 1, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}";

    // The goal behind a wall that covers the whole mouth and more: no drag can score.
    private const string WalledMap = """
        {"name": "walled", "children": [
          {"include": "Prefab/maps/map_01"},
          {"name": "Block", "tag": "wall", "position": [0, 7, -1.5], "scale": [40, 14, 0.3],
           "components": [{"type": "BoxCollider", "size": [1, 1, 1]}]}
        ]}
        """;

    /// <summary>A copy of the shipped content with some files replaced (null deletes the file).</summary>
    private string Content(Dictionary<string, string?> files)
    {
        // The system adds a unique suffix to the prefix, so two copies do not collide and the
        // shipped content itself is not touched.
        var root = Directory.CreateTempSubdirectory("freekick-levels-").FullName;
        // Registered before the copying starts, so that a copy that fails halfway is still deleted
        // by Dispose.
        _dirs.Add(root);
        var shipped = ContentStore.DefaultRoot();
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped root keeps the directory tree. For example,
            // Json/maps.json under the shipped root becomes Json/maps.json under the new root.
            var dest = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        // Replacements come after the full copy, so they win over shipped files of the same path.
        // WriteAllText overwrites, which File.Copy as called above would refuse to do.
        foreach (var (path, text) in files)
        {
            var dest = Path.Combine(root, path);
            if (text is null) { File.Delete(dest); continue; }
            // A replacement may be a new file, such as Prefab/maps/walled.json, so its directory
            // is made when needed. CreateDirectory does nothing if it exists.
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.WriteAllText(dest, text);
        }
        return root;
    }

    /// <summary>
    /// Gives the one-entry dictionary that Content expects. Rows are pasted in as text, so they may
    /// be malformed on purpose.
    /// </summary>
    private static Dictionary<string, string?> Maps(string rows) => new() { ["Json/maps.json"] = "{\"maps\": [" + rows + "]}" };

    /// <summary>
    /// Runs the command line in this process with writers in place of the console. Blank output
    /// lines are dropped, so stdout[^1] is the last line with text in it. Errors stay one string,
    /// because tests look for fragments in them.
    /// </summary>
    private static (int code, string[] stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), e.ToString());
    }

    /// <summary>
    /// Each entry gives the file to replace, its new text (null deletes it) and a fragment of the
    /// expected error. Messages count rows from 0 while levels start at 1: in the table of OpenGoal
    /// followed by 7, the 7 is row 1. A level of "one" counts as missing, whereas "1" is accepted,
    /// as A_string_level_is_read_as_the_game_reads_it shows.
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

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_or_scene_the_game_cannot_play_fails_both_tools_with_a_clear_line(string file, string? text, string why)
    {
        var root = Content(new() { [file] = text });
        // Both tools get the same broken copy. Empty standard output proves that the failure is
        // found before a result line is printed, and the prefix proves that the message names the
        // tool that was asked for.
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
        // If the tests themselves run under dotnet, that same executable is used again, so the
        // child gets the same installation. Under another test host the name "dotnet" is looked up
        // on the path.
        var self = Environment.ProcessPath;
        var psi = new System.Diagnostics.ProcessStartInfo(self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // dotnet takes the program to run as its first argument, so the library path must come
        // before the tool's own arguments. ArgumentList quotes each entry, which keeps paths with
        // spaces whole.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FreeKick.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading one after the other could hang: the child blocks once the pipe nobody reads is
        // full, and the reader then waits for an end that does not come.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // ExitCode may be read only after the process has ended. Standard output has been read to
        // its end by now, so the child cannot be stuck writing to it.
        p.WaitForExit();
        return (p.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries), err.Result);
    }

    /// <summary>
    /// Compares a run inside the test process with a separate process on the same content. The job
    /// counts differ on purpose (1 and 2), so equal output also shows that the number of jobs does
    /// not leak into the lines.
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
        // This row has no path. The second half checks that a failure also comes through the
        // process boundary, with exit code 1, nothing on standard output and the reason on
        // standard error.
        var broken = Content(Maps("{\"level\": 1, \"count\": 1, \"city\": 1}"));
        var (code, stdout, stderr) = RunProcess("--headless", "--rate-levels", "--content", broken);
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains("\"path\" is missing", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The level number is a JSON string here. Had the tool rejected it or taken it for a missing
    /// level, the exit code would be 1 and there would be no "level 1" line.
    /// </summary>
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
    /// The table has rows for levels 1 and 3, and the game is started on level 2. Because a later
    /// row exists, the gap is an error in the table: it is logged, and play falls back to level 1.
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
    /// The counterpart of the hole above: level 2 is missing here too, but no row follows it, so
    /// the player has merely finished the table and no error may be logged.
    /// </summary>
    [Fact]
    public void Running_out_of_rows_after_the_last_level_is_no_hole()
    {
        using var g = new GameFixture(level: 2, contentOverrides: new Dictionary<string, string> { ["Json/maps.json"] = "{\"maps\": [" + OpenGoal + "]}" });
        Assert.DoesNotContain(g.Errors, e => e.Contains("no row for level", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected corners scale with the height. At 540x960 they are (-270, -37.5) and (270,
    /// 375), at 1280x720 they are (-640, -28.125) and (640, 281.25). Both widths are even, so the
    /// integer division by 2 loses nothing.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_rating_grid_covers_the_clamped_drag_range_of_the_screen(int w, int h)
    {
        var world = LevelPlay.MakeWorld(new Options { Width = w, Height = h }, new Log(), 1);
        var range = LevelPlay.RangeOf(world);
        var grid = RateLevels.Grid(range);
        Assert.Equal(RateLevels.GridSize * RateLevels.GridSize, grid.Count);
        Assert.Equal(new Vector2(-w / 2, -50f / 1280 * h), grid[0]);
        Assert.Equal(new Vector2(w / 2, 500f / 1280 * h), grid[^1]);
        // No drag may occur twice, or it would weigh double in the shares that the rating reports.
        Assert.Equal(grid.Count, grid.Distinct().Count());
        // A drag beyond the top of the range is clamped onto the grid's top row.
        Assert.Equal(App.OperateLogic2!.MaxDis, grid.Max(d => d.Y));
    }

    /// <summary>
    /// Level 1 can be scored on and level 2 is blocked by the wall, so the run rates both and still
    /// exits with 1. The 882 drags are two grids of 21 x 21 = 441.
    /// </summary>
    [Fact]
    public void Rating_an_open_goal_and_a_walled_goal_gives_their_shares_and_fails_on_the_hopeless_one()
    {
        var root = Content(new()
        {
            ["Json/maps.json"] = "{\"maps\": [" + OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/walled\", \"count\": 1, \"city\": 1}]}",
            ["Prefab/maps/walled.json"] = WalledMap,
        });
        var (code, stdout, stderr) = Run("--headless", "--rate-levels", "--content", root);
        Assert.Equal(1, code);
        Assert.Contains("rating: 882 of 882 drags played (100 %)", stderr, StringComparison.Ordinal);
        // Single also checks that a level gets exactly one rating line, since it throws on none
        // and on two.
        var open = stdout.Single(l => l.StartsWith("level 1:", StringComparison.Ordinal));
        var walled = stdout.Single(l => l.StartsWith("level 2:", StringComparison.Ordinal));
        // Cuts the number out of the line: the text after "score " up to the next space. The
        // invariant culture is needed because the tool prints a decimal point whatever the
        // machine's language.
        var share = double.Parse(open.Split("score ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // A range rather than an exact share, so that small changes to the flight do not break the
        // test, while a goal that nearly nothing or nearly everything scores still does.
        Assert.InRange(share, 0.05, 0.6);
        // With one goal, passing the level takes one scoring drag, so the pass share must equal
        // the score share.
        Assert.Contains($"pass {share:0.000}", open, StringComparison.Ordinal);
        Assert.Contains("1 winning region", open, StringComparison.Ordinal);
        Assert.DoesNotContain("FAILS", open, StringComparison.Ordinal);
        Assert.Equal("level 2: score 0.000 (0 of 441), pass 0.000, 0 winning regions (largest 0): EVERY DRAG FAILS", walled);
        Assert.Equal("1 of 2 levels: every drag fails, a straight drag wins 1 (level 1)", stdout[^1]);
    }

    /// <summary>
    /// Three levels are offered to four jobs, more than there are levels. Workers may finish in any
    /// order, so comparing the whole arrays checks that the lines still come out in the order of
    /// one process.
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

    /// <summary>
    /// The wall covers the goal mouth, so the check cannot find a winning drag for level 2. Level 1
    /// can be won, which shows that one lost level is enough for exit code 1.
    /// </summary>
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

    [Fact]
    public void Rating_lines_name_twin_levels_and_the_goals_of_a_level_of_several_and_verbose_draws_each_grid()
    {
        // Level 2 is level 1 again; level 3 has two goals.
        var root = Content(Maps(OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}, {\"level\": 3, \"path\": \"Prefab/maps/map_06\", \"count\": 2, \"city\": 2}"));
        var (code, stdout, stderr) = Run("--headless", "--rate-levels", "--verbose", "--content", root);
        Assert.Equal(0, code);
        // Progress belongs on standard error, so that standard output holds nothing but results
        // and can be piped or compared. The 1323 drags are three grids of 441.
        Assert.DoesNotContain(stdout, l => l.StartsWith("rating:", StringComparison.Ordinal));
        Assert.Contains("rating: 1323 of 1323 drags played (100 %)", stderr, StringComparison.Ordinal);
        Assert.StartsWith("grid 21x21 at 540x960: x -270 to 270, y -37.5 to 375", stdout[0], StringComparison.Ordinal);
        Assert.Equal("all 3 levels rated, a straight drag wins 2 (levels 1, 2)", stdout[^1]);
        // One header line, then for each level a rating line and 21 grid rows, then one summary
        // line: 2 + 3 * 22 = 68. The rating lines therefore stand at 1, 23 and 45.
        Assert.Equal(2 + 3 * 22, stdout.Length);
        var grids = new List<string[]>();
        for (int k = 0; k < 3; k++)
        {
            var line = stdout[1 + 22 * k];
            Assert.StartsWith($"level {k + 1}: score ", line, StringComparison.Ordinal);
            var grid = stdout.Skip(2 + 22 * k).Take(21).ToArray();
            // A grid row is two spaces and 21 marks. The indent is the reason for the 2 in the
            // column indexes further down.
            Assert.All(grid, g => Assert.Matches("^  [.#12*]{21}$", g));
            // The text after the first " (" starts with the number of scoring drags, as in "(57 of
            // 441)", where this gives 57. It must match the marks in the drawn grid, where a dot
            // is a miss and any other mark a hit.
            int scoring = int.Parse(line.Split(" (")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(scoring, grid.Sum(g => g.Count(ch => ch != '.' && ch != ' ')));
            grids.Add(grid);
        }
        // The twin note goes on the later level of a pair and points back to the earlier one, so
        // level 1 must not carry it.
        Assert.DoesNotContain("same winning drags", stdout[1], StringComparison.Ordinal);
        Assert.EndsWith(", same winning drags as level 1", stdout[23], StringComparison.Ordinal);
        Assert.Equal(grids[0], grids[1]);
        // The two goals stand left and right: goal 1's drags on the left half of the grid, goal 2's on the right.
        Assert.Matches(@"^level 3: score [0-9.]+ \(\d+ of 441\), pass - \(2 goals\), \d+ winning regions? \(largest \d+\), each goal [0-9.]+ [0-9.]+, straight 0\.000 \(0 of \d+\)$", stdout[45]);
        // A level of several goals marks a hit with the number of the goal it scores in, so the
        // plain '#' of a level with one goal may not appear.
        Assert.All(grids[2], g => Assert.DoesNotContain('#', g));
        // The first 12 characters are the indent and the ten columns left of the middle, so goal 2
        // may not show there. The rest starts at the middle column, where goal 1 may not show.
        Assert.All(grids[2], g => { Assert.DoesNotContain('2', g[..12]); Assert.DoesNotContain('1', g[12..]); });
        Assert.Contains(grids[2], g => g.Contains('1'));
        Assert.Contains(grids[2], g => g.Contains('2'));
        // The longest drags are on top: an open goal is not scored by the longest drags, and is by the straight short one.
        Assert.Equal("  " + new string('.', 21), grids[0][0]);
        // Row 20 is the bottom one, with the lowest y. The 2 skips the indent and column 10 is the
        // middle of 21, where x is 0, halfway between -270 and 270.
        Assert.Equal('#', grids[0][20][2 + 10]);
    }

    // A tower across the middle of the way: a straight drag meets it, a bent one goes round.
    private const string TowerMap = """
        {"name": "tower", "children": [
          {"include": "Prefab/maps/map_01"},
          {"include": "Prefab/obstacles/wall_tower", "position": [0, 0, -10], "scale": [1.6, 1, 1]}
        ]}
        """;

    /// <summary>
    /// Recounts the straight share from the drawn grids and compares it with the printed one. The
    /// open goal must have straight winners, while the tower level must be winnable by bent drags
    /// alone.
    /// </summary>
    [Fact]
    public void Rating_gives_each_level_the_share_of_its_winning_drags_that_are_straight_and_counts_the_levels_a_straight_drag_wins()
    {
        var root = Content(new()
        {
            ["Json/maps.json"] = "{\"maps\": [" + OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/tower\", \"count\": 1, \"city\": 1}]}",
            ["Prefab/maps/tower.json"] = TowerMap,
        });
        var (code, stdout, _) = Run("--headless", "--rate-levels", "--verbose", "--content", root);
        Assert.Equal(0, code);
        for (int k = 0; k < 2; k++)
        {
            var line = stdout[1 + 22 * k];
            var grid = stdout.Skip(2 + 22 * k).Take(21).ToArray();
            // Both levels have one goal, so '#' is the mark to count. Three straight hits among 60
            // would be printed as "straight 0.050 (3 of 60)".
            int scoring = grid.Sum(g => g.Count(ch => ch == '#'));
            // The middle column of the grid is the drag with no sideways part.
            int straight = grid.Count(g => g[2 + 10] == '#');
            var share = (straight / (double)scoring).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
            Assert.EndsWith($", straight {share} ({straight} of {scoring})", line, StringComparison.Ordinal);
            // For the tower level, no straight hit is not enough: a level that nothing can win
            // would also have none, so some scoring drag is required as well.
            if (k == 0) Assert.True(straight > 0, "a straight drag does not score an open goal");
            else Assert.True(straight == 0 && scoring > 0, $"level 2: {line}");
        }
        Assert.Equal("all 2 levels rated, a straight drag wins 1 (level 1)", stdout[^1]);
    }

    /// <summary>
    /// The table has two levels, but 441 drags show that one grid was played. Output is then three
    /// lines: the header, the rating of level 2, and a summary that counts the rated level and not
    /// the table.
    /// </summary>
    [Fact]
    public void Rating_one_level_plays_only_its_grid_and_a_level_not_in_the_table_is_refused()
    {
        var root = Content(Maps(OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}"));
        var (code, stdout, stderr) = Run("--headless", "--rate-levels", "--level", "2", "--content", root);
        Assert.Equal(0, code);
        Assert.Contains("rating: 441 of 441 drags played (100 %)", stderr, StringComparison.Ordinal);
        Assert.Equal(3, stdout.Length);
        Assert.StartsWith("level 2: score ", stdout[1], StringComparison.Ordinal);
        Assert.StartsWith("all 1 levels rated, a straight drag wins ", stdout[2], StringComparison.Ordinal);

        (code, stdout, stderr) = Run("--headless", "--rate-levels", "--level", "9", "--content", root);
        // Asking for level 9 fails like a broken table does: exit code 1, a line that names the
        // tool, and no header or other output before it.
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains("FreeKick: --rate-levels: the table has no level 9", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the winning input that the check prints, plays it back in an ordinary headless game
    /// and looks for the pass. This ties the tool's verdict to the game itself.
    /// </summary>
    [Fact]
    public void The_script_lines_the_check_prints_win_the_level_when_replayed()
    {
        // A wall close to the goal leaves little room: the release must fly the drag's last move, as in the check.
        var root = Content(Maps("{\"level\": 1, \"path\": \"Prefab/maps/map_19\", \"count\": 1, \"city\": 1}"));
        var (code, stdout, _) = Run("--headless", "--check-levels", "--content", root);
        Assert.Equal(0, code);
        // The script is put into the content copy so that Dispose deletes it too.
        var script = Path.Combine(root, "level1.jsonl");
        // Script lines are the ones indented by two spaces that open a JSON object. The indent is
        // trimmed, which leaves one object per line.
        File.WriteAllLines(script, stdout.Where(l => l.StartsWith("  {", StringComparison.Ordinal)).Select(l => l.Trim()));
        var (replayCode, events, _) = Run("--headless", "--level", "1", "--script", script, "--content", root);
        Assert.Equal(0, replayCode);
        // The pass event is the proof that the level was won. An exit code of 0 is checked
        // separately, as it may mean no more than a run that ended normally.
        Assert.Contains(events, l => l.Contains("\"event\": \"onPassLevel\"", StringComparison.Ordinal));
    }
}
