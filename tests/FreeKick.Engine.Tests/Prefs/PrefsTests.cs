/*
 * Exercises the preference store that keeps ints, floats and strings in a JSON file, and the log's
 * file sink. A store loads its file in the constructor, holds changes in memory and writes them on
 * Save, or on the flush a world frame triggers, through a temporary file that is renamed over the
 * real one. Most tests therefore write with one store and read back with a fresh one, so that only
 * what reached the disk counts. Failures are injected through the BeforeRename hook, or by killing
 * a separate writer process in the middle of its saves.
 */
using System.Diagnostics;
using System.Text;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests.Prefs;

public class PrefsTests
{
    /// <summary>
    /// Capture starts before the log is handed over, because a store reports a bad file from its
    /// constructor.
    /// </summary>
    private static Log Captured() { var l = new Log(); l.StartCapture(); return l; }

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new FilePreferenceStore(path, Captured());
        // The values sit at the edges of their types: NaN and infinity have no JSON number form,
        // and the string needs escapes and non-ASCII text.
        s.SetInt("level", 12); s.SetInt("neg", int.MinValue);
        s.SetFloat("volume", 0.1f); s.SetFloat("big", float.MaxValue); s.SetFloat("tiny", -1.5e-30f);
        s.SetFloat("nan", float.NaN); s.SetFloat("inf", float.PositiveInfinity);
        s.SetString("name", "Zoë \"quoted\"\nline"); s.SetString("empty", "");
        s.Save();

        var log = Captured();
        var t = new FilePreferenceStore(path, log);
        Assert.Empty(log.Captured);
        Assert.Equal((12, int.MinValue), (t.GetInt("level"), t.GetInt("neg")));
        Assert.Equal(0.1f, t.GetFloat("volume"));
        Assert.Equal(float.MaxValue, t.GetFloat("big"));
        Assert.Equal(-1.5e-30f, t.GetFloat("tiny"));
        Assert.True(float.IsNaN(t.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, t.GetFloat("inf"));
        Assert.Equal("Zoë \"quoted\"\nline", t.GetString("name"));
        Assert.True(t.HasKey("empty"));
        Assert.Equal((0, 0f, ""), (t.GetInt("missing"), t.GetFloat("missing"), t.GetString("missing")));
        // Two ints, five floats and two strings; asking for the missing keys has added none.
        Assert.Equal(9, t.Count);
    }

    [Fact]
    public void A_frame_that_changed_a_value_writes_the_file_and_a_quiet_frame_does_not()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var store = new FilePreferenceStore(path, Captured());
        var world = new World(new WorldOptions { Prefs = store });
        // Nothing has been set yet, so this frame must not even create an empty file.
        world.Frame(0.02f);
        Assert.False(File.Exists(path));

        store.SetInt("coins", 5);
        world.Frame(0.02f);
        Assert.Equal(5, new FilePreferenceStore(path, Captured()).GetInt("coins"));

        // With the file gone, any write would bring it back, which makes an unwanted save visible.
        File.Delete(path);
        world.Frame(0.02f);
        store.SetInt("coins", 5); // same value: no change
        world.Frame(0.02f);
        Assert.False(File.Exists(path));
        store.SetInt("coins", 6);
        world.Frame(0.02f);
        Assert.Equal(6, new FilePreferenceStore(path, Captured()).GetInt("coins"));
    }

    /// <summary>
    /// Contents that a load must refuse as a whole, from broken bytes to valid JSON of the wrong
    /// shape. The names serve as labels in failure messages.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = new MemoryPreferenceStore();
        good.SetInt("a", 1); good.SetString("s", "some text here");
        // Real output of the serializer, so that the truncated case is a true save cut in half.
        var bytes = good.Serialize();
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", bytes[..(bytes.Length / 2)] },
            { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x80, 0x81, 0x7B] },
            { "text", Encoding.UTF8.GetBytes("hello") },
            { "array", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "no format", Encoding.UTF8.GetBytes("{\"int\":{}}") },
            { "section not an object", Encoding.UTF8.GetBytes("{\"format\":1,\"int\":[1]}") },
            { "wrong kind", Encoding.UTF8.GetBytes("{\"format\":1,\"int\":{\"a\":\"x\"}}") },
            { "fraction as int", Encoding.UTF8.GetBytes("{\"format\":1,\"int\":{\"a\":1.5}}") },
            { "null value", Encoding.UTF8.GetBytes("{\"format\":1,\"string\":{\"a\":null}}") },
            { "duplicate key", Encoding.UTF8.GetBytes("{\"format\":1,\"int\":{\"a\":1,\"a\":2}}") },
            { "trailing junk", Encoding.UTF8.GetBytes("{\"format\":1} xx") },
            { "unknown format", Encoding.UTF8.GetBytes("{\"format\":999,\"int\":{\"curLevel\":4}}") },
            { "fractional format", Encoding.UTF8.GetBytes("{\"format\":1.5,\"int\":{}}") },
            { "two byte-order marks", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("\uFEFF{\"format\":1}")] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_set_aside_logged_once_and_play_starts_from_defaults(string what, byte[] content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        var log = Captured();
        // Loading happens here: the constructor must not throw, but move the file aside, log one
        // error and start empty.
        var store = new FilePreferenceStore(path, log);

        var error = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Message);
        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(path), what);
        // The only file left is the one set aside. Its name starts with the original path and
        // appears in the error, so a player can find it, and its bytes are unchanged.
        var aside = Assert.Single(Directory.GetFiles(dir.Path));
        Assert.StartsWith(path, aside);
        Assert.Contains(aside, error.Message);
        Assert.Equal(content, File.ReadAllBytes(aside));

        // Saving afterwards creates a new file under the usual name and must not touch the copy.
        store.SetInt("a", 3);
        store.Save();
        Assert.Equal(3, new FilePreferenceStore(path, Captured()).GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Two_bad_files_in_a_row_are_both_kept()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "first");
        _ = new FilePreferenceStore(path, Captured());
        File.WriteAllText(path, "second");
        _ = new FilePreferenceStore(path, Captured());
        // Compared by sorted content, so the test does not depend on how the files set aside are
        // named. The second must not overwrite the first.
        var kept = Directory.GetFiles(dir.Path).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_failure_between_write_and_rename_leaves_the_old_file_whole()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = Captured();
        var store = new FilePreferenceStore(path, log);
        store.SetInt("coins", 1);
        store.Save();
        var old = File.ReadAllBytes(path);

        store.SetInt("coins", 2);
        store.SetString("more", new string('x', 10000));
        // The hook runs once the new content is written but before it replaces the old file, so
        // throwing here imitates a crash or disk error at that point. Save has to catch it and log
        // it.
        store.BeforeRename = () => throw new IOException("disk went away");
        store.Save();
        Assert.Equal(old, File.ReadAllBytes(path));
        var again = new FilePreferenceStore(path, Captured());
        Assert.Equal(1, again.GetInt("coins"));
        Assert.Single(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains(path));

        // still pending: the next frame's flush writes it
        store.BeforeRename = null;
        store.FlushIfChanged();
        Assert.Equal(2, new FilePreferenceStore(path, Captured()).GetInt("coins"));
        // Neither the failed attempt nor the successful one may leave a temporary file behind.
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_failing_disk_is_logged_once_not_every_frame()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = Captured();
        var store = new FilePreferenceStore(path, log);
        store.BeforeRename = () => throw new IOException("read-only");
        // World and store share one log, so an error reported by either would be counted.
        var world = new World(new WorldOptions { Prefs = store, Log = log });
        store.SetInt("a", 1);
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
        Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
        store.BeforeRename = null;
        // No value is set before this frame, so the write succeeds only if the earlier change was
        // still pending.
        world.Frame(0.02f);
        Assert.Equal(1, new FilePreferenceStore(path, Captured()).GetInt("a"));
    }

    private static string SoakProgram()
    {
        // tests/FreeKick.Engine.Tests/bin/<config>/<tfm>/ -> tests/PrefsSoak/bin/<config>/<tfm>/PrefsSoak.dll
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The writer is taken from the same configuration and framework folder as the running
        // tests. From the framework folder, four parents up pass the configuration, bin and the
        // test project and end at tests.
        var tfm = baseDir.Name; var config = baseDir.Parent!.Name;
        var testsDir = baseDir.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsDir, "PrefsSoak", "bin", config, tfm, "PrefsSoak.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; build tests/PrefsSoak");
        return dll;
    }

    /// <summary>The dotnet host running these tests (testhost runs under it), else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The writer with its standard input held open by this process, as its parent.</summary>
    private static Process StartSoak(string dll, string path)
    {
        // Standard input is redirected so that closing it can tell the writer to stop; standard
        // output carries its "ready" line.
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(path);
        return Process.Start(psi)!;
    }

    [Fact]
    public void The_writer_stops_when_its_parent_lets_go_of_its_standard_input_and_leaves_a_whole_version()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var p = StartSoak(SoakProgram(), path);
        // Blocks until the writer reports in. The version check at the end needs a finished save,
        // so "ready" may only be printed once one is on disk.
        Assert.Equal("ready", p.StandardOutput.ReadLine());
        p.StandardInput.Close();
        // A guard against a writer that never stops, not a timing target.
        bool exited = p.WaitForExit(60_000);
        // Killed before the assertion, so that a stuck writer does not outlive the failed test.
        if (!exited) p.Kill(entireProcessTree: true);
        Assert.True(exited, "the writer kept running with its parent gone");
        Assert.Equal(0, p.ExitCode);
        var log = Captured();
        int v = new FilePreferenceStore(path, log).GetInt("version");
        Assert.Empty(log.Captured);
        Assert.True(v > 0);
    }

    [Fact]
    public void Killing_the_writer_mid_save_always_leaves_a_whole_version()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var dll = SoakProgram();
        // A fixed seed repeats the same delays on each run, though the exact point of the kill
        // still depends on timing.
        var random = new Random(7);
        int last = 0;
        for (int round = 0; round < 20; round++)
        {
            using var p = StartSoak(dll, path);
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 25));
            p.Kill(entireProcessTree: true);
            // The file is read only after the process is really gone; otherwise it could change
            // under the checks.
            p.WaitForExit();

            var log = Captured();
            var store = new FilePreferenceStore(path, log);
            Assert.Empty(log.Captured);
            int v = store.GetInt("version");
            // The writer has to carry on from the version on disk, so the number must grow from
            // round to round, even when the delay was 0 ms.
            Assert.True(v > last, $"round {round}: version {v} after {last}");
            Assert.Equal(v * 0.5f, store.GetFloat("half"));
            // Half and payload both follow from the version, so a mix of two saves would show.
            // Version 120 gives 'a' + 16 = 'q', repeated 100 + 4440 % 4000 = 540 times.
            Assert.Equal(new string((char)('a' + v % 26), 100 + v * 37 % 4000), store.GetString("payload"));
            last = v;
        }
        // A killed writer cannot clean up, so .tmp files are ignored here; any other extra file
        // would mean that a save had been set aside as unreadable.
        Assert.Equal([path], Directory.GetFiles(dir.Path).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_the_document_is_accepted()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // One mark is accepted, while two in a row are among the bad files above.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"format\":1,\"int\":{\"curLevel\":7}}")]);
        var log = Captured();
        var store = new FilePreferenceStore(path, log);
        Assert.Empty(log.Captured);
        Assert.Equal(7, store.GetInt("curLevel"));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_read_only_save_is_left_as_it_is_with_one_clear_line()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var first = new FilePreferenceStore(path, Captured());
        first.SetInt("coins", 1);
        first.Save();
        File.SetAttributes(path, FileAttributes.ReadOnly);
        var before = File.ReadAllBytes(path);

        var log = Captured();
        var store = new FilePreferenceStore(path, log);
        var world = new World(new WorldOptions { Prefs = store, Log = log });
        store.SetInt("coins", 2);
        // Five frames with a change pending must produce one line in total and leave the file's
        // bytes alone.
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        Assert.Equal(before, File.ReadAllBytes(path));
        var line = Assert.Single(log.Captured);
        Assert.Contains("read-only", line.Message);
        Assert.Contains(path, line.Message);
        // A read-only file is treated as a choice to respect and not as a failed save, so the
        // failure flag stays down.
        Assert.False(store.SaveFailing);
        Assert.Equal([path], Directory.GetFiles(dir.Path));

        // made writable again: the pending change goes out at the next flush
        File.SetAttributes(path, FileAttributes.Normal);
        world.Frame(0.02f);
        Assert.Equal(2, new FilePreferenceStore(path, Captured()).GetInt("coins"));
    }

    [Fact]
    public void A_linked_save_is_written_through_to_its_target_and_stays_a_link()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("real"));
        var target = dir.File("real/prefs.json");
        var link = dir.File("prefs.json");
        var first = new FilePreferenceStore(target, Captured());
        first.SetInt("coins", 1);
        first.Save();
        File.CreateSymbolicLink(link, target);

        var store = new FilePreferenceStore(link, Captured());
        Assert.Equal(1, store.GetInt("coins"));
        store.SetInt("coins", 2);
        Assert.True(store.Save());
        // Renaming the temporary file over the link would turn it into a regular file with no link
        // target, so the store has to resolve the link and replace the file it points to.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(2, new FilePreferenceStore(target, Captured()).GetInt("coins"));
        Assert.Equal(2, new FilePreferenceStore(link, Captured()).GetInt("coins"));
    }

    [Fact]
    public void Temporary_files_are_unique_to_the_process_and_only_dead_writers_leftovers_are_removed()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // pid 1 always runs; a pid above the kernel's limit never does
        File.WriteAllText(path + ".1-00000000.tmp", "a live writer's");
        File.WriteAllText(path + ".99999999-00000000.tmp", "a dead writer's");
        File.WriteAllText(path + ".tmp", "the old shared name");
        // The constructor does the clearing up. It reads the process id from the file name and
        // keeps the file if that process is running; the plain .tmp name has no owner and goes as
        // well.
        var store = new FilePreferenceStore(path, Captured());
        Assert.True(File.Exists(path + ".1-00000000.tmp"));
        Assert.False(File.Exists(path + ".99999999-00000000.tmp"));
        Assert.False(File.Exists(path + ".tmp"));

        string? seen = null;
        // The temporary file exists only during the save, so its name is caught from inside the
        // hook. The filter skips the live writer's file, which is still there.
        store.BeforeRename = () => seen = Directory.GetFiles(dir.Path, "*.tmp").Single(f => !f.Contains(".1-", StringComparison.Ordinal));
        store.SetInt("a", 1);
        store.Save();
        Assert.StartsWith($"{path}.{Environment.ProcessId}-", seen);
    }

    [Fact]
    public void A_failed_write_is_logged_to_the_log_file_kept_pending_and_reported_until_it_succeeds()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var log = Captured();
        // Besides the capture, the error must reach a real log file.
        log.AddSink(Log.FileSink(dir.File("freekick.log")));
        var store = new FilePreferenceStore(path, log);
        store.BeforeRename = () => throw new IOException("No space left on device");
        store.SetInt("a", 1);
        // Save answers false instead of throwing, and SaveFailing stays set until a later write
        // gets through.
        Assert.False(store.Save());
        Assert.True(store.SaveFailing);
        Assert.Contains("could not save preferences", File.ReadAllText(dir.File("freekick.log")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        store.BeforeRename = null;
        store.FlushIfChanged();
        Assert.False(store.SaveFailing);
        Assert.Equal(1, new FilePreferenceStore(path, Captured()).GetInt("a"));
    }

    [Fact]
    public void A_log_that_writes_nothing_leaves_no_file()
    {
        using var dir = new TempDir();
        var log = new Log();
        // Adding the sink must not create the file; the first line written does.
        log.AddSink(Log.FileSink(dir.File("freekick.log")));
        Assert.False(File.Exists(dir.File("freekick.log")));
        log.Info("now");
        Assert.Contains("now", File.ReadAllText(dir.File("freekick.log")));
    }

    [Fact]
    public void The_log_file_is_rotated_past_its_size_keeping_one_older_file()
    {
        using var dir = new TempDir();
        var path = dir.File("freekick.log");
        var log = new Log();
        // Each line holds 50 characters of message besides its prefix, so 500 of them pass the
        // 1000-byte limit many times over, yet only the current file and one older one may remain.
        log.AddSink(Log.FileSink(path, maxBytes: 1000));
        for (int i = 0; i < 500; i++) log.Error($"line {i:D4} " + new string('x', 40));
        Assert.Equal([path, path + ".1"], Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal));
        var now = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + ".1");
        Assert.EndsWith("line 0499 " + new string('x', 40), now[^1]);
        // The upper bound leaves room for a line that carries a file slightly past the limit.
        foreach (var f in new[] { path, path + ".1" }) Assert.InRange(new FileInfo(f).Length, 1, 1100);
        // nothing lost at the seam: the newer file goes on from the older one's last line
        int Number(string l) => int.Parse(l.Split("line ")[1][..4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Number(older[^1]) + 1, Number(now[0]));
    }

    [Fact]
    public void A_log_already_past_the_size_from_earlier_runs_is_moved_aside_at_the_first_line()
    {
        using var dir = new TempDir();
        var path = dir.File("freekick.log");
        // Ten characters over the limit plus the newline make MaxFileBytes + 11, the length
        // expected of the moved file below. That length also shows that the previous .1 file was
        // replaced.
        File.WriteAllText(path, new string('o', (int)Log.MaxFileBytes + 10) + "\n");
        File.WriteAllText(path + ".1", "oldest\n");
        var log = new Log();
        log.AddSink(Log.FileSink(path));
        log.Info("this run");
        Assert.EndsWith("this run", Assert.Single(File.ReadAllLines(path)));
        Assert.Equal(Log.MaxFileBytes + 11, new FileInfo(path + ".1").Length);
    }

    public static TheoryData<string, string> NotRegularFiles() => new()
    {
        { "directory", "directory" },
        { "fifo", "FIFO" },
        { "/dev/null", "character device" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void A_path_that_is_not_a_regular_file_is_refused_before_anything_reads_it(string what, string kind)
    {
        using var dir = new TempDir();
        var path = what == "/dev/null" ? what : dir.File("prefs.json");
        if (what == "directory") Directory.CreateDirectory(path);
        // Waits for mkfifo to end, so that the pipe exists before its path is examined.
        if (what == "fifo") Assert.Equal(0, Process.Start("mkfifo", path).WaitForExit(5000) ? 0 : 1);
        // The kind of file is checked before opening, because reading a FIFO that has no writer
        // would block forever.
        var why = FilePreferenceStore.NotARegularFile(path);
        Assert.NotNull(why);
        Assert.Contains(kind, why);
        var e = Assert.Throws<IOException>(() => new FilePreferenceStore(path, Captured()));
        Assert.Contains(path, e.Message);
        // A path where nothing exists is no objection, since a first start has no save yet.
        Assert.Null(FilePreferenceStore.NotARegularFile(dir.File("absent.json")));
    }

    [Fact]
    public void Two_writers_on_one_save_killed_at_random_never_leave_it_torn_or_empty()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var dll = SoakProgram();
        var random = new Random(11);
        for (int round = 0; round < 12; round++)
        {
            var writers = new Process[2];
            for (int w = 0; w < 2; w++) writers[w] = StartSoak(dll, path);
            // Both writers must be up before the delay begins, so that their saves overlap.
            foreach (var p in writers) Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 20));
            foreach (var p in writers) { p.Kill(entireProcessTree: true); p.WaitForExit(); p.Dispose(); }

            var log = Captured();
            var store = new FilePreferenceStore(path, log);
            Assert.Empty(log.Captured);
            int v = store.GetInt("version");
            // Only a version above zero is asked, not growth since the last round, because either
            // writer's save may have landed last.
            Assert.True(v > 0, $"round {round}: no version");
            Assert.Equal(v * 0.5f, store.GetFloat("half"));
            Assert.Equal(new string((char)('a' + v % 26), 100 + v * 37 % 4000), store.GetString("payload"));
        }
        // Both writers are dead by the time the last store is opened, so its constructor must have
        // removed whatever temporary files they left.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
