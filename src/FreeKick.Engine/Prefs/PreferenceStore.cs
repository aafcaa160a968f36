using System.Text.Json;
using System.Text.Json.Nodes;

namespace FreeKick.Engine;

/// <summary>Key/value store of ints, floats and strings. Absent keys read 0, 0.0 and "".</summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    int Count { get; }
    /// <summary>Writes the values out if one changed since the last write.</summary>
    void FlushIfChanged();
}

/// <summary>The values themselves; a key holds one value of one kind.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected bool Changed;

    public int Count => Values.Count;
    public int GetInt(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => Values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string GetString(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";
    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        Changed = true;
    }

    public virtual void FlushIfChanged() => Changed = false;

    /// <summary>The stored document: {"format":1,"int":{...},"float":{...},"string":{...}}.</summary>
    public byte[] Serialize()
    {
        var ints = new JsonObject(); var floats = new JsonObject(); var strings = new JsonObject();
        foreach (var (k, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                case float f: floats[k] = f; break;
                case string s: strings[k] = s; break;
            }
        }
        var doc = new JsonObject { ["format"] = 1, ["int"] = ints, ["float"] = floats, ["string"] = strings };
        return JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a stored document; throws <see cref="FormatException"/> when it is not one.</summary>
    public static Dictionary<string, object> Parse(ReadOnlySpan<byte> bytes)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes.ToArray()); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        if (root is not JsonObject obj || obj["format"]?.GetValueKind() != JsonValueKind.Number)
            throw new FormatException("not a preference document");
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        Read("int", n => n.GetValueKind() == JsonValueKind.Number ? n.GetValue<int>() : throw new FormatException("int expected"));
        Read("float", n => n.GetValueKind() == JsonValueKind.Number ? n.GetValue<float>() : throw new FormatException("float expected"));
        Read("string", n => n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : throw new FormatException("string expected"));
        return result;

        void Read(string section, Func<JsonNode, object> convert)
        {
            var node = obj[section];
            if (node is null) return;
            if (node is not JsonObject sec) throw new FormatException($"'{section}' is not an object");
            foreach (var (k, v) in sec)
            {
                if (v is null) throw new FormatException($"'{k}' has no value");
                try { result[k] = convert(v); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
                { throw new FormatException($"'{k}' in '{section}': {e.Message}", e); }
            }
        }
    }
}

/// <summary>
/// The store kept in one file, replaced atomically: the new bytes go to a temporary file that is flushed
/// to disk and then renamed over the old one, so a crash at any moment leaves the old or the new file whole.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private readonly Log _log;

    public FilePreferenceStore(string path, Log log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Test hook: runs between writing the temporary file and renaming it.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>The default file: the user's data folder (XDG data home, %APPDATA% on Windows).</summary>
    public static string DefaultPath()
    {
        string baseDir;
        if (OperatingSystem.IsWindows()) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "FreeKick", "prefs.json");
    }

    private void Load()
    {
        // A temporary file left by a crash is never the only copy of anything: the rename did not happen.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            foreach (var (k, v) in Parse(bytes)) Values[k] = v;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = FilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, overwrite: false); }
            catch (IOException) { aside = "(could not move it aside)"; }
            catch (UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            _log.Error($"preference file {FilePath} is unreadable ({e.Message}); set aside as {aside}; playing from defaults");
            Values.Clear();
        }
    }

    public override void FlushIfChanged()
    {
        if (!Changed) return;
        Save();
    }

    /// <summary>Writes every value now; on failure the old file stays and the values stay pending.</summary>
    public void Save()
    {
        var bytes = Serialize();
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            Changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
