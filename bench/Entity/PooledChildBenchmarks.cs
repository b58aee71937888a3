using BenchmarkDotNet.Attributes;
using Core;

namespace HotSync.Bench.Entity;

/// <summary>
/// Creating a child with an Awake and a Destroy method and disposing it again, in the steady state,
/// against the same work in plain C#: <c>new</c>, filing in the parent's table, direct calls.
/// </summary>
[MemoryDiagnoser]
public class PooledChildBenchmarks
{
    private readonly Dictionary<long, PlainChild> _plainChildren = new();
    private BenchRoot _root = null!;
    private long _nextPlainId;

    [GlobalSetup]
    public void SetUp()
    {
        EventSystem.ResetForTests();
        _root = new BenchRoot();
        // A permanent sibling keeps the parent's child table in place, as in a populated tree.
        _root.AddChild<LifecycleChild>();
        _plainChildren.Add(-1, new PlainChild());
        for (var i = 0; i < 16; i++)
        {
            _root.AddChild<LifecycleChild>(isFromPool: true).Dispose();
            _root.AddChild<LifecycleChild, int>(i, isFromPool: true).Dispose();
        }
    }

    [GlobalCleanup]
    public void CleanUp() => EventSystem.ResetForTests();

    [Benchmark(Baseline = true)]
    public int NewAndDirectCalls()
    {
        var child = new PlainChild { ID = ++_nextPlainId };
        _plainChildren.Add(child.ID, child);
        child.Awake();
        child.Destroy();
        _plainChildren.Remove(child.ID);
        return child.Calls;
    }

    [Benchmark]
    public int PooledAddChildAndDispose()
    {
        var child = _root.AddChild<LifecycleChild>(isFromPool: true);
        child.Dispose();
        return child.Calls;
    }

    [Benchmark]
    public int PooledAddChildWithArgumentAndDispose()
    {
        var child = _root.AddChild<LifecycleChild, int>(3, isFromPool: true);
        child.Dispose();
        return child.Calls;
    }

    /// <summary>The two ids every AddChild generates (ID, then InstanceID): the share of the clock in the figures above.</summary>
    [Benchmark]
    public long TwoIds() => IdGenerater.GenerateId() + IdGenerater.GenerateId();

    [Benchmark]
    public int UnpooledAddChildAndDispose()
    {
        var child = _root.AddChild<LifecycleChild>();
        child.Dispose();
        return child.Calls;
    }
}

/// <summary>A child with Awake (with and without an argument) and Destroy methods.</summary>
public sealed class LifecycleChild : Core.Entity
{
    public int Calls { get; private set; }

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => Calls++;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(int step) => Calls += step;

    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy() => Calls++;
}

/// <summary>The floor's object: the same methods, called directly.</summary>
public sealed class PlainChild
{
    public long ID { get; set; }

    public int Calls { get; private set; }

    public void Awake() => Calls++;

    public void Destroy() => Calls++;
}
