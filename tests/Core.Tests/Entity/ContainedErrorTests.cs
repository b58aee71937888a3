/*
 * Checks that an exception thrown by an entity's lifecycle method stays inside the framework and
 * is reported. The fixture entities throw from Awake, Update, LateUpdate or Destroy, and the tests
 * trigger them by adding a child, running an EventSystem pass or disposing. The reports are then
 * read from two places: the captured engine log, where repeats are condensed into counts, and
 * standard output, where each error appears in full.
 */
using Core.Tests.Support;
using HotSync.Platform.Logging;

namespace Core.Tests.EntityRuntime;

/// <summary>
/// Throws through a helper, so the method that throws is not the tagged one; the log is still
/// expected to name Tick.
/// </summary>
public class FailingBase : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    public void Tick() => Fail("tick failed");

    private static void Fail(string message) => throw new InvalidOperationException(message);
}

/// <summary>Inherits its failing <c>Update</c>.</summary>
public sealed class FailingDerived : FailingBase
{
}

/// <summary>Two <c>Update</c> methods run as one call; only one of them fails.</summary>
public sealed class OneOfTwoFails : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    public void Fine() => Journal.Write("fine");

    [CustomMethod(CustomMethodType.Update)]
    public void Broken() => throw new InvalidOperationException("broken failed");
}

/// <summary>Fails in every <c>Update</c> pass.</summary>
public sealed class FailingEveryFrame : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    public void Update() => throw new InvalidOperationException("every frame");
}

/// <summary>Fails in an <c>Awake</c> that takes an argument, called without reflection when the argument fits.</summary>
public sealed class FailingAwakeWithArgument : Entity
{
    /// <summary>
    /// The argument becomes part of the message, so "argument failed" in the log also shows that
    /// the value passed to AddChild arrived.
    /// </summary>
    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(string text) => throw new InvalidOperationException(text + " failed");
}

/// <summary>Fails in its <c>LateUpdate</c> and in its <c>Destroy</c>.</summary>
public sealed class FailingLateAndDestroy : Entity
{
    [CustomMethod(CustomMethodType.LateUpdate)]
    public void Late() => throw new InvalidOperationException("late failed");

    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy() => throw new InvalidOperationException("destroy failed");
}

[Collection(EntityRuntimeCollection.Name)]
public sealed class ContainedErrorTests : EntityRuntimeTest
{
    /// <summary>
    /// Namespace prefix of the fixtures as it appears in log messages and stack traces; it has to
    /// follow the namespace if that changes.
    /// </summary>
    private const string Fixtures = "Core.Tests.EntityRuntime.";

    [Theory]
    [InlineData("awake", "FailingAwake.Awake", "awake failed")]
    [InlineData("inherited", "FailingBase.Tick (on a Core.Tests.EntityRuntime.FailingDerived)", "tick failed")]
    [InlineData("one of two", "OneOfTwoFails.Broken", "broken failed")]
    [InlineData("awake with an argument", "FailingAwakeWithArgument.Awake", "argument failed")]
    public void LifecycleMethod_Throws_ContainedAndLoggedOnceNamingTheMethodWithTheException(string entity, string site, string message)
    {
        var root = new Root();
        var log = new List<LogEntry>();
        Entity created;
        using (EngineLog.CaptureEntries(log))
        {
            // The Awake rows fail here, inside AddChild, which must still return the entity. The
            // other two fail only in the update pass below.
            created = entity switch
            {
                "awake" => root.AddChild<FailingAwake>(),
                "inherited" => root.AddChild<FailingDerived>(),
                "awake with an argument" => root.AddChild<FailingAwakeWithArgument, string>("argument"),
                _ => root.AddChild<OneOfTwoFails>(),
            };
            EventSystem.Instance.Update();
        }

        // A failure must not cost the entity its place: it keeps its id and stays registered.
        Assert.NotEqual(0, created.InstanceID);
        Assert.True(EventSystem.Instance.IsRegister(created.InstanceID));
        var logged = Assert.Single(log, e => e.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(LogEntryLevel.Error, logged.Level);
        // For the inherited row the site names the declaring type first and the actual type in
        // brackets. The stack check further down cuts it at the first space, leaving
        // "FailingBase.Tick", because a stack frame knows only the declaring type.
        Assert.Equal("Lifecycle method failed: " + Fixtures + site + " threw System.InvalidOperationException: " + message, logged.Message);
        Assert.Equal(message, logged.Exception!.Message);
        // The stack names the method, also where the call emitted for it took it in.
        Assert.Contains("at " + Fixtures + site.Split(' ')[0], logged.Exception.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void Update_ThrowingEveryFrame_IsLoggedOnceThenAsACountEveryTenSecondsUntilItStops()
    {
        var clock = new ManualClock();
        // The fault log must be on the manual clock before the first failure, since its ten-second
        // windows are measured with it. The base class puts the system clock back on disposal.
        FaultLog.ResetForTests(clock);
        var root = new Root();
        var failing = root.AddChild<FailingEveryFrame>();
        var log = new List<LogEntry>();
        using (EngineLog.CaptureEntries(log))
        {
            // One frame a second for 20 seconds, then the entity goes and the passes run clean.
            for (var second = 0; second <= 20; second++)
            {
                EventSystem.Instance.Update();
                clock.Advance(TimeSpan.FromSeconds(1));
            }
            // The passes ran at seconds 0 to 20 and the clock now reads 21. Nine more seconds
            // bring it to 30, which closes the window holding the failure of second 20; the pass
            // at 60 must add nothing.
            failing.Dispose();
            clock.Advance(TimeSpan.FromSeconds(9));
            EventSystem.Instance.Update();
            clock.Advance(TimeSpan.FromSeconds(30));
            EventSystem.Instance.Update();
        }

        var kind = "Lifecycle method failed: " + Fixtures + "FailingEveryFrame.Update threw System.InvalidOperationException";
        // The 21 failures add up: second 0 is logged in full, seconds 1 to 9 give 9 repeats, 10 to
        // 19 give 10, and second 20 gives the last one.
        Assert.Equal(
            [
                kind + ": every frame",
                kind + " 9 more times in the last 10 s",
                kind + " 10 more times in the last 10 s",
                kind + " once more in the last 10 s",
            ],
            log.Where(e => e.Message.StartsWith(kind, StringComparison.Ordinal)).Select(e => e.Message));
        Assert.All(log, e => Assert.Equal(LogEntryLevel.Error, e.Level));
    }

    [Theory]
    [InlineData("Awake", "awake failed", 1)]
    [InlineData("Update", "every frame", 3)]
    [InlineData("LateUpdate", "late failed", 3)]
    [InlineData("Destroy", "destroy failed", 1)]
    public void LifecycleMethod_Throws_EachErrorsDescriptionGoesToStandardOutput(string kind, string message, int times)
    {
        var root = new Root();
        var output = new StringWriter();
        // Console output is process-wide, so the writer is kept here and restored in the finally
        // block even when the test fails.
        var console = Console.Out;
        Console.SetOut(output);
        try
        {
            using var _ = EngineLog.CaptureEntries([]);
            switch (kind)
            {
                case "Awake":
                    root.AddChild<FailingAwake>();
                    break;
                case "Update":
                    root.AddChild<FailingEveryFrame>();
                    for (var i = 0; i < times; i++)
                    {
                        EventSystem.Instance.Update();
                    }
                    break;
                case "LateUpdate":
                    root.AddChild<FailingLateAndDestroy>();
                    for (var i = 0; i < times; i++)
                    {
                        EventSystem.Instance.LateUpdate();
                    }
                    break;
                default:
                    // Destroy runs on disposal, so this case needs no pass.
                    root.AddChild<FailingLateAndDestroy>().Dispose();
                    break;
            }
        }
        finally
        {
            Console.SetOut(console);
        }

        // Each one in full, also the repeats that the engine log only counts.
        var text = output.ToString();
        // Spans the message and the start of the first stack line, so a report without its stack
        // trace would not match.
        var description = "System.InvalidOperationException: " + message + Environment.NewLine + "   at " + Fixtures;
        // Splitting yields one piece more than there are matches: three reports give four pieces.
        Assert.Equal(times, text.Split(description).Length - 1);
    }
}
