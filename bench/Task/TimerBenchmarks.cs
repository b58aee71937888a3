using BenchmarkDotNet.Attributes;
using Core;
using Mono;

namespace HotSync.Bench.Tasks;

/// <summary>
/// The timer component with 1,000 timers pending far ahead: one wait scheduled, fired by the update and
/// resumed, against a minimal scheduler on <see cref="PriorityQueue{TElement, TPriority}"/> completing the
/// same pooled tasks; and an update with nothing due against a bare clock read.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private const int Pending = 1000;
    private const long FarAhead = 86_400_000;

    private TimerComponent _timers = null!;
    private readonly QueueScheduler _queue = new();

    [GlobalSetup]
    public void Setup()
    {
        _timers = new BenchRoot().AddComponent<TimerComponent>();
        for (var i = 0; i < Pending; i++)
        {
            _ = _timers.WaitAsync(FarAhead + i);
            _ = _queue.WaitAsync(FarAhead + i);
        }
        // The first walk finds every key in the future and records the earliest as the next due time.
        _timers.Update();
    }

    [Benchmark]
    public bool TimerComponentWait()
    {
        // Due a millisecond ago, so the very next update fires it.
        var wait = _timers.WaitAsync(-1);
        _timers.Update();
        return wait.GetResult();
    }

    [Benchmark(Baseline = true)]
    public bool PriorityQueueWait()
    {
        var wait = _queue.WaitAsync(-1);
        _queue.Update();
        return wait.GetResult();
    }

    [Benchmark]
    public void TimerComponentUpdateNoneDue() => _timers.Update();

    [Benchmark]
    public long BareClockRead() => TimeHelper.ServerNow();

    /// <summary>A root entity, set up the way game code sets up its own.</summary>
    private sealed class BenchRoot : Core.Entity
    {
        public BenchRoot()
        {
            domain = this;
            InstanceID = IdGenerater.GenerateId();
            IsRegister = true;
        }
    }

    /// <summary>Timed waits on a binary heap of ids by due time, with no entities involved.</summary>
    private sealed class QueueScheduler
    {
        private readonly PriorityQueue<long, long> _due = new();
        private readonly Dictionary<long, CTask<bool>> _tasks = [];
        private long _nextId;

        public async CTask<bool> WaitAsync(long time)
        {
            var task = CTask<bool>.Create();
            var id = ++_nextId;
            _tasks.Add(id, task);
            _due.Enqueue(id, TimeHelper.ServerNow() + time);
            return await task;
        }

        public void Update()
        {
            var now = TimeHelper.ServerNow();
            while (_due.TryPeek(out var id, out var dueTime) && dueTime <= now)
            {
                _due.Dequeue();
                _tasks.Remove(id, out var task);
                task!.SetResult(true);
            }
        }
    }
}
