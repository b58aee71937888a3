using System.Reflection;

namespace Core;

/// <summary>
/// One tagged lifecycle method with its parameter count. A parameterless method returning nothing,
/// the kind every frame calls, is bound once to a delegate; every other call goes through
/// reflection. Both ways run the same method and raise the method's own exception, unwrapped.
/// </summary>
internal sealed class LifecycleMethod
{
    private static readonly MethodInfo s_bindInstance =
        typeof(LifecycleMethod).GetMethod(nameof(BindInstance), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Calls the method without arguments; none when it takes parameters or could not be bound.</summary>
    private readonly Action<Entity?>? _callWithoutArguments;

    private LifecycleMethod(MethodInfo method, bool bind)
    {
        Method = method;
        ParameterCount = method.GetParameters().Length;
        if (bind && ParameterCount == 0)
        {
            _callWithoutArguments = TryBind(method);
        }
    }

    /// <summary>The method as the type registry reports it.</summary>
    public MethodInfo Method { get; }

    /// <summary>Number of parameters, by which the dispatcher matches the argument list.</summary>
    public int ParameterCount { get; }

    /// <summary>A delegate doing what <see cref="Invoke(Entity?)"/> does: the bound one itself where there is one.</summary>
    public Action<Entity?> CallWithoutArguments => _callWithoutArguments ?? Invoke;

    /// <summary>A method called through a bound delegate where possible.</summary>
    public static LifecycleMethod Bound(MethodInfo method) => new(method, bind: true);

    /// <summary>A method always called through reflection.</summary>
    public static LifecycleMethod Reflected(MethodInfo method) => new(method, bind: false);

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

    /// <summary>
    /// Calls the method on <paramref name="target"/> with <paramref name="arguments"/> as its
    /// arguments, in order, with the conversions reflection allows (a null for a value-type
    /// parameter, widening of numbers); an argument that does not fit fails the call.
    /// </summary>
    public void Invoke(Entity? target, object?[] arguments)
    {
        if (arguments.Length == 0)
        {
            Invoke(target);
            return;
        }
        InvokeByReflection(target, arguments);
    }

    private void InvokeByReflection(Entity? target, object?[]? arguments) =>
        Method.Invoke(Method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, arguments, null);

    /// <summary>A delegate calling the parameterless <paramref name="method"/>, or none when it cannot be bound to one.</summary>
    private static Action<Entity?>? TryBind(MethodInfo method)
    {
        if (method.ReturnType != typeof(void) || method.ContainsGenericParameters)
        {
            return null;
        }
        if (method.IsStatic)
        {
            var call = method.CreateDelegate<Action>();
            return _ => call();
        }
        if (method.DeclaringType is not { IsValueType: false, IsByRefLike: false } declaring)
        {
            return null;
        }
        return (Action<Entity?>)s_bindInstance.MakeGenericMethod(declaring).Invoke(null, [method])!;
    }

    /// <summary>
    /// An open-instance delegate over <paramref name="method"/> declared on <typeparamref name="T"/>,
    /// taking the entity as its target. A missing target or one of another type fails, as a
    /// reflective call would, instead of running the method without a proper target.
    /// </summary>
    private static Action<Entity?> BindInstance<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return target => call((T?)(object?)target ?? throw new NullReferenceException("No entity to call " + method.Name + " on."));
    }
}
