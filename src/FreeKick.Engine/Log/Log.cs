namespace FreeKick.Engine;

/// <summary>How serious a log line is; severity runs Info, Warning, Error (not the declared order).</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing; shown on the console only when asked for.</summary>
    Info,
    /// <summary>Something failed; play goes on.</summary>
    Error,
    /// <summary>Something looks wrong (most of them from the window's library).</summary>
    Warning,
}

/// <summary>One log line.</summary>
/// <param name="Level">How serious it is.</param>
/// <param name="Message">The text, without a level label or time.</param>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine log: information and error lines, sent to every attached sink.</summary>
public sealed class Log
{
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly List<LogEntry> _captured = new();
    private bool _capture;

    /// <summary>Lines kept since <see cref="StartCapture"/>, for tests.</summary>
    public IReadOnlyList<LogEntry> Captured => _captured;

    /// <summary>Sends every later line to this sink too; sinks are called in the order added, under one lock.</summary>
    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    /// <summary>Starts keeping lines in <see cref="Captured"/>, forgetting any kept before.</summary>
    public void StartCapture() { _capture = true; _captured.Clear(); }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    // The window's library logs from the main thread while the world may be built on another.
    private void Write(LogEntry entry)
    {
        lock (_sinks)
        {
            if (_capture) _captured.Add(entry);
            for (int i = 0; i < _sinks.Count; i++) _sinks[i](entry);
        }
    }

    /// <summary>Whether a captured line has exactly this level and text.</summary>
    public bool Contains(LogLevel level, string message)
    {
        foreach (var e in _captured) if (e.Level == level && e.Message == message) return true;
        return false;
    }

    /// <summary>The log file's size at which it is moved aside to "NAME.1" (replacing the older one) and begun afresh.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// A sink that appends to a file, opened at the first line (a run that logs nothing leaves no file);
    /// failures are swallowed so logging never stops play, and opening is tried again at the next line.
    /// Past <paramref name="maxBytes"/> the file is rotated, so years of play keep at most two files of that size.
    /// </summary>
    public static Action<LogEntry> FileSink(string path, long maxBytes = MaxFileBytes)
    {
        StreamWriter? writer = null;
        var full = Path.GetFullPath(path);
        return e =>
        {
            try
            {
                // Length asks the file itself: another copy of the game may be appending to it too.
                if (writer is not null && writer.BaseStream.Length >= maxBytes) { writer.Dispose(); writer = null; }
                if (writer is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    // A copy that rotated first has left a small file here: that one is kept.
                    if (new FileInfo(full) is { Exists: true } info && info.Length >= maxBytes) File.Move(full, full + ".1", overwrite: true);
                    writer = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
                }
                writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{Label(e.Level)}] {e.Message}");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>A sink that writes to a text writer (standard error for the command line); lines below <paramref name="minimum"/> are left out.</summary>
    public static Action<LogEntry> WriterSink(TextWriter writer, LogLevel minimum = LogLevel.Info) =>
        e =>
        {
            if (Rank(e.Level) < Rank(minimum)) return;
            writer.WriteLine(e.Level == LogLevel.Info ? e.Message : Label(e.Level) + ": " + e.Message);
        };

    // The enum's order is kept for stored values; severity ranks warnings between information and errors.
    private static int Rank(LogLevel level) => level switch { LogLevel.Error => 2, LogLevel.Warning => 1, _ => 0 };

    private static string Label(LogLevel level) => level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
}
