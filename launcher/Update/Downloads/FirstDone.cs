using HotSync.Platform.Routines;

namespace HotSync.Launcher.Update.Downloads;

/// <summary>
/// Done as soon as any one of several operations is: a routine that keeps several transfers going
/// yields it to be resumed by whichever finishes first.
/// </summary>
internal sealed class FirstDone : AsyncOperation
{
    private FirstDone()
    {
    }

    /// <summary>An operation that completes on the main thread when the first of <paramref name="operations"/> does (at once when one already has).</summary>
    public static FirstDone Of(IReadOnlyCollection<AsyncOperation> operations)
    {
        ArgumentNullException.ThrowIfNull(operations);
        ArgumentOutOfRangeException.ThrowIfZero(operations.Count);
        var first = new FirstDone();
        foreach (var operation in operations)
        {
            operation.OnCompleted(first.Complete);
        }
        return first;
    }

    private void Complete()
    {
        if (!IsDone)
        {
            MarkDone();
        }
    }
}
