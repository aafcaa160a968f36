/*
 * Plays scripts of key presses through the headless command line and checks the JSON lines it
 * prints. Run writes the script to a temp directory, calls the command line in-process and parses
 * each printed line, and Events and FinalLevel read the result. Run hands back the exit code
 * without checking it, so each test asserts it before looking at the lines.
 */
using System.Text.Json;

namespace FreeKick.Tests.Scripting;

/// <summary>Scripts of held keys: a keyboard-only game, and keys held through a scene switch.</summary>
public sealed class KeyScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, List<JsonElement> lines) Run(string[] script, params string[] args)
    {
        var path = Path.Combine(_dir, "keys.jsonl");
        File.WriteAllLines(path, script);
        var o = new StringWriter();
        int code = FreeKick.CommandLine.Run(["--headless", "--script", path, .. args], o, new StringWriter());
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList());
    }

    private static IEnumerable<string> Events(List<JsonElement> lines) =>
        lines.Where(d => d.TryGetProperty("event", out _)).Select(d => d.GetProperty("event").GetString()!);

    /// <summary>
    /// Relies on the last printed line being the one with "final"; GetProperty throws if it is not.
    /// </summary>
    private static int FinalLevel(List<JsonElement> lines) => lines[^1].GetProperty("final").GetProperty("curLevel").GetInt32();

    [Fact]
    public void A_keyboard_only_script_scores_on_level_1()
    {
        // Up is held from 0.5 to 0.9 s and space comes at 1.2 s, so the aim has to outlast the
        // release of the arrow key by 0.3 s.
        var (code, lines) = Run(["{\"at\": 0.5, \"key\": \"up\", \"hold\": 0.4}", "{\"at\": 1.2, \"key\": \"space\"}"], "--after", "5");
        Assert.Equal(0, code);
        var events = Events(lines).ToList();
        Assert.Equal(["OnPointerDown", "onDrapStart"], events.Take(2));
        Assert.Contains("onDrapEnd", events);
        Assert.Equal(2, FinalLevel(lines));
        // The dots showed the path a drag straight up would: the last move is the drag vector.
        var move = lines.Last(d => d.TryGetProperty("event", out var e) && e.GetString() == "onDrapMove").GetProperty("payload");
        Assert.Equal(0, move[0].GetDouble());
        Assert.InRange(move[1].GetDouble(), 90, 100);
    }

    [Fact]
    public void A_key_held_through_a_scene_switch_does_nothing_in_the_new_scene()
    {
        // Curved shots, back to the title, then up held from the title into the next game.
        var (code, lines) = Run([
            "{\"at\": 0.3, \"key\": \"backspace\"}",
            "{\"at\": 1, \"key\": \"up\", \"hold\": 4}",
            "{\"at\": 1.5, \"key\": \"enter\"}",
        ], "--after", "1");
        Assert.Equal(0, code);
        Assert.Equal(1, FinalLevel(lines));
        var events = Events(lines).ToList();
        // Up is down from 1 to 5 s and enter starts the game at 1.5 s, in the middle of that hold.
        // If the new scene took the held key as its own, a drag would begin and print these
        // events.
        Assert.DoesNotContain("OnPointerDown", events);
        Assert.DoesNotContain("onDrapStart", events);
    }
}
