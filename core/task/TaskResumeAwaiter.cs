using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// Awaits a general task and resumes inside its completion, on the completing thread. A plain await of a
/// general task may instead queue the resumption elsewhere when the completing thread has a synchronisation
/// context of its own; routines here must resume synchronously whatever context the engine installs.
/// </summary>
internal readonly struct TaskResumeAwaiter(Task task) : INotifyCompletion
{
    public TaskResumeAwaiter GetAwaiter() => this;

    public bool IsCompleted => task.IsCompleted;

    public void OnCompleted(Action continuation) =>
        task.ContinueWith(
            static (_, resume) => ((Action)resume!)(),
            continuation,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    /// <summary>Rethrows the task's own exception, not a wrapper.</summary>
    public void GetResult() => task.GetAwaiter().GetResult();
}
