using System.Globalization;
using System.Text.Json;
using FreeKick.Scripting;

namespace FreeKick.Tests.Scripting;

/// <summary>Wheel lines of a script, as the level select shows them.</summary>
public sealed class WheelScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-wheel-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The levels the level select shows (number, and the top of its tile) at each change of the texts on screen.</summary>
    private List<(double t, List<(int level, double top)> tiles)> LevelsShown(IEnumerable<ScriptLine> script)
    {
        var path = Path.Combine(_dir, "wheel.jsonl");
        File.WriteAllLines(path, script.Select(l => l.ToJson()));
        var o = new StringWriter();
        int code = FreeKick.CommandLine.Run(["--headless", "--script", path, "--ui-trace", "--after", "0.5"], o, new StringWriter());
        Assert.Equal(0, code);
        var shown = new List<(double, List<(int, double)>)>();
        foreach (var line in o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var d = JsonDocument.Parse(line).RootElement;
            if (!d.TryGetProperty("ui", out var ui)) continue;
            var tiles = new List<(int, double)>();
            foreach (var u in ui.EnumerateArray())
            {
                if (u.GetProperty("window").GetString() != "WI_LevelsView") continue;
                if (!int.TryParse(u.GetProperty("text").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
                var r = u.GetProperty("rect");
                tiles.Add((n, r[1].GetDouble() + r[3].GetDouble()));
            }
            if (tiles.Count > 0) shown.Add((d.GetProperty("t").GetDouble(), tiles));
        }
        return shown;
    }

    [Fact]
    public void Wheel_lines_scroll_the_level_select_a_row_down_and_back_and_stop_at_both_ends()
    {
        // The title screen, the level select, then the wheel: a notch down, far down, far up, further up.
        var shown = LevelsShown([
            ScriptLine.KeyPress(0.3, "backspace"), ScriptLine.KeyPress(1, "l"),
            ScriptLine.WheelTurn(2, -1), ScriptLine.WheelTurn(3, -50), ScriptLine.WheelTurn(4, 50), ScriptLine.WheelTurn(5, 2.5f),
        ]);
        int last = FreeKick.Game.LevelMap.Levels().Count;
        var (opened, top) = shown[0];
        Assert.Equal(1, opened, 3);
        var levels = top.Select(t => t.level).ToList();
        Assert.Equal(Enumerable.Range(1, levels.Count), levels);
        Assert.True(levels.Count < last, $"all {last} levels fit: nothing to scroll");
        int columns = top.Count(t => Math.Abs(t.top - top[0].top) < 0.5);
        // A notch down: the first row has gone, the second is where it was, and the last level is on screen.
        var down = shown.Single(s => Math.Abs(s.t - 2) < 0.05).tiles;
        Assert.Equal(Enumerable.Range(1 + columns, last - columns), down.Select(t => t.level));
        Assert.Equal(top[0].top, down[0].top, 0.5);
        // Far down stops at the last row: the same levels stay on screen, none scrolls away. Far up is the top again,
        // and up past it nothing more.
        Assert.DoesNotContain(shown, s => Math.Abs(s.t - 3) < 0.05 || Math.Abs(s.t - 5) < 0.05);
        Assert.Equal(top, shown.Single(s => Math.Abs(s.t - 4) < 0.05).tiles);
    }

    [Fact]
    public void A_wheel_line_reads_back_as_it_was_written()
    {
        var line = ScriptLine.WheelTurn(1.25, -1.5f);
        Assert.Equal("{\"at\": 1.25, \"wheel\": -1.5}", line.ToJson());
        Assert.Equal([line], Script.Parse(line.ToJson()));
    }
}
