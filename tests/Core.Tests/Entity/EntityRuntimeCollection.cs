namespace Core.Tests.EntityRuntime;

/// <summary>
/// The event system and the object pool are process-wide: every test class that touches them
/// joins this collection, which runs on its own, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EntityRuntimeCollection
{
    public const string Name = "Entity runtime singletons";
}

/// <summary>Gives each test a fresh event system, an empty object pool, an empty journal and a fault log that has seen nothing.</summary>
public abstract class EntityRuntimeTest : IDisposable
{
    protected EntityRuntimeTest()
    {
        Reset();
    }

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        FaultLog.ResetForTests(TimeProvider.System);
        EventSystem.ResetForTests();
        CObjectPool.Instance.Dispose();
        Journal.Clear();
    }
}
