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

    /// <summary>Where lines go; until it is set (the world's log is made while the window opens) they go to stderr.</summary>
    public static Log? Target { get => _target; set => _target = value; }

    public static void Install()
    {
        if (_installed) return;
        Raylib.SetTraceLogCallback(&OnLine);
        _installed = true;
    }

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

    private static void Write(TraceLogLevel level, string line)
    {
        var log = _target;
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
