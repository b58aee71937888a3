/*
 * Checks how EventManager stores handlers per event kind and calls them on Dispatch. Each test
 * gets its own bus whose Logger writes to _logged, while handlers made by Recorder write their
 * names to _calls, so the two lists show what ran and what was reported. A kind that has no entry
 * is logged as not registered; a kind whose entry exists but is empty stays silent. The Instance
 * test works on the shared static bus and disposes it afterwards.
 */
using Core;
using HotSync.Platform.Logging;
using static Core.EventManager;

namespace Core.Tests.Support;

public class EventManagerTests
{
    private readonly List<string> _calls = [];
    private readonly List<string> _logged = [];
    private readonly EventManager _bus;

    public EventManagerTests()
    {
        _bus = new EventManager { Logger = _logged.Add };
    }

    [Fact]
    public void Dispatch_KindNeverSubscribed_CallsNothingAndLogsNotRegistered()
    {
        _bus.Dispatch(CustomEventType.Kill, [1]);
        Assert.Equal(["没有注册：Kill"], _logged);
    }

    [Fact]
    public void Dispatch_UnnamedKindValue_LogsItsNumber()
    {
        // The value 42 has no enum name, so its text form is the number itself.
        _bus.Dispatch((CustomEventType)42, null);
        Assert.Equal(["没有注册：42"], _logged);
    }

    [Fact]
    public void Dispatch_DefaultLogger_WritesNothingToTheEngineLog()
    {
        var lines = new List<string>();
        using (EngineLog.Capture(lines))
        {
            // Logger is left untouched here, so the not-registered message must not reach the
            // engine log by default.
            new EventManager().Dispatch(CustomEventType.TrialEnd, null);
        }
        Assert.DoesNotContain(lines, line => line.StartsWith("没有注册", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispatch_AfterUnsubscribingTheOnlyHandler_CallsNothingAndLogsNothing()
    {
        var h = Recorder("h");
        _bus.AddEventListener(CustomEventType.GameOver, h);
        _bus.RemoveEventListener(CustomEventType.GameOver, h);
        _bus.Dispatch(CustomEventType.GameOver, null);
        Assert.Empty(_calls);
        Assert.Empty(_logged);
        // The entry outlives its last handler, which is why the dispatch above logs nothing,
        // unlike one for a kind that was never subscribed.
        Assert.Equal(1, _bus.EntryCount);
    }

    [Fact]
    public void RemoveEventListener_HandlerAddedTwice_TakesOutTheLastOccurrence()
    {
        var h1 = Recorder("h1");
        var h2 = Recorder("h2");
        _bus.AddEventListener(CustomEventType.AddBuff, h1);
        _bus.AddEventListener(CustomEventType.AddBuff, h2);
        _bus.AddEventListener(CustomEventType.AddBuff, h1);
        _bus.RemoveEventListener(CustomEventType.AddBuff, h1);
        _bus.Dispatch(CustomEventType.AddBuff, null);
        // From h1, h2, h1 the last h1 is taken out. Removing the first one instead would leave h2,
        // h1.
        Assert.Equal(["h1", "h2"], _calls);
    }

    [Fact]
    public void Dispatch_SeveralHandlers_CallsInSubscriptionOrderWithOneSharedArgs()
    {
        var seen = new List<CustomEventArgs>();
        object[] data = ["payload"];
        _bus.AddEventListener(CustomEventType.LevelUp, seen.Add);
        _bus.AddEventListener(CustomEventType.LevelUp, Recorder("second"));
        _bus.AddEventListener(CustomEventType.LevelUp, seen.Add);
        _bus.Dispatch(CustomEventType.LevelUp, data);

        Assert.Equal(["second"], _calls);
        Assert.Equal(2, seen.Count);
        // One args object is built per dispatch and passed to each handler, so a change made by
        // one handler is visible to those after it.
        Assert.Same(seen[0], seen[1]);
        Assert.Same(data, seen[0].Args);
        Assert.Equal(CustomEventType.LevelUp, seen[0].eventType);
    }

    [Fact]
    public void Dispatch_NullData_DeliversNullArgs()
    {
        CustomEventArgs? received = null;
        _bus.AddEventListener(CustomEventType.TouchEnd, args => received = args);
        _bus.Dispatch(CustomEventType.TouchEnd, null);
        Assert.NotNull(received);
        // Handlers do get an args object, but its Args is null, so they must check before indexing
        // into it.
        Assert.Null(received.Args);
    }

    [Fact]
    public void RemoveEventListener_KindWithoutEntry_CreatesNoEntry()
    {
        _bus.RemoveEventListener(CustomEventType.ReBirth, Recorder("h"));
        // Removing must not create an entry as a side effect, or the dispatch below would fall
        // silent and not log.
        Assert.Equal(0, _bus.EntryCount);
        _bus.Dispatch(CustomEventType.ReBirth, null);
        Assert.Equal(["没有注册：ReBirth"], _logged);
    }

    [Fact]
    public void Dispatch_HandlerSubscribesDuringDispatch_NewHandlerRunsFromTheNextDispatch()
    {
        var late = Recorder("late");
        // The handler adds to the list that is being dispatched, so the dispatch must work on the
        // handlers present when it began.
        _bus.AddEventListener(CustomEventType.TouchMove, _ =>
        {
            _calls.Add("first");
            _bus.AddEventListener(CustomEventType.TouchMove, late);
        });
        _bus.Dispatch(CustomEventType.TouchMove, null);
        Assert.Equal(["first"], _calls);
        _bus.Dispatch(CustomEventType.TouchMove, null);
        // The second dispatch runs "first", which subscribes late once more, but only the copy
        // added in the first round is called.
        Assert.Equal(["first", "first", "late"], _calls);
    }

    [Fact]
    public void Dispatch_HandlerThrows_PropagatesAndSkipsLaterHandlers()
    {
        _bus.AddEventListener(CustomEventType.WindowHide, _ => throw new InvalidOperationException("boom"));
        _bus.AddEventListener(CustomEventType.WindowHide, Recorder("after"));
        // Nothing catches the exception between handlers, so one failing handler cuts off those
        // subscribed after it.
        Assert.Throws<InvalidOperationException>(() => _bus.Dispatch(CustomEventType.WindowHide, null));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Instance_ReadTwiceThenDisposed_SameUntilDisposeThenFreshAndEmpty()
    {
        var first = EventManager.Instance;
        Assert.Same(first, EventManager.Instance);
        first.AddEventListener(CustomEventType.RefreshSkin, Recorder("old"));

        first.Dispose();
        var fresh = EventManager.Instance;
        Assert.NotSame(first, fresh);
        // The replacement bus does not carry the test's logger, so it is set before dispatching to
        // make the missing entry visible.
        fresh.Logger = _logged.Add;
        fresh.Dispatch(CustomEventType.RefreshSkin, null);
        Assert.Empty(_calls);
        Assert.Equal(["没有注册：RefreshSkin"], _logged);
        // Drops the shared instance, which would otherwise keep a logger pointing at this test's
        // list.
        fresh.Dispose();
    }

    [Fact]
    public void CustomEventType_Values_AreTheFixedNumbers()
    {
        // Casting 0 to 10 back to names fixes each number, so reordering or inserting members in
        // the enum fails here.
        Assert.Equal(
            ["LevelUp", "WindowHide", "TouchMove", "TouchEnd", "TrialEnd", "UpdateRankList", "AddBuff", "Kill", "GameOver", "ReBirth", "RefreshSkin"],
            Enumerable.Range(0, 11).Select(value => ((CustomEventType)value).ToString()));
    }

    private CustomEventHandler Recorder(string name) => _ => _calls.Add(name);
}
