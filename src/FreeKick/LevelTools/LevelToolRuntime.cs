using System.Diagnostics;

namespace FreeKick.LevelTools;

/// <summary>
/// The level tools run for seconds on every core. The runtime's defaults suit the window: one collector heap,
/// whose collections stop every level thread at once (the rating took twice as long as in worker processes),
/// and code compiled twice, quickly and then with profiling. The tools start again once, in a runtime set up
/// for them: the server collector (a heap per core) and code compiled optimised at once (a third of the CPU).
/// </summary>
internal static class LevelToolRuntime
{
    private const string Marker = "FREEKICK_LEVEL_TOOL_RUNTIME";

    /// <summary>The marker's value in a started copy: its standard input is a pipe that only the parent holds open.</summary>
    private const string ParentPipe = "stdin";

    /// <summary>
    /// For a level tool's command line, the exit code of its run in the tuned runtime; null to run here (not a
    /// level tool, already tuned, or the run could not start). Its output goes straight to this process's own.
    /// </summary>
    public static int? Relaunch(string[] args)
    {
        if (!args.Contains("--check-levels") && !args.Contains("--rate-levels")) return null;
        if (Environment.GetEnvironmentVariable(Marker) is { } marker)
        {
            if (marker == ParentPipe) EndWithParent();
            return null;
        }
        var psi = new ProcessStartInfo { UseShellExecute = false };
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "FreeKick.exe" : "FreeKick");
        if (File.Exists(host)) psi.FileName = host;
        else
        {
            psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            psi.ArgumentList.Add(Path.Combine(dir, "FreeKick.dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The kernel closes the pipe however the parent ends (a plain kill, SIGKILL, a crash): the copy sees
        // the end of its input and goes too, rather than playing on for minutes under pid 1.
        psi.RedirectStandardInput = true;
        psi.Environment[Marker] = ParentPipe;
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        try
        {
            using var child = Process.Start(psi);
            if (child is null) return null;
            child.WaitForExit();
            GC.KeepAlive(child.StandardInput);
            return child.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Nothing is ever written to the pipe: a read returns only when the parent is gone.</summary>
    private static void EndWithParent()
    {
        var watch = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[16];
                while (input.Read(buffer) > 0) { }
            }
            catch (IOException) { }
            Environment.Exit(1);
        }) { IsBackground = true, Name = "parent watch" };
        watch.Start();
    }
}
