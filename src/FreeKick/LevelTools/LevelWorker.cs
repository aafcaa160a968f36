using System.Globalization;
using System.Threading.Channels;

namespace FreeKick.LevelTools;

/// <summary>
/// One job of the level tools, answered in one line: "aim L" gives the candidate drags of level L per goal;
/// "play L x,y;x,y" plays drags from a fresh level start.
/// </summary>
public static class LevelWorker
{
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

/// <summary>A failed job of a worker (it answered "error ...").</summary>
public sealed class WorkerException(string message) : Exception(message);

/// <summary>
/// Threads of this process fed from one queue; each job makes its worlds and plays them through on the thread that
/// runs it. With one job slot the jobs run on the caller's thread, one after the other.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private sealed record Job(string Text, TaskCompletionSource<string> Done, CancellationToken Cancel);

    private readonly Options _o;
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>();
    private readonly List<Thread> _threads = new();
    private readonly object _inProcess = new();

    public WorkerPool(Options o, int size)
    {
        _o = o;
        if (size <= 1) return;
        for (int i = 0; i < size; i++)
        {
            // Threads of their own, not the pool's: a job holds its thread for a whole level.
            var t = new Thread(Loop) { IsBackground = true, Name = $"level worker {i + 1}" };
            _threads.Add(t);
            t.Start();
        }
    }

    /// <summary>Jobs that can run at once.</summary>
    public int Size => Math.Max(1, _threads.Count);

    public static int DefaultSize => Environment.ProcessorCount;

    public Task<string> Run(string job, CancellationToken cancel = default)
    {
        if (_threads.Count == 0)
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

    private void Loop()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
            {
                if (job.Cancel.IsCancellationRequested) { job.Done.TrySetCanceled(job.Cancel); continue; }
                var reply = LevelWorker.Execute(_o, job.Text);
                if (reply.StartsWith("error ", StringComparison.Ordinal)) job.Done.TrySetException(new WorkerException(reply[6..]));
                else job.Done.TrySetResult(reply);
            }
        }
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        foreach (var t in _threads) t.Join();
        _threads.Clear();
    }
}
