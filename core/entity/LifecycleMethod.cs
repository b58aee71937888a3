using System.Linq.Expressions;
using System.Reflection;

namespace Core;

/// <summary>
/// One tagged lifecycle method with its parameter count and the fastest way found to call it: a
/// compiled delegate where the method allows one, reflection otherwise. Both ways run the same
/// method and raise the method's own exception, unwrapped.
/// </summary>
internal sealed class LifecycleMethod
{
    /// <summary>Calls the method without arguments; none when it was not compiled or takes parameters.</summary>
    private readonly Action<Entity?>? _callWithoutArguments;

    /// <summary>
    /// Calls the method when every argument is already of its parameter's type and returns true;
    /// returns false without calling it otherwise, so that reflection applies its own conversions.
    /// None when the method was not compiled or takes no parameters.
    /// </summary>
    private readonly Func<Entity?, object?[], bool>? _tryCallWithExactArguments;

    private LifecycleMethod(MethodInfo method, bool compile)
    {
        Method = method;
        var parameters = method.GetParameters();
        ParameterCount = parameters.Length;
        if (compile && CanCompile(method, parameters))
        {
            if (parameters.Length == 0)
            {
                _callWithoutArguments = CompileWithoutArguments(method);
            }
            else
            {
                _tryCallWithExactArguments = CompileWithExactArguments(method, parameters);
            }
        }
    }

    /// <summary>The method as the type registry reports it.</summary>
    public MethodInfo Method { get; }

    /// <summary>Number of parameters, by which the dispatcher matches the argument list.</summary>
    public int ParameterCount { get; }

    /// <summary>A method called through a compiled delegate where possible.</summary>
    public static LifecycleMethod Compiled(MethodInfo method) => new(method, compile: true);

    /// <summary>A method always called through reflection.</summary>
    public static LifecycleMethod Reflected(MethodInfo method) => new(method, compile: false);

    /// <summary>Calls the method on <paramref name="target"/> (ignored for a static method) without arguments.</summary>
    public void Invoke(Entity? target)
    {
        if (_callWithoutArguments is not null)
        {
            _callWithoutArguments(target);
            return;
        }
        InvokeByReflection(target, null);
    }

    /// <summary>Calls the method on <paramref name="target"/> with <paramref name="arguments"/> as its arguments, in order.</summary>
    public void Invoke(Entity? target, object?[] arguments)
    {
        if (arguments.Length == 0)
        {
            Invoke(target);
            return;
        }
        if (_tryCallWithExactArguments is not null && _tryCallWithExactArguments(target, arguments))
        {
            return;
        }
        InvokeByReflection(target, arguments);
    }

    private void InvokeByReflection(Entity? target, object?[]? arguments) =>
        Method.Invoke(Method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, arguments, null);

    /// <summary>Methods whose calls an expression cannot express stay with reflection.</summary>
    private static bool CanCompile(MethodInfo method, ParameterInfo[] parameters) =>
        !method.ContainsGenericParameters
        && !method.ReturnType.IsByRef
        && !method.ReturnType.IsByRefLike
        && method.DeclaringType is { IsByRefLike: false }
        && parameters.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike);

    private static Action<Entity?>? CompileWithoutArguments(MethodInfo method)
    {
        var target = Expression.Parameter(typeof(Entity), "target");
        return TryCompile(() => Expression.Lambda<Action<Entity?>>(Call(method, target, []), target));
    }

    private static Func<Entity?, object?[], bool>? CompileWithExactArguments(MethodInfo method, ParameterInfo[] parameters)
    {
        var target = Expression.Parameter(typeof(Entity), "target");
        var arguments = Expression.Parameter(typeof(object[]), "arguments");
        var fits = new Expression[parameters.Length];
        var converted = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var argument = Expression.ArrayIndex(arguments, Expression.Constant(i));
            fits[i] = Expression.TypeIs(argument, parameters[i].ParameterType);
            converted[i] = Expression.Convert(argument, parameters[i].ParameterType);
        }
        var allFit = fits.Aggregate(Expression.AndAlso);
        var body = Expression.Condition(
            allFit,
            Expression.Block(Call(method, target, converted), Expression.Constant(true)),
            Expression.Constant(false));
        return TryCompile(() => Expression.Lambda<Func<Entity?, object?[], bool>>(body, target, arguments));
    }

    private static MethodCallExpression Call(MethodInfo method, ParameterExpression target, Expression[] arguments) =>
        method.IsStatic
            ? Expression.Call(method, arguments)
            : Expression.Call(Expression.Convert(target, method.DeclaringType!), method, arguments);

    /// <summary>A delegate from <paramref name="build"/>, or none when the runtime cannot compile it.</summary>
    private static TDelegate? TryCompile<TDelegate>(Func<Expression<TDelegate>> build) where TDelegate : Delegate
    {
        try
        {
            return build().Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }
}
