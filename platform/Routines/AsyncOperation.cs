namespace HotSync.Platform.Routines;

/// <summary>
/// Something a step-wise routine can yield. The routine is resumed on the main thread once the
/// operation reports completion.
/// </summary>
public abstract class AsyncOperation
{
    private Action? _completed;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread when the operation finishes; at
    /// once (still on the caller's stack) when it has already finished.
    /// </summary>
    public void OnCompleted(Action continuation)
    {
        if (IsDone)
        {
            continuation();
            return;
        }
        _completed += continuation;
    }

    /// <summary>Marks the operation finished. Must run on the main thread.</summary>
    protected void MarkDone()
    {
        IsDone = true;
        var completed = _completed;
        _completed = null;
        completed?.Invoke();
    }
}
