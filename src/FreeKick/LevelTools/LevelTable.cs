using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.LevelTools;

/// <summary>A row of the level table as the game reads it.</summary>
public sealed record LevelRow(int Index, int Level, int Count, string Path, int City);

/// <summary>The level table and the drag range of the screen, or the reasons the tools cannot trust it.</summary>
public sealed record LevelTableRead(List<LevelRow> Rows, List<string> Problems, DragRange Range);

/// <summary>
/// Reads Json/maps.json through the game's own table store and row reader, in a world with the real scene,
/// and lists every fault a player would meet: no table, no rows, a row the game cannot read, a map that does
/// not load, a level twice, a hole in the level numbers.
/// </summary>
public static class LevelTable
{
    private const string File = "Json/maps.json";

    public static LevelTableRead Read(Options o)
    {
        var rows = new List<LevelRow>();
        var problems = new List<string>();
        World world;
        try { world = LevelPlay.MakeWorld(o, new Log(), 1); }
        catch (Exception e)
        {
            problems.Add("the scene cannot be loaded: " + e.Message);
            return new LevelTableRead(rows, problems, default);
        }
        var range = LevelPlay.RangeOf(world);
        var text = world.Resources.LoadText("Json/maps");
        var table = App.GlobalTable.GetTable("maps");
        if (text is null) problems.Add($"{File} is missing");
        else if (string.IsNullOrWhiteSpace(text)) problems.Add($"{File} is empty");
        else if (table is null) problems.Add($"{File} is not valid JSON: {ParseError(text)}");
        else if (table is not JsonObject obj || obj["maps"] is not JsonArray)
            problems.Add($"{File} holds no \"maps\" array of level rows");
        if (problems.Count > 0) return new LevelTableRead(rows, problems, range);

        var array = App.GlobalTable.GetDataById("maps", "maps")!;
        if (array.Count == 0) problems.Add($"{File} holds no levels");
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject row) { problems.Add($"{File} row {i}: not an object"); continue; }
            int level = GameLogic2.ReadInt(row, "level");
            if (level <= 0) { problems.Add($"{File} row {i}: \"level\" is missing or not a positive integer"); continue; }
            string where = $"{File} row {i} (level {level})";
            if (row["count"] is { } c && !IsInteger(c)) problems.Add($"{where}: \"count\" is not an integer");
            int city = GameLogic2.ReadInt(row, "city");
            if (city is < 1 or > 3) problems.Add($"{where}: \"city\" must be 1 to 3");
            if (row["path"] is not JsonValue p || p.GetValueKind() != JsonValueKind.String || p.GetValue<string>().Length == 0)
            {
                problems.Add($"{where}: \"path\" is missing or not a map path");
                continue;
            }
            var path = p.GetValue<string>();
            if (world.Resources.LoadTemplate(path) is null) problems.Add($"{where}: map \"{path}\" cannot be loaded");
            if (rows.Find(r => r.Level == level) is { } first)
                problems.Add($"{where}: level {level} already has row {first.Index}; the game plays only that one");
            else rows.Add(new LevelRow(i, level, GameLogic2.ReadInt(row, "count"), path, city));
        }
        rows.Sort((a, b) => a.Level.CompareTo(b.Level));
        int expect = 1;
        foreach (var r in rows)
        {
            // After level n the game looks up n + 1; without it the player goes back to level 1.
            if (r.Level > expect)
                problems.Add(r.Level == expect + 1 ? $"{File} has no row for level {expect}: the game goes back to level 1 before it"
                    : $"{File} has no rows for levels {expect} to {r.Level - 1}: the game goes back to level 1 before them");
            expect = r.Level + 1;
        }
        return new LevelTableRead(rows, problems, range);
    }

    private static bool IsInteger(JsonNode node) =>
        node is JsonValue v && (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out _)
            || v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), out _));

    private static string ParseError(string text)
    {
        try { JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); return "unreadable"; }
        catch (JsonException e) { return e.Message; }
    }

    /// <summary>Writes the problems, one line each; true when there are none.</summary>
    public static bool Report(LevelTableRead read, string tool, TextWriter stderr)
    {
        foreach (var p in read.Problems) stderr.WriteLine($"FreeKick: {tool}: {p}");
        stderr.Flush();
        return read.Problems.Count == 0;
    }
}
