namespace FreeKick.Desktop;

/// <summary>
/// Start-up work on a thread of its own. The window's thread queues nothing on the thread pool before its window is
/// open: the pool's first task costs it 10 to 20 ms, which this way a worker pays, while the window opens.
/// </summary>
internal static class StartThread
{
    /// <summary>Runs <paramref name="work"/> on a new background thread; its result (or exception) comes back in the task.</summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }
}
