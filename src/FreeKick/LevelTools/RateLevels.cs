using System.Globalization;
using System.Numerics;

namespace FreeKick.LevelTools;

/// <summary>
/// Rates every level: a fixed grid of drags over the whole drag range of the screen, each played once from
/// a fresh level start, gives the share that scores a valid goal, the share that passes the level with one
/// shot (levels of one goal), how many separate regions of the grid win, and how many of the winning drags are
/// straight (the middle column: no sideways part).
/// </summary>
public static class RateLevels
{
    public const int GridSize = 21;

    public sealed record Rating(int Level, int Count, bool[] Scores, bool[] Passes, int[] Masks)
    {
        public int Cells => Scores.Length;
        public int Scoring => Scores.Count(s => s);
        public double ScoreShare => Scoring / (double)Cells;
        public double PassShare => Passes.Count(p => p) / (double)Cells;
        /// <summary>Winning drags of the grid's middle column: no sideways part at all.</summary>
        public int StraightScoring => Enumerable.Range(0, GridSize).Count(j => Scores[j * GridSize + GridSize / 2]);
        public double StraightShare => Scoring == 0 ? 0 : StraightScoring / (double)Scoring;
        public int Regions => RateLevels.Regions(Scores, GridSize).Count;
        public int Largest => RateLevels.Regions(Scores, GridSize).DefaultIfEmpty(0).Max();

        public string ToLine()
        {
            var inv = CultureInfo.InvariantCulture;
            string pass = Count <= 1 ? PassShare.ToString("0.000", inv) : $"- ({Count} goals)";
            string line = string.Create(inv, $"level {Level}: score {ScoreShare:0.000} ({Scoring} of {Cells}), pass {pass}, {Regions} winning region{(Regions == 1 ? "" : "s")} (largest {Largest})");
            if (Count > 1)
            {
                // Each goal of the map alone: the hardest one sets the pace of the level.
                int goals = 0;
                foreach (var m in Masks) goals = Math.Max(goals, 32 - int.LeadingZeroCount(m));
                var each = Enumerable.Range(0, goals).Select(j => (Masks.Count(m => (m & (1 << j)) != 0) / (double)Cells).ToString("0.000", inv));
                line += ", each goal " + string.Join(" ", each);
            }
            if (Scoring > 0) line += string.Create(inv, $", straight {StraightShare:0.000} ({StraightScoring} of {Scoring})");
            return Scoring == 0 ? line + ": EVERY DRAG FAILS" : line;
        }

        /// <summary>
        /// The grid as rows of text, the longest drags on top as on the screen: "." misses, "#" scores (a level
        /// of one goal); with several goals the digit of the goal scored, or "*" for more than one.
        /// </summary>
        public IEnumerable<string> GridLines()
        {
            for (int j = GridSize - 1; j >= 0; j--)
            {
                var row = new char[GridSize];
                for (int i = 0; i < GridSize; i++)
                {
                    int k = j * GridSize + i, m = Masks[k];
                    row[i] = !Scores[k] ? '.' : Count <= 1 || m == 0 ? '#' : (m & (m - 1)) != 0 ? '*' : (char)('1' + int.TrailingZeroCount(m));
                }
                yield return new string(row);
            }
        }
    }

    /// <summary>The grid's drags, row by row from the lowest: both ends of the range are on it.</summary>
    public static List<Vector2> Grid(DragRange r, int n = GridSize)
    {
        var cells = new List<Vector2>(n * n);
        for (int j = 0; j < n; j++)
        {
            float y = r.MinY + (r.MaxY - r.MinY) * j / (n - 1);
            for (int i = 0; i < n; i++) cells.Add(new Vector2(r.MinX + (r.MaxX - r.MinX) * i / (n - 1), y));
        }
        return cells;
    }

    /// <summary>Sizes of the 4-connected regions of winning cells.</summary>
    public static List<int> Regions(bool[] cells, int n)
    {
        var seen = new bool[cells.Length];
        var sizes = new List<int>();
        var stack = new Stack<int>();
        for (int start = 0; start < cells.Length; start++)
        {
            if (!cells[start] || seen[start]) continue;
            int size = 0;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                size++;
                int x = c % n, y = c / n;
                foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                {
                    if (nx < 0 || ny < 0 || nx >= n || ny >= n) continue;
                    int k = ny * n + nx;
                    if (cells[k] && !seen[k]) { seen[k] = true; stack.Push(k); }
                }
            }
            sizes.Add(size);
        }
        return sizes;
    }

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        List<Rating> ratings = new();
        LevelTableRead table;
        using (var pool = new WorkerPool(o, o.Jobs ?? WorkerPool.DefaultSize))
        {
            table = LevelTable.Read(o);
            if (!LevelTable.Report(table, "--rate-levels", stderr)) return 1;
            var rows = table.Rows;
            if (o.Level is { } only)
            {
                rows = rows.Where(r => r.Level == only).ToList();
                if (rows.Count == 0) { stderr.WriteLine($"FreeKick: --rate-levels: the table has no level {only}"); return 1; }
            }
            var grid = Grid(table.Range);
            int total = grid.Count * rows.Count, done = 0, shown = -1;
            var progress = new object();
            void Tick()
            {
                lock (progress)
                {
                    int pct = ++done * 100 / total;
                    if (pct / 10 == shown / 10 && done != total) return;
                    shown = pct;
                    stderr.WriteLine($"rating: {done} of {total} drags played ({pct} %)");
                }
            }
            try
            {
                var jobs = rows.Select(row => grid.Select(async d =>
                {
                    var reply = await pool.Run($"play {row.Level} {LevelPlay.Drags([d])}").ConfigureAwait(false);
                    Tick();
                    return Outcome.Parse(reply);
                }).ToList()).ToList();
                foreach (var (row, cells) in rows.Zip(jobs))
                {
                    var outcomes = Task.WhenAll(cells).GetAwaiter().GetResult();
                    ratings.Add(new Rating(row.Level, row.Count, outcomes.Select(x => x.Goals > 0).ToArray(),
                        outcomes.Select(x => x.Passed).ToArray(), outcomes.Select(x => x.ScoredMask).ToArray()));
                }
            }
            catch (WorkerException e)
            {
                stderr.WriteLine("FreeKick: --rate-levels: " + e.Message);
                return 1;
            }
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"grid {GridSize}x{GridSize} at {o.Width}x{o.Height}: x {table.Range.MinX:0.#} to {table.Range.MaxX:0.#}, y {table.Range.MinY:0.#} to {table.Range.MaxY:0.#}"));
        for (int k = 0; k < ratings.Count; k++)
        {
            var r = ratings[k];
            // Two levels won by exactly the same drags ask the same of the player.
            var twin = ratings.Take(k).FirstOrDefault(e => e.Scoring > 0 && e.Scores.SequenceEqual(r.Scores));
            stdout.WriteLine(r.ToLine() + (twin is null ? "" : $", same winning drags as level {twin.Level}"));
            if (o.Verbose)
                foreach (var line in r.GridLines()) stdout.WriteLine("  " + line);
        }
        int hopeless = ratings.Count(r => r.Scoring == 0);
        var straight = ratings.Where(r => r.StraightScoring > 0).Select(r => r.Level.ToString(CultureInfo.InvariantCulture)).ToList();
        string byStraight = straight.Count == 0 ? "a straight drag wins none" : $"a straight drag wins {straight.Count} (level{(straight.Count == 1 ? "" : "s")} {string.Join(", ", straight)})";
        stdout.WriteLine((hopeless == 0 ? $"all {ratings.Count} levels rated" : $"{hopeless} of {ratings.Count} levels: every drag fails") + ", " + byStraight);
        stdout.Flush();
        return hopeless == 0 ? 0 : 1;
    }
}
