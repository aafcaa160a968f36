/*
 * Replays winning shots found at one window size at three others. WinningScripts runs the level
 * check and reads the scripts from its printed output, the test scales their coordinates by
 * UiSystem.ScaleFor, and Passes plays each one in a fresh headless world. Level and size pairs run
 * in parallel, so they share only the parsed scripts, which are read, and a concurrent bag of
 * failures.
 */
using System.Text.RegularExpressions;
using FreeKick.Engine;
using FreeKick.LevelTools;
using FreeKick.Scripting;

namespace FreeKick.Tests.LevelTools;

/// <summary>The same hand movement, as a share of the window, gives the same shot at every portrait size.</summary>
public sealed partial class DragScaleTests
{
    [GeneratedRegex(@"^level (\d+): won")]
    private static partial Regex LevelLine();

    /// <summary>The winning script lines the level check prints at 540x960, per level.</summary>
    private static Dictionary<int, List<ScriptLine>> WinningScripts()
    {
        var o = new StringWriter();
        int code = FreeKick.CommandLine.Run(["--headless", "--check-levels", "--jobs", "4"], o, new StringWriter());
        Assert.Equal(0, code);
        var result = new Dictionary<int, List<ScriptLine>>();
        // Points at the list of the last won level seen, so a script line is filed under the
        // heading printed above it.
        List<string>? current = null;
        var text = new Dictionary<int, List<string>>();
        foreach (var line in o.ToString().Split('\n'))
        {
            var m = LevelLine().Match(line);
            if (m.Success) text[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)] = current = new List<string>();
            else if (line.StartsWith("  {", StringComparison.Ordinal)) current!.Add(line.Trim());
        }
        foreach (var (level, lines) in text) result[level] = Script.Parse(string.Join('\n', lines));
        return result;
    }

    [Fact]
    public void The_level_checks_winning_scripts_scaled_to_other_portrait_sizes_win_there_too()
    {
        var scripts = WinningScripts();
        // Makes sure a level the check could not win is noticed here instead of silently going
        // untested.
        Assert.Equal(40, scripts.Count);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var sizes = new[] { (360, 640), (720, 1280), (1080, 1920) };
        var jobs = sizes.SelectMany(s => scripts.Select(kv => (s.Item1, s.Item2, kv.Key, kv.Value))).ToList();
        // Each level in a world of its own, on threads side by side.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, job =>
        {
            var (w, h, level, lines) = job;
            float s = UiSystem.ScaleFor(w, h);
            // Only the coordinates change; the timing stays, so the drag has the same duration.
            // The copies leave the list shared by the three sizes untouched.
            var scaled = lines.Select(l => l with { X = l.X * s, Y = l.Y * s }).ToList();
            if (!Passes(w, h, level, scaled)) failures.Add($"level {level} at {w}x{h}");
        });
        Assert.True(failures.IsEmpty, "not won: " + string.Join(", ", failures.OrderBy(f => f)));
    }

    private static bool Passes(int w, int h, int level, List<ScriptLine> lines)
    {
        var world = LevelPlay.MakeWorld(new Options { Width = w, Height = h }, new Log(), level);
        var host = new HeadlessHost(world);
        var driver = new ScriptDriver(lines);
        // Leaves five seconds of game time after the last input for the ball to arrive and the
        // goal to count.
        double end = driver.LastAt + 5;
        while (world.Time.GameTime < end)
        {
            // Input goes in before the step so that this frame already sees it.
            driver.BeforeFrame(world, host.FrameTime);
            host.Step();
            if (App.GameLogic2 is not { } logic) return false;
            // A goal count of 0 is raised to 1, otherwise 0 >= 0 would pass the level before any
            // shot.
            if (logic.CurGoalCount >= Math.Max(1, logic.GoalCount)) return true;
        }
        return false;
    }
}
