using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The levels of the table as the level select shows them: which exist, which are open and which the player
/// has passed. Nothing here is stored: the furthest level reached follows from the progress record and the stars.
/// </summary>
public static class LevelMap
{
    /// <summary>Every table level, in increasing order, once each.</summary>
    public static List<int> Levels()
    {
        var levels = new SortedSet<int>();
        if (App.GlobalTable.GetDataById("maps", "maps") is JsonArray rows)
            foreach (var node in rows)
                if (node is JsonObject row && GameLogic2.ReadInt(row, "level") is var l and > 0) levels.Add(l);
        return levels.ToList();
    }

    /// <summary>True when the table has a row for the level.</summary>
    public static bool Has(int level) => level > 0 && Levels().Contains(level);

    /// <summary>
    /// The furthest level reached: the level in play, or past it the shown level (which grows with every pass and
    /// is never reset), or the one after the highest level with stars. Beyond the table, every level is open.
    /// </summary>
    public static int Furthest(gameData? data, IReadOnlyList<int> levels)
    {
        long furthest = Math.Max(data?.curLevel ?? 1, data?.realityLevel ?? 1);
        foreach (var l in levels)
            if (LevelResults.BestStars(l) > 0) furthest = Math.Max(furthest, (long)l + 1);
        return (int)Math.Clamp(furthest, 1, int.MaxValue);
    }

    /// <summary>A level the player may choose: any up to the furthest one reached.</summary>
    public static bool IsOpen(int level, int furthest) => level <= furthest;

    /// <summary>
    /// Choosing an open level: the stored level plays as ever (its pass moves the game on); any other plays as a
    /// replay of a passed level, which never pays its pass coins again and never moves the stored level.
    /// </summary>
    public static void Play(World world, int level)
    {
        world.Prefs.SetString(GameBoot.ModeKey, GameBoot.CurvedMode);
        if (App.GameData is { } data && data.curLevel == level) world.RequestScene(GameBoot.CurvedScene);
        else world.RequestScene(GameBoot.CurvedScene, GameBoot.LevelArgument(level));
    }
}
