using System.Runtime.CompilerServices;

namespace Core;

/// <summary>A one-shot gate that game code opens by hand; once open it stays open.</summary>
public class ManualAsyncTask
{
    /// <summary>The gate's task: pending while the gate is closed, null once it is open.</summary>
    private CTask? _cTask;

    /// <summary>A closed gate whose task comes from the pool.</summary>
    public ManualAsyncTask()
    {
        _cTask = CTask.Create(true);
    }

    /// <summary>A new closed gate.</summary>
    public static ManualAsyncTask Create() => new();

    /// <summary>Ends at once when the gate is open; otherwise waits until <see cref="SetResult"/> opens it.</summary>
    public async CTask Wait()
    {
        if (_cTask is null)
        {
            return;
        }
        await new Waiter(_cTask);
    }

    /// <summary>Opens the gate: every pending <see cref="Wait"/> resumes inside this call, in the order they began.</summary>
    public void SetResult()
    {
        var task = _cTask;
        if (task is null)
        {
            return;
        }
        // Open the gate before anyone resumes: a waiter that waits again from inside its resumption must find
        // it open.
        _cTask = null;
        task.SetResult();
        // The gate is the task's one consumer, once every waiter has resumed. Were each waiter to consume it,
        // the first would hand it back to the pool while the others still hold it, and a later waiter's
        // consumption would drop whatever the task's next user had registered on it.
        task.GetResult();
    }

    /// <summary>Waits for the gate's task without consuming it.</summary>
    private readonly struct Waiter(CTask task) : INotifyCompletion
    {
        public Waiter GetAwaiter() => this;

        public bool IsCompleted => task.IsCompleted;

        public void OnCompleted(Action continuation) => task.OnCompleted(continuation);

        public void GetResult()
        {
        }
    }
}
