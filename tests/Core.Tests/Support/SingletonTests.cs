/*
 * Checks the lazily created instance behind two singleton bases: Singleton with its writable
 * Instance, and the global Singleton with sharedInstance. Slots are static and belong to each type
 * argument, so the tests use small private or nested types of their own to keep from disturbing
 * one another. The race test steers two threads through events held by SlowService, whose
 * constructor blocks until it is released. The others replace, clear or re-read a slot and compare
 * references.
 */
using Core;

namespace Core.Tests.Support;

public class SingletonTests
{
    [Fact]
    public void Instance_TwoThreadsRaceTheFirstRead_CreatesOnce()
    {
        var first = new Thread(() => SlowService.Seen.Add(SlowService.Instance));
        first.Start();
        // Once Entered is set, the first thread is inside the constructor and the slot is still
        // unfilled, which is the moment the second read has to hit.
        Assert.True(SlowService.Entered.Wait(TimeSpan.FromSeconds(10)), "the first reader never reached the constructor");

        var second = new Thread(() => SlowService.Seen.Add(SlowService.Instance));
        second.Start();
        // Let the second reader reach its wait (for the lock, or inside a second construction when unguarded).
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((second.ThreadState & ThreadState.WaitSleepJoin) == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }
        // Released only after the second reader has had its chance to block; setting it earlier
        // could let the first construction finish and remove the race.
        SlowService.Release.Set();
        first.Join();
        second.Join();

        Assert.Equal(1, SlowService.Constructions);
        Assert.Equal(2, SlowService.Seen.Count);
        Assert.All(SlowService.Seen, seen => Assert.Same(SlowService.Instance, seen));
    }

    [Fact]
    public void Instance_WrittenNull_NextReadCreatesAnother()
    {
        var first = Service.Instance;
        Service.Instance = null!;
        var second = Service.Instance;
        Assert.NotSame(first, second);
        Assert.Same(second, Service.Instance);
    }

    [Fact]
    public void Instance_WrittenValue_IsReturned_AndConstructorRegistersNothing()
    {
        var made = new Replaceable();
        // Reading Instance creates a separate object, which shows that calling the constructor
        // directly did not fill the slot.
        Assert.NotSame(made, Replaceable.Instance);
        Replaceable.Instance = made;
        Assert.Same(made, Replaceable.Instance);
    }

    [Fact]
    public void Dispose_OnAnyObjectOfTheType_ClearsTheSlot()
    {
        var held = Clearable.Instance;
        // The disposed object was never in the slot, yet the slot is cleared: Dispose acts on the
        // type's slot, not on the object's own place in it.
        new Clearable().Dispose();
        Assert.NotSame(held, Clearable.Instance);
    }

    [Fact]
    public void SharedInstance_ReadTwice_IsOneObject()
    {
        Assert.Same(global::Singleton<SharedService>.sharedInstance, global::Singleton<SharedService>.sharedInstance);
    }

    [Fact]
    public void SharedInstance_TypeWithoutParameterlessConstructor_Throws()
    {
        // The type argument compiles without a constructor constraint, so the missing constructor
        // shows up only when the instance is read.
        Assert.Throws<MissingMethodException>(() => global::Singleton<NeedsArgument>.sharedInstance);
    }

    private sealed class SlowService : Singleton<SlowService>
    {
        public static readonly ManualResetEventSlim Entered = new();
        public static readonly ManualResetEventSlim Release = new();
        public static readonly System.Collections.Concurrent.ConcurrentBag<SlowService> Seen = [];
        private static int s_constructions;

        public SlowService()
        {
            // Counted before Entered is signalled, so a second construction is recorded even while
            // both threads are held here.
            Interlocked.Increment(ref s_constructions);
            Entered.Set();
            // The time limit keeps a failed test from leaving a thread blocked forever.
            Release.Wait(TimeSpan.FromSeconds(10));
        }

        public static int Constructions => Volatile.Read(ref s_constructions);
    }

    private sealed class Service : Singleton<Service>;

    private sealed class Replaceable : Singleton<Replaceable>;

    private sealed class Clearable : Singleton<Clearable>;

    public sealed class SharedService;

    public sealed class NeedsArgument(int value)
    {
        public int Value { get; } = value;
    }
}
