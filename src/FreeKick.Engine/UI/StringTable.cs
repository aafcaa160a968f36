using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace FreeKick.Engine.UI;

/// <summary>
/// A text by its key in the string tables, with named arguments: <c>{name}</c> in the table's text is replaced by
/// the argument's value (a number in invariant digits, a string as it is, another <see cref="LocalText"/> resolved
/// in the same language).
/// </summary>
public sealed class LocalText : IEquatable<LocalText>
{
    private static readonly (string name, object? value)[] None = [];

    /// <summary>A text by key, with its arguments.</summary>
    public LocalText(string key, params (string name, object? value)[] args)
    {
        Key = key;
        Args = args ?? None;
    }

    /// <summary>The key in the string tables.</summary>
    public string Key { get; }

    /// <summary>The named arguments, in the order given.</summary>
    public IReadOnlyList<(string name, object? value)> Args { get; }

    /// <summary>The text in the table's language.</summary>
    public string Resolve(StringTable table) => table.Format(Key, Args);

    /// <summary>Same key and equal arguments.</summary>
    public bool Equals(LocalText? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (Key != other.Key || Args.Count != other.Args.Count) return false;
        for (int i = 0; i < Args.Count; i++)
            if (Args[i].name != other.Args[i].name || !Equals(Args[i].value, other.Args[i].value)) return false;
        return true;
    }

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is LocalText t && Equals(t);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Key, Args.Count);

    /// <inheritdoc/>
    public override string ToString() => Key;
}

/// <summary>
/// The texts a player reads, by key, in one language at a time. Each language is one table under
/// <see cref="Folder"/> of the content root ("Strings/en.json"): one JSON object of keys and texts. A key the
/// language lacks shows the <see cref="FallbackLanguage"/>'s text; a table that is missing or does not read is
/// one warning naming the file, and the fallback language is used instead.
/// </summary>
public sealed class StringTable
{
    /// <summary>The content folder of the tables.</summary>
    public const string Folder = "Strings";

    /// <summary>The language every other falls back to, key by key.</summary>
    public const string FallbackLanguage = "en";

    private readonly World _world;
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>?> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTold = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string>? _current;
    private IReadOnlyDictionary<string, string>? _fallback;
    private bool _loaded;

    internal StringTable(World world, string? language)
    {
        _world = world;
        Language = string.IsNullOrEmpty(language) ? FallbackLanguage : language;
    }

    /// <summary>The language in use (a table's file name: "en", "es", "de").</summary>
    public string Language { get; private set; }

    /// <summary>
    /// The fallback language's texts when its own table is missing or does not read (a game ships its English
    /// inside the program too, so a damaged folder still shows words, not keys). Set before the first lookup.
    /// </summary>
    public IReadOnlyDictionary<string, string>? BuiltInFallback { get; set; }

    /// <summary>Bumped at every change of language: what was resolved before is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after the language changed and the world's keyed labels took the new texts.</summary>
    public event Action? Changed;

    /// <summary>The content path of a language's table.</summary>
    public static string PathOf(string language) => Folder + "/" + language;

    /// <summary>
    /// Switches to another language: its table is read (a missing or broken one is one warning, and the fallback's
    /// texts show), every keyed label of the world takes its new text, then <see cref="Changed"/> is raised.
    /// </summary>
    public void Use(string language)
    {
        if (string.IsNullOrEmpty(language)) language = FallbackLanguage;
        if (language == Language && _loaded) return;
        Language = language;
        _loaded = false;
        Version++;
        EnsureLoaded();
        _world.RelocalizeLabels();
        Changed?.Invoke();
    }

    /// <summary>The text of a key in the language in use, else in the fallback language, else the key itself (told once).</summary>
    public string Get(string key)
    {
        if (TryGet(key, out var text)) return text;
        if (_missingTold.Add(key)) _world.Log.Warning($"no text for \"{key}\" in any string table; the key is shown");
        return key;
    }

    /// <summary>The text of a key in the language in use or the fallback language.</summary>
    public bool TryGet(string key, out string text)
    {
        EnsureLoaded();
        if (_current is not null && _current.TryGetValue(key, out var t)) { text = t; return true; }
        if (_fallback is not null && _fallback.TryGetValue(key, out t)) { text = t; return true; }
        if (BuiltInFallback is not null && BuiltInFallback.TryGetValue(key, out t)) { text = t; return true; }
        text = "";
        return false;
    }

    /// <summary>Whether the language in use has a text of its own for the key.</summary>
    public bool HasOwn(string key)
    {
        EnsureLoaded();
        return _current is not null && _current.ContainsKey(key);
    }

    /// <summary>The text of a key with its <c>{name}</c> placeholders replaced by the arguments.</summary>
    public string Format(string key, params (string name, object? value)[] args) => Format(key, (IReadOnlyList<(string, object?)>)args);

    /// <summary>As above, with the arguments as a list.</summary>
    public string Format(string key, IReadOnlyList<(string name, object? value)> args) => Fill(Get(key), args, this);

    /// <summary>
    /// A text with its <c>{name}</c> placeholders replaced by the arguments: numbers in invariant digits, strings as
    /// they are, a <see cref="LocalText"/> resolved in <paramref name="table"/> (its key without one). An unknown
    /// placeholder stays as written, so a slip in a table shows rather than vanishes.
    /// </summary>
    public static string Fill(string text, IReadOnlyList<(string name, object? value)> args, StringTable? table)
    {
        if (args.Count == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.AsSpan(open + 1, close - open - 1);
            bool found = false;
            for (int a = 0; a < args.Count; a++)
            {
                if (!name.SequenceEqual(args[a].name)) continue;
                sb.Append(Show(args[a].value, table));
                found = true;
                break;
            }
            if (!found) sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string Show(object? value, StringTable? table) => value switch
    {
        null => "",
        string s => s,
        LocalText t => table is not null ? t.Resolve(table) : t.Key,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// A language's table as read from the content (null when it is missing or does not read); read once per world.
    /// Tests and tools compare the tables through it.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Table(string language)
    {
        if (_tables.TryGetValue(language, out var table)) return table;
        table = Read(language);
        _tables[language] = table;
        return table;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _fallback = Table(FallbackLanguage) ?? BuiltInFallback;
        _current = Language == FallbackLanguage ? _fallback : Table(Language);
    }

    private Dictionary<string, string>? Read(string language)
    {
        var path = PathOf(language);
        var file = path + ".json";
        string fallsBack = language == FallbackLanguage ? "the built-in texts are shown" : $"texts show in the fallback language ({FallbackLanguage})";
        if (!_world.Resources.TryParseFile(path, out var node, out var error))
        {
            // A folder without tables (a test's or a designer's own content) is no fault for the fallback language.
            if (language == FallbackLanguage && BuiltInFallback is not null) _world.Log.Info($"no string table {file}; {fallsBack}");
            else _world.Log.Warning($"the string table {file} is missing; {fallsBack}");
            return null;
        }
        if (error is not null || node is not JsonObject obj)
        {
            _world.Log.Warning($"the string table {file} is damaged ({(error is not null ? "not valid JSON" : "not an object of keys and texts")}); {fallsBack}");
            return null;
        }
        var table = new Dictionary<string, string>(obj.Count, StringComparer.Ordinal);
        List<string>? bad = null;
        foreach (var (key, value) in obj)
        {
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) table[key] = v.GetValue<string>();
            else (bad ??= new()).Add(key);
        }
        if (bad is not null)
            _world.Log.Warning($"the string table {file} has entries that are not texts ({string.Join(", ", bad)}); they show in the fallback language");
        return table;
    }
}
