/*
 * Writes the same 12-key record to disk in four ways, so that the price of each safeguard can be
 * read off against a plain flushed overwrite. Setup makes a temporary folder, fills the store, and
 * keeps its serialized bytes for the three hand-written variants. It must run before any other
 * method, since the paths and the bytes are null until then. Cleanup deletes the folder with
 * everything in it.
 */
using BenchmarkDotNet.Attributes;
using FreeKick.Engine;

namespace FreeKick.Bench;

/// <summary>
/// A durable save of a 12-key record (temporary file, flush to disk, rename, sync the folder) against a
/// plain overwrite of the same bytes flushed to disk. The ratio is the price of never losing the old file.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PrefsBench
{
    private string _dir = null!;
    private FilePreferenceStore _store = null!;
    private byte[] _bytes = null!;
    private string _plainPath = null!;
    private string _renamePath = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("fk-bench-").FullName;
        _store = new FilePreferenceStore(Path.Combine(_dir, "prefs.json"), new Log());
        // Four rounds of three kinds make the 12 keys; i = 3 stores 103, 0.75 and "player name 3".
        for (int i = 0; i < 4; i++)
        {
            _store.SetInt("level" + i, 100 + i);
            _store.SetFloat("volume" + i, 0.25f * i);
            _store.SetString("name" + i, "player name " + i);
        }
        _bytes = _store.Serialize();
        _plainPath = Path.Combine(_dir, "plain.json");
        _renamePath = Path.Combine(_dir, "renamed.json");
        _store.Save();
        PlainWrite();
        TempAndRename();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true, Description = "plain write + Flush(true)")]
    public void PlainWrite()
    {
        // A buffer size of 1 turns off FileStream's own buffering, so Write hands the bytes
        // straight to the system.
        using var fs = new FileStream(_plainPath, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        fs.Write(_bytes);
        fs.Flush(flushToDisk: true);
    }

    [Benchmark(Description = "temp + Flush(true) + rename (no folder sync)")]
    public void TempAndRename()
    {
        var tmp = _renamePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            fs.Write(_bytes);
            fs.Flush(flushToDisk: true);
        }
        // The file must be closed first, as FileShare.None holds it, and flushed first, so that
        // the new name never stands for unwritten bytes.
        File.Move(tmp, _renamePath, overwrite: true);
    }

    [Benchmark(Description = "temp WriteThrough + rename + folder sync")]
    public void WriteThroughAndRename()
    {
        var tmp = _renamePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
            fs.Write(_bytes);
        File.Move(tmp, _renamePath, overwrite: true);
        // A rename changes the folder's entry and not the file's data, so the folder itself is
        // synced.
        int fd = Posix.open(_dir, Posix.O_RDONLY);
        Posix.fsync(fd);
        Posix.close(fd);
    }

    [Benchmark(Description = "FilePreferenceStore.Save")]
    public void DurableSave() => _store.Save();
}
