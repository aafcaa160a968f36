using System.Globalization;
using System.Numerics;
using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Scripting;

namespace FreeKick.LevelTools;

/// <summary>
/// Proves every level of the level table can be won: for each level it searches drags, aimed at the goal
/// mouths and replayed in fresh worlds with the real scene and physics, until the level's goals are scored.
/// Levels and candidate drags are played in parallel on worker threads; of the candidates the first winner in
/// the search order is kept, so the output is that of a search one drag after the other.
/// </summary>
public static class LevelCheck
{
    private const int MaxAttemptsPerGoal = 80;
    // Metres either side of a keeper that he covers without much trouble.
    private const float KeeperReach = 1.5f;

    public sealed record Result(int Level, int Count, int Goals, List<Vector2> Drags, int Attempts)
    {
        public bool Won => Goals >= Math.Max(1, Count);
    }

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        List<Result> results;
        // The workers start while the table is read.
        using (var pool = new WorkerPool(o, o.Jobs ?? WorkerPool.DefaultSize))
        {
            var table = LevelTable.Read(o);
            if (!LevelTable.Report(table, "--check-levels", stderr)) return 1;
            try
            {
                var rows = table.Rows;
                if (o.Level is { } only)
                {
                    rows = rows.Where(r => r.Level == only).ToList();
                    if (rows.Count == 0) { stderr.WriteLine($"FreeKick: --check-levels: the table has no level {only}"); return 1; }
                }
                var searches = rows.Select(r => CheckLevelAsync(pool, r.Level, r.Count)).ToList();
                results = Task.WhenAll(searches).GetAwaiter().GetResult().ToList();
            }
            catch (WorkerException e)
            {
                stderr.WriteLine("FreeKick: --check-levels: " + e.Message);
                return 1;
            }
        }
        var (touch, scale) = LevelPlay.ScreenOf(o.Width, o.Height);
        int failed = 0;
        foreach (var r in results)
        {
            stdout.WriteLine($"level {r.Level}: {(r.Won ? "won" : "NOT WON")}, {r.Goals} of {r.Count} goals, drags {string.Join(" ", r.Drags.Select(d => $"({d.X:0},{d.Y:0})"))}, {r.Attempts} attempts");
            foreach (var line in LevelPlay.ScriptFor(r.Drags, touch, scale)) stdout.WriteLine("  " + line.ToJson());
            if (!r.Won) failed++;
        }
        stdout.WriteLine(failed == 0 ? $"all {results.Count} levels can be won" : $"{failed} of {results.Count} levels cannot be won");
        stdout.Flush();
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The script lines of a row of drags at the default 540x960 screen.</summary>
    public static List<ScriptLine> ScriptFor(IReadOnlyList<Vector2> drags) => LevelPlay.ScriptFor(drags, LevelPlay.Touch(540, 960));

    /// <summary>
    /// For goal after goal, the candidates of the goals not yet scored, in order; the first that scores one
    /// more goal after the drags found so far is kept. Up to the pool's size of candidates are played ahead.
    /// </summary>
    public static async Task<Result> CheckLevelAsync(WorkerPool pool, int level, int count)
    {
        int need = Math.Max(1, count);
        var perGoal = DecodeAims(await pool.Run($"aim {level}").ConfigureAwait(false));
        var drags = new List<Vector2>();
        var usedGoals = new HashSet<int>();
        int attempts = 0;
        for (int g = 1; g <= need; g++)
        {
            var order = new List<(int goal, Vector2 drag)>();
            for (int j = 0; j < perGoal.Count; j++)
                if (!usedGoals.Contains(j)) order.AddRange(perGoal[j].Select(c => (j, c)));
            int won = await FirstWinner(pool, level, drags, order, g).ConfigureAwait(false);
            if (won < 0)
            {
                attempts += order.Count;
                return new Result(level, count, g - 1, drags, attempts);
            }
            attempts += won + 1;
            drags.Add(order[won].drag);
            usedGoals.Add(order[won].goal);
        }
        return new Result(level, count, need, drags, attempts);
    }

    /// <summary>The index of the first candidate in order that reaches <paramref name="goals"/> goals, or -1.</summary>
    private static async Task<int> FirstWinner(WorkerPool pool, int level, List<Vector2> drags, List<(int goal, Vector2 drag)> order, int goals)
    {
        using var cancel = new CancellationTokenSource();
        var running = new Queue<(int index, Task<string> task)>();
        int next = 0, ahead = 2;
        try
        {
            while (true)
            {
                // Most levels fall to their first candidates: play few ahead at first, more after each miss.
                while (running.Count < ahead && next < order.Count)
                {
                    var tried = new List<Vector2>(drags) { order[next].drag };
                    running.Enqueue((next, pool.Run($"play {level} {LevelPlay.Drags(tried)}", cancel.Token)));
                    next++;
                }
                if (running.Count == 0) return -1;
                var (index, task) = running.Dequeue();
                if (Outcome.Parse(await task.ConfigureAwait(false)).Goals >= goals) return index;
                ahead = Math.Min(pool.Size, ahead * 2);
            }
        }
        finally
        {
            await cancel.CancelAsync().ConfigureAwait(false);
            // Played-ahead candidates are not needed any more; their answers are dropped.
            foreach (var (_, t) in running) _ = t.ContinueWith(static x => x.Exception, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// For each goal of the level's map, the drags whose path crosses its mouth well inside the frame:
    /// the best centred first, then spread over heights and bends, those that cross near a keeper last. The
    /// drags cover the screen's drag range.
    /// </summary>
    public static List<List<Vector2>> AimsAtGoals(Options o, int level)
    {
        var world = LevelPlay.MakeWorld(o, new Log(), level);
        var host = new HeadlessHost(world);
        host.Step(2);
        var result = new List<List<Vector2>>();
        var map = App.GameLogic2?.CurMap;
        var op = App.OperateLogic2;
        if (map is null || op is null) return result;
        var mouths = new List<(Vector3 front, Vector2 half)>();
        foreach (var goal in map.GetComponentsInChildren<GoalControl>())
        {
            var box = goal.GetComponent<BoxCollider>();
            if (box is null) continue;
            var size = goal.transform.lossyScale * box.size;
            var c = goal.transform.TransformPoint(box.center);
            mouths.Add((c - new Vector3(0, 0, size.Z / 2), new Vector2(size.X / 2, size.Y / 2)));
        }
        // A keeper saves what comes at him: candidates that cross the line near one are tried last.
        var keepers = map.GetComponentsInChildren<Keeper>().Select(k => k.transform.position).ToList();
        var range = LevelPlay.RangeOf(world);
        // About sixty columns and forty-five rows of whole pixels, whatever the screen.
        int sx = Math.Max(2, (int)MathF.Round(world.Screen.width / 60f)), sy = Math.Max(2, (int)MathF.Round(world.Screen.height / 106f));
        var scored = mouths.Select(_ => new List<(Vector2 drag, float score)>()).ToList();
        for (float dx = MathF.Ceiling(range.MinX / sx) * sx; dx <= range.MaxX; dx += sx)
        {
            for (float dy = MathF.Ceiling(range.MinY / sy) * sy; dy <= range.MaxY; dy += sy)
            {
                var path = op.Preview(new Vector3(dx, dy, 0));
                for (int j = 0; j < mouths.Count; j++)
                {
                    var (front, half) = mouths[j];
                    if (!Crossing(path, front.Z, out var p)) continue;
                    float ox = MathF.Abs(p.X - front.X) / (half.X - 0.3f), oy = MathF.Abs(p.Y - front.Y) / (half.Y - 0.3f);
                    if (!(ox < 1 && oy < 1)) continue;
                    bool atKeeper = keepers.Exists(k => MathF.Abs(k.X - p.X) < KeeperReach && MathF.Abs(k.Z - front.Z) < 3f);
                    scored[j].Add((new Vector2(dx, dy), MathF.Max(ox, oy) + (atKeeper ? 1f : 0f)));
                }
            }
        }
        foreach (var list in scored)
        {
            var ordered = list.OrderBy(a => a.score).Select(a => a.drag).ToList();
            if (ordered.Count > MaxAttemptsPerGoal)
            {
                var picked = new List<Vector2>();
                double stride = ordered.Count / (double)MaxAttemptsPerGoal;
                for (int i = 0; i < MaxAttemptsPerGoal; i++) picked.Add(ordered[(int)(i * stride)]);
                ordered = picked;
            }
            result.Add(ordered);
        }
        return result;
    }

    public static string EncodeAims(List<List<Vector2>> perGoal) => string.Join('|', perGoal.Select(LevelPlay.Drags));

    public static List<List<Vector2>> DecodeAims(string text) =>
        text.Length == 0 ? [] : text.Split('|').Select(LevelPlay.ParseDrags).ToList();

    /// <summary>Where the path first reaches the plane z = <paramref name="z"/>.</summary>
    private static bool Crossing(List<Vector3> path, float z, out Vector3 point)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            if (a.Z < z && b.Z >= z)
            {
                point = Vector3.Lerp(a, b, (z - a.Z) / (b.Z - a.Z));
                return true;
            }
        }
        point = default;
        return false;
    }
}
