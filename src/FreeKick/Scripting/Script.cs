using System.Globalization;
using System.Text.Json;
using FreeKick.Engine;
using FreeKick.Engine.UI;

namespace FreeKick.Scripting;

/// <summary>
/// One scripted action at a moment of game time: a pointer action, a key press when <see cref="Key"/> is set, or a
/// turn of the mouse wheel when <see cref="Wheel"/> is.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Named after the script line's \"pointer\" key.")]
public readonly record struct ScriptLine(double At, PointerEventKind Pointer, float X, float Y, string? Key = null, double? Hold = null, float? Wheel = null)
{
    public static ScriptLine KeyPress(double at, string key) => new(at, PointerEventKind.Down, 0, 0, key);

    /// <summary>The wheel turned by <paramref name="notches"/> (positive up, away from the player).</summary>
    public static ScriptLine WheelTurn(double at, float notches) => new(at, PointerEventKind.Move, 0, 0, Wheel: notches);

    /// <summary>A key held down at <paramref name="at"/> for <paramref name="hold"/> seconds.</summary>
    public static ScriptLine KeyHold(double at, string key, double hold) => new(at, PointerEventKind.Down, 0, 0, key, hold);

    /// <summary>When the line's last action happens: its time, or the release of a held key.</summary>
    public double EndsAt => At + (Hold ?? 0);

    public string ToJson() => Wheel is { } notches
        ? string.Create(CultureInfo.InvariantCulture, $"{{\"at\": {At:0.###}, \"wheel\": {notches:0.###}}}")
        : Key is not null
        ? Hold is { } hold
            ? string.Create(CultureInfo.InvariantCulture, $"{{\"at\": {At:0.###}, \"key\": \"{Key}\", \"hold\": {hold:0.###}}}")
            : string.Create(CultureInfo.InvariantCulture, $"{{\"at\": {At:0.###}, \"key\": \"{Key}\"}}")
        : string.Create(CultureInfo.InvariantCulture,
            $"{{\"at\": {At:0.###}, \"pointer\": \"{Pointer switch { PointerEventKind.Down => "down", PointerEventKind.Move => "move", _ => "up" }}\", \"x\": {X:0.##}, \"y\": {Y:0.##}}}");
}

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads a script: one JSON object per line, {"at": s, "pointer": "down"|"move"|"up", "x": px, "y": px},
/// {"at": s, "key": "escape"|"enter"|"f12"|...} (a press), {"at": s, "key": "left", "hold": 0.4} (held that long),
/// or {"at": s, "wheel": -1} (the mouse wheel turned by notches, positive up).
/// </summary>
public static class Script
{
    /// <summary>One day of game time: a run asked for more would never end in practice.</summary>
    public const double MaxSeconds = 86_400;
    /// <summary>Pointer coordinates beyond this are no screen (and 1e300 would become an infinite float).</summary>
    public const double MaxCoordinate = 1e6;
    /// <summary>The most notches one wheel line turns, either way.</summary>
    public const double MaxWheel = 1000;

    public static List<ScriptLine> Parse(string text)
    {
        var result = new List<ScriptLine>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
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
            if (at > MaxSeconds) throw new ScriptException($"line {number}: \"at\" must be at most {MaxSeconds} seconds (one day of game time)");
            if (root.TryGetProperty("key", out var k)) return KeyLine(root, k, at, number);
            if (root.TryGetProperty("wheel", out _)) return WheelLine(root, at, number);
            if (!root.TryGetProperty("pointer", out var p) || p.ValueKind != JsonValueKind.String)
                throw new ScriptException($"line {number}: \"pointer\" must be \"down\", \"move\" or \"up\"");
            var kind = p.GetString() switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                "up" => PointerEventKind.Up,
                _ => throw new ScriptException($"line {number}: \"pointer\" must be \"down\", \"move\" or \"up\""),
            };
            foreach (var prop in root.EnumerateObject())
                if (prop.Name is not ("at" or "pointer" or "x" or "y"))
                    throw new ScriptException($"line {number}: unknown key \"{prop.Name}\"");
            return new ScriptLine(at, kind, Coordinate(root, "x", number), Coordinate(root, "y", number));
        }
    }

    private static ScriptLine KeyLine(JsonElement root, JsonElement k, double at, int number)
    {
        string? key = k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        if (key is null || !IsKeyName(key))
            throw new ScriptException($"line {number}: \"key\" must be a key name such as \"escape\", \"enter\" or \"f12\"");
        foreach (var prop in root.EnumerateObject())
            if (prop.Name is not ("at" or "key" or "hold"))
                throw new ScriptException($"line {number}: unknown key \"{prop.Name}\" in a key line");
        if (!root.TryGetProperty("hold", out _)) return ScriptLine.KeyPress(at, key);
        double hold = Number(root, "hold", number);
        if (hold < 0) throw new ScriptException($"line {number}: \"hold\" must not be negative");
        if (at + hold > MaxSeconds)
            throw new ScriptException($"line {number}: \"hold\" must end within {MaxSeconds} seconds (one day of game time)");
        return ScriptLine.KeyHold(at, key, hold);
    }

    private static ScriptLine WheelLine(JsonElement root, double at, int number)
    {
        foreach (var prop in root.EnumerateObject())
            if (prop.Name is not ("at" or "wheel"))
                throw new ScriptException($"line {number}: unknown key \"{prop.Name}\" in a wheel line");
        double notches = Number(root, "wheel", number);
        if (Math.Abs(notches) > MaxWheel) throw new ScriptException($"line {number}: \"wheel\" must be within ±{MaxWheel} notches");
        return ScriptLine.WheelTurn(at, (float)notches);
    }

    /// <summary>Key names are short lower-case words: letters, digits.</summary>
    public static bool IsKeyName(string key) =>
        key.Length is > 0 and <= 16 && key.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));

    private static float Coordinate(JsonElement root, string key, int number)
    {
        double v = Number(root, key, number);
        if (Math.Abs(v) > MaxCoordinate) throw new ScriptException($"line {number}: \"{key}\" must be within ±{MaxCoordinate:0e0} pixels");
        return (float)v;
    }

    private static double Number(JsonElement root, string key, int number)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()))
            throw new ScriptException($"line {number}: \"{key}\" must be a number");
        return v.GetDouble();
    }
}
