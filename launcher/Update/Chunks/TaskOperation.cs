using HotSync.Platform.Routines;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// Work of a chunk build that runs off the main thread (cutting an installed file, decompressing and
/// checking a chunk): a routine yields it and resumes on the main thread with its answer.
/// </summary>
internal sealed class TaskOperation<T> : AsyncOperation
{
    private TaskOperation()
    {
    }

    /// <summary>The work's answer once done.</summary>
    public T? Result { get; private set; }

    /// <summary>An error the work threw; null when it ended normally.</summary>
    public Exception? Error { get; private set; }

    public static TaskOperation<T> Run(Func<T> work)
    {
        var operation = new TaskOperation<T>();
        _ = Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try
            {
                result = work();
            }
#pragma warning disable CA1031 // Whatever happens, the operation completes, or the waiting routine hangs for good.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                error = ex;
            }
            MainThread.Post(() =>
            {
                operation.Result = result;
                operation.Error = error;
                operation.MarkDone();
            });
        });
        return operation;
    }
}
