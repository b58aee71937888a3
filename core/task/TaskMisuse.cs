using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// Reports a use of a task that was already consumed. Such a task is idle: it waits in its pool for its next
/// holder (or was dropped by a full pool), so completing it would resume, and awaiting it would be resumed by,
/// whoever rents the object next. The caller is named and its stack written; the call does nothing else.
/// </summary>
internal static class TaskMisuse
{
    /// <summary>What a report calls an await's registration.</summary>
    public const string Await = "OnCompleted (an await)";

    /// <summary>Reports <paramref name="operation"/> on an idle task of <paramref name="taskType"/>; <paramref name="exception"/> is one it carried.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Report(string operation, Type taskType, Exception? exception = null)
    {
        var (caller, stack) = CodeSite.CallerStack(TaskFaults.IsMachinery);
        var kind = "Pooled task misused: " + CodeSite.Of(caller) + " called " + operation + " on a " + NameOf(taskType)
            + " after it was consumed";
        FaultLog.Misuse(kind, kind + "; nobody is resumed" + Environment.NewLine + stack, exception);
    }

    private static string NameOf(Type taskType) =>
        taskType.IsGenericType ? "CTask<" + taskType.GetGenericArguments()[0].Name + ">" : taskType.Name;
}
