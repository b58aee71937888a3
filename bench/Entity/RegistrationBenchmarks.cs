using BenchmarkDotNet.Attributes;
using Core;

namespace HotSync.Bench.Entity;

/// <summary>
/// Registering (and unregistering) an entity of a type with ten public methods, with the per-type
/// cache and with a reflective scan at every registration; plus the one-off cost of filling the
/// cache for the type.
/// </summary>
[MemoryDiagnoser]
public class RegistrationBenchmarks
{
    private readonly TenMethods _entity = new();

    [GlobalSetup]
    public void SetUp()
    {
        EventSystem.ResetForTests();
        _entity.Become(IdGenerater.GenerateId());
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        TypeSystem.CachingEnabled = true;
        EventSystem.ResetForTests();
    }

    [Benchmark(Baseline = true)]
    public void WithCache()
    {
        TypeSystem.CachingEnabled = true;
        RegisterAndUnregister();
    }

    [Benchmark]
    public void WithoutCache()
    {
        TypeSystem.CachingEnabled = false;
        RegisterAndUnregister();
    }

    /// <summary>The first registration of the type: reflective scan plus compiling its delegates.</summary>
    [Benchmark]
    public TypeSystem FillingTheCache()
    {
        TypeSystem.CachingEnabled = true;
        LifecycleBlueprint.ClearCache();
        return new TypeSystem(_entity);
    }

    private void RegisterAndUnregister()
    {
        var events = EventSystem.Instance;
        events.RegisterSystem(_entity);
        events.RegisterSystem(_entity, false);
        // Drop the ids the registration queued, so the queues do not grow across iterations.
        events.Update();
        events.LateUpdate();
    }
}

/// <summary>Ten public methods, eight of them tagged across the four kinds.</summary>
public sealed class TenMethods : Core.Entity
{
    public int Calls { get; private set; }

    public void Become(long instanceId) => InstanceID = instanceId;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => Calls++;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(int a) => Calls += a;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(int a, string b) => Calls += a + b.Length;

    [CustomMethod(CustomMethodType.Update)]
    public void Update() => Calls++;

    [CustomMethod(CustomMethodType.Update)]
    public void UpdateMore() => Calls++;

    [CustomMethod(CustomMethodType.LateUpdate)]
    public void LateUpdate() => Calls++;

    [CustomMethod(CustomMethodType.LateUpdate)]
    public void LateUpdateMore() => Calls++;

    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy() => Calls++;

    public int Untagged() => Calls;

    public void Reset() => Calls = 0;
}
