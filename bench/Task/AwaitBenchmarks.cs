using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;
using BenchmarkDotNet.Attributes;
using Core;

namespace HotSync.Bench.Tasks;

/// <summary>
/// One routine awaiting a pending task that a producer then completes, per operation: the pooled task type
/// against the standard library's value tasks over pooled sources built on
/// <see cref="ManualResetValueTaskSourceCore{TResult}"/>. The baseline keeps its idle source in one slot
/// swapped atomically, the cheapest thread-safe pool the standard library's own sources use; a second row
/// guards a pool of sources with a monitor, for comparison with our pools, which must take a lock.
/// </summary>
[MemoryDiagnoser]
public class AwaitBenchmarks
{
    [Benchmark]
    public int CTaskRoutine() => AwaitPendingCTask();

    /// <summary>The operation of <see cref="CTaskRoutine"/>, shared with <see cref="MisuseCheckBenchmarks"/>; inlined into both.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int AwaitPendingCTask()
    {
        var source = CTask<int>.Create();
        var routine = Consume(source);
        source.SetResult(1);
        return routine.GetResult();
    }

    [Benchmark]
    public int ValueTaskRoutinePoolingBuilderLockedPool()
    {
        var source = PooledSource.Rent();
        var routine = ConsumePooled(source.Task);
        source.SetResult(1);
        return routine.GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public int ValueTaskRoutinePoolingBuilder()
    {
        var source = CachedSource.Rent();
        var routine = ConsumePooled(source.Task);
        source.SetResult(1);
        return routine.GetAwaiter().GetResult();
    }

    [Benchmark]
    public int ValueTaskRoutineDefaultBuilder()
    {
        var source = CachedSource.Rent();
        var routine = ConsumeDefault(source.Task);
        source.SetResult(1);
        return routine.GetAwaiter().GetResult();
    }

    private static async CTask<int> Consume(CTask<int> source) => await source + 1;

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private static async ValueTask<int> ConsumePooled(ValueTask<int> source) => await source + 1;

    private static async ValueTask<int> ConsumeDefault(ValueTask<int> source) => await source + 1;

    /// <summary>A completion source on the standard library's core, rented from a locked pool and back in it once consumed.</summary>
    private sealed class PooledSource : IValueTaskSource<int>
    {
        private static readonly Stack<PooledSource> s_idle = new();

        private ManualResetValueTaskSourceCore<int> _core;

        public ValueTask<int> Task => new(this, _core.Version);

        public static PooledSource Rent()
        {
            lock (s_idle)
            {
                return s_idle.TryPop(out var source) ? source : new PooledSource();
            }
        }

        public void SetResult(int result) => _core.SetResult(result);

        public int GetResult(short token)
        {
            var result = _core.GetResult(token);
            _core.Reset();
            lock (s_idle)
            {
                s_idle.Push(this);
            }
            return result;
        }

        public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

        public void OnCompleted(
            Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _core.OnCompleted(continuation, state, token, flags);
    }

    /// <summary>A completion source on the standard library's core, cached in one slot taken and given back atomically.</summary>
    private sealed class CachedSource : IValueTaskSource<int>
    {
        private static CachedSource? s_cached;

        private ManualResetValueTaskSourceCore<int> _core;

        public ValueTask<int> Task => new(this, _core.Version);

        public static CachedSource Rent() => Interlocked.Exchange(ref s_cached, null) ?? new CachedSource();

        public void SetResult(int result) => _core.SetResult(result);

        public int GetResult(short token)
        {
            var result = _core.GetResult(token);
            _core.Reset();
            Volatile.Write(ref s_cached, this);
            return result;
        }

        public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

        public void OnCompleted(
            Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            _core.OnCompleted(continuation, state, token, flags);
    }
}
