namespace FreeKick.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine log: information and error lines, sent to every attached sink.</summary>
public sealed class Log
{
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly List<LogEntry> _captured = new();
    private bool _capture;

    /// <summary>Lines kept since <see cref="StartCapture"/>, for tests.</summary>
    public IReadOnlyList<LogEntry> Captured => _captured;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void StartCapture() { _capture = true; _captured.Clear(); }

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    private void Write(LogEntry entry)
    {
        if (_capture) _captured.Add(entry);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i](entry);
    }

    public bool Contains(LogLevel level, string message)
    {
        foreach (var e in _captured) if (e.Level == level && e.Message == message) return true;
        return false;
    }

    /// <summary>A sink that appends to a file; write failures are swallowed so logging never stops play.</summary>
    public static Action<LogEntry> FileSink(string path)
    {
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return e =>
        {
            if (writer is null) return;
            try { writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{(e.Level == LogLevel.Error ? "error" : "info")}] {e.Message}"); }
            catch (IOException) { }
        };
    }

    /// <summary>A sink that writes to a text writer (standard error for the command line); lines below <paramref name="minimum"/> are left out.</summary>
    public static Action<LogEntry> WriterSink(TextWriter writer, LogLevel minimum = LogLevel.Info) =>
        e =>
        {
            if (e.Level < minimum) return;
            writer.WriteLine(e.Level == LogLevel.Error ? "error: " + e.Message : e.Message);
        };
}
