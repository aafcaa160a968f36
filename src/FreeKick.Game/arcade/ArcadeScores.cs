using System.Globalization;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>One arcade run in the table of the best: its score and the day it was played ("yyyy-MM-dd").</summary>
public readonly record struct ArcadeEntry(int Score, string Date);

/// <summary>
/// The ten best arcade runs, stored under "fk_arcade_top" as one text: entries "score date" separated by ";",
/// best first (an earlier run stays above a later one of the same score).
/// </summary>
public static class ArcadeScores
{
    public const string Key = "fk_arcade_top";
    public const int Kept = 10;
    /// <summary>Longer stored text than ten entries can need is not read at all.</summary>
    private const int MaxStoredLength = 4096;

    /// <summary>
    /// The table as stored. Damaged entries (no score and date, a score that is not a whole number or is out of
    /// reach of a run, a date that is no day) are dropped with one line for all of them; the rest are kept.
    /// </summary>
    public static List<ArcadeEntry> Load(IPreferenceStore prefs, Log log)
    {
        var list = Parse(prefs.HasKey(Key) ? prefs.GetString(Key) : "", out int dropped);
        if (dropped > 0) log.Error($"{Key}: {dropped.ToString(CultureInfo.InvariantCulture)} damaged {(dropped == 1 ? "entry" : "entries")} dropped, {list.Count.ToString(CultureInfo.InvariantCulture)} kept");
        return list;
    }

    public static List<ArcadeEntry> Parse(string stored, out int dropped)
    {
        dropped = 0;
        var list = new List<ArcadeEntry>();
        if (string.IsNullOrEmpty(stored)) return list;
        if (stored.Length > MaxStoredLength) { dropped = 1; return list; }
        foreach (var part in stored.Split(';'))
        {
            if (part.Length == 0) continue;
            var fields = part.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length != 2
                || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var score)
                || score > ArcadeRules.MaxScore
                || !DateOnly.TryParseExact(fields[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            {
                dropped++;
                continue;
            }
            list.Add(new ArcadeEntry(score, fields[1]));
        }
        Sort(list);
        if (list.Count > Kept) { dropped += list.Count - Kept; list.RemoveRange(Kept, list.Count - Kept); }
        return list;
    }

    public static string Format(IReadOnlyList<ArcadeEntry> list) =>
        string.Join(';', list.Select(e => e.Score.ToString(CultureInfo.InvariantCulture) + " " + e.Date));

    /// <summary>Adds a run; its place in the table (0 best), or -1 when it is not among the ten best.</summary>
    public static int Add(List<ArcadeEntry> list, ArcadeEntry entry)
    {
        int at = list.FindIndex(e => e.Score < entry.Score);
        if (at < 0) at = list.Count;
        if (at >= Kept) return -1;
        list.Insert(at, entry);
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        return at;
    }

    /// <summary>Adds the run to the stored table and stores it again; its place, or -1.</summary>
    public static int Record(IPreferenceStore prefs, Log log, ArcadeEntry entry, out List<ArcadeEntry> table)
    {
        table = Load(prefs, log);
        int place = Add(table, entry);
        prefs.SetString(Key, Format(table));
        return place;
    }

    // Stable: equal scores keep the order they were stored in.
    private static void Sort(List<ArcadeEntry> list)
    {
        var sorted = list.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Score).ThenBy(x => x.i).Select(x => x.e).ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}

/// <summary>The arcade's rules: what a goal is worth and when a run ends.</summary>
public static class ArcadeRules
{
    public const int Balls = 10;
    public const int MissesToEnd = 3;
    public const int GoalPoints = 100;
    /// <summary>A shot that bends (past the keeper, when there is one) adds this.</summary>
    public const int BendPoints = 50;
    /// <summary>A ball into one of the top corners (the targets) adds this.</summary>
    public const int CornerPoints = 100;
    /// <summary>Goals in a row multiply the points: the second counts double, up to four times.</summary>
    public const int MaxMultiplier = 4;
    /// <summary>Three goals in a row: "On fire!", and the ball trails flame.</summary>
    public const int OnFireStreak = 3;
    /// <summary>The share of the full sideways bend that counts as a bend (<see cref="ShotJudge"/>).</summary>
    public const float BendShare = ShotJudge.BendShare;

    /// <summary>The most a run can score: every ball a goal with every bonus at the top multiplier.</summary>
    public const int MaxScore = Balls * (GoalPoints + BendPoints + CornerPoints) * MaxMultiplier;

    public static int Multiplier(int streak) => Math.Clamp(streak, 1, MaxMultiplier);

    /// <summary>What a goal scores at the given streak (the streak counts this goal).</summary>
    public static int Points(bool bend, bool corner, int streak) =>
        (GoalPoints + (bend ? BendPoints : 0) + (corner ? CornerPoints : 0)) * Multiplier(streak);
}
