using System.Buffers;
using System.Runtime.InteropServices;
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
    /// <summary>The number of keys.</summary>
    int Count { get; }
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
    public int GetInt(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;
    /// <inheritdoc/>
    public float GetFloat(string key) => Values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    /// <inheritdoc/>
    public string GetString(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";
    /// <inheritdoc/>
    public bool HasKey(string key) => Values.ContainsKey(key);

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

/// <summary>
/// The store kept in one file, replaced atomically: the new bytes go to a temporary file that is flushed
/// to disk and then renamed over the old one, so a crash at any moment leaves the old or the new file whole.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IPreferenceStore
{
    private const string TempSuffix = ".tmp";
    private readonly Log _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private bool _failing;
    private bool _readOnlyTold;
    private readonly string _tempPath;

    /// <summary>Throws <see cref="IOException"/> when the path names something other than a regular file.</summary>
    public FilePreferenceStore(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        if (NotARegularFile(full) is { } why) throw new IOException($"preference file {full} {why}");
        // A symbolic link is the user's choice of where the save lives: write through it to its target.
        try { if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target) full = target.FullName; }
        catch (IOException) { }
        FilePath = full;
        // Unique to this process: two copies of the game on one save never write the same temporary file.
        _tempPath = $"{FilePath}.{Environment.ProcessId}-{Random.Shared.Next():x8}{TempSuffix}";
        _log = log;
        Load();
    }

    /// <summary>The full path of the file written (the target, when the given path was a symbolic link).</summary>
    public string FilePath { get; }

    /// <summary>True while a change could not be written (retried at the next flush and at exit).</summary>
    public bool SaveFailing => _failing;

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

    /// <summary>
    /// Why a path cannot hold the save ("is a directory", "is a FIFO", ...), or nothing when it is a regular
    /// file or does not exist yet. Reading a FIFO or a device would block or never end.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        if (Directory.Exists(path)) return "is a directory, not a file";
        if (OperatingSystem.IsLinux()) return Posix.FileKind(path) is { } kind and not "regular file" ? $"is a {kind}, not a regular file" : null;
        if (OperatingSystem.IsWindows() && File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.Device)) return "is a device, not a file";
        return null;
    }

    private void Load()
    {
        RemoveStaleTemporaries();
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            foreach (var (k, v) in Parse(bytes)) Values[k] = v;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = SetAside();
            _log.Error($"preference file {FilePath} is unreadable ({e.Message}); {(aside is null ? "could not set it aside" : "set aside as " + aside)}; playing from defaults");
            Values.Clear();
        }
    }

    /// <summary>
    /// A temporary file left by a crash is never the only copy of anything (the rename did not happen);
    /// one whose writer still runs is left alone.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        TryDelete(FilePath + TempSuffix); // the name used before temporaries were per process
        var dir = Path.GetDirectoryName(FilePath)!;
        var prefix = Path.GetFileName(FilePath) + ".";
        string[] found;
        try { found = Directory.Exists(dir) ? Directory.GetFiles(dir, prefix + "*" + TempSuffix) : []; }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (var f in found)
        {
            var middle = Path.GetFileName(f)[prefix.Length..^TempSuffix.Length];
            int dash = middle.IndexOf('-');
            if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), out var pid)) continue;
            if (pid != Environment.ProcessId && !ProcessRuns(pid)) TryDelete(f);
        }
    }

    private static bool ProcessRuns(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Renames the unreadable file to a name not yet taken, so an earlier bad file is never overwritten.</summary>
    private string? SetAside()
    {
        var stem = FilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = n == 0 ? stem : stem + "-" + n;
            if (File.Exists(aside)) continue;
            try { File.Move(FilePath, aside, overwrite: false); return aside; }
            catch (IOException) when (File.Exists(aside)) { }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Writes the file when a value changed since the last write (see <see cref="Save"/>).</summary>
    public override void FlushIfChanged()
    {
        if (!Changed) return;
        Save();
    }

    /// <summary>
    /// Writes every value now; returns whether the file holds them. On failure the old file stays and the
    /// values stay pending, so the next flush (every frame, and at exit) tries again.
    /// </summary>
    public bool Save()
    {
        if (IsReadOnly())
        {
            // The player made the file read-only: keep it as it is, and say so once.
            if (!_readOnlyTold) _log.Error($"preference file {FilePath} is read-only; it is left as it is and progress is not saved");
            _readOnlyTold = true;
            return false;
        }
        _readOnlyTold = false;
        _buffer.ResetWrittenCount();
        WriteDocument(_buffer);
        var tmp = _tempPath;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(_buffer.WrittenSpan);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            // The rename lives in the directory; sync it too so the new version survives a power cut.
            SyncDirectory(dir);
            Changed = false;
            if (_failing) _log.Info($"preferences saved to {FilePath} again");
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            // Retried every frame while a value is pending; one line per run of failures is enough.
            if (!_failing) _log.Error($"could not save preferences to {FilePath}: {e.Message}");
            _failing = true;
            return false;
        }
    }

    private bool IsReadOnly()
    {
        try { return File.Exists(FilePath) && File.GetAttributes(FilePath).HasFlag(FileAttributes.ReadOnly); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(dir, Posix.O_RDONLY); // read-only open works on a directory, and fsync on it syncs its entries
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

internal static partial class Posix
{
    public const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int close(int fd);

    // statx's layout is the same on every Linux architecture, unlike stat's: stx_mode is a u16 at byte 28.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// <summary>"regular file", "directory", "FIFO", ... for an existing path (links followed); nothing when absent or unknown.</summary>
    public static unsafe string? FileKind(string path)
    {
        const int AtFdCwd = -100;
        const uint StatxType = 0x1;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException) { return null; }
        int mode = *(ushort*)(buffer + 28) & 0xF000;
        return mode switch
        {
            0x8000 => "regular file",
            0x4000 => "directory",
            0x1000 => "FIFO",
            0x2000 => "character device",
            0x6000 => "block device",
            0xC000 => "socket",
            _ => "special file",
        };
    }
}
