namespace HotSync.TestSupport;

/// <summary>
/// Runs an operation that would block for good if the fault under test came back (opening a named pipe
/// waits for its other end), so that the test fails instead of hanging the run.
/// </summary>
public static class HangGuard
{
    /// <summary>Generous bound: an operation that takes longer has hung.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Runs <paramref name="action"/> on a worker thread; its exception propagates.</summary>
    /// <exception cref="TimeoutException">It has not returned within <see cref="Limit"/>; the worker is left blocked.</exception>
    public static void Run(Action action) => Run(() =>
    {
        action();
        return true;
    });

    /// <summary>Runs <paramref name="function"/> on a worker thread and returns its result.</summary>
    public static T Run<T>(Func<T> function)
    {
        var task = Task.Run(function);
        if (!task.Wait(Limit))
        {
            throw new TimeoutException($"The operation did not return within {Limit}: it is waiting for good.");
        }
        return task.GetAwaiter().GetResult();
    }
}
