using System.Globalization;

namespace FreeKick.Tests.Scripting;

/// <summary>
/// A replay is only worth something if it plays the same in every process: the same script printed the same bytes
/// in one run and not in the next once several bodies met things in the same physics step (old balls piling up in
/// front of a wall, a ball meeting a defender and the pitch at once).
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string N(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>One drag per shot from (x, y), eight frames long, a shot every <paramref name="every"/> seconds.</summary>
    private string Script(string name, int shots, double every, double x, double y, Func<int, (double dx, double dy)> drag)
    {
        var lines = new List<string>();
        for (int i = 0; i < shots; i++)
        {
            double t = 1 + every * i;
            var (dx, dy) = drag(i);
            lines.Add($$"""{"at": {{N(t)}}, "pointer": "down", "x": {{N(x)}}, "y": {{N(y)}}}""");
            for (int k = 1; k <= 7; k++)
                lines.Add($$"""{"at": {{N(t + k / 60.0)}}, "pointer": "move", "x": {{N(x + dx * k / 7)}}, "y": {{N(y + dy * k / 7)}}}""");
            lines.Add($$"""{"at": {{N(t + 8 / 60.0)}}, "pointer": "up", "x": {{N(x + dx)}}, "y": {{N(y + dy)}}}""");
        }
        var path = Path.Combine(_dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>Each run in a process of its own, all at once.</summary>
    private static (int code, string stdout, string stderr)[] RunProcesses(params string[][] runs)
    {
        var self = Environment.ProcessPath;
        var dotnet = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var started = runs.Select(args =>
        {
            var psi = new System.Diagnostics.ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FreeKick.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            var p = System.Diagnostics.Process.Start(psi)!;
            return (p, stdout: p.StandardOutput.ReadToEndAsync(), stderr: p.StandardError.ReadToEndAsync());
        }).ToList();
        return started.Select(s =>
        {
            using var p = s.p;
            p.WaitForExit();
            return (p.ExitCode, s.stdout.Result, s.stderr.Result);
        }).ToArray();
    }

    /// <summary>Null when the two outputs are the same bytes; otherwise where they part.</summary>
    private static string? Parting(string what, string a, string b)
    {
        if (a == b) return null;
        var la = a.Split('\n');
        var lb = b.Split('\n');
        int i = 0;
        while (i < la.Length && i < lb.Length && la[i] == lb[i]) i++;
        return $"{what}: the two processes part at line {i + 1}: {(i < la.Length ? la[i] : "(end)")} / {(i < lb.Length ? lb[i] : "(end)")}";
    }

    private static int Count(string output, string text)
    {
        int n = 0;
        for (int at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void The_same_long_script_prints_the_same_bytes_in_two_processes_in_both_modes()
    {
        // Curved: a short straight drag every 3 s from level 1 passes two levels, then the balls that the head-high
        // wall of level 3 stops pile up in front of it.
        var curved = Script("curved.jsonl", 150, 3, 270, 200, _ => (0, 60));
        // Straight: one ball, sideways drags spread over the whole range, on maps where it often meets a defender and
        // something else in one step: a four-man wall, a three-man wall with a patrol, small goals with patrols.
        var straight = Script("straight.jsonl", 600, 2, 270, 300, i => (-160 + 320 * ((i * 0.6180339887) % 1.0), 0));
        int[] maps = [13, 17, 23];
        string[] curvedRun = ["--headless", "--script", curved];
        var runs = new List<string[]> { curvedRun, curvedRun };
        foreach (int level in maps)
        {
            string[] run = ["--headless", "--mode", "straight", "--level", level.ToString(CultureInfo.InvariantCulture), "--script", straight];
            runs.Add(run);
            runs.Add(run);
        }
        var r = RunProcesses([.. runs]);

        foreach (var (code, stdout, stderr) in r)
        {
            Assert.True(code == 0, stderr);
            Assert.True(Count(stdout, "\"sound\": \"kick\"") >= 100, stdout[^Math.Min(stdout.Length, 2000)..]);
        }
        Assert.Contains("\"curLevel\": 3", r[0].stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);
        var parted = new List<string?> { Parting("curved", r[0].stdout, r[1].stdout) };
        for (int i = 0; i < maps.Length; i++) parted.Add(Parting($"straight, level {maps[i]}", r[2 + 2 * i].stdout, r[3 + 2 * i].stdout));
        var failed = parted.OfType<string>().ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
