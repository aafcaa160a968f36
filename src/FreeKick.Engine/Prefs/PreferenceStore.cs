using System.Buffers;
using System.Text.Json;

namespace FreeKick.Engine.Prefs;

/// <summary>Key/value store of ints, floats and strings. Absent keys read 0, 0.0 and "".</summary>
public interface IPreferenceStore
{
    /// <summary>The int under the key; 0 when it is absent or holds another kind.</summary>
    int GetInt(string key);
    /// <summary>The float under the key; 0 when it is absent or holds another kind.</summary>
    float GetFloat(string key);
    /// <summary>The string under the key; "" when it is absent or holds another kind.</summary>
    string GetString(string key);
    /// <summary>Stores an int under the key, replacing whatever kind it held.</summary>
    void SetInt(string key, int value);
    /// <summary>Stores a float under the key, replacing whatever kind it held.</summary>
    void SetFloat(string key, float value);
    /// <summary>Stores a string under the key (null as ""), replacing whatever kind it held.</summary>
    void SetString(string key, string value);
    /// <summary>Whether the key holds a value of any kind.</summary>
    bool HasKey(string key);
    /// <summary>What a key holds: typeof(int), typeof(float) or typeof(string); nothing when it is absent.</summary>
    Type? KindOf(string key);
    /// <summary>The number of keys.</summary>
    int Count { get; }
    /// <summary>Every key held, in no particular order.</summary>
    IEnumerable<string> Keys { get; }
    /// <summary>Writes the values out if one changed since the last write.</summary>
    void FlushIfChanged();
    /// <summary>True while changed values could not be written out.</summary>
    bool SaveFailing => false;
}

/// <summary>The values themselves; a key holds one value of one kind.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>The values by key (ordinal): a boxed int, float or string each.</summary>
    protected Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>Set by a change to a different value, cleared by a flush.</summary>
    protected bool Changed { get; set; }
    private readonly List<string> _sortedKeys = new();

    /// <inheritdoc/>
    public int Count => Values.Count;
    /// <inheritdoc/>
    public IEnumerable<string> Keys => Values.Keys;
    /// <inheritdoc/>
    public int GetInt(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;
    /// <inheritdoc/>
    public float GetFloat(string key) => Values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    /// <inheritdoc/>
    public string GetString(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";
    /// <inheritdoc/>
    public bool HasKey(string key) => Values.ContainsKey(key);
    /// <inheritdoc/>
    public Type? KindOf(string key) => Values.TryGetValue(key, out var v) ? v.GetType() : null;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Set(key, value);
    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Set(key, value);
    /// <inheritdoc/>
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        Changed = true;
    }

    /// <summary>Nothing to write in memory: only forgets that something changed.</summary>
    public virtual void FlushIfChanged() => Changed = false;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>The stored document: {"format":1,"int":{...},"float":{...},"string":{...}}.</summary>
    public byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        WriteDocument(buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the document; floats that JSON has no number for are written as "NaN", "Infinity", "-Infinity".</summary>
    protected void WriteDocument(IBufferWriter<byte> output)
    {
        _sortedKeys.Clear();
        _sortedKeys.AddRange(Values.Keys);
        _sortedKeys.Sort(StringComparer.Ordinal);
        using var w = new Utf8JsonWriter(output, WriterOptions);
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        WriteSection(w, "int", 0);
        WriteSection(w, "float", 1);
        WriteSection(w, "string", 2);
        w.WriteEndObject();
        w.Flush();
    }

    private void WriteSection(Utf8JsonWriter w, string section, int kind)
    {
        w.WriteStartObject(section);
        foreach (var k in _sortedKeys)
        {
            switch (Values[k])
            {
                case int i when kind == 0: w.WriteNumber(k, i); break;
                case float f when kind == 1:
                    if (float.IsFinite(f)) w.WriteNumber(k, f);
                    else w.WriteString(k, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                    break;
                case string str when kind == 2: w.WriteString(k, str); break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a stored document; throws <see cref="FormatException"/> when it is not one.</summary>
    public static Dictionary<string, object> Parse(ReadOnlySpan<byte> bytes)
    {
        // Editors on some systems put a byte-order mark in front; it is not part of the document.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes.ToArray()); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        catch (ArgumentException e) { throw new FormatException("not JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number)
                throw new FormatException("not a preference document");
            // A later version's file may mean something else by the same keys: never read it as ours.
            if (!format.TryGetInt32(out var version) || version != 1)
                throw new FormatException($"unknown format {format.GetRawText()}");
            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            Read(root, "int", result, static n => n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var i) ? i : null);
            Read(root, "float", result, static n => n.ValueKind switch
            {
                JsonValueKind.Number when n.TryGetSingle(out var f) => f,
                JsonValueKind.String => n.GetString() switch
                {
                    "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => null,
                },
                _ => null,
            });
            Read(root, "string", result, static n => n.ValueKind == JsonValueKind.String ? n.GetString() : null);
            return result;
        }

        static void Read(JsonElement root, string section, Dictionary<string, object> result, Func<JsonElement, object?> convert)
        {
            if (!root.TryGetProperty(section, out var sec)) return;
            if (sec.ValueKind != JsonValueKind.Object) throw new FormatException($"'{section}' is not an object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in sec.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw new FormatException($"'{p.Name}' appears twice in '{section}'");
                result[p.Name] = convert(p.Value) ?? throw new FormatException($"'{p.Name}' in '{section}' is not a {section}");
            }
        }
    }
}
