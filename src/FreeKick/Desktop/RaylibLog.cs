using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FreeKick.Engine;
using Raylib_cs;

namespace FreeKick.Desktop;

/// <summary>
/// raylib's own log lines go to the game's log (warnings and errors reach stderr through it), never to standard
/// output, where a scripted window run writes its JSON event lines.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _target;
    private static bool _installed;
    private static Action? _onPlatformFailure;

    /// <summary>Where lines go; until it is set (the world's log is made while the window opens) they go to stderr.</summary>
    public static Log? Target { get => _target; set => _target = value; }

    public static void Install()
    {
        if (_installed) return;
        Raylib.SetTraceLogCallback(&OnLine);
        _installed = true;
    }

    /// <summary>
    /// While raylib opens its window: a line that says the platform did not start calls <paramref name="onFailure"/>
    /// at once, from inside raylib, because raylib itself would go on into GL set-up with no context and crash.
    /// Other lines of the start go to the log only.
    /// </summary>
    public static void BeginWindowStart(Action onFailure) => _onPlatformFailure = onFailure;

    public static void EndWindowStart() => _onPlatformFailure = null;

    /// <summary>raylib's lines for a platform (GLFW) that did not come up.</summary>
    public static bool IsPlatformFailure(string line) =>
        line.Contains("GLFW: Failed to initialize", StringComparison.Ordinal) ||
        line.Contains("PLATFORM: Failed to initialize", StringComparison.Ordinal) ||
        line.Contains("GLFW: Failed to get monitor", StringComparison.Ordinal) ||
        line.Contains("GLFW: Failed to get primary monitor", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            Write((TraceLogLevel)level, line);
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            try { Console.Error.WriteLine("raylib: (unreadable log line: " + e.Message + ")"); } catch (IOException) { }
        }
    }

    /// <summary>Sends a line through raylib's own logger, as its file and image code would (the routing check uses it).</summary>
    internal static void Trace(bool error, string text)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.TraceLog(error ? TraceLogLevel.Error : TraceLogLevel.Warning, text);
    }

    internal static void Write(TraceLogLevel level, string line)
    {
        var log = _target;
        if (_onPlatformFailure is { } failed)
        {
            if (level >= TraceLogLevel.Warning && IsPlatformFailure(line))
            {
                log?.Error(line);
                failed();
                return;
            }
            if (log is not null) log.Info(line);
            return;
        }
        if (log is null)
        {
            if (level >= TraceLogLevel.Warning) Console.Error.WriteLine(line);
            return;
        }
        if (level >= TraceLogLevel.Error) log.Error(line);
        else if (level == TraceLogLevel.Warning) log.Warning(line);
        else log.Info(line);
    }
}
