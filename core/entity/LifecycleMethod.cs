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

    /// <summary>
    /// Calls the method with an argument list whose every element already has its parameter's exact type (a
    /// reference parameter also takes null), and the target the method's declaring type; returns false, calling
    /// nothing, for any other list or target, which then goes through reflection. None when it could not be bound.
    /// </summary>
    private readonly Func<Entity?, object?[], bool>? _callWithFittingArguments;

    /// <summary>The method emitted for <see cref="_callWithFittingArguments"/>, or none; it shows on stacks as <see cref="_emitted"/> does.</summary>
    private readonly MethodInfo? _emittedWithArguments;

    private LifecycleMethod(MethodInfo method, bool bind)
    {
        Method = method;
        var parameters = method.GetParameters();
        ParameterCount = parameters.Length;
        if (bind && ParameterCount == 0)
        {
            (_callWithoutArguments, _emitted) = TryBind(method);
        }
        else if (bind)
        {
            (_callWithFittingArguments, _emittedWithArguments) = TryBindWithArguments(method, parameters);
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
        // Arguments of exactly the parameters' types need none of the conversions reflection makes; the rest, and
        // every error about a target or an argument, stay reflection's.
        if (_callWithFittingArguments is not null && arguments.Length == ParameterCount && _callWithFittingArguments(target, arguments))
        {
            return;
        }
        InvokeByReflection(target, arguments);
    }

    /// <summary>Whether the stack frame of <paramref name="framed"/> is a call of this method.</summary>
    public bool IsCalledBy(MethodBase framed) =>
        ReferenceEquals(framed, _emitted) || ReferenceEquals(framed, _emittedWithArguments) || (framed.Module == Method.Module && framed.MetadataToken == Method.MetadataToken);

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

    /// <summary>
    /// The delegate behind <see cref="_callWithFittingArguments"/> for <paramref name="method"/>, emitted once for the
    /// type, or none where an exact-type check could not stand for what reflection accepts (by-reference, pointer,
    /// nullable or open generic parameters) or the method cannot be emitted against.
    /// </summary>
    private static (Func<Entity?, object?[], bool>? Call, MethodInfo? Emitted) TryBindWithArguments(
        MethodInfo method, ParameterInfo[] parameters)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || method.ReturnType != typeof(void) || method.ContainsGenericParameters
            || method.Module.Assembly.IsCollectible)
        {
            return default;
        }
        if (!method.IsStatic && method.DeclaringType is not { IsValueType: false, IsByRefLike: false })
        {
            return default;
        }
        foreach (var parameter in parameters)
        {
            var type = parameter.ParameterType;
            if (type.IsByRef || type.IsPointer || type.IsByRefLike || type.ContainsGenericParameters
                || Nullable.GetUnderlyingType(type) is not null)
            {
                return default;
            }
        }
        // (unused first argument, entity, argument list) returning whether it called the method.
        var call = new DynamicMethod(
            CodeSite.Of(method), typeof(bool), [typeof(object), typeof(Entity), typeof(object[])], typeof(LifecycleMethod).Module,
            skipVisibility: true);
        var il = call.GetILGenerator();
        var refuse = il.DefineLabel();
        if (!method.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Isinst, method.DeclaringType!);
            il.Emit(OpCodes.Brfalse, refuse);
        }
        var getType = typeof(object).GetMethod(nameof(GetType))!;
        var fromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
        var sameType = typeof(Type).GetMethod("op_Equality", [typeof(Type), typeof(Type)])!;
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var fits = il.DefineLabel();
            LoadArgument(il, i);
            if (type.IsValueType)
            {
                // Exactly a boxed value of the parameter's type: null and every widening are reflection's.
                BranchIfNull(il, refuse);
                il.Emit(OpCodes.Callvirt, getType);
                il.Emit(OpCodes.Ldtoken, type);
                il.Emit(OpCodes.Call, fromHandle);
                il.Emit(OpCodes.Call, sameType);
                il.Emit(OpCodes.Brfalse, refuse);
                continue;
            }
            BranchIfNull(il, fits);
            il.Emit(OpCodes.Isinst, type);
            il.Emit(OpCodes.Brfalse, refuse);
            il.MarkLabel(fits);
        }
        if (!method.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, method.DeclaringType!);
        }
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            LoadArgument(il, i);
            il.Emit(type.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, type);
        }
        il.Emit(method.IsStatic ? OpCodes.Call : OpCodes.Callvirt, method);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        il.MarkLabel(refuse);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ret);
        return ((Func<Entity?, object?[], bool>)call.CreateDelegate(typeof(Func<Entity?, object?[], bool>), null), call);
    }

    /// <summary>Goes to <paramref name="target"/>, dropping the value on top of the stack, when that value is null; keeps it otherwise.</summary>
    private static void BranchIfNull(ILGenerator il, Label target)
    {
        var notNull = il.DefineLabel();
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Brtrue, notNull);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Br, target);
        il.MarkLabel(notNull);
    }

    private static void LoadArgument(ILGenerator il, int index)
    {
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldc_I4, index);
        il.Emit(OpCodes.Ldelem_Ref);
    }
}
