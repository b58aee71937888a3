using HotSync.Platform.Routines;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// What a file being built from chunks waits on: done when the first of its operations is. Its own type,
/// so that several downloads at once count a chunk build as a transfer and begin the next entry meanwhile.
/// </summary>
internal sealed class ChunkWait : AsyncOperation
{
    private ChunkWait()
    {
    }

    /// <summary>Done on the main thread when the first of <paramref name="operations"/> is (at once when one already is).</summary>
    public static ChunkWait Of(IReadOnlyCollection<AsyncOperation> operations)
    {
        ArgumentNullException.ThrowIfNull(operations);
        ArgumentOutOfRangeException.ThrowIfZero(operations.Count);
        var wait = new ChunkWait();
        foreach (var operation in operations)
        {
            operation.OnCompleted(wait.Complete);
        }
        return wait;
    }

    private void Complete()
    {
        if (!IsDone)
        {
            MarkDone();
        }
    }
}
