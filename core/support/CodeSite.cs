using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Core;

/// <summary>
/// Names a place in the code as its developer wrote it, "Namespace.Type.Method". The compiler turns a task
/// routine into a nested state machine whose step is "&lt;Run&gt;d__3.MoveNext", and a lambda or a local
/// function into a method of a hidden class; a report that named those would send a reader looking for code
/// that does not exist, so they are mapped back to the method that contains them.
/// </summary>
internal static class CodeSite
{
    /// <summary>What a report names when no method is known.</summary>
    public const string Unknown = "(unknown code)";

    /// <summary>The method as its developer wrote it.</summary>
    public static string Of(MethodBase? method)
    {
        if (method is null)
        {
            return Unknown;
        }
        var type = method.DeclaringType;
        var name = ContainedIn(method.Name) ?? method.Name;
        if (type is null)
        {
            return name;
        }
        if (IsGenerated(type))
        {
            // A state machine's step, or a lambda kept in a hidden class: the type's own name says which
            // method it belongs to for a state machine, the method's name for a lambda.
            if (method.Name == nameof(IAsyncStateMachine.MoveNext))
            {
                name = ContainedIn(type.Name) ?? name;
            }
            while (type.DeclaringType is not null && IsGenerated(type))
            {
                type = type.DeclaringType;
            }
        }
        return TypeName(type) + "." + name;
    }

    /// <summary>The routine whose frame is a state machine of <paramref name="stateMachineType"/>.</summary>
    public static string OfStateMachine(Type stateMachineType) =>
        Of(stateMachineType.GetMethod(nameof(IAsyncStateMachine.MoveNext), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));

    /// <summary>
    /// Where <paramref name="exception"/> was caught: the last frame of its stack, which for a routine's fault is
    /// the routine that let it escape. Null when it was never thrown.
    /// </summary>
    public static MethodBase? CatcherOf(Exception exception)
    {
        var frames = new StackTrace(exception, false).GetFrames();
        for (var i = frames.Length - 1; i >= 0; i--)
        {
            if (frames[i].GetMethod() is { } method)
            {
                return method;
            }
        }
        return null;
    }

    /// <summary>
    /// The stack of the current call from its first frame outside <paramref name="isInternal"/>, with that
    /// frame's method: the caller a misuse report points to.
    /// </summary>
    public static (MethodBase? Caller, StackTrace Stack) CallerStack(Func<Type?, bool> isInternal)
    {
        var frames = new StackTrace(1, true).GetFrames();
        var first = FirstOutside(frames, isInternal);
        return (frames.Length > 0 ? frames[first].GetMethod() : null, new StackTrace(frames.Skip(first)));
    }

    /// <summary>The method of the current call's first frame outside <paramref name="isInternal"/>, without reading source lines.</summary>
    public static MethodBase? Caller(Func<Type?, bool> isInternal)
    {
        var frames = new StackTrace(1, false).GetFrames();
        return frames.Length > 0 ? frames[FirstOutside(frames, isInternal)].GetMethod() : null;
    }

    private static int FirstOutside(StackFrame[] frames, Func<Type?, bool> isInternal)
    {
        var first = 0;
        while (first < frames.Length - 1 && isInternal(frames[first].GetMethod()?.DeclaringType))
        {
            first++;
        }
        return first;
    }

    /// <summary>The name of a compiler-made type or method, "&lt;Run&gt;d__3", names its method between the brackets.</summary>
    private static string? ContainedIn(string generatedName)
    {
        if (generatedName.Length < 3 || generatedName[0] != '<')
        {
            return null;
        }
        var end = generatedName.IndexOf('>', StringComparison.Ordinal);
        return end > 1 ? generatedName[1..end] : null;
    }

    private static bool IsGenerated(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    /// <summary>"Namespace.Outer.Inner", without the generic arity marks and arguments of the runtime's own names.</summary>
    public static string TypeName(Type type)
    {
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            type = type.GetGenericTypeDefinition();
        }
        var text = new StringBuilder();
        AppendNested(text, type);
        return text.ToString();
    }

    private static void AppendNested(StringBuilder text, Type type)
    {
        if (type.DeclaringType is { } outer)
        {
            AppendNested(text, outer);
            text.Append('.');
        }
        else if (!string.IsNullOrEmpty(type.Namespace))
        {
            text.Append(type.Namespace).Append('.');
        }
        var name = type.Name;
        var arity = name.IndexOf('`', StringComparison.Ordinal);
        text.Append(arity < 0 ? name : name[..arity]);
    }
}
