using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// One tagged lifecycle method with its parameter count. A parameterless method returning nothing,
/// the kind every frame calls, is called through one method emitted for it; every other call goes
/// through reflection. Both ways run the same method and raise the method's own exception, unwrapped.
/// </summary>
internal sealed class LifecycleMethod
{
    /// <summary>Calls the method without arguments; none when it takes parameters or could not be bound.</summary>
    private readonly Action<Entity?>? _callWithoutArguments;

    /// <summary>
    /// The method emitted for <see cref="_callWithoutArguments"/>, or none. It shows on the stack of an error the
    /// method raised, in the method's place when the method was compiled into it.
    /// </summary>
    private readonly MethodInfo? _emitted;

    private LifecycleMethod(MethodInfo method, bool bind)
    {
        Method = method;
        ParameterCount = method.GetParameters().Length;
        if (bind && ParameterCount == 0)
        {
            (_callWithoutArguments, _emitted) = TryBind(method);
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

    /// <summary>Whether the stack frame of <paramref name="framed"/> is a call of this method.</summary>
    public bool IsCalledBy(MethodBase framed) =>
        ReferenceEquals(framed, _emitted) || (framed.Module == Method.Module && framed.MetadataToken == Method.MetadataToken);

    private void InvokeByReflection(Entity? target, object?[]? arguments) =>
        Method.Invoke(Method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, arguments, null);

    /// <summary>
    /// A delegate calling the parameterless <paramref name="method"/> on its argument (a static one
    /// without it), emitted once for the type, or none when it cannot be bound. The call through it
    /// is the method's own call: a virtual method dispatches on the entity as a reflective call would,
    /// a missing target or one of another type fails instead of running the method without one.
    /// Returns the emitted method with it.
    /// </summary>
    private static (Action<Entity?>? Call, MethodInfo? Emitted) TryBind(MethodInfo method)
    {
        // Without a JIT an emitted method would only be interpreted, if it can be made at all.
        if (!RuntimeFeature.IsDynamicCodeCompiled || method.ReturnType != typeof(void) || method.ContainsGenericParameters)
        {
            return default;
        }
        if (!method.IsStatic && method.DeclaringType is not { IsValueType: false, IsByRefLike: false })
        {
            return default;
        }
        // The emitted method belongs to this module, which may not refer to an unloadable one.
        if (method.Module.Assembly.IsCollectible)
        {
            return default;
        }
        // (unused first argument, entity): closed over none, the delegate calls like an instance one. Named as
        // the method it calls, which a stack shows in its place when the method was compiled into it.
        var call = new DynamicMethod(CodeSite.Of(method), null, [typeof(object), typeof(Entity)], typeof(LifecycleMethod).Module, skipVisibility: true);
        var il = call.GetILGenerator();
        if (!method.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, method.DeclaringType!);
        }
        // callvirt even for a non-virtual method: it refuses a missing target.
        il.Emit(method.IsStatic ? OpCodes.Call : OpCodes.Callvirt, method);
        il.Emit(OpCodes.Ret);
        return ((Action<Entity?>)call.CreateDelegate(typeof(Action<Entity?>), null), call);
    }
}
