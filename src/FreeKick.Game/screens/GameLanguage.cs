using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The languages the game speaks, and which one a run starts in: the one given on the command line, else (in a
/// window) the one chosen in the settings, else the system's; English when none of them is one of the game's.
/// </summary>
public static class GameLanguage
{
    /// <summary>Preference key of the language chosen in the settings.</summary>
    public const string Key = "fk_lang";

    public const string English = "en";

    /// <summary>The game's languages, in the order the settings step through them.</summary>
    public static readonly ImmutableArray<string> Codes = ["en", "es", "de"];

    public static bool IsKnown(string? code) => code is not null && Codes.Contains(code);

    /// <summary>The language after this one in the settings' order.</summary>
    public static string Next(string code) => Codes[(Math.Max(0, IndexOf(code)) + 1) % Codes.Length];

    private static int IndexOf(string code)
    {
        for (int i = 0; i < Codes.Length; i++) if (Codes[i] == code) return i;
        return -1;
    }

    /// <summary>
    /// The language part of a locale name, lower case: "de" for "de_DE.UTF-8", "es" for "es-MX" or "es_ES@euro".
    /// None for an empty name and for "C" and "POSIX", which name no language.
    /// </summary>
    public static string? LanguageOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        int cut = name.IndexOfAny(['_', '-', '.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name.Length == 0 || name is "C" or "POSIX") return null;
        return name.ToLowerInvariant();
    }

    /// <summary>
    /// The system's locale and where it was read: on Linux the first set of LC_ALL, LC_MESSAGES and LANG (the order
    /// that decides the language of messages), elsewhere the user interface culture.
    /// </summary>
    public static (string? locale, string source) SystemLocale(Func<string, string?> environment, bool linux)
    {
        if (linux)
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
                if (environment(name) is { Length: > 0 } value) return (value, name);
            return (null, "LANG");
        }
        var culture = CultureInfo.CurrentUICulture;
        return (culture.Name.Length == 0 ? null : culture.Name, "the system's language");
    }

    /// <summary>
    /// The language a run starts in. <paramref name="given"/> is the command line's (an unknown one is one warning
    /// and English); without one a headless run speaks English whatever the machine, so its output stays the same,
    /// and a window takes the stored choice, then the system's locale (one that is none of the game's is one
    /// warning and English).
    /// </summary>
    public static string Choose(string? given, IPreferenceStore prefs, bool headless, Log log,
        Func<string, string?>? environment = null, bool? linux = null)
    {
        if (given is not null)
        {
            if (IsKnown(given)) return given;
            log.Warning($"unknown language \"{given}\" for --lang (the game speaks {Names()}); playing in English");
            return English;
        }
        if (headless) return English;
        if (prefs.HasKey(Key))
        {
            var stored = prefs.GetString(Key);
            if (IsKnown(stored)) return stored;
            log.Warning($"the stored language \"{stored}\" ({Key}) is not one the game speaks; the system's language decides");
        }
        var (locale, source) = SystemLocale(environment ?? Environment.GetEnvironmentVariable, linux ?? OperatingSystem.IsLinux());
        var code = LanguageOf(locale);
        if (code is null) return English;
        if (IsKnown(code)) return code;
        log.Warning($"the system's locale \"{locale}\" ({source}) is in none of the game's languages ({Names()}); playing in English");
        return English;
    }

    private static string Names() => string.Join(", ", Codes);

    /// <summary>The player's choice in the settings: stored, and every text of the world changes at once.</summary>
    public static void Switch(World world, string code)
    {
        if (!IsKnown(code)) return;
        world.Prefs.SetString(Key, code);
        world.Strings.Use(code);
    }

    /// <summary>The English texts built into the program: what shows when the English table is missing or damaged.</summary>
    public static IReadOnlyDictionary<string, string> BuiltInEnglish => BuiltIn.Table;

    // Read once, when first asked for, from the program's own copy of Strings/en.json; only read after.
    private static class BuiltIn
    {
        public static readonly FrozenDictionary<string, string> Table = ReadBuiltIn();
    }

    private static FrozenDictionary<string, string> ReadBuiltIn()
    {
        using var stream = typeof(GameLanguage).Assembly.GetManifestResourceStream("FreeKick.Game.Strings.en.json");
        if (stream is null) return FrozenDictionary<string, string>.Empty;
        var node = JsonNode.Parse(stream, documentOptions: ContentStore.JsonOptions);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (node is JsonObject obj)
            foreach (var (key, value) in obj)
                if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) table[key] = v.GetValue<string>();
        return table.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>Gives a world the built-in English under its tables.</summary>
    public static void Prepare(World world) => world.Strings.BuiltInFallback ??= BuiltInEnglish;
}

/// <summary>
/// The texts of the string tables for game code: in the current world's language; with no world on the thread,
/// the built-in English.
/// </summary>
public static class Texts
{
    public static string Get(string key)
    {
        if (World.CurrentOrNull is { } world) return Prepared(world).Get(key);
        return GameLanguage.BuiltInEnglish.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The key's text, when some table (the built-in English too) has one.</summary>
    public static bool TryGet(string key, out string text)
    {
        if (World.CurrentOrNull is { } world) return Prepared(world).TryGet(key, out text);
        return GameLanguage.BuiltInEnglish.TryGetValue(key, out text!);
    }

    public static string Format(string key, params (string name, object? value)[] args) =>
        World.CurrentOrNull is { } world ? Prepared(world).Format(key, args) : StringTable.Fill(Get(key), args, null);

    private static StringTable Prepared(World world)
    {
        GameLanguage.Prepare(world);
        return world.Strings;
    }
}
