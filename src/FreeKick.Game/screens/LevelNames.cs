using System.Text.Json.Nodes;

namespace FreeKick.Game;

/// <summary>
/// The level number the screens show. Past the last row the table starts again from level 1 while the progress
/// record keeps counting: a count beyond the table is shown as the row it plays, never as a level the table lacks.
/// </summary>
public static class LevelNames
{
    /// <summary>The highest level of the table (its rows run from 1), or 0 without one.</summary>
    public static int Last()
    {
        if (App.GlobalTable.GetDataById("maps", "maps") is not JsonArray rows) return 0;
        int last = 0;
        foreach (var node in rows)
            if (node is JsonObject r && r["level"] is JsonValue v && v.TryGetValue<int>(out var l) && l > last) last = l;
        return last;
    }

    /// <summary>The level shown for a count of <paramref name="level"/>: itself within the table, the row it wraps to past it.</summary>
    public static int Shown(int level)
    {
        int last = Last();
        return last > 0 && level > last ? (level - 1) % last + 1 : level;
    }

    /// <summary>The level shown after <paramref name="level"/>: level 1 again after the last row.</summary>
    public static int Next(int level)
    {
        int shown = Shown(level), last = Last();
        return last > 0 && shown >= last ? 1 : shown + 1;
    }
}
