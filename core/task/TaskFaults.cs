using System.Runtime.CompilerServices;
using HotSync.Platform.Routines;

namespace Core;

/// <summary>
/// Decides when a task's fault is one that nobody will see, and reports it then. A consumer waiting on the
/// task when it faults is never resumed, so the fault is reported at once. With nobody waiting, the consumer
/// may still come: the routine that threw before its first suspension hands its caller a faulted task, and the
/// caller's await rethrows it, which is seen. So the report waits for the main thread's next turn and is made
/// only if nobody has awaited the task by then: a routine whose task was dropped (started and forgotten) ends
/// up in the log, a caller that awaited it at once does not.
/// </summary>
internal static class TaskFaults
{
    /// <summary>Start of every line reporting a task's fault.</summary>
    public const string What = "Unobserved task fault";

    /// <summary>
    /// <paramref name="task"/> has just faulted with <paramref name="exception"/>; <paramref name="waiting"/> is
    /// what was registered to resume its consumer, or null.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Faulted(IFaultedTask task, Exception exception, Action? waiting)
    {
        if (FaultLog.IsReported(exception))
        {
            return;
        }
        var site = SiteOf(exception);
        if (waiting is not null)
        {
            FaultLog.Fault(What, site, exception, "; " + WaiterOf(waiting) + ", which waits for its task, is never resumed");
            return;
        }
        MainThread.Post(() =>
        {
            if (task.IsUnseen(exception))
            {
                FaultLog.Fault(What, site, exception, "; nothing awaited its task");
            }
        });
    }

    /// <summary>
    /// The code that let <paramref name="exception"/> out: for a routine, the routine, whose step is the last
    /// frame of the exception's stack; for an exception handed to <c>SetException</c> without being thrown, the
    /// caller of <c>SetException</c>.
    /// </summary>
    public static string SiteOf(Exception exception) =>
        CodeSite.Of(CodeSite.CatcherOf(exception) ?? CodeSite.Caller(IsMachinery));

    /// <summary>Whether frames of <paramref name="type"/> belong to the task machinery, which no report should name as the caller.</summary>
    public static bool IsMachinery(Type? type)
    {
        if (type is null)
        {
            return true;
        }
        if (type.Assembly != typeof(CTask).Assembly)
        {
            return false;
        }
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        return definition == typeof(CTask) || definition == typeof(CTask<>)
            || definition == typeof(AsyncTaskMethodBuilder) || definition == typeof(AsyncTaskMethodBuilder<>)
            || definition == typeof(DetachedRoutineMethodBuilder) || definition == typeof(PlatformTaskBridge)
            || typeof(RoutineBox).IsAssignableFrom(definition)
            || definition == typeof(TaskFaults) || definition == typeof(TaskMisuse) || definition == typeof(TaskCore)
            || definition == typeof(FaultLog) || definition == typeof(CodeSite);
    }

    /// <summary>The routine (or other code) that <paramref name="waiting"/> would resume first.</summary>
    private static string WaiterOf(Action waiting)
    {
        var first = waiting.GetInvocationList()[0];
        return first.Target switch
        {
            RoutineBox box => CodeSite.OfStateMachine(box.StateMachineType),
            PlatformTaskBridge => "the general-task handle of AwaitTask",
            _ => CodeSite.Of(first.Method),
        };
    }
}
