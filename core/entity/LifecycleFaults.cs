using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// Reports an error raised by a lifecycle method to the engine log, naming the method. The methods of one
/// kind run as one combined call, so which of them threw is read from the exception's stack: the frame
/// nearest the dispatch that calls one of the kind's methods.
/// </summary>
internal static class LifecycleFaults
{
    /// <summary>Start of every line reporting a lifecycle method's error.</summary>
    public const string What = "Lifecycle method failed";

    /// <summary>
    /// Reports <paramref name="exception"/>, raised by <paramref name="known"/> or, when that is none, by one of
    /// <paramref name="methods"/> of <paramref name="kind"/>, dispatched to <paramref name="entity"/>; nothing
    /// when it was reported already.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Report(Exception exception, Entity? entity, CustomMethodType kind, LifecycleMethod[] methods, LifecycleMethod? known)
    {
        if (FaultLog.IsReported(exception))
        {
            return;
        }
        var method = known?.Method ?? ThrowerOf(exception, methods);
        var entityType = entity is null ? null : CodeSite.TypeName(entity.GetType());
        var site = method is not null ? CodeSite.Of(method) : (entityType ?? CodeSite.Unknown) + ", a " + kind + " method";
        if (method is not null && entityType is not null && method.DeclaringType != entity!.GetType())
        {
            // An inherited method: say which entity it ran for.
            site += " (on a " + entityType + ")";
        }
        FaultLog.Fault(What, site, exception);
    }

    private static MethodInfo? ThrowerOf(Exception exception, LifecycleMethod[] methods)
    {
        var frames = new StackTrace(exception, false).GetFrames();
        for (var i = frames.Length - 1; i >= 0; i--)
        {
            if (frames[i].GetMethod() is not { } framed)
            {
                continue;
            }
            foreach (var candidate in methods)
            {
                if (candidate.IsCalledBy(framed))
                {
                    return candidate.Method;
                }
            }
        }
        // Not on the stack (called through reflection and compiled into its caller): with one candidate it is that one.
        return methods.Length == 1 ? methods[0].Method : null;
    }
}
