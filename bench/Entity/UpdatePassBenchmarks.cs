using BenchmarkDotNet.Attributes;
using Core;

namespace HotSync.Bench.Entity;

/// <summary>
/// One update pass over 10,000 entities with one Update method each, per entity, against a plain
/// loop calling an interface method on the same objects.
/// </summary>
[MemoryDiagnoser]
public class UpdatePassBenchmarks
{
    private const int EntityCount = 10_000;

    private readonly List<ITickable> _plain = new(EntityCount);

    /// <summary>Tables from the per-type cache with compiled delegates (true), or rebuilt by reflection and invoked by reflection (false).</summary>
    [Params(true, false)]
    public bool Cached { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        TypeSystem.CachingEnabled = Cached;
        EventSystem.ResetForTests();
        var root = new BenchRoot();
        for (var i = 0; i < EntityCount; i++)
        {
            _plain.Add(root.AddChild<CountingEntity>());
        }
        // The first pass settles the queues at their working size.
        EventSystem.Instance.Update();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        TypeSystem.CachingEnabled = true;
        EventSystem.ResetForTests();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = EntityCount)]
    public void InterfaceLoop()
    {
        foreach (var tickable in _plain)
        {
            tickable.Tick();
        }
    }

    [Benchmark(OperationsPerInvoke = EntityCount)]
    public void EventSystemUpdate() => EventSystem.Instance.Update();
}

/// <summary>The floor's contract: what a plain update loop calls.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>An entity whose Update does the same work as the floor's interface method.</summary>
public sealed class CountingEntity : Core.Entity, ITickable
{
    public int Count { get; private set; }

    [CustomMethod(CustomMethodType.Update)]
    public void Update() => Count++;

    public void Tick() => Count++;
}

/// <summary>A root that sets itself up through the protected members.</summary>
public sealed class BenchRoot : Core.Entity
{
    public BenchRoot()
    {
        domain = this;
        InstanceID = IdGenerater.GenerateId();
        IsRegister = true;
    }
}
