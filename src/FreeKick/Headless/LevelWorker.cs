using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;

namespace FreeKick.Headless;

/// <summary>
/// The child side of the level tools: reads one job a line on standard input, answers one line on standard output.
/// "aim L" gives the candidate drags of level L per goal; "play L x,y;x,y" plays drags from a fresh level start.
/// </summary>
public static class LevelWorker
{
    public static int Serve(Options o, TextReader input, TextWriter output)
    {
        // Nothing the game might print may get into the answers.
        Console.SetOut(TextWriter.Null);
        string? line;
        while ((line = input.ReadLine()) is not null)
        {
            output.WriteLine(Execute(o, line));
            output.Flush();
        }
        return 0;
    }

    public static string Execute(Options o, string job)
    {
        try
        {
            var parts = job.Split(' ', 3);
            int level = int.Parse(parts[1], CultureInfo.InvariantCulture);
            return parts[0] switch
            {
                "aim" => LevelCheck.EncodeAims(LevelCheck.AimsAtGoals(o, level)),
                "play" => LevelPlay.Play(o, level, LevelPlay.ParseDrags(parts.Length > 2 ? parts[2] : "")).ToLine(),
                _ => "error unknown job " + parts[0],
            };
        }
        catch (Exception e)
        {
            return "error " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
        }
    }
}

/// <summary>A failed job of a worker (the worker answered "error ..." or died).</summary>
public sealed class WorkerException(string message) : Exception(message);

/// <summary>
/// Child processes of this executable, each with its own game statics, fed from one queue. With one job slot
/// (or when no child can be started) the jobs run in this process, one after the other.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private sealed record Job(string Text, TaskCompletionSource<string> Done, CancellationToken Cancel);

    private readonly Options _o;
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>();
    private readonly List<Process> _children = new();
    private readonly List<Task> _loops = new();
    private readonly object _inProcess = new();

    public WorkerPool(Options o, int size, TextWriter stderr)
    {
        _o = o;
        if (size > 1)
        {
            try
            {
                for (int i = 0; i < size; i++) _children.Add(StartChild(o));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                stderr.WriteLine($"FreeKick: cannot start worker processes ({e.Message}); working in this process");
                foreach (var c in _children) Stop(c);
                _children.Clear();
            }
        }
        foreach (var c in _children) _loops.Add(Task.Run(() => Loop(c)));
    }

    /// <summary>Jobs that can run at once.</summary>
    public int Size => Math.Max(1, _children.Count);

    public static int DefaultSize => Environment.ProcessorCount;

    public Task<string> Run(string job, CancellationToken cancel = default)
    {
        if (_children.Count == 0)
        {
            if (cancel.IsCancellationRequested) return Task.FromCanceled<string>(cancel);
            lock (_inProcess) return Answer(LevelWorker.Execute(_o, job));
        }
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Job(job, done, cancel))) done.SetException(new WorkerException("the workers have stopped"));
        return done.Task;
    }

    private static Task<string> Answer(string reply) =>
        reply.StartsWith("error ", StringComparison.Ordinal) ? Task.FromException<string>(new WorkerException(reply[6..])) : Task.FromResult(reply);

    private async Task Loop(Process child)
    {
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (_queue.Reader.TryRead(out var job))
            {
                if (job.Cancel.IsCancellationRequested) { job.Done.TrySetCanceled(job.Cancel); continue; }
                string? reply = null;
                try
                {
                    await child.StandardInput.WriteLineAsync(job.Text).ConfigureAwait(false);
                    await child.StandardInput.FlushAsync().ConfigureAwait(false);
                    reply = await child.StandardOutput.ReadLineAsync().ConfigureAwait(false);
                }
                catch (IOException) { }
                if (reply is null)
                {
                    job.Done.TrySetException(new WorkerException($"a worker process ended on job \"{job.Text}\""));
                    return;
                }
                if (reply.StartsWith("error ", StringComparison.Ordinal)) job.Done.TrySetException(new WorkerException(reply[6..]));
                else job.Done.TrySetResult(reply);
            }
        }
    }

    private static Process StartChild(Options o)
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "FreeKick.exe" : "FreeKick");
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        if (File.Exists(host)) psi.FileName = host;
        else
        {
            psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            psi.ArgumentList.Add(Path.Combine(dir, "FreeKick.dll"));
        }
        foreach (var a in new[] { "--level-worker", "--size", $"{o.Width}x{o.Height}" }) psi.ArgumentList.Add(a);
        if (o.ContentRoot is not null) { psi.ArgumentList.Add("--content"); psi.ArgumentList.Add(Path.GetFullPath(o.ContentRoot)); }
        // A worker lives for seconds and spends them in a few hot loops: compiled optimised at once, they are not
        // compiled twice (quick code, then tier 1 with its profiling); measured about 30% less CPU per check.
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        return Process.Start(psi) ?? throw new InvalidOperationException("no process");
    }

    private static void Stop(Process child)
    {
        try
        {
            child.StandardInput.Close();
            if (!child.WaitForExit(5000)) child.Kill();
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        child.Dispose();
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try { Task.WaitAll(_loops.ToArray(), 10000); } catch (AggregateException) { }
        foreach (var c in _children) Stop(c);
        _children.Clear();
    }
}
