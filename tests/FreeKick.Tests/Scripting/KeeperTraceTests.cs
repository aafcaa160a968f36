using System.Numerics;
using System.Text.Json;
using FreeKick.LevelTools;
using FreeKick.Tests.LevelTools;

namespace FreeKick.Tests.Scripting;

/// <summary>The keeper and the preview's fainter row through the command line: a save replays to the same bytes, and --trace ball writes the row.</summary>
public sealed class KeeperTraceTests : LevelToolFixture
{
    // An open goal and a keeper in it, as level 1.
    private static readonly Dictionary<string, string?> KeeperLevel = new()
    {
        ["Json/maps.json"] = "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/keeper_test\", \"count\": 1, \"city\": 1}]}",
        ["Prefab/maps/keeper_test.json"] = """
            {"name": "keeper_test", "children": [
              {"include": "Prefab/goal/goal"},
              {"include": "Prefab/figures/keeper", "position": [0, 0, -0.4], "components": [
                {"type": "Keeper", "m_reaction": 0.25, "m_speed": 2.5, "m_reach": 1.2, "m_corrections": 1}]}
            ]}
            """,
    };

    private static (int code, string stdout, string stderr) RunText(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private string Script(Vector2 drag)
    {
        var dir = Content(new());
        var script = Path.Combine(dir, "shot.jsonl");
        File.WriteAllLines(script, LevelCheck.ScriptFor([drag]).Select(l => l.ToJson()));
        return script;
    }

    [Fact]
    public void The_same_save_replays_to_the_same_bytes()
    {
        var content = Content(KeeperLevel);
        // A straight drag: the ball heads for the middle of the goal, at him.
        var script = Script(new Vector2(0, 99));
        var runs = new List<(string stdout, byte[] dump)>();
        for (int run = 0; run < 2; run++)
        {
            var dump = Path.Combine(content, $"scene{run}.json");
            var (code, stdout, stderr) = RunText("--headless", "--content", content, "--script", script, "--until", "2.2", "--trace", "ball", "--dump", dump);
            Assert.True(code == 0, stderr);
            runs.Add((stdout, File.ReadAllBytes(dump)));
        }
        Assert.Contains("\"sound\": \"glove\"", runs[0].stdout, StringComparison.Ordinal);
        Assert.Equal(runs[0].stdout, runs[1].stdout);
        Assert.Equal(runs[0].dump, runs[1].dump);
        // The dump caught him after the save: his gloves are in it.
        Assert.Contains("Keeper/Body/ShoulderL/GloveL", System.Text.Encoding.UTF8.GetString(runs[0].dump), StringComparison.Ordinal);
    }

    [Fact]
    public void Trace_ball_writes_the_ghost_row_each_time_it_changes_and_an_empty_one_when_it_goes()
    {
        // A short drag on level 1: the path ends on the grass well before the line.
        var (code, stdout, _) = RunText("--headless", "--script", Script(new Vector2(30, 36)), "--until", "3", "--trace", "ball");
        Assert.Equal(0, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var ghosts = lines.Where(l => l.TryGetProperty("ghost", out _)).ToList();
        Assert.All(ghosts, l => Assert.Equal(["t", "ghost"], l.EnumerateObject().Select(p => p.Name)));
        Assert.True(ghosts.Count >= 2);
        Assert.Equal(0, ghosts[^1].GetProperty("ghost").GetArrayLength());
        Assert.True(ghosts[^2].GetProperty("ghost").GetArrayLength() > 5);
        // A line is written only for a change.
        for (int i = 1; i < ghosts.Count; i++)
            Assert.NotEqual(ghosts[i - 1].GetProperty("ghost").GetRawText(), ghosts[i].GetProperty("ghost").GetRawText());
        // Each row is written in the frame its dots were: beside a dot row of the same time.
        var dotTimes = lines.Where(l => l.TryGetProperty("dots", out _)).Select(l => l.GetProperty("t").GetDouble()).ToHashSet();
        Assert.All(ghosts, l => Assert.Contains(l.GetProperty("t").GetDouble(), dotTimes));
    }
}
