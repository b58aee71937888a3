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

    /// <summary>
    /// Whether a dispatch of <paramref name="kind"/> without arguments can run <paramref name="calls"/>
    /// instead of walking the methods: true for the defined kinds, with none when the kind has no
    /// parameterless method.
    /// </summary>
    public bool TryGetCallsWithoutArguments(CustomMethodType kind, out Action<Entity?>? calls)
    {
        if ((uint)kind < DefinedKinds)
        {
            calls = _withoutArguments[(int)kind];
            return true;
        }
        calls = null;
        return false;
    }

    /// <summary>The methods of <paramref name="kind"/> in order; empty when it has none.</summary>
    public LifecycleMethod[] this[CustomMethodType kind] =>
        (uint)kind < DefinedKinds
            ? _defined[(int)kind]
            : _undefined is not null && _undefined.TryGetValue(kind, out var methods) ? methods : s_none;
}
