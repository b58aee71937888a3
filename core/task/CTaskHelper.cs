namespace Core;

/// <summary>Waits for the first or for all of several tasks. No combinator passes on the members' results.</summary>
public static class CTaskHelper
{
    /// <summary>True once one member has finished; false at once for an empty array.</summary>
    public static CTask<bool> WaitAny(CTask[] tasks) => WaitFor(tasks, any: true, RunOneTask);

    /// <summary>True once one member has finished; false at once for an empty array.</summary>
    public static CTask<bool> WaitAny<T>(CTask<T>[] tasks) => WaitFor(tasks, any: true, RunOneTask);

    /// <summary>True once every member has finished; false at once for an empty array.</summary>
    public static CTask<bool> WaitAll(CTask[] tasks) => WaitFor(tasks, any: false, RunOneTask);

    /// <summary>True once every member has finished; false at once for an empty list.</summary>
    public static CTask<bool> WaitAll(List<CTask> tasks) => WaitFor(tasks, any: false, RunOneTask);

    /// <summary>True once every member has finished; false at once for an empty array.</summary>
    public static CTask<bool> WaitAll<T>(CTask<T>[] tasks) => WaitFor(tasks, any: false, RunOneTask);

    /// <summary>True once every member has finished; false at once for an empty list.</summary>
    public static CTask<bool> WaitAll<T>(List<CTask<T>> tasks) => WaitFor(tasks, any: false, RunOneTask);

    /// <summary>
    /// The one routine behind all six forms. Every member is awaited, and so consumed, here, also after a
    /// <c>WaitAny</c> has ended. A null input faults the returned task.
    /// </summary>
    private static async CTask<bool> WaitFor<TTask>(
        IReadOnlyList<TTask> tasks, bool any, Func<TTask, CoroutineBlocker, DetachedRoutine> runOne)
    {
        // An array walked as an array: through the list interface each element costs an interface call.
        var array = tasks as TTask[];
        var count = array?.Length ?? tasks.Count;
        if (count == 0)
        {
            return false;
        }
        var gate = new CoroutineBlocker(any ? 2 : count + 1);
        if (array is not null)
        {
            for (var i = 0; i < array.Length; i++)
            {
                runOne(array[i], gate);
            }
        }
        else
        {
            for (var i = 0; i < tasks.Count; i++)
            {
                runOne(tasks[i], gate);
            }
        }
        await gate.WaitAsync();
        return true;
    }

    /// <summary>Awaits one member, then arrives at the gate. A member that throws never arrives.</summary>
    private static async DetachedRoutine RunOneTask(CTask task, CoroutineBlocker gate)
    {
        await task;
        await gate.WaitAsync();
    }

    private static async DetachedRoutine RunOneTask<T>(CTask<T> task, CoroutineBlocker gate)
    {
        await task;
        await gate.WaitAsync();
    }

    /// <summary>A countdown gate: it opens at the arrival that brings the count to 0 and stays open.</summary>
    private sealed class CoroutineBlocker
    {
        /// <summary>Arrivals still missing before the gate opens; below 0 once it is open.</summary>
        private int count;

        /// <summary>Tasks of the arrivals that wait, in arrival order; null once the gate has opened.</summary>
        private List<CTask>? tcss;

        public CoroutineBlocker(int count)
        {
            this.count = count;
            // Sized for every arrival but the last, which never waits.
            tcss = new List<CTask>(Math.Max(count - 1, 0));
        }

        /// <summary>One arrival: waits until the gate opens; the arrival that opens it never waits.</summary>
        public async CTask WaitAsync()
        {
            --count;
            if (count < 0)
            {
                return;
            }
            if (count == 0)
            {
                var waiting = tcss!;
                tcss = null;
                // Each waiter resumes inside this call, before the next one is released.
                for (var i = 0; i < waiting.Count; i++)
                {
                    waiting[i].SetResult();
                }
                return;
            }
            var task = CTask.Create(true);
            tcss!.Add(task);
            await task;
        }
    }
}
