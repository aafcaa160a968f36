/*
 * Runs the command line in-process and checks which language its output uses. Most tests go
 * through WinLevelOne, which writes a one-drag script, plays it headless with the UI trace on, and
 * returns the exit code with both output streams. Texts then reduces the JSON trace to distinct
 * pairs of window and text. Comparing whole outputs between runs relies on a headless run being
 * repeatable.
 */
using System.Text.Json;
using FreeKick.LevelTools;

namespace FreeKick.Tests;

/// <summary>--lang on the command line: the texts of a headless run in the language asked for, English otherwise.</summary>
public sealed class LanguageCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and the
    /// fixed file names inside cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-lang-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure; other exceptions
        // still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FreeKick.CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The caller's arguments go last, after the fixed ones. The run covers six seconds, long
    /// enough for both the goal toast and the level toast to appear in the trace.
    /// </summary>
    private (int code, string stdout, string stderr) WinLevelOne(params string[] args)
    {
        var path = Path.Combine(_dir, "win.jsonl");
        File.WriteAllLines(path, LevelCheck.ScriptFor([GameFixture.OpenGoalDrag]).Select(l => l.ToJson()));
        return Run(["--headless", "--ui-trace", "--until", "6", "--script", path, .. args]);
    }

    /// <summary>
    /// Every non-empty line must be valid JSON or Parse throws; lines without a "ui" property are
    /// skipped. Duplicates are dropped because a label can be traced many times while it stays on
    /// screen.
    /// </summary>
    private static List<(string window, string text)> Texts(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("ui", out _))
            .SelectMany(l => l.GetProperty("ui").EnumerateArray().Select(e => (e.GetProperty("window").GetString()!, e.GetProperty("text").GetString()!)))
            .Distinct().ToList();

    [Fact]
    public void Lang_es_shows_spanish_toasts_and_labels_in_the_ui_trace()
    {
        var (code, stdout, stderr) = WinLevelOne("--lang", "es");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var texts = Texts(stdout);
        Assert.Contains(("WI_Tips", "¡Gol!"), texts);
        Assert.Contains(("WI_Tips", "¡Nivel 1 superado! +150 monedas"), texts);
        Assert.Contains(("Corner", "Camisetas"), texts);
        Assert.Contains(("WI_GameView", "Atravesar: no"), texts);
        // Finding the Spanish texts is not enough: a label left in English beside them must fail
        // as well.
        Assert.DoesNotContain(texts, t => t.text is "Goal!" or "Kits" or "Penetrate: off");
    }

    [Fact]
    public void A_headless_run_speaks_english_unless_told_whatever_is_stored_and_lang_en_changes_nothing()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        var plain = WinLevelOne();
        var en = WinLevelOne("--lang", "en");
        // Tuple equality covers the exit code, stdout and stderr in full, not just the texts.
        Assert.Equal(plain, en);
        Assert.Contains(("WI_Tips", "Level 1 passed! +150 coins"), Texts(plain.stdout));
        // A choice stored from the settings is the window's; a headless run's output does not depend on it.
        const string German = "{\"format\": 1, \"int\": {}, \"float\": {}, \"string\": {\"fk_lang\": \"de\"}}";
        File.WriteAllText(prefs, German);
        var stored = WinLevelOne("--prefs", prefs);
        Assert.Equal(0, stored.code);
        Assert.Contains(("WI_Tips", "Goal!"), Texts(stored.stdout));
        // Written again so the second run starts from the same stored choice, whatever the first
        // left in the file.
        File.WriteAllText(prefs, German);
        Assert.Contains(("WI_Tips", "Tor!"), Texts(WinLevelOne("--prefs", prefs, "--lang", "de").stdout));
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("english")]
    [InlineData("")]
    public void An_unknown_language_plays_in_english_with_one_line(string lang)
    {
        var (code, stdout, stderr) = WinLevelOne("--lang", lang);
        Assert.Equal(0, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"unknown language \"{lang}\" for --lang", line, StringComparison.Ordinal);
        Assert.Contains("en, es, de", line, StringComparison.Ordinal);
        // Beyond the one line on stderr, the run must match one without --lang exactly.
        Assert.Equal(WinLevelOne().stdout, stdout);
    }

    [Fact]
    public void Lang_needs_a_value_and_help_names_it()
    {
        // With --lang last there is no value to take, which ends with code 2, whereas an unknown
        // value only warns and exits with 0.
        var (code, _, stderr) = Run("--headless", "--lang");
        Assert.Equal(2, code);
        Assert.Contains("--lang needs a value", stderr, StringComparison.Ordinal);
        Assert.Contains("--lang en|es|de", Run("--help").stdout, StringComparison.Ordinal);
        Assert.Equal("de", FreeKick.CommandLine.Parse(["--lang", "de"]).Language);
    }
}
