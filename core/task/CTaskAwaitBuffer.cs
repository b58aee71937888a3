namespace Core;

/// <summary>
/// A reusable buffer of tasks of mixed kinds with a wait for all of them; tasks may still be added while the
/// wait is in progress, and they join it.
/// </summary>
public class CTaskAwaitBuffer : IDisposable
{
    /// <summary>Tasks collected and not yet finished, in the order added.</summary>
    private readonly List<ICTaskResult> _cTasks = [];

    /// <summary>
    /// Per-task waits still outstanding in the current wait. Goes below 0 when waits abandoned by
    /// <see cref="Clear"/> finish; the next <see cref="WaitAll"/> adds its own number to whatever is left.
    /// </summary>
    private int count;

    /// <summary>
    /// Completion task of the current <see cref="WaitAll"/>; null when no wait owns one, in particular once it
    /// has been completed, so the buffer never completes a task that a finished wait already consumed.
    /// </summary>
    private CTask? CTask;

    /// <summary>True while a <see cref="WaitAll"/> is in progress.</summary>
    private bool _isWait;

    /// <summary>A new array with the tasks not yet finished, in the order added.</summary>
    public ICTaskResult[] GetTask => [.. _cTasks];

    /// <summary>Collects a task; while a wait is in progress it joins that wait at once.</summary>
    public void AddTask(ICTaskResult icTaskResult)
    {
        _cTasks.Add(icTaskResult);
        if (_isWait)
        {
            count++;
            AwaitTask(icTaskResult);
        }
    }

    /// <summary>Waits until every collected task, and every task added meanwhile, has finished.</summary>
    public async CTask WaitAll()
    {
        _isWait = true;
        count += _cTasks.Count;
        if (count == 0)
        {
            return;
        }
        var done = CTask.Create(true);
        CTask = done;
        foreach (var task in _cTasks.ToArray())
        {
            AwaitTask(task);
        }
        // Awaits this wait's own task: game code resumed inside the loop may already have begun another wait.
        await done;
    }

    /// <summary>Starts the per-task wait of <paramref name="icTaskResult"/>. Meant for the buffer's own use.</summary>
    public void AwaitTask(ICTaskResult icTaskResult) => _ = AwaitOne(icTaskResult);

    /// <summary>Forgets every task and abandons a wait in progress: that wait never completes.</summary>
    public void Clear()
    {
        _cTasks.Clear();
        _isWait = false;
        CTask = null;
        count = 0;
    }

    /// <summary>Like <see cref="Clear"/>, but keeps the count, which the outstanding waits bring back down.</summary>
    public void Dispose()
    {
        _cTasks.Clear();
        CTask = null;
        _isWait = false;
        GC.SuppressFinalize(this);
    }

    private async DetachedRoutine AwaitOne(ICTaskResult task)
    {
        // A task carrying an exception ends this routine here: it is not counted and the wait stays open.
        await new TaskResumeAwaiter(task.AwaitTask());
        count--;
        RemoveFirst(task);
        if (count <= 0 && _isWait)
        {
            var done = CTask;
            _isWait = false;
            _cTasks.Clear();
            count = 0;
            CTask = null;
            done?.SetResult();
        }
    }

    private void RemoveFirst(ICTaskResult task)
    {
        for (var i = 0; i < _cTasks.Count; i++)
        {
            if (ReferenceEquals(_cTasks[i], task))
            {
                _cTasks.RemoveAt(i);
                return;
            }
        }
    }
}
