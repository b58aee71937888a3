using HotSync.Platform.Routines;

namespace Core.Tests.Task;

/// <summary>
/// The task pools, the clock pool, the main thread's queue and the timer singleton are process-wide, so the
/// classes using them run alone, one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TasksCollection
{
    public const string Name = "Tasks and timers";
}

/// <summary>Starts each test from empty pools, an empty main-thread queue and a fault log that has seen nothing.</summary>
public abstract class PooledTaskTest
{
    protected PooledTaskTest()
    {
        CTask.ResetPool();
        CTask<int>.ResetPool();
        CTask<bool>.ResetPool();
        ClockPool.Reset();
        MainThread.RunPending();
        FaultLog.ResetForTests(TimeProvider.System);
    }

    /// <summary>Completes and consumes a task the way a producer and its one consumer do.</summary>
    protected static void CompleteAndConsume(CTask task)
    {
        task.SetResult();
        task.GetResult();
    }
}
