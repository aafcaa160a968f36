using System.Diagnostics;

namespace FreeKick.Headless;

/// <summary>
/// The level tools run for seconds on every core. The runtime's defaults suit the window: one collector heap,
/// whose collections stop every level thread at once (the rating took twice as long as in worker processes),
/// and code compiled twice, quickly and then with profiling. The tools start again once, in a runtime set up
/// for them: the server collector (a heap per core) and code compiled optimised at once (a third of the CPU).
/// </summary>
internal static class LevelToolRuntime
{
    private const string Marker = "FREEKICK_LEVEL_TOOL_RUNTIME";

    /// <summary>
    /// For a level tool's command line, the exit code of its run in the tuned runtime; null to run here (not a
    /// level tool, already tuned, or the run could not start). Its output goes straight to this process's own.
    /// </summary>
    public static int? Relaunch(string[] args)
    {
        if (!args.Contains("--check-levels") && !args.Contains("--rate-levels")) return null;
        if (Environment.GetEnvironmentVariable(Marker) is not null) return null;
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
        psi.Environment[Marker] = "1";
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        try
        {
            using var child = Process.Start(psi);
            if (child is null) return null;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
