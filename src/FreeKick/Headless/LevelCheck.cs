/*
 * Searches by simulation for drags that score each level's goals, and prints them as a replayable
 * script. Run takes the rows of ReadLevels and gives each to CheckLevel, which gets candidate
 * drags from AimsAtGoals and replays growing rows of them with Attempt. Attempt turns a row into
 * timed pointer lines with ScriptFor and steps a fresh world until the last shot is settled. Game
 * state is reached through the static App and EventManager, so each method makes its world before
 * reading them, and levels are checked one after another.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Headless;

/// <summary>
/// Proves every level of the level table can be won: for each level it searches drags, aimed at the goal
/// mouths and replayed in fresh worlds with the real scene and physics, until the level's goals are scored.
/// </summary>
public static class LevelCheck
{
    /// <summary>
    /// Start point of every scripted drag, in the script's pixels; the drags are offsets from it.
    /// </summary>
    private const float TouchX = 270f, TouchY = 200f;
    /// <summary>
    /// Seconds of game time: shot k starts at 0.5 + 3.2k, so three shots start at 0.5, 3.7 and 6.9,
    /// and that attempt times out at 11.4.
    /// </summary>
    private const double FirstShotAt = 0.5, ShotSpacing = 3.2, ShotTimeout = 4.5;
    /// <summary>
    /// Bounds the search, since each candidate costs a whole replay in a new world.
    /// </summary>
    private const int MaxAttemptsPerGoal = 80;

    public sealed record Result(int Level, int Count, int Goals, List<Vector2> Drags, int Attempts)
    {
        /// <summary>
        /// A count of zero still asks for one goal, the same floor CheckLevel searches with.
        /// </summary>
        public bool Won => Goals >= Math.Max(1, Count);
    }

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        var levels = ReadLevels(o, stderr);
        int failed = 0;
        foreach (var (level, count) in levels)
        {
            var r = CheckLevel(o, level, count);
            stdout.WriteLine($"level {r.Level}: {(r.Won ? "won" : "NOT WON")}, {r.Goals} of {r.Count} goals, drags {string.Join(" ", r.Drags.Select(d => $"({d.X:0},{d.Y:0})"))}, {r.Attempts} attempts");
            // These lines have the format Script.Parse reads, so a found solution can be replayed.
            foreach (var line in ScriptFor(r.Drags)) stdout.WriteLine("  " + line.ToJson());
            if (!r.Won) failed++;
        }
        stdout.WriteLine(failed == 0 ? $"all {levels.Count} levels can be won" : $"{failed} of {levels.Count} levels cannot be won");
        stdout.Flush();
        return failed == 0 ? 0 : 1;
    }

    private static List<(int level, int count)> ReadLevels(Options o, TextWriter stderr)
    {
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr, o.ConsoleLevel));
        // The returned world is not used; it is made so that the table can then be read through
        // the static App.
        MakeWorld(o, log, 1);
        var rows = App.GlobalTable.GetDataById("maps", "maps");
        var result = new List<(int, int)>();
        if (rows is null) return result;
        // A row without an integer level is skipped; a missing or non-integer count becomes 0,
        // which CheckLevel treats as one goal.
        foreach (var row in rows)
            if (row is JsonObject r && r["level"] is JsonValue l && l.TryGetValue<int>(out var level))
                result.Add((level, r["count"] is JsonValue c && c.TryGetValue<int>(out var n) ? n : 0));
        return result;
    }

    /// <summary>A fresh game that starts at the given level, with an in-memory store.</summary>
    public static World MakeWorld(Options o, Log log, int level)
    {
        // A new store for each world keeps the progress of one attempt out of the next.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("curLevel", level);
        prefs.SetInt("realityLevel", level);
        return GameBoot.CreateWorld(new WorldOptions
        {
            Log = log, Prefs = prefs, Device = new DeviceInfo(o.Seed), ScreenWidth = o.Width, ScreenHeight = o.Height,
        });
    }

    /// <summary>The script lines of a row of drags: one shot every few seconds from the level's start.</summary>
    public static List<ScriptLine> ScriptFor(IReadOnlyList<Vector2> drags)
    {
        var lines = new List<ScriptLine>();
        for (int k = 0; k < drags.Count; k++)
        {
            double at = FirstShotAt + k * ShotSpacing;
            var d = drags[k];
            // The first move passes the drag threshold straight up; the drag vector counts from there.
            lines.Add(new ScriptLine(at, PointerEventKind.Down, TouchX, TouchY));
            const float up = HeadlessHost.ThresholdMove;
            lines.Add(new ScriptLine(at + 1 / 60.0, PointerEventKind.Move, TouchX, TouchY + up));
            const int steps = 6;
            // Six equal moves, one per 1/60 s: for a drag of (60, 120), the third is at (30, 60)
            // from the point reached by the threshold move.
            for (int i = 1; i <= steps; i++)
                lines.Add(new ScriptLine(at + (1 + i) / 60.0, PointerEventKind.Move, TouchX + d.X * i / steps, TouchY + up + d.Y * i / steps));
            // The release comes a frame after the last move and at the same point, so it adds
            // nothing to the drag.
            lines.Add(new ScriptLine(at + (2 + steps) / 60.0, PointerEventKind.Up, TouchX + d.X, TouchY + up + d.Y));
        }
        return lines;
    }

    /// <summary>
    /// The search is greedy: a drag that scores is fixed, and the next goal is sought by replaying
    /// all fixed drags plus one candidate, without going back.
    /// </summary>
    public static Result CheckLevel(Options o, int level, int count)
    {
        int need = Math.Max(1, count);
        var drags = new List<Vector2>();
        var usedGoals = new HashSet<int>();
        int attempts = 0;
        var perGoal = AimsAtGoals(o, level);
        for (int g = 1; g <= need; g++)
        {
            bool found = false;
            for (int j = 0; j < perGoal.Count && !found; j++)
            {
                // Each kept drag uses up the mouth it was aimed at, so later goals are sought at
                // other mouths.
                if (usedGoals.Contains(j)) continue;
                foreach (var cand in perGoal[j])
                {
                    attempts++;
                    var tried = new List<Vector2>(drags) { cand };
                    // The result counts the goals of the whole replay, so for the second goal it
                    // must reach 2, not 1.
                    if (Attempt(o, level, tried) >= g)
                    {
                        drags.Add(cand); usedGoals.Add(j); found = true;
                        break;
                    }
                }
            }
            // With no candidate left, the g - 1 goals reached stay below the need, and the level
            // is reported as not won.
            if (!found) return new Result(level, count, g - 1, drags, attempts);
        }
        return new Result(level, count, need, drags, attempts);
    }

    /// <summary>
    /// For each goal of the level's map, the drags whose path crosses its mouth well inside the frame:
    /// the best centred first, then spread over heights and bends.
    /// </summary>
    private static List<List<Vector2>> AimsAtGoals(Options o, int level)
    {
        var world = MakeWorld(o, new Log(), level);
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
            // A goal without a box is left out, so index j below counts mouths, not goals of the
            // map.
            if (box is null) continue;
            var size = goal.transform.lossyScale * box.size;
            var c = goal.transform.TransformPoint(box.center);
            // The front is the face at lower z, which the ball meets first: a centre at z 20 with
            // depth 2 gives a plane at 19.
            mouths.Add((c - new Vector3(0, 0, size.Z / 2), new Vector2(size.X / 2, size.Y / 2)));
        }
        var scored = mouths.Select(_ => new List<(Vector2 drag, float score)>()).ToList();
        // The grid has 101 by 74 drags; each is only previewed here, and the physics replay is
        // left to Attempt.
        for (float dx = -300; dx <= 300; dx += 6)
        {
            for (float dy = -40; dy <= 400; dy += 6)
            {
                var path = op.Preview(new Vector3(dx, dy, 0));
                for (int j = 0; j < mouths.Count; j++)
                {
                    var (front, half) = mouths[j];
                    if (!Crossing(path, front.Z, out var p)) continue;
                    // Offsets are scaled to 0 at the centre and 1 at 0.3 inside the frame: with a
                    // half width of 1.8, a crossing 0.75 off centre gives 0.5. The larger of the
                    // two is the score.
                    float ox = MathF.Abs(p.X - front.X) / (half.X - 0.3f), oy = MathF.Abs(p.Y - front.Y) / (half.Y - 0.3f);
                    if (ox < 1 && oy < 1) scored[j].Add((new Vector2(dx, dy), MathF.Max(ox, oy)));
                }
            }
        }
        foreach (var list in scored)
        {
            var ordered = list.OrderBy(a => a.score).Select(a => a.drag).ToList();
            if (ordered.Count > MaxAttemptsPerGoal)
            {
                var picked = new List<Vector2>();
                // Taking evenly spaced entries keeps the best first yet reaches less centred
                // drags: 200 candidates give a stride of 2.5 and indices 0, 2, 5, 7 up to 197.
                double stride = ordered.Count / (double)MaxAttemptsPerGoal;
                for (int i = 0; i < MaxAttemptsPerGoal; i++) picked.Add(ordered[(int)(i * stride)]);
                ordered = picked;
            }
            result.Add(ordered);
        }
        return result;
    }

    /// <summary>Where the path first reaches the plane z = <paramref name="z"/>.</summary>
    private static bool Crossing(List<Vector3> path, float z, out Vector3 point)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            // Only a segment with rising z counts, so the divisor below is positive; from 18 to
            // 20, the plane 19 is met at half way.
            if (a.Z < z && b.Z >= z)
            {
                point = Vector3.Lerp(a, b, (z - a.Z) / (b.Z - a.Z));
                return true;
            }
        }
        point = default;
        return false;
    }

    /// <summary>Plays the drags in a fresh world; returns the valid goals scored once the last shot is over.</summary>
    public static int Attempt(Options o, int level, IReadOnlyList<Vector2> drags)
    {
        var world = MakeWorld(o, new Log(), level);
        var host = new HeadlessHost(world);
        bool passed = false;
        EventManager.Instance.on("onPassLevel", _ => passed = true);
        var driver = new ScriptDriver(ScriptFor(drags));
        double lastKick = FirstShotAt + (drags.Count - 1) * ShotSpacing;
        double end = lastKick + ShotTimeout;
        BallControl2? last = null;
        int goals = 0;
        while (world.Time.GameTime < end && !passed)
        {
            driver.BeforeFrame(world, host.FrameTime);
            host.Step();
            var logic = App.GameLogic2;
            if (logic is null) break;
            goals = logic.CurGoalCount;
            if (world.Time.GameTime > lastKick + 0.5)
            {
                // The last shot's ball is looked up only once the list holds a ball for every
                // drag, and is then kept.
                last ??= logic.BallList.Count >= drags.Count ? logic.BallList[drags.Count - 1] : null;
                if (last is { Lose: true }) break;
                // A last ball in goal ends the attempt early only if every drag has scored;
                // otherwise play goes on until the level is passed or time runs out.
                if (last is { Goal: true } && goals >= drags.Count) break;
            }
        }
        // A passed level counts as at least one goal per drag, even if the counter last read was
        // lower.
        return passed ? Math.Max(goals, drags.Count) : goals;
    }
}
