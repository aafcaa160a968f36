using System.Buffers;
using System.Runtime.InteropServices;

namespace FreeKick.Engine.Prefs;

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
