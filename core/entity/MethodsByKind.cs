using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// The lifecycle methods of one entity type by kind: an array per defined kind, so a dispatch costs
/// one index, and a small map for tags carrying a value outside the defined kinds.
/// </summary>
internal sealed class MethodsByKind
{
    private const int DefinedKinds = 4;

    private static readonly LifecycleMethod[] s_none = [];

    private readonly LifecycleMethod[][] _defined;
    private readonly Dictionary<CustomMethodType, LifecycleMethod[]>? _undefined;

    /// <summary>
    /// Per defined kind, one delegate calling its parameterless methods in order, none when it has
    /// none: what a dispatch without arguments runs. Like the loop over the methods, a combined
    /// delegate stops at the first method that throws.
    /// </summary>
    private readonly Action<Entity?>?[] _withoutArguments;

    public MethodsByKind(Dictionary<CustomMethodType, List<LifecycleMethod>> methods)
    {
        _defined = new LifecycleMethod[DefinedKinds][];
        for (var kind = 0; kind < DefinedKinds; kind++)
        {
            _defined[kind] = methods.TryGetValue((CustomMethodType)kind, out var list) ? [.. list] : s_none;
        }
        _withoutArguments = new Action<Entity?>?[DefinedKinds];
        for (var kind = 0; kind < DefinedKinds; kind++)
        {
            foreach (var method in _defined[kind])
            {
                if (method.ParameterCount == 0)
                {
                    _withoutArguments[kind] += method.CallWithoutArguments;
                }
            }
        }
        foreach (var (kind, list) in methods)
        {
            if ((uint)kind >= DefinedKinds)
            {
                (_undefined ??= new())[kind] = [.. list];
            }
        }
    }

    /// <summary>No methods of any kind: what a disposed table dispatches from.</summary>
    public static MethodsByKind None { get; } = new(new Dictionary<CustomMethodType, List<LifecycleMethod>>());

    /// <summary>Whether <paramref name="kind"/> is one of the four defined kinds, which have a delegate for calls without arguments.</summary>
    public static bool IsDefined(CustomMethodType kind) => (uint)kind < DefinedKinds;

    /// <summary>The delegate calling the parameterless methods of the defined <paramref name="kind"/> in order, or none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Action<Entity?>? CallsWithoutArguments(CustomMethodType kind) => _withoutArguments[(int)kind];

    /// <summary>The methods of <paramref name="kind"/> in order; empty when it has none.</summary>
    public LifecycleMethod[] this[CustomMethodType kind] =>
        (uint)kind < DefinedKinds
            ? _defined[(int)kind]
            : _undefined is not null && _undefined.TryGetValue(kind, out var methods) ? methods : s_none;
}
