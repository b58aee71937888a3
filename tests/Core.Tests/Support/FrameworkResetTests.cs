using Core.Tests.EntityRuntime;
using HotSync.Platform.Engine;
using Mono;

namespace Core.Tests.Support;

/// <summary>
/// The end of the framework's world at a reload of game code: every slot that may hold the ended
/// game's objects is emptied, and the counters that number things for the life of the process go on.
/// </summary>
[Collection(EntityRuntimeCollection.Name)]
public sealed class FrameworkResetTests : EntityRuntimeTest
{
    public static TheoryData<string, Func<object>> Slots => new()
    {
        { "the event system", () => EventSystem.Instance },
        { "the object pool", () => CObjectPool.Instance },
        { "the event bus", () => EventManager.Instance },
        { "a singleton", () => Service.Instance },
        { "a shared singleton", () => global::Singleton<SharedService>.sharedInstance },
        { "a scene root", () => Define.root },
        { "a type's lifecycle blueprint", () => LifecycleBlueprint.For(typeof(Plain)) },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void ResetForReload_EmptiesTheSlot(string what, Func<object> slot)
    {
        var before = slot();

        FrameworkReset.ResetForReload();

        Assert.True(!ReferenceEquals(before, slot()), $"{what} is still the one from before the reload.");
        FrameLoop.ResetWorld();
    }

    [Fact]
    public void ResetForReload_EmptiesTheResultTaskAndClockPools()
    {
        var withResult = CTask<string>.Create();
        withResult.SetResult("a result of the ended game");
        withResult.GetResult();
        ClockPool.EnterPool(new Clock());

        FrameworkReset.ResetForReload();

        Assert.Equal([0, 0], [CTask<string>.PoolCount, ClockPool.Count]);
    }

    [Fact]
    public void ResetForReload_ForgetsTheTimerComponent()
    {
        TimerComponent.Instance = new TimerComponent();

        FrameworkReset.ResetForReload();

        Assert.Null(TimerComponent.Instance);
    }

    [Fact]
    public void ResetForReload_IdsAndTaskSerialNumbersGoOn()
    {
        // A clock that stands still: two ids then differ by the counter's step alone (wrapping included).
        using var clock = TimeHelper.UseClock(() => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var id = IdGenerater.GenerateId();
        var serial = CTask.Create(isPool: false).currIndex;

        FrameworkReset.ResetForReload();

        Assert.Equal(1, unchecked((int)(IdGenerater.GenerateId() - id)));
        Assert.Equal(serial + 1, CTask.Create(isPool: false).currIndex);
    }

    private sealed class Service : Singleton<Service>;

    public sealed class SharedService;
}
