/*
 * Runs the level rating tool on small tables and checks the text it prints. All tests but the
 * first build a content folder with Content, call Run with --rate-levels and read stdout by
 * position: a header, one line for each level (followed by 21 grid rows under --verbose) and a
 * closing summary. Progress and refusals are read from stderr. The first test checks the drag grid
 * itself, without the command line. The expected counts rest on a grid of 21 by 21, so 441 drags
 * for each level played.
 */
using System.Numerics;
using FreeKick.Engine;
using FreeKick.LevelTools;

namespace FreeKick.Tests.LevelTools;

/// <summary>The rating tool on small fixture tables: its grid, its shares and lines, and how it fails.</summary>
public sealed class LevelRatingTests : LevelToolFixture
{
    /// <summary>
    /// The limits scale with the screen: at 540x960, x runs from -270 to 270 and y from -50 / 1280
    /// * 960 = -37.5 to 500 / 1280 * 960 = 375. Both widths are even, so the integer division w / 2
    /// loses nothing.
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
        // The first and last entries are the lowest and highest corners, so the order of the list
        // is checked along with its limits.
        Assert.Equal(new Vector2(-w / 2, -50f / 1280 * h), grid[0]);
        Assert.Equal(new Vector2(w / 2, 500f / 1280 * h), grid[^1]);
        // A repeated drag would be counted twice in the shares.
        Assert.Equal(grid.Count, grid.Distinct().Count());
        // A drag beyond the top of the range is clamped onto the grid's top row.
        Assert.Equal(App.OperateLogic2!.MaxDis, grid.Max(d => d.Y));
    }

    /// <summary>
    /// One hopeless level is enough for exit code 1, yet both levels are still played and rated: 2
    /// * 441 = 882 drags.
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
        var open = stdout.Single(l => l.StartsWith("level 1:", StringComparison.Ordinal));
        var walled = stdout.Single(l => l.StartsWith("level 2:", StringComparison.Ordinal));
        // Takes the text between "score " and the next space: "level 1: score 0.249 (110 of 441)"
        // gives 0.249.
        var share = double.Parse(open.Split("score ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(share, 0.05, 0.6);
        // With a single goal the pass share equals the score; a level of two goals prints "pass -"
        // instead.
        Assert.Contains($"pass {share:0.000}", open, StringComparison.Ordinal);
        // One region holds nearly all the wins: only the drags too short to leave the cancel circle cut a piece off.
        var m = System.Text.RegularExpressions.Regex.Match(open, @"\((\d+) of 441\).* (\d+) winning regions? \(largest (\d+)\)");
        // The groups are the winning drags, the number of regions and the size of the largest
        // region.
        Assert.True(m.Success, open);
        int wins = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 2);
        // With 100 winning drags, the largest region must hold at least 90.
        Assert.True(int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) >= wins * 0.9, open);
        Assert.DoesNotContain("FAILS", open, StringComparison.Ordinal);
        // A level without a winning drag has no straight share to give, so its line ends in the
        // failure notice.
        Assert.Equal("level 2: score 0.000 (0 of 441), pass 0.000, 0 winning regions (largest 0): EVERY DRAG FAILS", walled);
        Assert.Equal("1 of 2 levels: every drag fails, a straight drag wins 1 (level 1)", stdout[^1]);
    }

    [Fact]
    public void Rating_lines_name_twin_levels_and_the_goals_of_a_level_of_several_and_verbose_draws_each_grid()
    {
        // Level 2 is level 1 again; level 3 has two goals.
        var root = Content(Maps(OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/map_01\", \"count\": 1, \"city\": 1}, {\"level\": 3, \"path\": \"Prefab/maps/map_06\", \"count\": 2, \"city\": 2}"));
        var (code, stdout, stderr) = Run("--headless", "--rate-levels", "--verbose", "--content", root);
        Assert.Equal(0, code);
        Assert.DoesNotContain(stdout, l => l.StartsWith("rating:", StringComparison.Ordinal));
        Assert.Contains("rating: 1323 of 1323 drags played (100 %)", stderr, StringComparison.Ordinal);
        Assert.StartsWith("grid 21x21 at 540x960: x -270 to 270, y -37.5 to 375", stdout[0], StringComparison.Ordinal);
        Assert.Equal("all 3 levels rated, a straight drag wins 2 (levels 1, 2)", stdout[^1]);
        // A header, three blocks of 22 lines (a level line and its 21 grid rows) and the summary
        // make 68, which puts the level lines at 1, 23 and 45.
        Assert.Equal(2 + 3 * 22, stdout.Length);
        var grids = new List<string[]>();
        for (int k = 0; k < 3; k++)
        {
            var line = stdout[1 + 22 * k];
            Assert.StartsWith($"level {k + 1}: score ", line, StringComparison.Ordinal);
            var grid = stdout.Skip(2 + 22 * k).Take(21).ToArray();
            Assert.All(grid, g => Assert.Matches("^  [.#12*]{21}$", g));
            int scoring = int.Parse(line.Split(" (")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            // The drawing must agree with the level line: each mark that is neither '.' nor part
            // of the indent is one scoring drag.
            Assert.Equal(scoring, grid.Sum(g => g.Count(ch => ch != '.' && ch != ' ')));
            grids.Add(grid);
        }
        // Only the later twin names the earlier one, so level 1 says nothing of level 2.
        Assert.DoesNotContain("same winning drags", stdout[1], StringComparison.Ordinal);
        Assert.EndsWith(", same winning drags as level 1", stdout[23], StringComparison.Ordinal);
        Assert.Equal(grids[0], grids[1]);
        // The two goals stand left and right: goal 1's drags on the left half of the grid, goal 2's on the right.
        Assert.Matches(@"^level 3: score [0-9.]+ \(\d+ of 441\), pass - \(2 goals\), \d+ winning regions? \(largest \d+\), each goal [0-9.]+ [0-9.]+, straight 0\.000 \(0 of \d+\)$", stdout[45]);
        Assert.All(grids[2], g => Assert.DoesNotContain('#', g));
        // Each row starts with two spaces, so index 12 is column 10: g[..12] holds columns 0 to 9,
        // and g[12..] the middle column and the right half.
        Assert.All(grids[2], g => { Assert.DoesNotContain('2', g[..12]); Assert.DoesNotContain('1', g[12..]); });
        Assert.Contains(grids[2], g => g.Contains('1'));
        Assert.Contains(grids[2], g => g.Contains('2'));
        // The longest drags are on top: an open goal is not scored by the longest drags, and is by the straight short one.
        Assert.Equal("  " + new string('.', 21), grids[0][0]);
        // Of the columns 0 to 20, number 10 is the middle one, with no sideways part; the 2 skips
        // the indent.
        Assert.Equal('#', grids[0][20][2 + 10]);
    }

    [Fact]
    public void Rating_one_level_plays_only_its_grid_and_a_level_not_in_the_table_is_refused()
    {
        var root = Content(Maps(OpenGoal + ", {\"level\": 2, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}"));
        var (code, stdout, stderr) = Run("--headless", "--rate-levels", "--level", "2", "--content", root);
        Assert.Equal(0, code);
        Assert.Contains("rating: 441 of 441 drags played (100 %)", stderr, StringComparison.Ordinal);
        // Without --verbose there are no grid rows: just the header, the one level line and the
        // summary.
        Assert.Equal(3, stdout.Length);
        Assert.StartsWith("level 2: score ", stdout[1], StringComparison.Ordinal);
        Assert.StartsWith("all 1 levels rated, a straight drag wins ", stdout[2], StringComparison.Ordinal);

        (code, stdout, stderr) = Run("--headless", "--rate-levels", "--level", "9", "--content", root);
        Assert.Equal(1, code);
        // The refusal comes before anything is printed, the header included.
        Assert.Empty(stdout);
        Assert.Contains("FreeKick: --rate-levels: the table has no level 9", stderr, StringComparison.Ordinal);
    }

    // A tower across the middle of the way: a straight drag meets it, a bent one goes round.
    private const string TowerMap = """
        {"name": "tower", "children": [
          {"include": "Prefab/maps/map_01"},
          {"include": "Prefab/obstacles/wall_tower", "position": [0, 0, -10], "scale": [1.6, 1, 1]}
        ]}
        """;

    /// <summary>
    /// Counts the straight share again from the drawn grid, so the printed figures are checked
    /// against the drawing and not against fixed numbers.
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
            int scoring = grid.Sum(g => g.Count(ch => ch == '#'));
            // The middle column of the grid is the drag with no sideways part.
            int straight = grid.Count(g => g[2 + 10] == '#');
            // The cast keeps the fraction: 3 straight of 8 scoring gives 0.375, where integer
            // division would give 0.
            var share = (straight / (double)scoring).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
            Assert.EndsWith($", straight {share} ({straight} of {scoring})", line, StringComparison.Ordinal);
            // Scoring drags are required on level 2 as well; without them, "no straight win" would
            // also hold for a way that is wholly blocked.
            if (k == 0) Assert.True(straight > 0, "a straight drag does not score an open goal");
            else Assert.True(straight == 0 && scoring > 0, $"level 2: {line}");
        }
        Assert.Equal("all 2 levels rated, a straight drag wins 1 (level 1)", stdout[^1]);
    }
}
