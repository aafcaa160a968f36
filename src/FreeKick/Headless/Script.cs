/*
 * Turns script text into pointer actions sorted by time, and writes an action back in the same
 * one-line JSON form. Parse numbers the lines and hands each non-blank one to ParseLine, which
 * checks its keys and values with the help of Number. The first bad line stops the whole parse
 * with a ScriptException that names it, so a caller gets a complete script or none.
 */
using System.Globalization;
using System.Text.Json;
using FreeKick.Engine;

namespace FreeKick.Headless;

/// <summary>One scripted pointer action at a moment of game time.</summary>
public readonly record struct ScriptLine(double At, PointerEventKind Pointer, float X, float Y)
{
    /// <summary>
    /// The invariant culture keeps the decimal point a point, as JSON needs. Times are rounded to
    /// milliseconds, so 0.51667 is written as 0.517.
    /// </summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"at\": {At:0.###}, \"pointer\": \"{Pointer switch { PointerEventKind.Down => "down", PointerEventKind.Move => "move", _ => "up" }}\", \"x\": {X:0.##}, \"y\": {Y:0.##}}}");
}

public sealed class ScriptException(string message) : Exception(message);

/// <summary>Reads a script: one JSON object per line, {"at": s, "pointer": "down"|"move"|"up", "x": px, "y": px}.</summary>
public static class Script
{
    public static List<ScriptLine> Parse(string text)
    {
        var result = new List<ScriptLine>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming also removes the carriage return that splitting on the line feed leaves
            // behind.
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            // Blank lines are skipped but still counted, so the number in an error matches the
            // text.
            result.Add(ParseLine(line, i + 1));
        }
        // Lines act in the order of their times; equal times keep the file's order.
        return result.Select((l, i) => (l, i)).OrderBy(p => p.l.At).ThenBy(p => p.i).Select(p => p.l).ToList();
    }

    private static ScriptLine ParseLine(string line, int number)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e) { throw new ScriptException($"line {number}: not JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ScriptException($"line {number}: expected an object");
            double at = Number(root, "at", number);
            if (at < 0) throw new ScriptException($"line {number}: \"at\" must not be negative");
            if (!root.TryGetProperty("pointer", out var p) || p.ValueKind != JsonValueKind.String)
                throw new ScriptException($"line {number}: \"pointer\" must be \"down\", \"move\" or \"up\"");
            // The match is case-sensitive: "Down" is refused.
            var kind = p.GetString() switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                "up" => PointerEventKind.Up,
                _ => throw new ScriptException($"line {number}: \"pointer\" must be \"down\", \"move\" or \"up\""),
            };
            // A misspelt key is an error rather than ignored. This runs before x and y are read,
            // so "X" is reported as unknown, not as a missing "x".
            foreach (var prop in root.EnumerateObject())
                if (prop.Name is not ("at" or "pointer" or "x" or "y"))
                    throw new ScriptException($"line {number}: unknown key \"{prop.Name}\"");
            return new ScriptLine(at, kind, (float)Number(root, "x", number), (float)Number(root, "y", number));
        }
    }

    private static double Number(JsonElement root, string key, int number)
    {
        // The order matters: GetDouble throws on a value that is not a number, so the kind is
        // tested first. A number too large for a double, such as 1e999, is refused as not finite.
        if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()))
            throw new ScriptException($"line {number}: \"{key}\" must be a number");
        return v.GetDouble();
    }
}
