using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Core;

/// <summary>
/// The code <see cref="CTask"/> and <see cref="CTask{T}"/> share, over the fields each keeps in its own fixed
/// order. Inlined into both, so sharing it costs an await nothing; only the misuse reports are real calls.
/// </summary>
internal static class TaskCore
{
    /// <summary>
    /// The switch that turns the checks for a task used after it was consumed off, read once at start-up. It exists
    /// only so that a benchmark can measure what the checks cost; nothing else sets it.
    /// </summary>
    internal const string MisuseCheckOffSwitch = "Core.Tasks.MeasureWithoutMisuseCheck";

    /// <summary>Read-only once read, so the compiled code keeps or drops the checks outright.</summary>
    private static readonly bool s_checksMisuse =
        !AppContext.TryGetSwitch(MisuseCheckOffSwitch, out var off) || !off;

    /// <summary>
    /// What <c>Create</c> does with a task it took from the pool: it is out with a holder again, pending.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void HandOut(ref IdleState idle, ref AwaiterStatus state)
    {
        idle = IdleState.InUse;
        state = AwaiterStatus.Pending;
    }

    /// <summary>
    /// <c>OnCompleted</c>: stores <paramref name="continuation"/> while pending, runs it at once otherwise. An await
    /// of a task that was already consumed is reported and registers nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Register(object task, ref Action? registered, AwaiterStatus state, IdleState idle, Action continuation)
    {
        if (state == AwaiterStatus.Pending)
        {
            // Every idle task is pending: the check costs nothing once the task has completed.
            if (s_checksMisuse && idle != IdleState.InUse)
            {
                TaskMisuse.Report(TaskMisuse.Await, task.GetType());
                return;
            }
            // The first registration, by far the most common, needs no combining.
            registered = registered is null ? continuation : (Action)Delegate.Combine(registered, continuation);
            return;
        }
        continuation?.Invoke();
    }

    /// <summary>
    /// The checks of <c>GetResult</c> before it recycles: false, after reporting, for a task already consumed;
    /// rethrows a stored exception as it was first thrown.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool MayConsume(object task, IdleState idle, Exception? exception, ref bool faultSeen)
    {
        if (s_checksMisuse && idle != IdleState.InUse)
        {
            TaskMisuse.Report(nameof(CTask.GetResult), task.GetType());
            return false;
        }
        if (exception is not null)
        {
            faultSeen = true;
            ExceptionDispatchInfo.Throw(exception);
        }
        return true;
    }

    /// <summary>
    /// The first step of every <c>SetResult</c>: false, after reporting, for a task already consumed; otherwise
    /// stores the exception and the state, and gives the callbacks to run.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryComplete(
        object task, IdleState idle, Action? registered, ref Exception? stored, ref AwaiterStatus state, Exception? exception,
        out Action? taken)
    {
        if (s_checksMisuse && idle != IdleState.InUse)
        {
            TaskMisuse.Report(nameof(CTask.SetResult), task.GetType(), exception);
            taken = null;
            return false;
        }
        // The field stays in place: the resumed consumer's GetResult clears it while recycling.
        taken = registered;
        stored = exception;
        state = AwaiterStatus.Succeeded;
        return true;
    }

    /// <summary><c>SetException</c>: faults the task, logs the exception and resumes nobody.</summary>
    public static void Fault(
        IFaultedTask task, IdleState idle, Action? waiting, ref AwaiterStatus state, ref Exception? stored, ref bool faultSeen,
        Exception exception)
    {
        if (s_checksMisuse && idle != IdleState.InUse)
        {
            TaskMisuse.Report(nameof(CTask.SetException), task.GetType(), exception);
            return;
        }
        state = AwaiterStatus.Faulted;
        stored = exception;
        faultSeen = false;
        LogHelper.Error(exception);
        TaskFaults.Faulted(task, exception, waiting);
    }

    /// <summary>Hands a consumed task back to its pool; one consumed by hand while pending stays out of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Recycle<TTask>(
        TTask task, ref Action? registered, ref Exception? stored, ref AwaiterStatus state, ref IdleState idle,
        TaskQueue<TTask> queue, ref int lockWord)
        where TTask : class
    {
        var was = state;
        registered = null;
        stored = null;
        if (was == AwaiterStatus.Pending)
        {
            return;
        }
        state = AwaiterStatus.Pending;
        TaskPool.Return(queue, ref lockWord, task, ref idle);
    }
}
