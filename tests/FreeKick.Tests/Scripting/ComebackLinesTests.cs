using System.Numerics;
using System.Text.Json;
using FreeKick.LevelTools;

namespace FreeKick.Tests;

/// <summary>The lines a headless run prints for the goal replay and the arcade, and the script waiting for replays.</summary>
public sealed class ComebackLinesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-comeback-").FullName;
    private static readonly Vector2 Wide = new(300, 100);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private List<JsonElement> Run(IReadOnlyList<Vector2> drags, params string[] args)
    {
        var script = Path.Combine(_dir, "run.jsonl");
        File.WriteAllLines(script, LevelCheck.ScriptFor(drags).Select(l => l.ToJson()));
        var stdout = new StringWriter();
        Assert.Equal(0, FreeKick.CommandLine.Run(["--headless", "--script", script, .. args], stdout, new StringWriter()));
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    [Fact]
    public void A_goal_prints_the_replays_start_and_end_and_the_script_waits_for_it()
    {
        var docs = Run([GameFixture.OpenGoalDrag], "--after", "4");
        var replayLines = docs.Where(d => d.TryGetProperty("replay", out _)).ToList();
        Assert.Equal(["start", "end"], replayLines.Select(d => d.GetProperty("replay").GetString()));
        Assert.All(replayLines, d => Assert.Equal(["t", "replay"], d.EnumerateObject().Select(p => p.Name)));
        // Game time stands still under it; the pass comes 2 s of play after the goal, inside the --after.
        Assert.Equal(replayLines[0].GetProperty("t").GetDouble(), replayLines[1].GetProperty("t").GetDouble());
        Assert.Equal(2, docs[^1].GetProperty("final").GetProperty("curLevel").GetInt32());
        // The run's clock leaves the replay out: the last line comes at the script's end and the --after.
        double end = LevelCheck.ScriptFor([GameFixture.OpenGoalDrag])[^1].At + 4;
        Assert.InRange(docs[^1].GetProperty("t").GetDouble(), end - 0.001, end + 1 / 60.0 + 0.001);
    }

    [Fact]
    public void An_arcade_script_prints_each_ball_and_ends_on_the_final_score()
    {
        Vector2 goal;
        // The headless run's seed and screen: the same first spot as this fixture's.
        using (var g = new GameFixture(argument: GameBoot.ArgumentFor(GameBoot.ArcadeMode)))
            goal = ArcadeDrag.Find(g) ?? throw new InvalidOperationException("no scoring drag from the first spot");
        var docs = Run([goal, Wide, Wide, Wide], "--mode", "arcade", "--after", "3");
        var balls = docs.Where(d => d.TryGetProperty("arcade", out _) && !d.TryGetProperty("final", out _))
            .Select(d => d.GetProperty("arcade"))
            .Select(a => (ball: a.GetProperty("ball").GetInt32(), score: a.GetProperty("score").GetInt32(), streak: a.GetProperty("streak").GetInt32()))
            .ToList();
        Assert.Equal([1, 2, 3, 4], balls.Select(b => b.ball));
        Assert.Equal([1, 0, 0, 0], balls.Select(b => b.streak));
        int score = balls[0].score;
        Assert.True(score >= ArcadeRules.GoalPoints);
        Assert.All(balls, b => Assert.Equal(score, b.score));
        // Three misses in a row ended it: the final line carries the score.
        var final = docs[^1].GetProperty("final").GetProperty("arcade");
        Assert.Equal((score, 4, true), (final.GetProperty("score").GetInt32(), final.GetProperty("balls").GetInt32(), final.GetProperty("over").GetBoolean()));
        // The arcade's goal is replayed too.
        Assert.Equal(2, docs.Count(d => d.TryGetProperty("replay", out _)));
    }
}
