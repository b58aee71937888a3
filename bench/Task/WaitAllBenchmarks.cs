/*
 * Each operation creates its tasks, combines them while all are pending, completes them in index
 * order and reads the combined result, all on one thread.
 */
using BenchmarkDotNet.Attributes;
using Core;

namespace HotSync.Bench.Tasks;

/// <summary><c>WaitAll</c> over 8 pending tasks completed one by one, against <c>Task.WhenAll</c> over completion sources.</summary>
[MemoryDiagnoser]
public class WaitAllBenchmarks
{
    private const int Members = 8;

    /// <summary>
    /// The arrays are kept between operations, so their allocation is not charged to either row.
    /// </summary>
    private readonly CTask[] _tasks = new CTask[Members];
    private readonly Task[] _platformTasks = new Task[Members];
    private readonly TaskCompletionSource[] _sources = new TaskCompletionSource[Members];

    [Benchmark]
    public bool CTaskHelperWaitAll()
    {
        for (var i = 0; i < Members; i++)
        {
            _tasks[i] = CTask.Create();
        }
        var all = CTaskHelper.WaitAll(_tasks);
        for (var i = 0; i < Members; i++)
        {
            _tasks[i].SetResult();
        }
        // Read with no wait after the last SetResult, so the combined task must be complete by
        // then.
        return all.GetResult();
    }

    [Benchmark(Baseline = true)]
    public bool TaskWhenAll()
    {
        for (var i = 0; i < Members; i++)
        {
            // Created without asynchronous continuations, so the last SetResult completes the
            // WhenAll task inline.
            _sources[i] = new TaskCompletionSource();
            _platformTasks[i] = _sources[i].Task;
        }
        var all = Task.WhenAll(_platformTasks);
        for (var i = 0; i < Members; i++)
        {
            _sources[i].SetResult();
        }
        all.GetAwaiter().GetResult();
        return all.IsCompletedSuccessfully;
    }
}
