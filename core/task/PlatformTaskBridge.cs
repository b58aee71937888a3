using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// The general-task handle of one await of a task: it consumes the task when the task completes (at once
/// when it already has) and ends as the consumption did. A routine of the general async machinery would
/// turn a carried cancellation into a cancelled handle; this handle is faulted by whatever the task carried.
/// </summary>
internal sealed class PlatformTaskBridge : TaskCompletionSource
{
    /// <summary>The awaited task's <c>GetResult</c>, which consumes it.</summary>
    private readonly Action _consume;

    private PlatformTaskBridge(Action consume)
    {
        _consume = consume;
    }

    /// <summary>
    /// Follows the awaiter protocol: when <paramref name="isCompleted"/> the task is consumed at once,
    /// otherwise on completion, through <paramref name="awaiter"/>'s <c>OnCompleted</c>.
    /// </summary>
    public static Task Await(INotifyCompletion awaiter, bool isCompleted, Action consume)
    {
        var bridge = new PlatformTaskBridge(consume);
        if (isCompleted)
        {
            bridge.Finish();
        }
        else
        {
            awaiter.OnCompleted(bridge.Finish);
        }
        return bridge.Task;
    }

    private void Finish()
    {
        try
        {
            _consume();
        }
        catch (Exception exception)
        {
            TrySetException(exception);
            return;
        }
        // A producer that completes the task again after a carried exception resumes this a second time;
        // the handle has ended already and stays as it is.
        TrySetResult();
    }
}
